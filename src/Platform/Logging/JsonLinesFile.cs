using System.Text;

namespace Quorvale.Platform.Logging;

/// <summary>
/// An append-only file of JSON lines (one record a line), for what local services record of their traffic.
/// <para>Each line goes to the operating system in one write and is flushed at once, so a process that is
/// killed leaves only whole lines behind. A file whose last line was cut short (a crash of an earlier run,
/// a full disk) is ended with a line feed before anything is added, so the torn line stays one bad line
/// and the new ones stay readable.</para>
/// <para>The file rotates instead of growing without end: a line that would take it past
/// <see cref="MaxBytes"/> first moves it to <c>name.1.jsonl</c> (and an older <c>name.1</c> to
/// <c>name.2</c>, up to <see cref="KeptFiles"/>), then starts a new one.</para>
/// <para>A file that cannot be written (no permission, not a regular file, a full disk) is given up: the
/// failure is reported once through the handler given at construction and later lines are counted as
/// dropped. Nothing here throws to the caller. Main thread only.</para>
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    public const string Extension = ".jsonl";

    /// <summary>The size past which the file rotates, unless told otherwise: 4 MiB.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly Action<JsonLinesFile, string>? onFailure;
    private byte[] buffer = new byte[512];
    private FileStream? stream;

    /// <param name="path">The file; its folder is created on the first line.</param>
    /// <param name="maxBytes">Rotate before a line would take the file past this size.</param>
    /// <param name="keptFiles">How many rotated files to keep beside the current one (at least 1).</param>
    /// <param name="onFailure">Told once, with the reason, when the file is given up.</param>
    public JsonLinesFile(string path, long maxBytes = DefaultMaxBytes, int keptFiles = 1, Action<JsonLinesFile, string>? onFailure = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 1);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        this.onFailure = onFailure;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>True once the file has been given up.</summary>
    public bool Failed { get; private set; }

    public long LinesWritten { get; private set; }

    /// <summary>Lines not written because the file had been given up.</summary>
    public long LinesDropped { get; private set; }

    /// <summary>The name of the <paramref name="index"/>-th rotated file (1 is the most recent): <c>name.1.jsonl</c>.</summary>
    public static string RotatedPath(string path, int index)
    {
        var folder = System.IO.Path.GetDirectoryName(path) ?? "";
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var extension = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(folder, $"{name}.{index}{extension}");
    }

    /// <summary>Appends one line (a line break inside it becomes a space, so it stays one line); false when it was dropped.</summary>
    public bool Append(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var count = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length < count) buffer = new byte[Math.Max(count, buffer.Length * 2)];
        var length = Encoding.UTF8.GetBytes(line, buffer);
        return AppendLine(buffer.AsSpan(0, length));
    }

    /// <summary>Appends one line given as UTF-8 bytes without its line feed; false when it was dropped.</summary>
    public bool Append(ReadOnlySpan<byte> utf8Line)
    {
        if (buffer.Length < utf8Line.Length + 1) buffer = new byte[Math.Max(utf8Line.Length + 1, buffer.Length * 2)];
        utf8Line.CopyTo(buffer);
        return AppendLine(buffer.AsSpan(0, utf8Line.Length));
    }

    // The line sits at the start of the buffer with room for its line feed after it.
    private bool AppendLine(Span<byte> line)
    {
        if (Failed)
        {
            LinesDropped++;
            return false;
        }
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] is (byte)'\n' or (byte)'\r') line[i] = (byte)' ';
        }
        buffer[line.Length] = (byte)'\n';
        var whole = buffer.AsSpan(0, line.Length + 1);
        try
        {
            stream ??= OpenForAppend();
            if (stream.Length > 0 && stream.Length + whole.Length > MaxBytes)
            {
                Rotate();
                stream = OpenForAppend();
            }
            stream.Write(whole);
            stream.Flush();
            LinesWritten++;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GiveUp(ex.Message);
            LinesDropped++;
            return false;
        }
    }

    private FileStream OpenForAppend()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Read and write rather than append: it never blocks on a named pipe, and a pipe shows as not
        // seekable, which is how a file that is not a regular one is told apart and refused.
        var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (!file.CanSeek) throw new IOException("it is not a regular file");
            var length = file.Seek(0, SeekOrigin.End);
            if (length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n')
                {
                    file.Seek(0, SeekOrigin.End);
                    file.WriteByte((byte)'\n');
                }
            }
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        for (var i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? Path : RotatedPath(Path, i - 1);
            if (File.Exists(from)) File.Move(from, RotatedPath(Path, i), overwrite: true);
        }
    }

    private void GiveUp(string reason)
    {
        Failed = true;
        stream?.Dispose();
        stream = null;
        onFailure?.Invoke(this, reason);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
