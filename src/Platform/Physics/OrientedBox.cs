using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>A box in world space: a centre, three unit axes and the half size along each.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Extents;
    /// <summary>The axes are exactly the world's (no rotation): overlaps and bounds take a shorter way with the same results.</summary>
    public bool Aligned;

    /// <summary>The box of local centre and size under a local-to-world matrix (rotation and scale taken from its rows).</summary>
    public static OrientedBox FromMatrix(Vector3 localCenter, Vector3 localSize, in Matrix4x4 m)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        var sx = rx.Length();
        var sy = ry.Length();
        var sz = rz.Length();
        var half = Vector3.Abs(localSize) * 0.5f;
        var box = new OrientedBox
        {
            Center = Vector3.Transform(localCenter, m),
            AxisX = sx > 1e-12f ? rx / sx : Vector3.UnitX,
            AxisY = sy > 1e-12f ? ry / sy : Vector3.UnitY,
            AxisZ = sz > 1e-12f ? rz / sz : Vector3.UnitZ,
            Extents = new Vector3(half.X * sx, half.Y * sy, half.Z * sz),
        };
        box.Aligned = box.AxisX == Vector3.UnitX && box.AxisY == Vector3.UnitY && box.AxisZ == Vector3.UnitZ;
        return box;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Quaternion Rotation =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            AxisX.X, AxisX.Y, AxisX.Z, 0,
            AxisY.X, AxisY.Y, AxisY.Z, 0,
            AxisZ.X, AxisZ.Y, AxisZ.Z, 0,
            0, 0, 0, 1)));

    /// <summary>The same box, to the bit (a box recomputed from an unchanged pose).</summary>
    public readonly bool SameAs(in OrientedBox other) =>
        Center == other.Center && Extents == other.Extents && AxisX == other.AxisX && AxisY == other.AxisY && AxisZ == other.AxisZ;

    public readonly Bounds Bounds
    {
        get
        {
            if (Aligned) return new Bounds { Center = Center, Extents = Extents };
            var e = Vector3.Abs(AxisX) * Extents.X + Vector3.Abs(AxisY) * Extents.Y + Vector3.Abs(AxisZ) * Extents.Z;
            return new Bounds { Center = Center, Extents = e };
        }
    }

    public readonly Vector3 ToLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToLocalDirection(Vector3 dir) =>
        new(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ClosestPoint(Vector3 point) => ToWorld(Vector3.Clamp(ToLocal(point), -Extents, Extents));

    public readonly bool Contains(Vector3 point)
    {
        var l = Vector3.Abs(ToLocal(point));
        return l.X <= Extents.X && l.Y <= Extents.Y && l.Z <= Extents.Z;
    }

    /// <summary>Projected radius of the box on a unit axis.</summary>
    public readonly float Radius(Vector3 axis) =>
        Extents.X * MathF.Abs(Vector3.Dot(AxisX, axis)) +
        Extents.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) +
        Extents.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public readonly void GetCorners(Span<Vector3> corners)
    {
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) == 0 ? -Extents.X : Extents.X,
                (i & 2) == 0 ? -Extents.Y : Extents.Y,
                (i & 4) == 0 ? -Extents.Z : Extents.Z);
            corners[i] = ToWorld(local);
        }
    }

    /// <summary>
    /// Separating-axis test over the 15 axes of two boxes. On overlap gives the axis of least penetration
    /// (unit, pointing from <paramref name="a"/> to <paramref name="b"/>), the depth, and which axis it was:
    /// 0–2 a face of a, 3–5 a face of b, 6–14 an edge pair (6 + 3i + j).
    /// </summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, out Vector3 normal, out float depth, out int axisKind)
    {
        if (a.Aligned && b.Aligned) return OverlapAligned(a, b, out normal, out depth, out axisKind);
        normal = default;
        depth = float.MaxValue;
        axisKind = -1;
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(a.Axis(i), t, a, b, i, 1f, ref normal, ref depth, ref axisKind)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(b.Axis(i), t, a, b, 3 + i, 1f, ref normal, ref depth, ref axisKind)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                var lengthSquared = axis.LengthSquared();
                if (lengthSquared < 1e-6f) continue;   // parallel edges: the face axes decide
                // Edge axes must beat face axes clearly, which keeps resting contacts on faces.
                if (!TestAxis(axis / MathF.Sqrt(lengthSquared), t, a, b, 6 + 3 * i + j, 1.05f, ref normal, ref depth, ref axisKind)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// <see cref="Overlap"/> of two boxes with the world's axes: only the three face axes of a can decide (b's
    /// faces give the same depths and the edge axes repeat them with a handicap), and the sums are the same
    /// as the general test's, so the result is the same to the bit.
    /// </summary>
    private static bool OverlapAligned(in OrientedBox a, in OrientedBox b, out Vector3 normal, out float depth, out int axisKind)
    {
        normal = default;
        depth = float.MaxValue;
        axisKind = -1;
        var t = b.Center - a.Center;
        var overlap = a.Extents + b.Extents - Vector3.Abs(t);
        if (overlap.X < 0 || overlap.Y < 0 || overlap.Z < 0) return false;
        if (overlap.X < depth) { depth = overlap.X; normal = t.X < 0 ? -Vector3.UnitX : Vector3.UnitX; axisKind = 0; }
        if (overlap.Y < depth) { depth = overlap.Y; normal = t.Y < 0 ? -Vector3.UnitY : Vector3.UnitY; axisKind = 1; }
        if (overlap.Z < depth) { depth = overlap.Z; normal = t.Z < 0 ? -Vector3.UnitZ : Vector3.UnitZ; axisKind = 2; }
        return true;
    }

    private static bool TestAxis(Vector3 axis, Vector3 t, in OrientedBox a, in OrientedBox b, int kind, float bias,
        ref Vector3 normal, ref float depth, ref int axisKind)
    {
        var distance = Vector3.Dot(t, axis);
        var overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(distance);
        if (overlap < 0) return false;
        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = distance < 0 ? -axis : axis;
            axisKind = kind;
        }
        return true;
    }

    /// <summary>
    /// Slab test of a ray against the box. Only rays that start outside the box hit it; the hit gives the
    /// distance and the outward face normal.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = ToLocal(origin);
        var d = ToLocalDirection(direction);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var e = Extents[axis];
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -e || oa > e) return false;
                continue;
            }
            var inv = 1f / da;
            var t1 = (-e - oa) * inv;
            var t2 = (e - oa) * inv;
            var sign = -1f;   // entering through the −e face
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                entryAxis = axis;
                entrySign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (entryAxis < 0 || tMin < 0 || tMin > maxDistance) return false;   // starts inside, behind, or too far
        distance = tMin;
        normal = Axis(entryAxis) * entrySign;
        return true;
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept from <paramref name="origin"/> along a unit direction:
    /// the first distance at which it touches the box, with the touching point on the box and the normal
    /// there. A sphere that overlaps the box at the start hits at distance 0.
    /// </summary>
    public readonly bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = default;
        normal = default;
        var startClosest = ClosestPoint(origin);
        if (Vector3.DistanceSquared(startClosest, origin) <= radius * radius)
        {
            point = startClosest;
            var away = origin - startClosest;
            normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -direction;
            return true;
        }

        // Work in the box's frame: the swept sphere meets the box where the ray meets the box rounded by the radius.
        var o = ToLocal(origin);
        var d = ToLocalDirection(direction);
        var e = Extents;
        var grown = e + new Vector3(radius);
        if (!LocalSlab(o, d, grown, out var t)) return false;
        if (t > maxDistance) return false;

        var p = o + d * t;
        var outside = 0;
        var outsideCount = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            if (p[axis] < -e[axis] || p[axis] > e[axis])
            {
                outside |= 1 << axis;
                outsideCount++;
            }
        }

        if (outsideCount >= 2)
        {
            // Edge or corner region: the hit lies on a rounded edge, so test the edges' capsules.
            var best = float.PositiveInfinity;
            for (var axis = 0; axis < 3; axis++)
            {
                // Edges run along `axis`; their other two coordinates are the corner on the side p lies.
                var corner = new Vector3(MathF.CopySign(e.X, p.X), MathF.CopySign(e.Y, p.Y), MathF.CopySign(e.Z, p.Z));
                if (outsideCount == 2 && (outside & (1 << axis)) != 0) continue;   // an edge region has one edge
                var a = corner;
                var b = corner;
                a = WithComponent(a, axis, -e[axis]);
                b = WithComponent(b, axis, e[axis]);
                if (RayCapsule(o, d, a, b, radius, out var tc) && tc < best) best = tc;
            }
            if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
            t = best;
            p = o + d * t;
        }

        distance = t;
        var centre = ToWorld(p);
        point = ClosestPoint(centre);
        var n = centre - point;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }

    private static bool LocalSlab(Vector3 o, Vector3 d, Vector3 e, out float t)
    {
        t = 0;
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < -e[axis] || o[axis] > e[axis]) return false;
                continue;
            }
            var inv = 1f / d[axis];
            var t1 = (-e[axis] - o[axis]) * inv;
            var t2 = (e[axis] - o[axis]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        t = tMin;
        return true;
    }

    /// <summary>First entry (t ≥ 0) of a ray into the capsule of segment ab and radius r.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        var abLength = ab.Length();
        var found = false;
        if (abLength > 1e-9f)
        {
            var axis = ab / abLength;
            // Cylinder: remove the axis component of the ray and solve a 2D circle.
            var ao = o - a;
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = 2f * Vector3.Dot(dPerp, oPerp);
            var qc = Vector3.Dot(oPerp, oPerp) - r * r;
            if (qa > 1e-12f)
            {
                var disc = qb * qb - 4f * qa * qc;
                if (disc >= 0)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (tc >= 0)
                    {
                        var along = Vector3.Dot(ao + d * tc, axis);
                        if (along >= 0 && along <= abLength)
                        {
                            t = tc;
                            found = true;
                        }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out var ta) && ta < t) { t = ta; found = true; }
        if (RaySphere(o, d, b, r, out var tb) && tb < t) { t = tb; found = true; }
        return found;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        var bq = Vector3.Dot(m, d);
        var cq = Vector3.Dot(m, m) - r * r;
        if (cq > 0 && bq > 0) return false;
        var disc = bq * bq - cq;
        if (disc < 0) return false;
        t = MathF.Max(0, -bq - MathF.Sqrt(disc));
        return true;
    }
}
