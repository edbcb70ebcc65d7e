using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>A screen panel: shown by activating its object, hidden by deactivating it (with its children and their per-frame behaviour).</summary>
public abstract class UIPanel : Behaviour
{
    /// <summary>The button the keyboard's confirm key (Space, Enter) presses while this panel is the topmost one shown; may be none.</summary>
    public Platform.UI.Button? mainButton;

    public virtual void SetVisibility(bool isVisible) => SceneObject.SetActive(isVisible);
}
