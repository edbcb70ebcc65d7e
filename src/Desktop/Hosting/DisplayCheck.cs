using System.Runtime.InteropServices;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// Finds out whether an X server is reachable before the window library is started: opening a window
/// without one crashes the process in native code, where nothing can catch it. The check applies where the
/// window library talks to an X server (Linux and the BSDs, Wayland sessions through XWayland); elsewhere
/// the system's own window manager is always there.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True where the window needs an X server.</summary>
    public static bool Applies => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>True when a display can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static unsafe bool TryFindDisplay(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "the DISPLAY environment variable is not set"
                : "the DISPLAY environment variable is not set (this Wayland session needs XWayland for the window)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                reason = "libX11.so.6 lacks XOpenDisplay";
                return false;
            }
            var openDisplay = (delegate* unmanaged<byte*, nint>)open;
            var closeDisplay = (delegate* unmanaged<nint, int>)close;
            // A null name makes Xlib read DISPLAY itself, exactly as the window library will.
            var handle = openDisplay(null);
            if (handle == 0)
            {
                reason = $"no X server answers on DISPLAY={display}";
                return false;
            }
            closeDisplay(handle);
            reason = "";
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
