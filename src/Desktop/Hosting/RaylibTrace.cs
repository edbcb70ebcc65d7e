using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The window library's own messages (device, GL driver, audio, its warnings) go into the engine log with
/// their levels, prefixed "raylib: ", instead of straight to the console. Its messages are printf formats
/// with their arguments; the C library's vsnprintf formats them. Where that function cannot be found the
/// library keeps printing for itself.
/// </summary>
public static unsafe class RaylibTrace
{
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> vsnprintf;

    /// <summary>Routes the library's messages of <paramref name="level"/> and above into the engine log; false when it could not.</summary>
    public static bool Install(TraceLogLevel level = TraceLogLevel.Info)
    {
        Raylib.SetTraceLogLevel(level);
        if (vsnprintf is null)
        {
            var name = OperatingSystem.IsWindows() ? "msvcrt.dll" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6";
            if (!NativeLibrary.TryLoad(name, out var libc) || !NativeLibrary.TryGetExport(libc, "vsnprintf", out var export)) return false;
            vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)export;
        }
        Raylib.SetTraceLogCallback(&OnMessage);
        return true;
    }

    /// <summary>The engine level of a library level (trace and debug count as information).</summary>
    public static LogLevel ToLogLevel(int libraryLevel) => libraryLevel switch
    {
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Information,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            const int size = 2048;
            var buffer = stackalloc byte[size];
            var written = vsnprintf(buffer, size, format, args);
            var length = Math.Clamp(written, 0, size - 1);
            EngineLog.Write(ToLogLevel(level), "raylib: " + Encoding.UTF8.GetString(buffer, length));
        }
        catch (Exception)
        {
            // A message lost is better than a crash inside the window library.
        }
    }
}
