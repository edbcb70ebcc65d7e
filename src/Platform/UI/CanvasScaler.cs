using System.Numerics;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions, matching the screen's width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a <see cref="CanvasScaleMode.ScaleWithScreenSize"/> canvas meets a screen of other proportions.</summary>
public enum ScreenMatchMode
{
    /// <summary>Match the width, the height or a blend of the two (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Scale by the smaller ratio: the whole reference area is on screen, with room to spare on one axis.</summary>
    Expand,
    /// <summary>Scale by the larger ratio: the screen is filled and the reference area is cropped on one axis.</summary>
    Shrink,
}

/// <summary>
/// Decides how many screen pixels one canvas unit takes, so that a layout authored for the reference
/// resolution (portrait 1080×1920) fits any window.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was authored for.</summary>
    public Vector2 referenceResolution = DefaultReferenceResolution;

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height; values between blend them on a logarithmic scale.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1f;

    private bool warned;

    /// <summary>Pixels per canvas unit for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : Warn("scaleFactor", 1f);

        var reference = referenceResolution;
        if (!(reference.X > 0 && reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
        {
            Warn("referenceResolution", 0);
            reference = DefaultReferenceResolution;
        }
        var widthRatio = Math.Max(1, width) / reference.X;
        var heightRatio = Math.Max(1, height) / reference.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return Math.Min(widthRatio, heightRatio);
            case ScreenMatchMode.Shrink: return Math.Max(widthRatio, heightRatio);
        }
        var match = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0f;
        // Blending the logarithms keeps the result symmetric: a screen twice as wide and half as high scales by 1 at 0.5.
        var logWidth = MathF.Log2(widthRatio);
        var logHeight = MathF.Log2(heightRatio);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    private float Warn(string field, float fallback)
    {
        if (!warned)
        {
            warned = true;
            EngineLog.Warning($"CanvasScaler: {field} must be positive; using the default.", this);
        }
        return fallback;
    }
}
