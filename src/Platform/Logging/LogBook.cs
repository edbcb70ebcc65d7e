namespace Quorvale.Platform.Logging;

/// <summary>
/// A log: entries go to every sink added to it (the console and a log file in the desktop build, a
/// capture list in tests), and the exceptions written are counted. Each world writes to its own book (or
/// to one given to it); <see cref="EngineLog"/> writes to the book of the world running on the calling
/// thread. Safe to call from any thread. With no sink added, warnings and errors still reach standard
/// error, so nothing is silently lost.
/// </summary>
public sealed class LogBook
{
    [ThreadStatic] private static LogBook? entered;

    private readonly Lock gate = new();
    private ILogSink[] sinks = [];
    private long exceptionCount;
    private long errorCount;

    /// <summary>The book entered on the calling thread (see <see cref="Enter"/>), or none.</summary>
    public static LogBook? EnteredOrNull => entered;

    /// <summary>How many exceptions have been written through <see cref="Exception"/>.</summary>
    public long ExceptionCount => Interlocked.Read(ref exceptionCount);

    /// <summary>How many error entries (exceptions among them) have been written.</summary>
    public long ErrorCount => Interlocked.Read(ref errorCount);

    /// <summary>
    /// Makes this the book that <see cref="EngineLog"/> writes to on the calling thread while no world is
    /// current there, and the one worlds created on it write to, until the scope is disposed: for a host
    /// that logs before its world exists and after it has ended.
    /// </summary>
    public Scope Enter()
    {
        var previous = entered;
        entered = this;
        return new Scope(previous);
    }

    /// <summary>The span of <see cref="Enter"/>.</summary>
    public readonly struct Scope(LogBook? previous) : IDisposable
    {
        public void Dispose() => entered = previous;
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public void Write(LogLevel level, string text, object? context = null) => Write(new LogEntry(level, text, context));

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        var current = sinks;
        if (current.Length == 0)
        {
            WriteWithoutSink(entry);
            return;
        }
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>
    /// An entry given as characters (a formatted <see cref="LogMessage"/>, say): a sink that writes text as it
    /// comes (<see cref="ITextLogSink"/>) gets them as they are, the others share one string made for them.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text, object? context = null)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        var current = sinks;
        if (current.Length == 0)
        {
            if (level != LogLevel.Information) WriteWithoutSink(new LogEntry(level, text.ToString(), context));
            return;
        }
        string? made = null;
        foreach (var sink in current)
        {
            try
            {
                if (sink is ITextLogSink direct) direct.Write(level, text, context);
                else sink.Write(new LogEntry(level, made ??= text.ToString(), context));
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>An exception caught by the engine (a failing hook, say): counted, and written as an error, its stack as the entry's detail.</summary>
    public void Exception(Exception ex, object? context = null)
    {
        Interlocked.Increment(ref exceptionCount);
        Write(ExceptionEntry(ex, context));
    }

    /// <summary>The entry of an exception: an error with its type and message, the whole exception with its stack as the detail.</summary>
    internal static LogEntry ExceptionEntry(Exception ex, object? context) =>
        new(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}", context) { Detail = ex.ToString() };

    /// <summary>What an entry becomes with nowhere to go: a warning or an error is printed on standard error.</summary>
    internal static void WriteWithoutSink(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Information) Console.Error.WriteLine(entry.ToString());
    }
}
