using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// Counts the errors logged during a run: exceptions the engine caught (a failing hook, say) and the
/// errors components report (a scene the boot sequence could not load). A scripted run (<c>--frames</c>
/// or <c>--headless</c>) with any fails with exit 3, so a smoke test or a soak cannot report success over
/// a broken game; a player's run carries on and ends as the player ends it.
/// </summary>
public sealed class ErrorWatch
{
    private readonly long exceptionsAtStart = EngineLog.ExceptionCount;
    private readonly long errorsAtStart = EngineLog.ErrorCount;

    public long Exceptions => EngineLog.ExceptionCount - exceptionsAtStart;

    public long Errors => EngineLog.ErrorCount - errorsAtStart;

    /// <summary>The run's exit code: <paramref name="code"/>, or <see cref="ExitCodes.RuntimeFailure"/> for a scripted run that logged an error.</summary>
    public int Finish(int code, DesktopOptions options)
    {
        if (code != ExitCodes.Ok || Errors == 0 || !(options.Headless || options.Frames is not null)) return code;
        EngineLog.Error(Exceptions > 0
            ? $"{Exceptions} exception{(Exceptions == 1 ? " was" : "s were")} thrown during the run; their stack traces are in the log file."
            : $"{Errors} error{(Errors == 1 ? " was" : "s were")} logged during the run.");
        return ExitCodes.RuntimeFailure;
    }
}
