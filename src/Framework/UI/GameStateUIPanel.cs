using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// A panel visible in its linked game states: it shows itself, replaying <see cref="animationGroup"/> from
/// its reset state, when one of them is entered, and hides when one of them is left. A state change from A
/// to B therefore hides the panels of A before those of B show, and a panel linked to both replays.
/// </summary>
public class GameStateUIPanel : UIPanel
{
    /// <summary>Played each time the panel is shown; may be none.</summary>
    public UIAnimationGroup? animationGroup;

    public GameState?[] linkedGameStates = [];

    private readonly Action show;
    private readonly Action hide;

    public GameStateUIPanel()
    {
        show = () => SetVisibility(true);
        hide = () => SetVisibility(false);
    }

    // Panels and states live and end with the same scene, so the subscriptions are never removed.
    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var state in linkedGameStates)
        {
            if (!state.IsAlive()) continue;
            state.onEnter += show;
            state.onExit += hide;
        }
        base.SetVisibility(false);
    }

    public override void SetVisibility(bool isVisible)
    {
        base.SetVisibility(isVisible);
        if (!animationGroup.IsAlive()) return;
        if (isVisible)
        {
            animationGroup.ResetState();
            animationGroup.PlayAnimation();
        }
        else if (animationGroup.IsPlayingAnimation)
        {
            animationGroup.CancelAnimation(false);
        }
    }
}
