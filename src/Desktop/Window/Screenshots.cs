/*
 * Reads the drawn frame back from the GPU and exports it, turning file and path failures into a
 * logged error and false, which WindowLoop counts as a failed run.
 */
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>Saves what has been drawn so far this frame as a PNG (call before the frame is presented).</summary>
public static class Screenshots
{
    public static bool Save(string path)
    {
        try
        {
            // A relative path resolves against the working directory, which KeyScreenshots.Prepare
            // may have changed.
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Raylib batches draw calls; without this flush, shapes still queued would be missing
            // from the image.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // A failed export is reported by the return value, not by an exception.
                if (!Raylib.ExportImage(image, full))
                {
                    EngineLog.Error($"The screenshot could not be written to {full}.");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            EngineLog.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"The screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }
}
