using System.Runtime.CompilerServices;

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
/// A sink that also takes an entry's text as it comes, without a string made for it (see
/// <see cref="LogBook.Write(LogLevel, ReadOnlySpan{char}, object?)"/>): one that writes and keeps nothing.
/// </summary>
public interface ITextLogSink : ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> text, object? context);
}

/// <summary>
/// The engine's log, as code without a world at hand writes to it: the <see cref="LogBook"/> of the world
/// running on the calling thread, else the book entered on the thread (<see cref="LogBook.Enter"/>).
/// With neither, warnings and errors reach standard error and exceptions are not counted.
/// </summary>
public static class EngineLog
{
    /// <summary>The book this thread writes to, or none.</summary>
    public static LogBook? CurrentBook => World.CurrentOrNull?.LogBook ?? LogBook.EnteredOrNull;

    /// <summary>How many exceptions the current book has counted (see <see cref="LogBook.ExceptionCount"/>).</summary>
    public static long ExceptionCount => CurrentBook?.ExceptionCount ?? 0;

    /// <summary>How many errors the current book has counted (see <see cref="LogBook.ErrorCount"/>).</summary>
    public static long ErrorCount => CurrentBook?.ErrorCount ?? 0;

    /// <summary>Adds a sink to the current book.</summary>
    public static void AddSink(ILogSink sink) => RequireBook().AddSink(sink);

    public static void RemoveSink(ILogSink sink) => CurrentBook?.RemoveSink(sink);

    public static void Write(LogLevel level, string text, object? context = null) => Write(new LogEntry(level, text, context));

    public static void Write(in LogEntry entry)
    {
        if (CurrentBook is { } book) book.Write(entry);
        else LogBook.WriteWithoutSink(entry);
    }

    public static void Info(string text, object? context = null) => Write(LogLevel.Information, text, context);
    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);
    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>An entry whose text is formatted for the sinks without a string made for it (see <see cref="LogMessage"/>).</summary>
    public static void Info(ref LogMessage text, object? context = null) => Write(LogLevel.Information, ref text, context);

    /// <summary>As <see cref="Info(ref LogMessage, object?)"/>, its values formatted with <paramref name="provider"/> (the invariant culture, say).</summary>
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogMessage text, object? context = null) =>
        Write(LogLevel.Information, ref text, context);

    public static void Warning(ref LogMessage text, object? context = null) => Write(LogLevel.Warning, ref text, context);
    public static void Error(ref LogMessage text, object? context = null) => Write(LogLevel.Error, ref text, context);

    public static void Write(LogLevel level, ref LogMessage text, object? context = null)
    {
        try { Write(level, text.Text, context); }
        finally { text.Clear(); }
    }

    [ThreadStatic] private static char[]? prefixed;

    /// <summary>As <see cref="Write(LogLevel, ref LogMessage, object?)"/>, with <paramref name="prefix"/> before the text (a facility's tag).</summary>
    public static void Write(LogLevel level, string prefix, ref LogMessage text, object? context = null)
    {
        try
        {
            var body = text.Text;
            var length = prefix.Length + body.Length;
            // The thread's own buffer, kept (see LogMessage); a second entry written meanwhile makes its own.
            var buffer = prefixed is { } mine && mine.Length >= length ? mine : new char[Math.Max(length, 256)];
            prefixed = null;
            try
            {
                prefix.CopyTo(buffer);
                body.CopyTo(buffer.AsSpan(prefix.Length));
                Write(level, buffer.AsSpan(0, length), context);
            }
            finally { prefixed = buffer; }
        }
        finally { text.Clear(); }
    }

    /// <summary>An entry given as characters: sinks that write text as it comes get them, the others one string made for all of them.</summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> text, object? context = null)
    {
        if (CurrentBook is { } book) book.Write(level, text, context);
        else if (level != LogLevel.Information) LogBook.WriteWithoutSink(new LogEntry(level, text.ToString(), context));
    }

    /// <summary>An exception caught by the engine (a failing hook, say): logged as an error, its stack as the entry's detail.</summary>
    public static void Exception(Exception ex, object? context = null)
    {
        if (CurrentBook is { } book) book.Exception(ex, context);
        else LogBook.WriteWithoutSink(LogBook.ExceptionEntry(ex, context));
    }

    private static LogBook RequireBook() =>
        CurrentBook ?? throw new InvalidOperationException("No world runs on this thread and no log book was entered: there is no log to add a sink to.");
}
