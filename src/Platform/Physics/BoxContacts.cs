/*
 * Turns an overlap already found between two oriented boxes into contact points and depths,
 * written to the caller's spans. Generate reads axisKind to choose the route: 0 to 2 are the face
 * axes of a, 3 to 5 those of b, and from 6 up the edge pairs. The face route clips one box's face
 * polygon against the sides of the other, plane by plane; the edge route picks one edge on each
 * box and joins their closest points. The normal must be unit length and point from a towards b,
 * since both routes use it to choose facing features.
 */
using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Contact points of two overlapping boxes from their axis of least penetration: a face axis clips the
/// other box's most opposed face against the reference face (up to 8 points); an edge pair gives the
/// closest points of the two edges (1 point).
/// </summary>
internal static class BoxContacts
{
    /// <summary>
    /// Cutting a convex quad by four side planes adds at most one corner per plane, so 4 + 4 = 8.
    /// Callers' spans need this length, because the writing loop checks this limit and not the
    /// span.
    /// </summary>
    public const int MaxPoints = 8;

    /// <summary>Writes points with their depths (positive = penetrating); returns how many.</summary>
    public static int Generate(in OrientedBox a, in OrientedBox b, Vector3 normal, float depth, int axisKind,
        Span<Vector3> points, Span<float> depths)
    {
        if (axisKind < 6)
        {
            // When b owns the reference face, the boxes swap roles and the normal is negated so
            // that it still points out of the reference box.
            var referenceIsA = axisKind < 3;
            var count = referenceIsA
                ? ClipFace(a, b, normal, axisKind, points, depths)
                : ClipFace(b, a, -normal, axisKind - 3, points, depths);
            if (count > 0) return count;
            // Clipping can lose every point on grazing contacts; the centre between the boxes still serves.
            points[0] = (a.ClosestPoint(b.Center) + b.ClosestPoint(a.Center)) * 0.5f;
            depths[0] = depth;
            return 1;
        }

        // Edge pairs are numbered row by row: axisKind 11 gives 5 / 3 = 1 and 5 % 3 = 2, so axis 1
        // of a with axis 2 of b.
        var i = (axisKind - 6) / 3;
        var j = (axisKind - 6) % 3;
        var pa = SupportEdgeCentre(a, normal, i);
        var pb = SupportEdgeCentre(b, -normal, j);
        ClosestPointsOfSegments(pa, a.Axis(i), a.Extents[i], pb, b.Axis(j), b.Extents[j], out var ca, out var cb);
        points[0] = (ca + cb) * 0.5f;
        depths[0] = depth;
        return 1;
    }

    /// <summary>
    /// Moves from the centre to the side facing the direction on the two other axes. Skipping
    /// edgeAxis leaves the edge's midpoint, from which the edge runs one extent each way.
    /// </summary>
    private static Vector3 SupportEdgeCentre(in OrientedBox box, Vector3 direction, int edgeAxis)
    {
        var p = box.Center;
        for (var k = 0; k < 3; k++)
        {
            if (k == edgeAxis) continue;
            var axis = box.Axis(k);
            p += axis * (Vector3.Dot(axis, direction) >= 0 ? box.Extents[k] : -box.Extents[k]);
        }
        return p;
    }

    /// <summary>
    /// Segments are a midpoint, a unit direction and a half length; the formulas drop the squared
    /// lengths, so unnormalised directions would give wrong points.
    /// </summary>
    private static void ClosestPointsOfSegments(Vector3 c1, Vector3 d1, float h1, Vector3 c2, Vector3 d2, float h2,
        out Vector3 p1, out Vector3 p2)
    {
        var r = c1 - c2;
        var b = Vector3.Dot(d1, d2);
        var c = Vector3.Dot(d1, r);
        var f = Vector3.Dot(d2, r);
        var denominator = 1f - b * b;
        // Near-parallel edges would divide by almost zero, so s starts at the midpoint.
        // Recomputing s after t is clamped keeps the pair closest when t hits an end.
        var s = denominator > 1e-6f ? Math.Clamp((b * f - c) / denominator, -h1, h1) : 0f;
        var t = Math.Clamp(b * s + f, -h2, h2);
        s = Math.Clamp(b * t - c, -h1, h1);
        p1 = c1 + d1 * s;
        p2 = c2 + d2 * t;
    }

