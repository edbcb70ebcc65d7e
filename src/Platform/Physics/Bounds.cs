using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>An axis-aligned box in world space, given by its centre and half sizes (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>True when <paramref name="point"/> lies inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Grows the box so that it contains <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Distance along <paramref name="ray"/> to the box's surface, 0 when the origin is inside; false on a miss.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin[axis];
            var d = ray.Direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (min[axis] - o) * inv;
            var t2 = (max[axis] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
