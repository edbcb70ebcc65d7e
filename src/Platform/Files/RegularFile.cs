using System.Runtime.InteropServices;

namespace Quorvale.Platform.Files;

/// <summary>
/// Reads files that must be ordinary files on disk (assets, preferences, settings). A FIFO, a device or a
/// socket standing in their place is refused before it is opened: opening a FIFO waits for a writer
/// for ever, and a device such as /dev/zero never ends. Reads are capped, so no file can exhaust memory.
/// </summary>
public static class RegularFile
{
    /// <summary>What stands at a path.</summary>
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        /// <summary>A FIFO, a character or block device, or a socket.</summary>
        Special,
    }

    /// <summary>What stands at <paramref name="path"/>, links followed.</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        return OperatingSystem.IsLinux() && FileType(path) is int type && type != RegularType ? Kind.Special : Kind.Regular;
    }

    /// <summary>True when <paramref name="path"/> is a regular file (links followed).</summary>
    public static bool Exists(string path) => KindOf(path) == Kind.Regular;

    /// <summary>
    /// The bytes of <paramref name="path"/>. Throws <see cref="FileNotFoundException"/> when nothing is
    /// there and <see cref="IOException"/> (with a message that says why) for a special file or a file
    /// larger than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing:
                throw new FileNotFoundException($"'{path}' does not exist.", path);
            case Kind.Directory:
                throw new IOException($"'{path}' is a folder, not a file.");
            case Kind.Special:
                throw new IOException($"'{path}' is not a regular file (a FIFO, device or socket), so it is not read.");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > maxBytes) throw new FileTooLargeException(stream.Length, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The message for a file over a size cap.</summary>
    public static string TooLarge(long length, long maxBytes) =>
        $"the file is {length:N0} bytes, more than the {maxBytes:N0} bytes allowed";

    // ---- the file type, from statx (its layout is the same on every Linux architecture) ---------

    private const int RegularType = 0x8000;   // S_IFREG
    private const int TypeMask = 0xF000;      // S_IFMT
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static int? FileType(string path)
    {
        try
        {
            var buffer = new byte[256];
            if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // an old C library: the open itself will tell
        }
    }
}

/// <summary>A file larger than the cap its reader set.</summary>
public sealed class FileTooLargeException(long length, long maxBytes) : IOException(RegularFile.TooLarge(length, maxBytes))
{
    public long Length { get; } = length;

    public long MaxBytes { get; } = maxBytes;
}
