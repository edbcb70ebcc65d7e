/*
 * Decodes a PNG file into RGBA bytes so that tests can check its pixels. Load walks the chunks,
 * joins and inflates the image data, then undoes the row filters from top to bottom, because a row
 * may depend on the one above it. The indexer and Count then read the finished array, whose first
 * row is the top of the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.Desktop.Tests.Support;

/// <summary>A decoded PNG (8-bit RGB or RGBA, not interlaced: what the executable writes), for checking pixels.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel, row after row without padding, whatever the file's channel count.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>How many pixels of the rectangle (top-left origin, clipped to the image) satisfy <paramref name="match"/>.</summary>
    public int Count(Func<(byte R, byte G, byte B, byte A), bool> match, int x0 = 0, int y0 = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
        // Added as long because the default width is int.MaxValue: with x0 = 10 an int sum would
        // wrap to a negative number and nothing would be counted.
        var x1 = (int)Math.Min((long)x0 + width, Width);
        var y1 = (int)Math.Min((long)y0 + height, Height);
        var n = 0;
        for (var y = Math.Max(0, y0); y < y1; y++)
        {
            for (var x = Math.Max(0, x0); x < x1; x++)
            {
                if (match(this[x, y])) n++;
            }
        }
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, and the loop
        // needs at least the first 8 bytes to go on.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read.");
                // Colour type 2 is RGB and 6 is RGBA; palette and grey images are refused.
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {body[9]} is not read."),
                };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together hold one zlib stream that may be split anywhere, so
                // they are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // 12 covers the length, type and checksum around the body; the checksum is not
            // verified.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * channels;
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes. For an RGB image 2
            // pixels wide, stride is 6 and row 1 starts at byte 7.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[o] = current[x * channels];
                pixels[o + 1] = current[x * channels + 1];
                pixels[o + 2] = current[x * channels + 2];
                pixels[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Restores the row in place from left to right, so line[i - bpp] is already unfiltered when it
    /// is read. bpp is the bytes per pixel, so a byte is matched with the same channel of its
    /// neighbour.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] above, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            // The byte casts wrap modulo 256, as the format requires: 250 + 10 gives 4.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is closest to a + b - c, with ties going to a,
    /// then b. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and the
    /// result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
