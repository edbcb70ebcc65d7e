// Draws the game's UI sprites (assets/sprites/ui/*.png) from shapes, so they can be remade at any size.
// Run from the repository root:  dotnet run tools/spritegen/SpriteGen.cs
// The output is committed; edit the shapes below and run again to change them (see README.md).
#:project ../../src/Platform/Quorvale.Platform.csproj

using System.Numerics;
using Quorvale.Platform.Rendering;

var root = FindRepositoryRoot();
var outDir = Path.Combine(root, "assets", "sprites", "ui");
Directory.CreateDirectory(outDir);

// Sliced sprites: white rounded rectangles tinted by their image; the border keeps the corners round at any size.
Write("button.png", RoundedRect(96, 96, radius: 46), border: 47);   // a pill: ends as round as the button is high
Write("panel.png", RoundedRect(96, 96, radius: 30), border: 32);
Write("star.png", Star(128, outer: 60, inner: 26, rim: 5));
Write("gem.png", Gem(96));

void Write(string name, Canvas canvas, int border = 0)
{
    var path = Path.Combine(outDir, name);
    var texts = border > 0 ? new[] { ("border", $"{border} {border} {border} {border}") } : [];
    File.WriteAllBytes(path, PngEncoder.Encode(canvas.Width, canvas.Height, canvas.Rgba, texts));
    Console.WriteLine($"{Path.GetRelativePath(root, path)}: {canvas.Width}×{canvas.Height}{(border > 0 ? $", border {border}" : "")}");
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("Run this from inside the repository (Quorvale.slnx not found).");
}

// A white rounded rectangle filling the image.
static Canvas RoundedRect(int width, int height, float radius) =>
    Canvas.Draw(width, height, p =>
    {
        var half = new Vector2(width, height) / 2f;
        var q = Vector2.Abs(p - half) - (half - new Vector2(radius));
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return outside <= 0f ? new Vector4(1, 1, 1, 1) : Vector4.Zero;
    });

// A five-pointed star, white with a slightly darker rim, so a tint shows both.
static Canvas Star(int size, float outer, float inner, float rim)
{
    var centre = new Vector2(size / 2f, size / 2f + 3f);
    var outline = StarPoints(centre, outer, inner);
    var fill = StarPoints(centre, outer - rim * 1.9f, inner - rim);
    return Canvas.Draw(size, size, p =>
    {
        if (!Inside(outline, p)) return Vector4.Zero;
        if (!Inside(fill, p)) return new Vector4(0.78f, 0.78f, 0.78f, 1);
        var shade = 1f - 0.12f * Math.Clamp((p.Y - centre.Y) / outer, -1f, 1f);   // lighter towards the top
        return new Vector4(shade, shade, shade, 1);
    });
}

static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
{
    var points = new Vector2[10];
    for (var i = 0; i < 10; i++)
    {
        var angle = MathF.PI / 2f + i * MathF.PI / 5f;
        var r = i % 2 == 0 ? outer : inner;
        points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
    }
    return points;
}

// The score gem: a cut stone in the pickups' cyan, lit from the top left.
static Canvas Gem(int size)
{
    var s = size / 96f;
    Vector2 P(float x, float y) => new(x * s, y * s);
    // Bottom-left origin: the table (top facets) above, the point below.
    var top = new[] { P(20, 66), P(34, 82), P(62, 82), P(76, 66) };
    var girdle = new[] { P(8, 60), P(20, 66), P(76, 66), P(88, 60) };
    var outline = new[] { P(48, 6), P(8, 60), P(20, 74), P(30, 84), P(66, 84), P(76, 74), P(88, 60) };
    var light = new Vector4(0.62f, 0.96f, 1f, 1);
    var mid = new Vector4(0.25f, 0.84f, 0.95f, 1);
    var dark = new Vector4(0.05f, 0.52f, 0.68f, 1);
    return Canvas.Draw(size, size, p =>
    {
        if (!Inside(outline, p)) return Vector4.Zero;
        if (p.Y >= 64f * s) return p.X < 48f * s ? light : mid;          // the table and crown
        if (Inside(girdle, p)) return mid;
        return p.X < 48f * s ? mid : dark;                               // the pavilion, split by the light
    });
}

static bool Inside(Vector2[] polygon, Vector2 p)
{
    var inside = false;
    for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
    {
        var a = polygon[i];
        var b = polygon[j];
        if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
    }
    return inside;
}

/// <summary>RGBA pixels, top row first as a PNG file holds them; each pixel the average of 4×4 samples of a shape (y up), for smooth edges.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    public static Canvas Draw(int width, int height, Func<Vector2, Vector4> shape)
    {
        const int n = 4;
        var canvas = new Canvas(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        var c = shape(new Vector2(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n));
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);   // premultiplied, so edges keep their colour
                    }
                }
                sum /= n * n;
                var i = ((height - 1 - y) * width + x) * 4;
                var a = sum.W;
                canvas.Rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                canvas.Rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                canvas.Rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                canvas.Rgba[i + 3] = ToByte(a);
            }
        }
        return canvas;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
