using System.Reflection;
using System.Runtime.InteropServices;
using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The first lines of the log: what ran (version from the executable's informational version, OS, .NET,
/// CPU count, the data folder) and, once the window is open, on what (GL renderer and version, window size),
/// so a bug report's log says it all.
/// </summary>
public static class LogHeader
{
    public static string Version { get; } =
        typeof(LogHeader).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(LogHeader).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static void WriteRun(string dataFolder, bool headless)
    {
        EngineLog.Info($"Quorvale {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), " +
                       $".NET {Environment.Version}, {Environment.ProcessorCount} CPUs{(headless ? ", headless" : "")}.");
        EngineLog.Info($"Data folder: {dataFolder}");
    }

    public static void WriteWindow(int width, int height)
    {
        var (renderer, version) = GlStrings.Read();
        EngineLog.Info($"GL renderer: {renderer}; GL version: {version}; window {width}x{height}.");
    }
}

/// <summary>The GL driver's own description of itself, read from the current context.</summary>
internal static unsafe class GlStrings
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    public static (string Renderer, string Version) Read()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            return ("unknown", "unknown");
        var getString = (delegate* unmanaged<uint, byte*>)export;
        return (Text(getString(GlRenderer)), Text(getString(GlVersion)));
    }

    private static string Text(byte* s) => s is null ? "unknown" : Marshal.PtrToStringUTF8((nint)s) ?? "unknown";
}
