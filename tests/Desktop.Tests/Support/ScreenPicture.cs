using Quorvale.Platform.Rendering;

namespace Quorvale.Desktop.Tests.Support;

/// <summary>A PNG the executable saved, decoded by the engine's own decoder, with its pixels read from the top-left corner as on screen.</summary>
public sealed class ScreenPicture
{
    private readonly PngDecoder.Image image;

    private ScreenPicture(PngDecoder.Image image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public static ScreenPicture Load(string path) => new(PngDecoder.Decode(File.ReadAllBytes(path)));

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The engine keeps the bottom row first.
            var i = ((Height - 1 - y) * Width + x) * 4;
            var rgba = image.Rgba;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>How many pixels of the rectangle (top-left origin, clipped to the image) satisfy <paramref name="match"/>.</summary>
    public int Count(Func<(byte R, byte G, byte B, byte A), bool> match, int x0 = 0, int y0 = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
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
}
