using System.Numerics;

namespace Quorvale.Platform.Tweening;

/// <summary>
/// What one kind of tween does: how it begins (the start values it reads and the distance a speed setting
/// divides) and how it shows eased progress. One instance per kind, shared by all tweens of that kind; each
/// tween's own state lives in its <see cref="TweenRecord"/>, so starting a tween allocates nothing.
/// Adding a kind is adding a driver and a method on <see cref="TweenSystem"/> that starts it.
/// </summary>
internal abstract class TweenDriver
{
    /// <summary>The kind acts on an object, which it cannot start without.</summary>
    public virtual bool NeedsTarget => true;

    /// <summary>A speed setting turns the kind's distance into its duration.</summary>
    public virtual bool TakesSpeed => true;

    /// <summary>The kind runs other tweens one after another instead of showing progress of its own.</summary>
    public virtual bool IsSequence => false;

    /// <summary>Reads the start values and sets <see cref="TweenRecord.Metric"/>, on the tween's first step after its delay.</summary>
    public abstract void Begin(TweenRecord r);

    /// <summary>Shows eased progress <paramref name="e"/> (0 the start, 1 the end; an ease may overshoot).</summary>
    public abstract void Apply(TweenRecord r, float e);

    protected static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    protected static Vector3 Lerp3(TweenRecord r, float e) => Xyz(r.From) + (Xyz(r.To) - Xyz(r.From)) * e;

    /// <summary>The straight distance between the tween's start and end vectors.</summary>
    protected static float Distance3(TweenRecord r) => Vector3.Distance(Xyz(r.From), Xyz(r.To));

    /// <summary>With <see cref="TweenRecord.OrientToPath2D"/>, turns the object about z to face its movement in the xy plane.</summary>
    protected static void Orient(TweenRecord r, Transform tr, Vector3 position, bool world)
    {
        if (!r.OrientToPath2D) return;
        var d = position - r.LastPosition;
        r.LastPosition = position;
        if (d.X * d.X + d.Y * d.Y < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        if (world) tr.Rotation = q;
        else tr.LocalRotation = q;
    }
}

/// <summary>Waits its duration, then completes: nothing to show.</summary>
internal sealed class TimerDriver : TweenDriver
{
    public static readonly TimerDriver Instance = new();

    public override bool NeedsTarget => false;

    public override bool TakesSpeed => false;

    public override void Begin(TweenRecord r) { }

    public override void Apply(TweenRecord r, float e) { }
}

/// <summary>Runs its members one after another on its own clock (see <see cref="TweenSequence"/>).</summary>
internal sealed class SequenceDriver : TweenDriver
{
    public static readonly SequenceDriver Instance = new();

    public override bool NeedsTarget => false;

    public override bool TakesSpeed => false;

    public override bool IsSequence => true;

    public override void Begin(TweenRecord r) { }

    public override void Apply(TweenRecord r, float e) { }
}
