using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>A screen panel: shown by activating its object, hidden by deactivating it (with its children and their per-frame behaviour).</summary>
public abstract class UIPanel : Behaviour
{
    public virtual void SetVisibility(bool isVisible) => SceneObject.SetActive(isVisible);
}
