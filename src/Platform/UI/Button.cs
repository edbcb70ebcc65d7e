using Quorvale.Platform.Events;

namespace Quorvale.Platform.UI;

/// <summary>The look of a button in each of its states: tints that multiply its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public ColorBlock()
    {
        normalColor = Color.White;
        highlightedColor = new Color(0.96f, 0.96f, 0.96f);
        pressedColor = new Color(0.78f, 0.78f, 0.78f);
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
    }
}

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable element. A click is a press and a release of the primary pointer both on the button (the
/// topmost graphic under the pointer being the button's or one of its children's) while it is interactable.
/// A click raises <see cref="onClick"/> (code listeners, in subscription order) and then the scene-configured
/// <see cref="onClickEvent"/>.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;

    /// <summary>The graphic tinted by the state colours; when none, the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = new();

    /// <summary>Calls set up in scene data, run after the code listeners.</summary>
    public SceneEvent onClickEvent = new();

    /// <summary>Code listeners of a click.</summary>
    public event Action? onClick;

    /// <summary>The state set by the UI system from the pointer.</summary>
    public ButtonState State { get; internal set; }

    /// <summary>The graphic that shows the state.</summary>
    public Graphic? TargetGraphic => targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();

    /// <summary>
    /// Interactable itself and under no canvas group that forbids it, enabled and active.
    /// </summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            if (!group.interactable) return false;
            if (group.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The tint of the current state (disabled whenever not interactable).</summary>
    public Color CurrentTint => !IsInteractable() ? colors.disabledColor : State switch
    {
        ButtonState.Highlighted => colors.highlightedColor,
        ButtonState.Pressed => colors.pressedColor,
        _ => colors.normalColor,
    };

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        World.GetSystem<UISystem>().NotifyClicked(this);
        // A failing listener is logged; the scene's calls still run.
        try { onClick?.Invoke(); }
        catch (Exception ex) { Logging.EngineLog.Exception(ex, this); }
        onClickEvent.Invoke();
        return true;
    }
}
