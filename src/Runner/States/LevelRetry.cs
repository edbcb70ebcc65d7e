using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>
/// The one way the runner's controls retry a finished level: a win rebuilds the level and goes to the start
/// state by itself; a loss rebuilds it where it stands, so the retry then returns to the start state.
/// </summary>
public static class LevelRetry
{
    /// <summary>Retries the level when the current state is the win or the lose state; false otherwise.</summary>
    public static bool RetryFinishedLevel(GameflowManager? gameflow)
    {
        switch (gameflow?.CurrentState)
        {
            case WinGameState win:
                win.RetryLevel();
                return true;
            case LoseGameState lose:
                lose.RetryLevel();
                lose.ReturnToStart();
                return true;
            default:
                return false;
        }
    }
}