    private static int ClipFace(in OrientedBox reference, in OrientedBox incident, Vector3 referenceNormal, int referenceAxis,
        Span<Vector3> points, Span<float> depths)
    {
        var faceCentre = reference.Center + referenceNormal * reference.Extents[referenceAxis];

        // The incident face: the one of the other box most opposed to the reference normal.
        var best = 0;
        var bestDot = 0f;
        for (var k = 0; k < 3; k++)
        {
            var dot = Vector3.Dot(incident.Axis(k), referenceNormal);
            if (MathF.Abs(dot) > MathF.Abs(bestDot))
            {
                bestDot = dot;
                best = k;
            }
        }
        // An axis pointing along the normal has its opposing face on the negative side, hence the
        // subtraction of the sign.
        var incidentCentre = incident.Center - incident.Axis(best) * (MathF.Sign(bestDot) * incident.Extents[best]);
        var u = incident.Axis((best + 1) % 3) * incident.Extents[(best + 1) % 3];
        var v = incident.Axis((best + 2) % 3) * incident.Extents[(best + 2) % 3];

        Span<Vector3> polygon = stackalloc Vector3[MaxPoints * 2];
        Span<Vector3> clipped = stackalloc Vector3[MaxPoints * 2];
        polygon[0] = incidentCentre + u + v;
        polygon[1] = incidentCentre - u + v;
        polygon[2] = incidentCentre - u - v;
        polygon[3] = incidentCentre + u - v;
        var count = 4;

        for (var k = 0; k < 3 && count > 0; k++)
        {
            if (k == referenceAxis) continue;
            var axis = reference.Axis(k);
            var centre = Vector3.Dot(reference.Center, axis);
            var extent = reference.Extents[k];
            // The two calls keep the slab between both sides: with centre 5 and extent 2, first
            // dot ≤ 7, then dot ≥ 3. The result is copied back because clipping cannot write over
            // the polygon it is reading.
            count = ClipAgainstPlane(polygon[..count], clipped, axis, centre + extent);
            clipped[..count].CopyTo(polygon);
            count = ClipAgainstPlane(polygon[..count], clipped, -axis, -centre + extent);
            clipped[..count].CopyTo(polygon);
        }

        var written = 0;
        for (var k = 0; k < count && written < MaxPoints; k++)
        {
            var separation = Vector3.Dot(polygon[k] - faceCentre, referenceNormal);
            // Corners above the reference face are dropped, with a small tolerance that lets a
            // depth fall to about -0.0001. A separation of -0.2 gives depth 0.2 and a point raised
            // by 0.1.
            if (separation > 1e-4f) continue;
            // Halfway between the incident point and the reference face.
            points[written] = polygon[k] - referenceNormal * (separation * 0.5f);
            depths[written] = -separation;
            written++;
        }
        return written;
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon where dot(p, n) ≤ offset.</summary>
    private static int ClipAgainstPlane(ReadOnlySpan<Vector3> input, Span<Vector3> output, Vector3 n, float offset)
    {
        var count = 0;
        if (input.Length == 0) return 0;
        var previous = input[^1];
        var previousDistance = Vector3.Dot(previous, n) - offset;
        for (var i = 0; i < input.Length; i++)
        {
            var current = input[i];
            var distance = Vector3.Dot(current, n) - offset;
            if ((previousDistance <= 0) != (distance <= 0))
            {
                // The ends lie on different sides, so the divisor is not zero: distances -1 and 3
                // give t = 0.25. The crossing is written before the current corner to keep the
                // outline in order.
                var t = previousDistance / (previousDistance - distance);
                if (count < output.Length) output[count++] = previous + (current - previous) * t;
            }
            if (distance <= 0 && count < output.Length) output[count++] = current;
            previous = current;
            previousDistance = distance;
        }
        return count;
    }
}
