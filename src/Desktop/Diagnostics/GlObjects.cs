using System.Runtime.InteropServices;

namespace Quorvale.Desktop.Diagnostics;

/// <summary>
/// Counts the vertex arrays and buffers that exist in the current OpenGL context, by asking the driver about
/// every name up to a limit. Drivers need not reuse freed names, so only a count of live objects shows a leak.
/// </summary>
public static unsafe class GlObjects
{
    private static readonly delegate* unmanaged<uint, byte> IsVertexArray;
    private static readonly delegate* unmanaged<uint, byte> IsBuffer;

    static GlObjects()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup)) return;
        var getProc = (delegate* unmanaged<byte*, nint>)lookup;
        fixed (byte* name = "glIsVertexArray\0"u8) IsVertexArray = (delegate* unmanaged<uint, byte>)getProc(name);
        fixed (byte* name = "glIsBuffer\0"u8) IsBuffer = (delegate* unmanaged<uint, byte>)getProc(name);
    }

    public static bool Available => IsVertexArray is not null && IsBuffer is not null;

    /// <summary>Live vertex arrays and buffers among the names 1 to <paramref name="upTo"/>; (-1, -1) when the driver cannot be asked.</summary>
    public static (int VertexArrays, int Buffers) CountLive(uint upTo)
    {
        if (!Available) return (-1, -1);
        int arrays = 0, buffers = 0;
        for (uint n = 1; n <= upTo; n++)
        {
            if (IsVertexArray(n) != 0) arrays++;
            if (IsBuffer(n) != 0) buffers++;
        }
        return (arrays, buffers);
    }
}
