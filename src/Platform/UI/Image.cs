using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,
    /// <summary>Only the part given by <see cref="Image.fillAmount"/> is drawn.</summary>
    Filled,
    /// <summary>
    /// Nine pieces: the sprite's border edges keep their size (one sprite pixel a canvas unit) and the middle
    /// stretches, so rounded corners stay round at any size. A sprite without a border is drawn whole.
    /// </summary>
    Sliced,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or, without one, a plain rectangle) tinted by <see cref="Graphic.color"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>For a horizontal fill 0 starts at the left edge, 1 at the right; for a vertical fill 0 bottom, 1 top.</summary>
    public int fillOrigin;

    /// <summary>The filled part, 0 to 1 (values outside are clamped when drawn).</summary>
    public float fillAmount = 1f;

    /// <summary>Canvas units per sprite pixel of a sliced image's edges (2 draws the corners twice as large).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// The pieces of a sliced image in <paramref name="rect"/> (the element's screen rectangle), written to
    /// <paramref name="pieces"/> (room for nine) as screen areas and normalised (0 to 1) parts of the sprite;
    /// returns how many. <paramref name="unitsToScreen"/> converts the element's local units to screen pixels.
    /// When the rectangle is smaller than two opposite edges, all edges shrink by the same factor (corners
    /// stay round); empty pieces are left out. Anything but a sliced image with a bordered sprite gives one piece, the whole rectangle.
    /// </summary>
    public int GetSlicedAreas(Rect rect, float unitsToScreen, Span<(Rect area, Rect uv)> pieces)
    {
        if (pieces.Length < 9) throw new ArgumentException("Nine pieces are needed.", nameof(pieces));
        var s = sprite;
        var multiplier = float.IsFinite(pixelsPerUnitMultiplier) && pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f;
        if (type != ImageType.Sliced || s is null || !s.HasBorder || !(unitsToScreen > 0f) || !float.IsFinite(unitsToScreen))
        {
            pieces[0] = (rect, new Rect(0, 0, 1, 1));
            return 1;
        }
        var b = s.Border;
        var k = unitsToScreen * multiplier;
        // A rectangle smaller than two opposite edges shrinks every edge by the same factor, so corners stay round.
        if ((b.X + b.Z) * k > rect.Width) k = rect.Width / (b.X + b.Z);
        if ((b.Y + b.W) * k > rect.Height) k = rect.Height / (b.Y + b.W);
        Span<float> xs = [rect.XMin, rect.XMin + b.X * k, rect.XMax - b.Z * k, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y * k, rect.YMax - b.W * k, rect.YMax];
        var w = s.Rect.Width;
        var h = s.Rect.Height;
        Span<float> us = [0f, w > 0 ? b.X / w : 0f, w > 0 ? 1f - b.Z / w : 1f, 1f];
        Span<float> vs = [0f, h > 0 ? b.Y / h : 0f, h > 0 ? 1f - b.W / h : 1f, 1f];
        var count = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var area = Rect.FromMinMax(new(xs[col], ys[row]), new(xs[col + 1], ys[row + 1]));
                if (!(area.Width > 0f && area.Height > 0f)) continue;
                pieces[count++] = (area, Rect.FromMinMax(new(us[col], vs[row]), new(us[col + 1], vs[row + 1])));
            }
        }
        return count;
    }

    /// <summary>
    /// The part of <paramref name="rect"/> to draw and the matching part of the sprite in normalised (0 to 1)
    /// texture coordinates, for the current fill settings.
    /// </summary>
    public (Rect area, Rect uv) GetFilledArea(Rect rect)
    {
        var full = new Rect(0, 0, 1, 1);
        if (type != ImageType.Filled) return (rect, full);
        var f = float.IsFinite(fillAmount) ? Math.Clamp(fillAmount, 0f, 1f) : 0f;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            return fillOrigin == 1
                ? (rect with { X = rect.XMax - w, Width = w }, new Rect(1 - f, 0, f, 1))
                : (rect with { Width = w }, new Rect(0, 0, f, 1));
        }
        var h = rect.Height * f;
        return fillOrigin == 1
            ? (rect with { Y = rect.YMax - h, Height = h }, new Rect(0, 1 - f, 1, f))
            : (rect with { Height = h }, new Rect(0, 0, 1, f));
    }
}
