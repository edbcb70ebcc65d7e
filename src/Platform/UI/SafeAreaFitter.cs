using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// Stretches its element over its parent, less the bands <see cref="ScreenInsets"/> reserves along the top
/// and bottom edges, so that a panel and everything anchored in it stay clear of a banner. Put it on an
/// element directly under a root canvas; it follows the insets and the canvas scale every frame.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    private float appliedTop = float.NaN;
    private float appliedBottom = float.NaN;

    protected override void OnStart()
    {
        base.OnStart();
        Fit();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Fit();
    }

    private void Fit()
    {
        if (Transform is not RectTransform rt) return;
        var insets = World.GetSystem<ScreenInsets>();
        var scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (!(scale > 0)) scale = 1f;
        var top = insets.Top / scale;
        var bottom = insets.Bottom / scale;
        if (top == appliedTop && bottom == appliedBottom) return;
        appliedTop = top;
        appliedBottom = bottom;
        rt.Layout = new RectLayout
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            pivot = new Vector2(0.5f),
            sizeDelta = new Vector2(0, -(top + bottom)),
            anchoredPosition = new Vector2(0, (bottom - top) * 0.5f),
        };
    }
}
