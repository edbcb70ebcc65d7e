namespace Quorvale.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar that shows a value between <see cref="minValue"/> and <see cref="maxValue"/>. The value is kept
/// as written; what the slider shows is clamped to its range: the fill rectangle's anchors span the
/// normalised value along <see cref="direction"/> (updated by the UI system before hit testing and drawing).
/// </summary>
public sealed class Slider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    public float value;

    /// <summary>Rounds the shown value to whole numbers.</summary>
    public bool wholeNumbers;

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched to show the value (usually with an image), or none.</summary>
    public RectTransform? fillRect;

    /// <summary>The value shown: <see cref="value"/> clamped to the range (and rounded with <see cref="wholeNumbers"/>).</summary>
    public float DisplayValue
    {
        get
        {
            var lo = Math.Min(minValue, maxValue);
            var hi = Math.Max(minValue, maxValue);
            var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            return wholeNumbers ? MathF.Round(v) : v;
        }
    }

    /// <summary>The shown value as a fraction of the range, 0 to 1 (0 when the range is empty); writing it sets <see cref="value"/>.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : MathUtil.InverseLerp(minValue, maxValue, DisplayValue);
        set => this.value = MathUtil.Lerp(minValue, maxValue, MathUtil.Clamp01(value));
    }

    /// <summary>Sets the fill rectangle's anchors to the shown value.</summary>
    public void UpdateVisuals()
    {
        if (!fillRect.IsAlive()) return;
        var n = NormalizedValue;
        var min = System.Numerics.Vector2.Zero;
        var max = System.Numerics.Vector2.One;
        switch (direction)
        {
            case SliderDirection.LeftToRight: max.X = n; break;
            case SliderDirection.RightToLeft: min.X = 1 - n; break;
            case SliderDirection.BottomToTop: max.Y = n; break;
            case SliderDirection.TopToBottom: min.Y = 1 - n; break;
        }
        if (fillRect.AnchorMin == min && fillRect.AnchorMax == max) return;
        var layout = fillRect.Layout;
        layout.anchorMin = min;
        layout.anchorMax = max;
        fillRect.Layout = layout;
    }
}
