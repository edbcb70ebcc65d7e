namespace Quorvale.Platform.Tweening;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes arriving at and leaving it.</summary>
public record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbours (each key's slopes as tangents). Before
/// the first key and after the last it holds their values. A tween eased by
/// <see cref="EaseType.animationCurve"/> reads it at its progress from 0 to 1.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys in time order. Call <see cref="SortKeys"/> after editing them out of order.</summary>
    public Keyframe[] keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys ?? [];
        SortKeys();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => keys.Length;

    public void AddKey(Keyframe key)
    {
        keys = [.. keys, key];
        SortKeys();
    }

    public void SortKeys()
    {
        // A stable insertion sort: keys are few and usually already in order.
        for (var i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].time > k.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var s = (time - a.time) / dt;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;   // a stepped key
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
