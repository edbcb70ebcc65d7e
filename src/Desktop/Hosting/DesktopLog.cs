using Quorvale.Platform.Files;
using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The executable's log: the console plus <c>Quorvale.log</c> in the data folder. The previous run's file
/// is kept as <c>Quorvale.previous.log</c>, so the log does not grow without end. Each running instance
/// has a log of its own: one started while another writes <c>Quorvale.log</c> takes <c>Quorvale.2.log</c>
/// (and its own previous file), and so on, so no instance moves or overwrites a live instance's log.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    public const string FileName = "Quorvale.log";
    public const string PreviousFileName = "Quorvale.previous.log";

    /// <summary>Instances that can log side by side on one data folder; more log to the console only.</summary>
    public const int MaxInstances = 16;

    private readonly ConsoleLogSink console = new();
    private readonly FileLogSink? file;
    private readonly LogBook.Scope entered;

    private DesktopLog(FileLogSink? file)
    {
        this.file = file;
        Book.AddSink(console);
        if (file is not null) Book.AddSink(file);
        // Entered on the main thread: the world made there writes to this book, and so does the host
        // before the world exists and after it has ended.
        entered = Book.Enter();
    }

    /// <summary>The executable's log book.</summary>
    public LogBook Book { get; } = new();

    /// <summary>Where the log file is, or null when the data folder could not be written.</summary>
    public string? FilePath => file?.Path;

    /// <summary>The log file of instance slot <paramref name="slot"/> (1 is the first), or its previous run's.</summary>
    public static string SlotFileName(int slot, bool previous = false) =>
        slot == 1 ? (previous ? PreviousFileName : FileName) : $"Quorvale.{slot}{(previous ? ".previous" : "")}.log";

    public static DesktopLog Start(string dataFolder)
    {
        FileLogSink? file = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            for (var slot = 1; slot <= MaxInstances && file is null; slot++) file = TryTakeSlot(dataFolder, slot, ref problem);
            problem ??= $"{MaxInstances} instances are logging there already";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        var log = new DesktopLog(file);
        if (file is not null) Console.WriteLine($"Log file: {file.Path}");
        else EngineLog.Warning($"No log file: the data folder '{dataFolder}' cannot be written ({problem}). Logging to the console only.");
        return log;
    }

    // A live instance holds its log open with a shared lock, so the exclusive probe fails on it; a free
    // slot's last log becomes its previous one. A FIFO or device standing in a slot's place is never opened.
    private static FileLogSink? TryTakeSlot(string dataFolder, int slot, ref string? problem)
    {
        var path = Path.Combine(dataFolder, SlotFileName(slot));
        if (RegularFile.KindOf(path) is RegularFile.Kind.Special or RegularFile.Kind.Directory)
        {
            problem = $"'{path}' is not a regular file";
            return null;
        }
        try
        {
            using (var probe = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                if (probe.Length > 0) File.Move(path, Path.Combine(dataFolder, SlotFileName(slot, previous: true)), overwrite: true);
            }
            return new FileLogSink(path);
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return null;   // in use by another instance
        }
    }

    public void Dispose()
    {
        entered.Dispose();
        Book.RemoveSink(console);
        if (file is not null)
        {
            Book.RemoveSink(file);
            file.Dispose();
        }
    }
}
