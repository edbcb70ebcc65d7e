using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The executable's log: the console plus <c>Quorvale.log</c> in the data folder. The previous run's file
/// is kept as <c>Quorvale.previous.log</c>, so the log does not grow without end.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    public const string FileName = "Quorvale.log";
    public const string PreviousFileName = "Quorvale.previous.log";

    private readonly ConsoleLogSink console = new();
    private readonly FileLogSink? file;

    private DesktopLog(FileLogSink? file)
    {
        this.file = file;
        EngineLog.AddSink(console);
        if (file is not null) EngineLog.AddSink(file);
    }

    /// <summary>Where the log file is, or null when the data folder could not be written.</summary>
    public string? FilePath => file?.Path;

    public static DesktopLog Start(string dataFolder)
    {
        FileLogSink? file = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            var path = Path.Combine(dataFolder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(dataFolder, PreviousFileName), overwrite: true);
            file = new FileLogSink(path);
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

    public void Dispose()
    {
        EngineLog.RemoveSink(console);
        if (file is not null)
        {
            EngineLog.RemoveSink(file);
            file.Dispose();
        }
    }
}
