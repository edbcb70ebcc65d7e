using System.Numerics;

namespace Quorvale.Platform.Tweening;

// The kinds that move, turn or scale a transform. The vector ones keep their start in From and their end in To.

/// <summary>The world or local position to a point.</summary>
internal sealed class MoveDriver(bool world) : TweenDriver
{
    public static readonly MoveDriver World = new(world: true);
    public static readonly MoveDriver Local = new(world: false);

    public override void Begin(TweenRecord r)
    {
        var tr = r.Target!.Transform;
        r.From = new Vector4(world ? tr.Position : tr.LocalPosition, 0);
        r.LastPosition = world ? tr.Position : tr.LocalPosition;
        r.Metric = Distance3(r);
    }

    public override void Apply(TweenRecord r, float e)
    {
        var tr = r.Target!.Transform;
        if (world)
        {
            tr.Position = Lerp3(r, e);
            Orient(r, tr, tr.Position, world: true);
        }
        else
        {
            tr.LocalPosition = Lerp3(r, e);
            Orient(r, tr, tr.LocalPosition, world: false);
        }
    }
}

/// <summary>The world position to where <see cref="TweenRecord.Destination"/> is at each step, so a moving destination is caught.</summary>
internal sealed class MoveToObjectDriver : TweenDriver
{
    public static readonly MoveToObjectDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        var tr = r.Target!.Transform;
        r.From = new Vector4(tr.Position, 0);
        r.LastPosition = tr.Position;
        if (r.Destination.IsAlive()) r.To = new Vector4(r.Destination.Position, 0);
        r.Metric = Distance3(r);
    }

    public override void Apply(TweenRecord r, float e)
    {
        var tr = r.Target!.Transform;
        if (r.Destination.IsAlive()) r.To = new Vector4(r.Destination.Position, 0);
        tr.Position = Lerp3(r, e);
        Orient(r, tr, tr.Position, world: true);
    }
}

/// <summary>The local height alone (From.X to To.X).</summary>
internal sealed class MoveLocalYDriver : TweenDriver
{
    public static readonly MoveLocalYDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        r.From = new Vector4(r.Target!.Transform.LocalPosition.Y, 0, 0, 0);
        r.Metric = MathF.Abs(r.To.X - r.From.X);
    }

    public override void Apply(TweenRecord r, float e)
    {
        var tr = r.Target!.Transform;
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(p.X, r.From.X + (r.To.X - r.From.X) * e, p.Z);
    }
}

/// <summary>Along <see cref="TweenRecord.Curve"/> at an even pace, in world space or in the parent's.</summary>
internal sealed class SplineDriver(bool world) : TweenDriver
{
    public static readonly SplineDriver World = new(world: true);
    public static readonly SplineDriver Local = new(world: false);

    public override void Begin(TweenRecord r)
    {
        r.LastPosition = r.Curve.Evaluate(0);
        r.Metric = r.Curve.Length;
    }

    public override void Apply(TweenRecord r, float e)
    {
        var tr = r.Target!.Transform;
        if (world)
        {
            tr.Position = r.Curve.Evaluate(e);
            Orient(r, tr, tr.Position, world: true);
        }
        else
        {
            tr.LocalPosition = r.Curve.Evaluate(e);
            Orient(r, tr, tr.LocalPosition, world: false);
        }
    }
}

/// <summary>Euler angles (degrees) to To, world or local, each axis the short way round.</summary>
internal sealed class RotateDriver(bool world) : TweenDriver
{
    public static readonly RotateDriver World = new(world: true);
    public static readonly RotateDriver Local = new(world: false);

    public override void Begin(TweenRecord r)
    {
        var tr = r.Target!.Transform;
        var euler = world ? tr.EulerAnglesWorld : tr.LocalEulerAngles;
        var to = Xyz(r.To);
        euler = new Vector3(ShortWay(euler.X, to.X), ShortWay(euler.Y, to.Y), ShortWay(euler.Z, to.Z));
        r.From = new Vector4(euler, 0);
        r.Metric = Vector3.Distance(euler, to);
    }

    public override void Apply(TweenRecord r, float e)
    {
        var tr = r.Target!.Transform;
        var q = EulerAngles.ToQuaternion(Lerp3(r, e));
        if (world) tr.Rotation = q;
        else tr.LocalRotation = q;
    }

    /// <summary>The start angle moved by whole turns to lie within half a turn of the target.</summary>
    private static float ShortWay(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return to - d;
    }
}

/// <summary>By <see cref="TweenRecord.Angle"/> degrees about <see cref="TweenRecord.Axis"/> in the object's own frame.</summary>
internal sealed class RotateAroundDriver : TweenDriver
{
    public static readonly RotateAroundDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        r.StartRotation = r.Target!.Transform.LocalRotation;
        r.Metric = MathF.Abs(r.Angle);
    }

    public override void Apply(TweenRecord r, float e) =>
        r.Target!.Transform.LocalRotation = r.StartRotation * Quaternion.CreateFromAxisAngle(r.Axis, r.Angle * e * MathUtil.Deg2Rad);
}

/// <summary>The local scale to To.</summary>
internal sealed class ScaleDriver : TweenDriver
{
    public static readonly ScaleDriver Instance = new();

    public override void Begin(TweenRecord r)
    {
        r.From = new Vector4(r.Target!.Transform.LocalScale, 0);
        r.Metric = Distance3(r);
    }

    public override void Apply(TweenRecord r, float e) => r.Target!.Transform.LocalScale = Lerp3(r, e);
}
