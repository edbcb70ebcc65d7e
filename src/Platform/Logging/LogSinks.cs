namespace Quorvale.Platform.Logging;

/// <summary>
/// Writes entries to standard output (information) and standard error (warnings and errors), without
/// their details: a player sees one line per problem, the stack traces go to the log file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(entry.ToString());
    }
}

/// <summary>Appends entries to a text file, one line each (continuation lines and details indented), with a timestamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        var text = entry.Detail is null ? entry.ToString() : $"{entry}\n{entry.Detail}";
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-11} {text.Replace("\n", "\n    ", StringComparison.Ordinal)}";
        lock (gate) writer.WriteLine(line);
    }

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
