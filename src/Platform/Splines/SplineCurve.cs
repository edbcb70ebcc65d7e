using System.Numerics;

namespace Quorvale.Platform.Splines;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom: no cusps or loops where points
/// bunch up) with an arc-length table, so that a percent means a share of the length: percent 0.5 is
/// halfway along. An open curve starts at the first point and ends at the last; a closed one also runs
/// from the last point back to the first. Rebuilding with the same number of points reuses its arrays.
/// </summary>
public sealed class SplineCurve
{
    private const int SamplesPerSegment = 32;
    private const float Alpha = 0.5f;   // centripetal knot spacing

    // Per segment: p(s) = ((a s + b) s + c) s + d for s in [0, 1].
    private Vector3[] coeffA = [], coeffB = [], coeffC = [], coeffD = [];
    private float[] cumulative = [0f];             // arc length at each sample, SamplesPerSegment per segment
    private Vector3[] samples = [Vector3.Zero];    // the sampled positions
    private Vector3[] points = [];
    private int pointCount;
    private int segmentCount;

    /// <summary>Total arc length.</summary>
    public float Length { get; private set; }

    /// <summary>The distinct control points the curve was built from (repeated neighbours merged).</summary>
    public int PointCount => pointCount;

    public bool Closed { get; private set; }

    public Vector3 GetPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, pointCount);
        return points[index];
    }

    /// <summary>Builds the curve and its length table. Neighbouring points that coincide count once.</summary>
    public void Build(ReadOnlySpan<Vector3> controlPoints, bool closed = false)
    {
        if (points.Length < controlPoints.Length) points = new Vector3[controlPoints.Length];
        pointCount = 0;
        foreach (var p in controlPoints)
        {
            if (pointCount > 0 && Vector3.DistanceSquared(points[pointCount - 1], p) < 1e-12f) continue;
            points[pointCount++] = p;
        }
        if (closed && pointCount > 2 && Vector3.DistanceSquared(points[0], points[pointCount - 1]) < 1e-12f) pointCount--;
        Closed = closed && pointCount > 2;
        segmentCount = pointCount < 2 ? 0 : Closed ? pointCount : pointCount - 1;

        EnsureCapacity(segmentCount);
        for (var i = 0; i < segmentCount; i++) BuildSegment(i);
        BuildTable();
    }

    private void EnsureCapacity(int segments)
    {
        if (coeffA.Length < segments)
        {
            coeffA = new Vector3[segments];
            coeffB = new Vector3[segments];
            coeffC = new Vector3[segments];
            coeffD = new Vector3[segments];
        }
        var sampleCount = segments * SamplesPerSegment + 1;
        if (cumulative.Length < sampleCount)
        {
            cumulative = new float[sampleCount];
            samples = new Vector3[sampleCount];
        }
    }

    private Vector3 ControlPoint(int index)
    {
        if (Closed) return points[((index % pointCount) + pointCount) % pointCount];
        // Open ends: reflect the neighbour through the end point, so the curve leaves the end straight.
        if (index < 0) return 2f * points[0] - points[1];
        if (index >= pointCount) return 2f * points[pointCount - 1] - points[pointCount - 2];
        return points[index];
    }

    private void BuildSegment(int i)
    {
        var p0 = ControlPoint(i - 1);
        var p1 = ControlPoint(i);
        var p2 = ControlPoint(i + 1);
        var p3 = ControlPoint(i + 2);
        var d01 = Knot(p0, p1);
        var d12 = Knot(p1, p2);
        var d23 = Knot(p2, p3);
        // Hermite tangents of the centripetal curve, scaled to the segment's own parameter.
        var m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
        var m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;
        coeffA[i] = 2f * p1 - 2f * p2 + m1 + m2;
        coeffB[i] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        coeffC[i] = m1;
        coeffD[i] = p1;
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Pow(Vector3.Distance(a, b), Alpha), 1e-6f);

    private void BuildTable()
    {
        if (segmentCount == 0)
        {
            samples[0] = pointCount > 0 ? points[0] : Vector3.Zero;
            cumulative[0] = 0f;
            Length = 0f;
            return;
        }
        samples[0] = coeffD[0];
        cumulative[0] = 0f;
        double total = 0;
        var k = 1;
        for (var seg = 0; seg < segmentCount; seg++)
        {
            for (var j = 1; j <= SamplesPerSegment; j++, k++)
            {
                var p = Position(seg, (float)j / SamplesPerSegment);
                total += Vector3.Distance(samples[k - 1], p);
                samples[k] = p;
                cumulative[k] = (float)total;
            }
        }
        Length = (float)total;
    }

    private Vector3 Position(int seg, float s) => ((coeffA[seg] * s + coeffB[seg]) * s + coeffC[seg]) * s + coeffD[seg];

    private Vector3 Derivative(int seg, float s) => (3f * coeffA[seg] * s + 2f * coeffB[seg]) * s + coeffC[seg];

    /// <summary>The segment and its own parameter at an arc length from the start.</summary>
    private (int Segment, float S) Locate(float distance)
    {
        var last = segmentCount * SamplesPerSegment;
        if (distance <= 0f) return (0, 0f);
        if (distance >= Length) return (segmentCount - 1, 1f);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (cumulative[mid] <= distance) lo = mid;
            else hi = mid;
        }
        var span = cumulative[hi] - cumulative[lo];
        var frac = span > 0f ? (distance - cumulative[lo]) / span : 0f;
        var seg = Math.Min(lo / SamplesPerSegment, segmentCount - 1);
        var s = (lo + frac - seg * SamplesPerSegment) / SamplesPerSegment;
        // The pace varies inside a sample interval: one Newton step on the chord from the sample
        // (the arc there, to within far less than a millimetre) corrects the linear guess.
        var speed = Derivative(seg, s).Length();
        if (speed > 1e-6f)
        {
            var covered = cumulative[lo] + Vector3.Distance(samples[lo], Position(seg, s));
            var sLo = (float)(lo - seg * SamplesPerSegment) / SamplesPerSegment;
            s = Math.Clamp(s + (distance - covered) / speed, sLo, sLo + 1f / SamplesPerSegment);
        }
        return (seg, s);
    }

    /// <summary>The point at <paramref name="percent"/> of the length (clamped to 0..1).</summary>
    public Vector3 Evaluate(float percent)
    {
        if (segmentCount == 0) return samples[0];
        var (seg, s) = Locate(Math.Clamp(percent, 0f, 1f) * Length);
        return Position(seg, s);
    }

    /// <summary>The unit direction of travel at <paramref name="percent"/>; zero for a curve without length.</summary>
    public Vector3 Direction(float percent)
    {
        if (segmentCount == 0 || Length <= 0f) return Vector3.Zero;
        var (seg, s) = Locate(Math.Clamp(percent, 0f, 1f) * Length);
        var d = Derivative(seg, s);
        if (d.LengthSquared() < 1e-12f)
        {
            // A zero derivative (a cusp of a degenerate curve): use the chord around it.
            d = Position(seg, MathF.Min(1f, s + 1e-3f)) - Position(seg, MathF.Max(0f, s - 1e-3f));
        }
        return d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>The arc length between two percents (0 to 1, clamped), whatever their order.</summary>
    public float GetLength(float fromPercent = 0f, float toPercent = 1f) =>
        MathF.Abs(Math.Clamp(toPercent, 0f, 1f) - Math.Clamp(fromPercent, 0f, 1f)) * Length;

    /// <summary>The percent of the point on the curve nearest to <paramref name="point"/>.</summary>
    public float ClosestPercent(Vector3 point)
    {
        if (segmentCount == 0 || Length <= 0f) return 0f;
        var last = segmentCount * SamplesPerSegment;
        var best = 0;
        var bestSq = float.MaxValue;
        for (var k = 0; k <= last; k++)
        {
            var d = Vector3.DistanceSquared(samples[k], point);
            if (d < bestSq)
            {
                bestSq = d;
                best = k;
            }
        }
        // Refine on the chords either side of the nearest sample.
        var bestDistance = cumulative[best];
        for (var k = Math.Max(0, best - 1); k < Math.Min(last, best + 1); k++)
        {
            var a = samples[k];
            var ab = samples[k + 1] - a;
            var lenSq = ab.LengthSquared();
            if (lenSq <= 0f) continue;
            var f = Math.Clamp(Vector3.Dot(point - a, ab) / lenSq, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * f, point);
            if (d < bestSq)
            {
                bestSq = d;
                bestDistance = cumulative[k] + f * (cumulative[k + 1] - cumulative[k]);
            }
        }
        return bestDistance / Length;
    }
}
