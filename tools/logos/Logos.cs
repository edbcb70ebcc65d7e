// Draws the two boot logos (assets/sprites/boot/studio-emblem.png and assets/sprites/boot/wordmark.png):
// the studio's emblem, an isometric stack of cubes in the game's step formation, and the studio's name
// spelled in cubes. Run from the repository root:  dotnet run tools/logos/Logos.cs
// The output is committed; change the drawing here and run again (see README.md).

#:project ../../src/Platform/Quorvale.Platform.csproj

using System.Numerics;
using Quorvale.Platform.Rendering;

// Finds the repository root, makes the output folder, then draws two pictures and writes each as a
// PNG. Each drawing method creates its own Canvas, paints shapes on it from back to front and
// hands it to Write, which encodes and saves it. Every shape goes through Canvas.Fill, which asks
// a yes-or-no test about sample points and blends the colour by the share that hit. Pixels stay
// premultiplied until EncodePng, so later shapes cover earlier ones and call order decides what is
// seen.
var root = FindRepositoryRoot();
var outDir = Path.Combine(root, "assets", "sprites", "boot");
Directory.CreateDirectory(outDir);

var cubeOrange = new Rgba(1.00f, 0.72f, 0.30f);
var cream = new Rgba(1.00f, 0.96f, 0.88f);

Write(Path.Combine(outDir, "studio-emblem.png"), DrawEmblem(512));
Write(Path.Combine(outDir, "wordmark.png"), DrawWordmark("QUORVALE", cellPixels: 22));

// The emblem: five cubes seen from above at an angle, a column of three beside a row of two (the
// formations the player switches between), on a ring.
Canvas DrawEmblem(int size)
{
    var c = new Canvas(size, size);
    var centre = new Vector2(size / 2f, size / 2f);
    c.Ring(centre, size * 0.47f, size * 0.43f, cream);
    var edge = size * 0.105f;   // one cube's edge in pixels
    // Isometric axes: x to the lower right, z to the lower left, y up (screen y grows downwards).
    var ax = new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)) * edge;
    var az = new Vector2(-MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)) * edge;
    var ay = new Vector2(0, -edge);
    // The stack reaches 3.5 edges above this point but only 1.5 below it, so the point sits under
    // the centre; at size 512 the cubes span about y 150 to 419, inside the ring.
    var origin = centre + new Vector2(0, size * 0.16f);
    // Back to front, bottom to top, so nearer faces cover farther ones.
    (int X, int Y, int Z)[] cubes = [(0, 0, 1), (1, 0, 1), (0, 0, 0), (0, 1, 0), (0, 2, 0)];
    // A larger X + Z lies lower on the screen and nearer the viewer. The column (sum 0) is
    // therefore painted first, from the bottom up, then (0, 0, 1), then (1, 0, 1).
    foreach (var (x, y, z) in cubes.OrderBy(k => k.X + k.Z).ThenBy(k => k.Y))
    {
        // p is the cube's bottom corner farthest from the viewer. Only the top and the two faces
        // meeting at p + ax + az are built, as the other three are hidden.
        var p = origin + ax * (x - 0.5f) + az * (z - 0.5f) + ay * y;
        var top = new[] { p + ay, p + ay + ax, p + ay + ax + az, p + ay + az };
        var left = new[] { p + az, p + ax + az, p + ax + az + ay, p + az + ay };
        var right = new[] { p + ax, p + ax + az, p + ax + az + ay, p + ax + ay };
        c.Polygon(top, cubeOrange.Shade(1.12f));
        c.Polygon(left, cubeOrange.Shade(0.86f));
        c.Polygon(right, cubeOrange.Shade(0.64f));
        // Outlined before the next cube is painted, so a nearer cube also hides the lines of those
        // behind it.
        foreach (var face in new[] { top, left, right }) c.Outline(face, edge * 0.06f, new Rgba(0.35f, 0.18f, 0.05f));
    }
    return c;
}

// The wordmark: each letter a 5×7 grid of small rounded cubes with a shaded lower edge.
Canvas DrawWordmark(string text, int cellPixels)
{
    const int columns = 5, rows = 7, gap = 2;
    var letterWidth = columns * cellPixels;
    // The gap counts half cells, so 2 is one whole cell between letters, and a one-cell margin
    // surrounds the text. Eight letters at 22 pixels give 880 + 154 + 44 = 1078. The offset of
    // each letter below must use the same spacing.
    var width = text.Length * letterWidth + (text.Length - 1) * gap * cellPixels / 2 + 2 * cellPixels;
    var height = rows * cellPixels + 2 * cellPixels;
    var c = new Canvas(width, height);
    for (var i = 0; i < text.Length; i++)
    {
        // A character without an entry in Glyphs throws KeyNotFoundException; lookup is
        // case-sensitive.
        var glyph = Glyphs[text[i]];
        var left = cellPixels + i * (letterWidth + gap * cellPixels / 2);
        for (var row = 0; row < rows; row++)
        for (var col = 0; col < columns; col++)
        {
            if (glyph[row][col] != '#') continue;
            var min = new Vector2(left + col * cellPixels, cellPixels + row * cellPixels) + new Vector2(cellPixels * 0.04f);
            var max = min + new Vector2(cellPixels * 0.92f);
            c.RoundedRect(min, max, cellPixels * 0.18f, cubeOrange.Shade(0.62f));
            // Stops 0.16 of a cell short of the darker block beneath, which stays visible as the
            // lower edge.
            c.RoundedRect(min, max - new Vector2(0, cellPixels * 0.16f), cellPixels * 0.18f, cream);
        }
    }
    return c;
}

