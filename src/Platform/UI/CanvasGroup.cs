namespace Quorvale.Platform.UI;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies every graphic below it, and it can make the
/// subtree non-interactable or let the pointer pass through it. Nested groups combine unless
/// <see cref="ignoreParentGroups"/> is set. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
