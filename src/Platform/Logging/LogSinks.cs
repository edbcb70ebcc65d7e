/*
 * Gives a LogBook its places to write: the console, a text file and a list in memory. The first
 * two take a whole entry or bare characters; plain information given as characters is written
 * without making a string, and the rest becomes a LogEntry first. In the file sink both ways end
 * in one private Write, which builds the line in a shared buffer under the lock. The file sink
 * owns its writer and has to be disposed.
 */
using System.Globalization;

namespace Quorvale.Platform.Logging;

/// <summary>
/// Writes entries to standard output (information) and standard error (warnings and errors), without
/// their details: a player sees one line per problem, the stack traces go to the log file.
/// </summary>
public sealed class ConsoleLogSink : ITextLogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(entry.ToString());
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text, object? context)
    {
        if (level < MinimumLevel) return;
        // Characters go out as they are only for information without a context. The rest is made
        // into an entry, whose ToString lays out the line and whose level selects standard error
        // in the other overload.
        if (level != LogLevel.Information || context is not null)
        {
            Write(new LogEntry(level, text.ToString(), context));
            return;
        }
        Console.Out.WriteLine(text);
    }
}

/// <summary>Appends entries to a text file, one line each (continuation lines and details indented), with a timestamp.</summary>
public sealed class FileLogSink : ITextLogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;
    /// <summary>
    /// Grows when a line needs more room and never shrinks. Used only while the gate is held, or
    /// two threads would mix their characters in it.
    /// </summary>
    private char[] line = new char[256];

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // The sharing mode lets the log be opened elsewhere while the game runs, and AutoFlush
        // sends each line on to the file as it is written instead of leaving it in the writer's
        // buffer.
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        // The detail comes after a line break, so the private Write indents it like any
        // continuation line.
        var text = entry.Detail is null ? entry.ToString() : $"{entry}\n{entry.Detail}";
        Write(entry.Level, text);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text, object? context)
    {
        if (level != LogLevel.Information || context is not null) Write(new LogEntry(level, text.ToString(), context));
        else Write(level, text);
    }

    // "2026-01-31 12:00:00.000 Information text", continuation lines indented, made in a buffer kept from line to line.
    private void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        const string Indent = "\n    ";
        lock (gate)
        {
            var breaks = text.Count('\n');
            // The timestamp (23) and a space make 24, the level padded to 11 and a space make 12,
            // and each break grows from one character to five. Two letters with a break between
            // them need 24 + 12 + 3 + 4 = 43.
            var needed = 24 + 12 + text.Length + breaks * (Indent.Length - 1);
            if (line.Length < needed) line = new char[Math.Max(needed, line.Length * 2)];
            var at = 0;
            DateTime.Now.TryFormat(line, out var written, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            at += written;
            line[at++] = ' ';
            var name = LevelName(level);
            name.CopyTo(line.AsSpan(at));
            at += name.Length;
            for (var pad = name.Length; pad < 11; pad++) line[at++] = ' ';
            line[at++] = ' ';
            foreach (var c in text)
            {
                if (c == '\n')
                {
                    Indent.CopyTo(line.AsSpan(at));
                    at += Indent.Length;
                }
                else
                {
                    line[at++] = c;
                }
            }
            writer.WriteLine(line.AsSpan(0, at));
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "Information",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps entries in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        // A copy, so that a test can go through it while other threads still write.
        get { lock (gate) return [.. entries]; }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
