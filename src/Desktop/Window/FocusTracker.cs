using Quorvale.Platform;

namespace Quorvale.Desktop.Window;

/// <summary>
/// Pauses the game when the window loses focus or is minimised (<see cref="Platform.Timing.GamePause.PauseApplication"/>).
/// Getting focus back does not resume: the player does, from the pause screen or with Escape. The first
/// observed state is the baseline: a window that starts unfocused is not paused for it.
/// </summary>
public sealed class FocusTracker(World world)
{
    public const string FocusLostReason = "focus lost";
    public const string MinimisedReason = "minimised";

    private bool? focused;
    private bool minimised;

    public void Update(bool hasFocus, bool isMinimised = false)
    {
        if (focused == true && !hasFocus) world.Pause.PauseApplication(FocusLostReason);
        if (isMinimised && !minimised) world.Pause.PauseApplication(MinimisedReason);
        focused = hasFocus;
        minimised = isMinimised;
    }
}
