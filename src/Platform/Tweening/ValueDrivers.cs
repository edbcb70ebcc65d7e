using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tweening;

// The kinds that hand a value to a callback or to a UI element. From and To are given at the start, except
// for the anchored kinds, which read where the element stands.

/// <summary>A number (From.X to To.X) handed to <see cref="TweenRecord.OnFloat"/>.</summary>
internal sealed class FloatDriver : TweenDriver
{
    public static readonly FloatDriver Instance = new();

    public override bool NeedsTarget => false;

    public override void Begin(TweenRecord r) => r.Metric = Vector4.Distance(r.From, r.To);

    public override void Apply(TweenRecord r, float e) => r.OnFloat!(r.From.X + (r.To.X - r.From.X) * e);
}

/// <summary>A colour (From to To as RGBA) handed to <see cref="TweenRecord.OnColor"/>.</summary>
internal sealed class ColorDriver : TweenDriver
{
    public static readonly ColorDriver Instance = new();

    public override bool NeedsTarget => false;

    public override void Begin(TweenRecord r) => r.Metric = Vector4.Distance(r.From, r.To);

    public override void Apply(TweenRecord r, float e)
    {
        var c = r.From + (r.To - r.From) * e;
        r.OnColor!(new Color(c.X, c.Y, c.Z, c.W));
    }
}

/// <summary>A vector handed to <see cref="TweenRecord.SetVector"/>.</summary>
internal sealed class VectorDriver : TweenDriver
{
    public static readonly VectorDriver Instance = new();

    public override bool NeedsTarget => false;

    public override void Begin(TweenRecord r) => r.Metric = Vector4.Distance(r.From, r.To);

    public override void Apply(TweenRecord r, float e) => r.SetVector!(Lerp3(r, e));
}

/// <summary>A vector read through <see cref="TweenRecord.GetVector"/> at the start and written through <see cref="TweenRecord.SetVector"/>.</summary>
internal sealed class AnchoredDriver : TweenDriver
{
    public static readonly AnchoredDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        r.From = new Vector4(r.GetVector!(), 0);
        r.Metric = Distance3(r);
    }

    public override void Apply(TweenRecord r, float e) => r.SetVector!(Lerp3(r, e));
}

/// <summary>A UI element's anchored position, its local depth as z.</summary>
internal sealed class AnchoredRectDriver : TweenDriver
{
    public static readonly AnchoredRectDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        r.From = new Vector4(((RectTransform)r.Target!.Transform).AnchoredPosition3D, 0);
        r.Metric = Distance3(r);
    }

    public override void Apply(TweenRecord r, float e) => ((RectTransform)r.Target!.Transform).AnchoredPosition3D = Lerp3(r, e);
}
