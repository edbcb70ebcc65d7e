namespace Quorvale.Platform.UI;

/// <summary>
/// Bands along the top and bottom screen edges that something drawn over the game keeps for itself (a
/// banner ad), in screen pixels. Each owner reserves its own bands; the insets are the largest of them.
/// <see cref="SafeAreaFitter"/> keeps UI elements clear of them.
/// </summary>
public sealed class ScreenInsets : WorldSystem
{
    private readonly Dictionary<object, (float Top, float Bottom)> reserved = new(ReferenceEqualityComparer.Instance);

    public float Top { get; private set; }

    public float Bottom { get; private set; }

    public void Reserve(object owner, float topPixels, float bottomPixels)
    {
        ArgumentNullException.ThrowIfNull(owner);
        reserved[owner] = (Math.Max(0, topPixels), Math.Max(0, bottomPixels));
        Recompute();
    }

    public void Clear(object owner)
    {
        if (reserved.Remove(owner)) Recompute();
    }

    private void Recompute()
    {
        float top = 0, bottom = 0;
        foreach (var (t, b) in reserved.Values)
        {
            top = Math.Max(top, t);
            bottom = Math.Max(bottom, b);
        }
        Top = top;
        Bottom = bottom;
    }
}