static void Write(string path, Canvas canvas)
{
    File.WriteAllBytes(path, canvas.EncodePng());
    Console.WriteLine($"{Path.GetFileName(path)}: {canvas.Width}x{canvas.Height}");
}

// Climbs from the current directory, not the program's own location; the nearest folder holding
// the solution file wins, and passing the drive's root throws.
static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("Run from inside the repository.");
}

partial class Program
{
    /// <summary>
    /// Each glyph needs at least seven strings of five characters, top row first, or DrawWordmark
    /// indexes out of range. Only '#' paints a cell.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
    };
}

readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Channels are capped at 1, so brightening can shift the hue: orange at 1.12 gives 1.00, 0.81,
    /// 0.34 rather than a red of 1.12. Alpha is kept.
    /// </summary>
    public Rgba Shade(float factor) => new(Math.Min(1, R * factor), Math.Min(1, G * factor), Math.Min(1, B * factor), A);
}

/// <summary>An RGBA picture drawn with 4×4 supersampling per pixel for smooth edges.</summary>
sealed class Canvas(int width, int height)
{
    private const int Samples = 4;
    /// <summary>
    /// Row by row from the top, index y * Width + x, starting fully transparent.
    /// </summary>
    private readonly Vector4[] pixels = new Vector4[width * height];   // premultiplied

    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Polygon(Vector2[] points, Rgba colour) => Fill(Bounds(points, 1), p => Inside(points, p), colour);

    /// <summary>
    /// The line is centred on the edge, half its thickness on each side, and the modulo closes the
    /// shape. All edges share one Fill, so corners where they meet are not blended twice.
    /// </summary>
    public void Outline(Vector2[] points, float thickness, Rgba colour) =>
        Fill(Bounds(points, thickness + 1), p =>
        {
            for (var i = 0; i < points.Length; i++)
            {
                if (DistanceToSegment(p, points[i], points[(i + 1) % points.Length]) <= thickness / 2) return true;
            }
            return false;
        }, colour);

    public void Ring(Vector2 centre, float outer, float inner, Rgba colour) =>
        Fill((centre.X - outer - 1, centre.Y - outer - 1, centre.X + outer + 1, centre.Y + outer + 1),
            p => Vector2.Distance(p, centre) is var d && d <= outer && d >= inner, colour);

    /// <summary>
    /// Clamping finds the nearest point of the rectangle shrunk by the radius; being within the
    /// radius of it rounds the corners. The radius must not exceed half the shorter side.
    /// </summary>
    public void RoundedRect(Vector2 min, Vector2 max, float radius, Rgba colour) =>
        Fill((min.X - 1, min.Y - 1, max.X + 1, max.Y + 1), p =>
        {
            var q = Vector2.Clamp(p, min + new Vector2(radius), max - new Vector2(radius));
            return Vector2.Distance(p, q) <= radius;
        }, colour);

    /// <summary>
    /// The box only limits which pixels are tested and is clipped to the canvas; covers decides the
    /// shape, so the box must enclose all of it.
    /// </summary>
    private void Fill((float X0, float Y0, float X1, float Y1) box, Func<Vector2, bool> covers, Rgba colour)
    {
        var x0 = Math.Max(0, (int)box.X0);
        var y0 = Math.Max(0, (int)box.Y0);
        var x1 = Math.Min(Width - 1, (int)box.X1);
        var y1 = Math.Min(Height - 1, (int)box.Y1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                if (covers(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
            }
            if (hits == 0) continue;
            // Coverage scales alpha: 8 hits of 16 with an opaque colour give 0.5.
            var a = colour.A * hits / (Samples * Samples);
            ref var dst = ref pixels[y * Width + x];
            // Source-over blending; over an opaque pixel, 0.5 + 1 * (1 - 0.5) keeps alpha at 1.
            dst = new Vector4(colour.R * a, colour.G * a, colour.B * a, a) + dst * (1 - a);
        }
    }

    private static (float, float, float, float) Bounds(Vector2[] points, float margin) =>
        (points.Min(p => p.X) - margin, points.Min(p => p.Y) - margin, points.Max(p => p.X) + margin, points.Max(p => p.Y) + margin);

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Counts edges crossed to the right of p; an odd count is inside. The strict
            // comparison counts a shared vertex once and skips horizontal edges, which would
            // otherwise divide by zero.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between a and b, which rounds the line's ends. The two
        // points must differ, since a zero length makes t NaN.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>An 8-bit RGBA PNG, straight (not premultiplied) alpha.</summary>
    public byte[] EncodePng()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // Undoes the premultiplication, so a half-covered edge keeps its full colour; empty
            // pixels skip the division by zero.
            var rgb = p.W > 0 ? new Vector3(p.X, p.Y, p.Z) / p.W : Vector3.Zero;
            rgba[i * 4] = ToByte(rgb.X);
            rgba[i * 4 + 1] = ToByte(rgb.Y);
            rgba[i * 4 + 2] = ToByte(rgb.Z);
            rgba[i * 4 + 3] = ToByte(p.W);
        }
        return PngEncoder.Encode(Width, Height, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
