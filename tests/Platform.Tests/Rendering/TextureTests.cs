/*
 * Checks that PNG bytes become the expected textures and sprites, and that bad input is refused.
 * Most tests make their file with TestPng.Encode, which is separate from the engine's own
 * PngEncoder, and compare the result with values computed from the same pixel function. Texture
 * rows are stored bottom first while PNG rows run top first, so expected values flip y. The last
 * test pairs PngEncoder with PngDecoder directly.
 */
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>
    /// Gives neighbouring pixels different values in several channels, so a swapped row, column or
    /// channel shows up. At 6 by 7 pixels nothing wraps: the largest products are 200, 180 and 30.
    /// </summary>
    private static byte[] Rgba(int x, int y) => [(byte)(x * 40), (byte)(y * 30), (byte)(x * y), (byte)(255 - x)];

    // Each filter on the first row too (where the row above counts as zeros), in RGBA and in RGB (another pixel size).
    [Theory]
    [InlineData(0, 6, 4)]
    [InlineData(1, 6, 4)]
    [InlineData(2, 6, 4)]
    [InlineData(3, 6, 4)]
    [InlineData(4, 6, 4)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 2, 3)]
    public void EveryRowFilterDecodesAndTheBottomRowComesFirst(int firstFilter, byte colorType, int channels)
    {
        // Seven rows cover the five filters whatever the start: firstFilter 3 gives 3, 4, 0, 1, 2,
        // 3, 4. The slice drops alpha for three-channel images.
        var png = TestPng.Encode(6, 7, colorType, channels, (x, y) => Rgba(x, y)[..channels], firstFilter: firstFilter);
        var t = Texture2D.FromPng(png);

        Assert.Equal((6, 7), (t.Width, t.Height));
        for (var y = 0; y < 7; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                var expected = Rgba(x, 6 - y);   // PNG row 0 is the top
                // The RGB file stores no alpha, so the texture must fill in full opacity.
                if (channels == 3) expected[3] = 255;
                // The texture holds four bytes per pixel even for RGB input: x=2, y=1 starts at (6
                // + 2) * 4 = 32.
                var i = (y * 6 + x) * 4;
                Assert.Equal(expected, t.PixelBytes.Slice(i, 4).ToArray());
            }
        }
    }

    [Fact]
    public void RgbAndPaletteImagesGetAlpha()
    {
        var rgb = Texture2D.FromPng(TestPng.Encode(2, 1, 2, 3, (x, _) => [10, 20, (byte)(30 + x)]));
        Assert.Equal([10, 20, 30, 255], rgb.PixelBytes[..4].ToArray());

        // The transparency table has one entry for two colours. Index 0 gets alpha 0, and index 1,
        // which has no entry, must come out as 255.
        var pal = Texture2D.FromPng(TestPng.Encode(2, 1, 3, 1, (x, _) => [(byte)x], palette: [1, 2, 3, 4, 5, 6], transparency: [0]));
        Assert.Equal([1, 2, 3, 0, 4, 5, 6, 255], pal.PixelBytes.ToArray());
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("signature")]
    public void DamagedFilesAreRefusedWithAReason(string damage)
    {
        var png = TestPng.Encode(4, 4, 6, 4, Rgba);
        switch (damage)
        {
            case "truncated": png = png[..(png.Length / 2)]; break;
            // Signature and header chunk take 8 + 25 = 33 bytes and the next length 4 more, so
            // byte 40 is the last letter of the IDAT type. Changing it also breaks that chunk's
            // checksum.
            case "flipped": png[40] ^= 0xFF; break;
            case "signature": png[1] = 0; break;
        }
        var ex = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void SpritesMeasureTheirRectangle()
    {
        var t = new Texture2D(200, 100);
        var s = Sprite.Create(t, new Rect(50, 0, 100, 100), pixelsPerUnit: 50);
        // 100 pixels at 50 per unit measure 2 units. The UV rectangle divides by the texture size:
        // 50/200 = 0.25 and 100/200 = 0.5.
        Assert.Equal(new System.Numerics.Vector2(2, 2), s.WorldSize);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), s.UVRect);
        // The rectangle reaches past the 200 by 100 texture, so it is cut to the 50 columns and
        // 100 rows that exist.
        var clamped = Sprite.Create(t, new Rect(150, 0, 100, 300));
        Assert.Equal(new Rect(150, 0, 50, 100), clamped.Rect);
    }

    // The border of a sliced sprite is the PNG's "border" text: left, bottom, right, top pixels.
    [Theory]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    [InlineData("4 1 2 3", 4f, 1f, 2f, 3f)]
    [InlineData("  1.5 0 0   2 ", 1.5f, 0f, 0f, 2f)]
    public void ASpritesBorderComesFromItsPngText(string? border, float left, float bottom, float right, float top)
    {
        var png = TestPng.Encode(8, 8, 6, 4, Rgba, text: border is null ? null : ("border", border));
        // A fresh GUID keeps test runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"quorvale-border-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, png);
        try
        {
            var sprite = RenderAssets.LoadSprite("ui/sliced.png", path);
            Assert.Equal(new System.Numerics.Vector4(left, bottom, right, top), sprite.Border);
            Assert.Equal((8, 8), (sprite.Texture.Width, sprite.Texture.Height));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The cases are too few numbers, no numbers, a negative one and NaN. The message has to quote
    /// the text so that it can be found in the file.
    /// </summary>
    [Theory]
    [InlineData("1 2 3")]
    [InlineData("a b c d")]
    [InlineData("-1 0 0 0")]
    [InlineData("1 2 3 NaN")]
    public void ABorderTextThatIsNotFourNumbersIsADamagedFile(string border)
    {
        var png = TestPng.Encode(8, 8, 6, 4, Rgba, text: ("border", border));
        var error = Assert.Throws<InvalidDataException>(() => RenderAssets.ReadBorder(png));
        Assert.Contains(border, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheEncodersFilesDecodeToTheSamePixelsAndKeepTheirTexts()
    {
        var topRowFirst = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 207 without wrapping, so each value is unique and a misplaced
        // byte is noticed.
        for (var i = 0; i < topRowFirst.Length; i++) topRowFirst[i] = (byte)(i * 9);

        var png = PngEncoder.Encode(3, 2, topRowFirst, ("border", "1 2 3 4"), ("Author", "tools"));
        var image = PngDecoder.Decode(png);

        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(topRowFirst[12..], image.Rgba[..12]);   // the engine keeps the bottom row first
        Assert.Equal(topRowFirst[..12], image.Rgba[12..]);
        Assert.Equal("1 2 3 4", PngDecoder.ReadText(png, "border"));
        Assert.Equal("tools", PngDecoder.ReadText(png, "Author"));
        Assert.Null(PngDecoder.ReadText(png, "missing"));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(3, 2, topRowFirst, ("", "x")));
        // A 3 by 3 image needs 36 bytes, and the buffer holds 24.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(3, 3, topRowFirst));
    }
}
