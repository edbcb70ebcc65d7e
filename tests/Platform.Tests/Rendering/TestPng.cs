/*
 * Builds a complete PNG in memory, so tests need no image files on disk. Encode gathers the pixels
 * into one raw buffer, filters it row by row with the help of Paeth, compresses the result and
 * hands each piece to Chunk, which frames it and adds the checksum from Crc. The caller keeps the
 * arguments consistent: colorType has to agree with channels, and pixel has to return that many
 * bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvale.Platform.Tests.Rendering;

/// <summary>Writes small PNG files for tests, cycling through the five row filters so the reader meets each.</summary>
public static class TestPng
{
    /// <summary>
    /// An image from rows of pixels given top row first, as PNG stores them; <paramref name="channels"/> bytes per
    /// pixel. Row y is written with filter (y + <paramref name="firstFilter"/>) mod 5.
    /// </summary>
    public static byte[] Encode(int width, int height, byte colorType, int channels, Func<int, int, byte[]> pixel, byte[]? palette = null, byte[]? transparency = null, (string Keyword, string Text)? text = null, int firstFilter = 0)
    {
        var stride = width * channels;
        var raw = new byte[height * stride];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixel(x, y).CopyTo(raw, y * stride + x * channels);

        var filtered = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = (byte)((y + firstFilter) % 5);
            filtered.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                // Predictors read unfiltered bytes: a is the same channel one pixel to the left, b
                // the byte above, c the byte above a. Neighbours outside the image count as 0.
                int cur = raw[y * stride + i];
                int a = i >= channels ? raw[y * stride + i - channels] : 0;
                int b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? raw[(y - 1) * stride + i - channels] : 0;
                var predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // The cast wraps modulo 256: 3 minus a predictor of 10 is stored as 249, and the
                // decoder's addition wraps back to 3.
                filtered.WriteByte((byte)(cur - predictor));
            }
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed block and the zlib checksum, so it must
        // happen before the bytes are taken below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered.ToArray());

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        if (text is { } t) Chunk(png, "tEXt", Encoding.Latin1.GetBytes(t.Keyword + "\0" + t.Text));
        // PNG requires the palette before its transparency, and both before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(body));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Ties go to a, then b, then c, and a decoder must break them the same way. With a=10, b=20,
    /// c=15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
