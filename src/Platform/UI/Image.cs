using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,
    /// <summary>Only the part given by <see cref="Image.fillAmount"/> is drawn.</summary>
    Filled,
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
