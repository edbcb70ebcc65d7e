using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Writes 8-bit RGBA PNG images, for the tools that draw the game's pictures: rows top row first (the
/// file's own order), no row filter, and optional <c>tEXt</c> chunks (such as a sliced sprite's "border",
/// read back by <see cref="PngDecoder.ReadText"/>).
/// </summary>
public static class PngEncoder
{
    /// <summary>The PNG file of <paramref name="width"/> × <paramref name="height"/> pixels given as RGBA bytes, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaTopRowFirst, params (string Keyword, string Text)[] texts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgbaTopRowFirst.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels take {width * height * 4} bytes, not {rgbaTopRowFirst.Length}.", nameof(rgbaTopRowFirst));

        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR", header);
        foreach (var (keyword, text) in texts)
        {
            if (keyword.Length is 0 or > 79 || keyword.Contains('\0', StringComparison.Ordinal))
                throw new ArgumentException($"\"{keyword}\" is not a PNG text keyword (1 to 79 characters, no zero).", nameof(texts));
            Chunk(file, "tEXt", Encoding.Latin1.GetBytes(keyword + "\0" + text));
        }
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgbaTopRowFirst.Slice(y * width * 4, width * 4));
            }
        }
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngDecoder.Crc32(typed));
        output.Write(word);
    }
}
