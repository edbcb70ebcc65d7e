using Quorvale.Framework;
using Quorvale.Platform.Input.Actions;

namespace Quorvale.Runner;

/// <summary>
/// Keyboard stand-ins for the end-of-level controls, reached through the input-action forwarding of its
/// source: NextLevel (N) in the win state loads the next level; RetryLevel (R) rebuilds the level, in the
/// win state and in the lose state, and goes back to the start state. Outside those states, and in every
/// phase but performed, the actions do nothing.
/// </summary>
public class EndOfLevelShortcuts : Controller
{
    private void OnNextLevel(InputActionContext context)
    {
        if (!context.Performed) return;
        if (GameInstance.GameflowMgr?.CurrentState is WinGameState win) win.NextLevel();
    }

    private void OnRetryLevel(InputActionContext context)
    {
        if (!context.Performed) return;
        LevelRetry.RetryFinishedLevel(GameInstance.GameflowMgr);
    }
}
