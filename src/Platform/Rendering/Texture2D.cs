namespace Quorvale.Platform.Rendering;

/// <summary>
/// An image for materials and sprites: its size and its pixels (RGBA, 8 bits per channel, rows from the
/// bottom up), either made in code or read from a PNG file. <see cref="Version"/> changes on every edit.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] pixels;

    public override string Name { get; set; }

    /// <summary>A texture of the given size, every pixel <paramref name="fill"/> (white by default).</summary>
    public Texture2D(int width, int height, Color? fill = null, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
        var c = ToBytes(fill ?? Platform.Color.White);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
        }
    }

    internal Texture2D(int width, int height, byte[] rgba, string name)
    {
        Width = width;
        Height = height;
        pixels = rgba;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; private set; }

    /// <summary>The file it was loaded from, relative to the assets folder; null for one made in code.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>The pixels as RGBA bytes, row 0 at the bottom.</summary>
    public ReadOnlySpan<byte> PixelBytes => pixels;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var c = ToBytes(color);
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
        Version++;
    }

    /// <summary>Replaces every pixel; <paramref name="rgba"/> must hold exactly width × height × 4 bytes.</summary>
    public void SetPixelBytes(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>Reads a PNG file (8 or 16 bits per channel, grey, grey with alpha, RGB, RGBA or palette; not interlaced).</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name = "Texture")
    {
        var image = PngDecoder.Decode(png);
        return new Texture2D(image.Width, image.Height, image.Rgba, name);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        return (y * Width + x) * 4;
    }

    private static (byte r, byte g, byte b, byte a) ToBytes(Color c) =>
        (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
