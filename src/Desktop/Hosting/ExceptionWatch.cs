using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// Counts the exceptions the engine caught and logged during a run (a failing hook, say). A scripted run
/// (<c>--frames</c> or <c>--headless</c>) in which any was thrown fails with exit 3, so a smoke test or a
/// soak cannot report success over a broken game; a player's run carries on and ends as the player ends it.
/// </summary>
public sealed class ExceptionWatch
{
    private readonly long atStart = EngineLog.ExceptionCount;

    public long Count => EngineLog.ExceptionCount - atStart;

    /// <summary>The run's exit code: <paramref name="code"/>, or <see cref="ExitCodes.RuntimeFailure"/> for a scripted run that threw.</summary>
    public int Finish(int code, DesktopOptions options)
    {
        if (code != ExitCodes.Ok || Count == 0 || !(options.Headless || options.Frames is not null)) return code;
        EngineLog.Error($"{Count} exception{(Count == 1 ? " was" : "s were")} thrown during the run; their stack traces are in the log file.");
        return ExitCodes.RuntimeFailure;
    }
}
