/*
 * Turns PNG bytes into pixels in two stages. Decode first walks the chunks, checking each checksum
 * and gathering header, palette, transparency and compressed data; only then does it inflate the
 * data, undo the row filters in place through Unfilter, and convert samples to 8-bit RGBA with
 * Sample and Scale. The conversion depends on that order, since the header fixes the row layout
 * and filtered bytes are not yet pixel values. ReadSize and ReadText look only at the chunk
 * structure, without checksums, and ReadText answers null where Decode throws. The one static
 * state is the checksum table, filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Reads PNG images into RGBA bytes with the bottom row first (the engine's texture layout): every colour
/// type, bit depths 1 to 16, palette transparency; not interlaced images. Damaged files raise
/// <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Rgba holds Width * Height * 4 bytes with no row padding; row y counted from the top starts
    /// at (Height - 1 - y) * Width * 4.
    /// </summary>
    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    /// <summary>The width and height from the header, without decoding the pixels.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        // 24 bytes reach exactly to the end of the height: 8 signature, 4 chunk length, 4 chunk
        // type, 4 width, 4 height. The two numbers are returned as stored; the size limits are
        // applied in Decode.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (wrong signature)");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>
    /// The text of the first <c>tEXt</c> chunk named <paramref name="keyword"/>, or null when there is none
    /// (or the file is not a sound PNG: the pixels are checked by <see cref="Decode"/>, not here). Images made
    /// for the UI keep small settings there, such as a sprite's border.
    /// </summary>
    public static string? ReadText(ReadOnlySpan<byte> png, string keyword)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) return null;
        var pos = 8;
        // A chunk takes 12 bytes besides its data: length and type before it, checksum after it.
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in long because a stored length near int.MaxValue would wrap to a
            // negative int and pass the test.
            if (length < 0 || pos + 12 + (long)length > png.Length) return null;
            var type = png.Slice(pos + 4, 4);
            if (type.SequenceEqual("IEND"u8)) return null;
            if (type.SequenceEqual("tEXt"u8))
            {
                var data = png.Slice(pos + 8, length);
                var zero = data.IndexOf((byte)0);
                // A zero byte ends the keyword and the text follows it, so a 6-letter keyword has
                // its zero at index 6 and text from index 7. An empty keyword or another name
                // falls through to the next chunk.
                if (zero > 0 && System.Text.Encoding.Latin1.GetString(data[..zero]) == keyword)
                    return System.Text.Encoding.Latin1.GetString(data[(zero + 1)..]);
            }
            pos += 12 + length;
        }
        return null;
    }

    public static Image Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (wrong signature)");
        // The -1 in colorType means no header has been seen, which is tested after the loop.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        // The IDAT chunks together form one zlib stream that may be cut at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        var ended = false;
        // Only an IEND chunk ends the loop; a file without one runs into the length check and
        // throws.
        while (!ended)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("the file ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12 + (long)length > png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            // The checksum covers type and data but not the length field, hence the start at pos +
            // 4 and the 4 extra bytes.
            if (Crc32(png.Slice(pos + 4, length + 4)) != crc) throw new InvalidDataException($"chunk {System.Text.Encoding.ASCII.GetString(type)} is damaged (checksum mismatch)");
            // Chunk types without a case are skipped, though their checksum has been verified by
            // now.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad header length");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    // The product is taken in long so that it cannot wrap. The limit is 67,108,864
                    // pixels (8192×8192 just passes), which keeps the RGBA array at 268,435,456
                    // bytes or less, within int range.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"unsupported size {width}×{height}");
                    // The code below relies on this: with other types refused here, the default
                    // branches can only mean colour type 6.
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"colour type {colorType} with bit depth {bitDepth} is not valid");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": transparency = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("no header chunk");
        if (colorType == 3 && palette is null) throw new InvalidDataException("a palette image without a palette");

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 5 pixels of 4 bits are 20 bits, and (20 + 7) / 8 gives 3
        // bytes.
        var stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the same byte of the pixel on the left, which the filters use:
        // 6 for 16-bit RGB, and 1 where several pixels share a byte.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // The extra byte per row is the filter number that precedes the row's data.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            try
            {
                // A single Read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                while (read < raw.Length)
                {
                    var n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"the image data is damaged ({ex.Message})", ex);
            }
            if (read < raw.Length) throw new InvalidDataException("the image data is shorter than the image");
        }

        Unfilter(raw, stride, height, bpp);
        var rgba = new byte[width * height * 4];
        // Here stride equals width * 4, so a row can be copied whole, leaving out its filter byte.
        if (colorType == 6 && bitDepth == 8)
        {
            // 8-bit RGBA, what the game's images are: the rows are the pixels already, in the other order.
            for (var y = 0; y < height; y++)
                raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(rgba.AsSpan((height - 1 - y) * stride, stride));
            return new Image(width, height, rgba);
        }
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outRow = rgba.AsSpan((height - 1 - y) * width * 4, width * 4);   // bottom row first
            for (var x = 0; x < width; x++)
            {
                var o = outRow.Slice(x * 4, 4);
                switch (colorType)
                {
                    case 0:
                    {
                        // For depths below 8, Sample finds the byte and shifts: x = 5 at 2 bits is
                        // byte 10 / 8 = 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
                        var g = Sample(row, x, bitDepth);
                        var v = Scale(g, bitDepth);
                        o[0] = o[1] = o[2] = v;
                        // The transparent grey is stored at the image's own depth, so the unscaled
                        // sample is compared: a 4-bit 5 matches 5, not its scaled value 85.
                        o[3] = transparency is { Length: >= 2 } && g == BinaryPrimitives.ReadUInt16BigEndian(transparency) ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                        o[0] = Scale(r, bitDepth); o[1] = Scale(g, bitDepth); o[2] = Scale(b, bitDepth);
                        o[3] = transparency is { Length: >= 6 } && r == BinaryPrimitives.ReadUInt16BigEndian(transparency) &&
                               g == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) &&
                               b == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)) ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        var i = Sample(row, x, bitDepth);
                        // An index is used unscaled and needs three palette bytes: with a 6-byte
                        // palette, index 1 reads bytes 3 to 5 and index 2 throws.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} is outside the palette");
                        o[0] = palette[i * 3]; o[1] = palette[i * 3 + 1]; o[2] = palette[i * 3 + 2];
                        // The transparency list may be shorter than the palette; entries past its
                        // end are opaque.
                        o[3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    }
                    case 4:
                        o[0] = o[1] = o[2] = Scale(Sample(row, x * 2, bitDepth), bitDepth);
                        o[3] = Scale(Sample(row, x * 2 + 1, bitDepth), bitDepth);
                        break;
                    // Only 16-bit RGBA gets here, as the 8-bit kind has already returned.
                    default:
                        for (var c = 0; c < 4; c++) o[c] = Scale(Sample(row, x * 4 + c, bitDepth), bitDepth);
                        break;
                }
            }
        }
        return new Image(width, height, rgba);
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    // The sample with index i of a row (sub-byte samples are packed from the high bits down).
    private static int Sample(ReadOnlySpan<byte> row, int i, int depth) => depth switch
    {
        8 => row[i],
        16 => (row[i * 2] << 8) | row[i * 2 + 1],
        _ => (row[i * depth / 8] >> (8 - depth - i * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Small depths are stretched so that the highest value becomes 255: a 2-bit 2 gives 510 / 3 =
    /// 170. 16-bit samples keep their high byte.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    // One loop per filter, the row above standing in as zeros for the first row: the filter was chosen once
    // per byte before, which made a boot logo cost some 10 ms.
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var zeros = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // The previous row's pixels begin at start - (stride + 1) + 1, just past its filter
            // byte. That row is already restored, which is why rows must go from top to bottom.
            ReadOnlySpan<byte> prior = y == 0 ? zeros : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // Going left to right, row[i - bpp] is already restored. The first bpp bytes
                    // have no left neighbour and stay as they are. Byte sums wrap at 256, as the
                    // format expects: 200 + 100 gives 44.
                    for (var i = bpp; i < stride; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    for (var i = 0; i < stride; i++) row[i] += prior[i];
                    break;
                case 3:
                    for (var i = 0; i < bpp && i < stride; i++) row[i] += (byte)(prior[i] / 2);
                    // The sum is made in int before halving, so 200 and 100 average to 150 instead
                    // of wrapping first.
                    for (var i = bpp; i < stride; i++) row[i] += (byte)((row[i - bpp] + prior[i]) / 2);
                    break;
                case 4:
                    for (var i = 0; i < bpp && i < stride; i++) row[i] += prior[i];   // Paeth of (0, b, 0) is b
                    for (var i = bpp; i < stride; i++) row[i] += (byte)Paeth(row[i - bpp], prior[i], prior[i - bpp]);
                    break;
                default:
                    throw new InvalidDataException($"unknown row filter {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c, ties
    /// going to a, then b. For 10, 20 and 15 the estimate is 15, so c wins. The result is one of
    /// the inputs, so the caller's cast to byte loses nothing.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight single-bit steps of the CRC-32 polynomial, lowest
            // bit first, so that Crc32 can take a whole byte per lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The standard CRC-32, inverted at start and end; empty input gives 0, and the ASCII digits
    /// 123456789 give 0xCBF43926.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
