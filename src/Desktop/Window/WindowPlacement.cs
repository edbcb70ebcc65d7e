using System.Numerics;
using Quorvale.Desktop.Hosting;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>
/// Where the window stands: its windowed size and position, and fullscreen (F11, a borderless window over
/// the monitor). Going fullscreen remembers the windowed place; coming back puts the window there again,
/// not at the screen's edge. The desktop settings get the windowed place and the fullscreen state, so the
/// next run opens where this one was left.
/// </summary>
public sealed class WindowPlacement(DesktopSettings settings)
{
    private (int Width, int Height) windowedSize;
    private (int X, int Y) windowedPosition;
    private int restoreFrames;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Right after the window opened: the remembered position (when it is on a monitor) and fullscreen state.</summary>
    public void Restore(bool usePosition)
    {
        if (usePosition && settings.WindowPosition is (int x, int y) && IsOnAMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        Remember();
        if (settings.Fullscreen) Toggle();
    }

    /// <summary>Once a frame: keeps the windowed place current, and finishes a restore the window manager may have undone.</summary>
    public void Update()
    {
        if (restoreFrames > 0)
        {
            restoreFrames--;
            if (!IsFullscreen)
            {
                // Some window managers move the window once more after it leaves fullscreen: put it back for a few frames.
                Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
                Raylib.SetWindowPosition(windowedPosition.X, windowedPosition.Y);
            }
            return;
        }
        if (!IsFullscreen && !Raylib.IsWindowMinimized()) Remember();
    }

    /// <summary>F11: fullscreen, or back to the window where it was.</summary>
    public void Toggle()
    {
        if (IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
            Raylib.SetWindowPosition(windowedPosition.X, windowedPosition.Y);
            restoreFrames = 3;
        }
        else
        {
            Remember();
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Hands the windowed place and the fullscreen state to the settings (before they are saved).</summary>
    public void Store()
    {
        settings.WindowSize = windowedSize;
        settings.WindowPosition = windowedPosition;
        settings.Fullscreen = IsFullscreen;
    }

    private void Remember()
    {
        var p = Raylib.GetWindowPosition();
        windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        windowedPosition = ((int)p.X, (int)p.Y);
    }

    // The title bar must stay reachable: at least 64 pixels of the window's top on some monitor.
    private static bool IsOnAMonitor(int x, int y)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            var size = new Vector2(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (x + 64 > origin.X && x < origin.X + size.X - 64 && y >= origin.Y - 8 && y < origin.Y + size.Y - 64) return true;
        }
        return false;
    }
}
