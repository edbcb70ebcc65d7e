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
/// library keeps printing for itself. A thread can quiet the library's messages it causes for a while
/// (<see cref="Quiet"/>) without changing what the others log: the sound device opens on a worker while the
/// main thread opens the window, whose lines belong in the log.
/// </summary>
public static unsafe class RaylibTrace
{
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> vsnprintf;
    private static volatile bool installed;
    [ThreadStatic] private static int quietBelow;

    /// <summary>True once the library's messages go into the engine log.</summary>
    public static bool IsInstalled => installed;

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
        installed = true;
        return true;
    }

    /// <summary>
    /// Until the scope is disposed, the library's messages written on this thread below <paramref name="level"/>
    /// are dropped (<see cref="TraceLogLevel.None"/>: all of them); other threads log as before.
    /// </summary>
    public static QuietScope Quiet(TraceLogLevel level)
    {
        var previous = quietBelow;
        quietBelow = (int)level;
        return new QuietScope(previous);
    }

    /// <summary>The span of <see cref="Quiet"/>.</summary>
    public readonly struct QuietScope(int previous) : IDisposable
    {
        public void Dispose() => quietBelow = previous;
    }

    /// <summary>Whether a message of <paramref name="libraryLevel"/> written on this thread now is dropped.</summary>
    public static bool IsQuieted(int libraryLevel) => libraryLevel < quietBelow;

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
            if (IsQuieted(level)) return;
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
