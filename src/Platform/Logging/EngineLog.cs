namespace Quorvale.Platform.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>
/// One log entry: its level, its text and the object it concerns (a component or scene object), if any.
/// <see cref="Detail"/> holds what only a developer reads (a stack trace): the log file writes it, the
/// console does not.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context)
{
    public string? Detail { get; init; }

    public override string ToString()
    {
        var prefix = Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        return Context is null ? prefix + Text : $"{prefix}{Text} (on {Context})";
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: entries go to every registered sink (the console and a log file in the desktop
/// build, a capture list in tests). Safe to call from any thread. With no sink registered, warnings and
/// errors still reach standard error, so nothing is silently lost.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();
    private static ILogSink[] sinks = [];
    private static long exceptionCount;

    /// <summary>How many exceptions have been logged through <see cref="Exception"/> since the process started.</summary>
    public static long ExceptionCount => Interlocked.Read(ref exceptionCount);

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Write(LogLevel level, string text, object? context = null) => Write(new LogEntry(level, text, context));

    private static void Write(in LogEntry entry)
    {
        var level = entry.Level;
        var current = sinks;
        if (current.Length == 0)
        {
            if (level != LogLevel.Information) Console.Error.WriteLine(entry.ToString());
            return;
        }
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public static void Info(string text, object? context = null) => Write(LogLevel.Information, text, context);
    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);
    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>An exception caught by the engine (a failing hook, say): logged as an error, its stack as the entry's detail.</summary>
    public static void Exception(Exception ex, object? context = null)
    {
        Interlocked.Increment(ref exceptionCount);
        Write(new LogEntry(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}", context) { Detail = ex.ToString() });
    }
}
