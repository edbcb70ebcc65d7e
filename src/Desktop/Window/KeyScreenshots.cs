using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Window;

/// <summary>
/// F12 screenshots. The window library itself saves one on F12 as <c>screenshotNNN.png</c> in the working
/// directory and offers no switch to stop it, so the loop runs with the data folder's screenshots folder as
/// working directory and this class renames each new file to a dated name and logs where it is.
/// </summary>
public sealed class KeyScreenshots
{
    public const string FolderName = "screenshots";
    private const string LibraryPattern = "screenshot???.png";

    private int framesToWatch;

    private KeyScreenshots(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Makes the screenshots folder the working directory; call before the window opens.</summary>
    public static KeyScreenshots Prepare(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"F12 screenshots go to {Environment.CurrentDirectory}: {folder} cannot be used ({ex.Message}).");
            folder = Environment.CurrentDirectory;
        }
        return new KeyScreenshots(folder);
    }

    /// <summary>Call once per frame after it was presented, telling whether F12 was pressed this frame.</summary>
    public void AfterFrame(bool keyPressed)
    {
        // The library writes the file in this frame or a later one; watch a few.
        if (keyPressed) framesToWatch = 5;
        if (framesToWatch == 0) return;
        framesToWatch--;
        Collect();
    }

    /// <summary>Renames what the last frames left behind; call when the loop ends.</summary>
    public void Finish() => Collect();

    private void Collect()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, LibraryPattern))
            {
                var stem = $"Quorvale-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
                var target = Path.Combine(Folder, stem + ".png");
                for (var n = 2; File.Exists(target); n++) target = Path.Combine(Folder, $"{stem}-{n}.png");
                File.Move(file, target);
                EngineLog.Info($"Screenshot saved: {target}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The F12 screenshot could not be renamed: {ex.Message}");
        }
    }
}
