namespace Quorvale.Platform.Tweening;

/// <summary>
/// The ease curves as functions of progress t in [0, 1]. Every curve but <see cref="EaseType.punch"/> and
/// <see cref="EaseType.shake"/> runs from 0 at t = 0 to 1 at t = 1 (back, elastic and spring overshoot
/// on the way); punch and shake swing about the start and come back to 0, so a tween eased by them
/// ends where it began, having been pushed towards its target.
/// </summary>
public static class Ease
{
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticPeriodInOut = ElasticPeriod * 1.5f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased value of <paramref name="t"/> for <paramref name="type"/>; loop modes and unknown values play linearly.</summary>
    public static float Evaluate(EaseType type, float t) => type switch
    {
        EaseType.easeInQuad => t * t,
        EaseType.easeOutQuad => t * (2f - t),
        EaseType.easeInOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        EaseType.easeInCubic => t * t * t,
        EaseType.easeOutCubic => 1f - Pow(1f - t, 3),
        EaseType.easeInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3),
        EaseType.easeInQuart => Pow(t, 4),
        EaseType.easeOutQuart => 1f - Pow(1f - t, 4),
        EaseType.easeInOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4),
        EaseType.easeInQuint => Pow(t, 5),
        EaseType.easeOutQuint => 1f - Pow(1f - t, 5),
        EaseType.easeInOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - 16f * Pow(1f - t, 5),
        EaseType.easeInSine => 1f - MathF.Cos(t * HalfPi),
        EaseType.easeOutSine => MathF.Sin(t * HalfPi),
        EaseType.easeInOutSine => 0.5f * (1f - MathF.Cos(MathF.PI * t)),
        EaseType.easeInExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
        EaseType.easeOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        EaseType.easeInOutExpo => InOutExpo(t),
        EaseType.easeInCirc => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t)),
        EaseType.easeOutCirc => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f))),
        EaseType.easeInOutCirc => t < 0.5f
            ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
            : 0.5f * (1f + MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f)))),
        EaseType.easeInBounce => 1f - OutBounce(1f - t),
        EaseType.easeOutBounce => OutBounce(t),
        EaseType.easeInOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f)),
        EaseType.easeInBack => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        EaseType.easeOutBack => OutBack(t),
        EaseType.easeInOutBack => InOutBack(t),
        EaseType.easeInElastic => InElastic(t),
        EaseType.easeOutElastic => OutElastic(t),
        EaseType.easeInOutElastic => InOutElastic(t),
        EaseType.spring => Spring(t),
        EaseType.shake => Shake(t),
        EaseType.punch => Punch(t),
        _ => t,
    };

    /// <summary>True for the loop-mode values, which are not curves.</summary>
    public static bool IsLoopMode(EaseType type) => type is EaseType.once or EaseType.clamp or EaseType.pingPong;

    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float InOutExpo(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
    }

    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    private static float OutBack(float t)
    {
        var u = t - 1f;
        return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
    }

    private static float InOutBack(float t)
    {
        const float s = BackOvershootInOut;
        var u = 2f * t;
        if (u < 1f) return 0.5f * u * u * ((s + 1f) * u - s);
        u -= 2f;
        return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
    }

    // Elastic curves with amplitude 1 and period 0.3 (0.45 for in-out); the phase puts a zero at each end.
    private static float InElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = ElasticPeriod / 4f;
        var u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / ElasticPeriod);
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = ElasticPeriod / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / ElasticPeriod) + 1f;
    }

    private static float InOutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float p = ElasticPeriodInOut;
        const float s = p / 4f;
        var u = 2f * t - 1f;
        var wave = MathF.Sin((u - s) * (2f * MathF.PI) / p);
        return u < 0f ? -0.5f * MathF.Pow(2f, 10f * u) * wave : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
    }

    /// <summary>Overshoots the target and settles on it in decaying swings.</summary>
    private static float Spring(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
    }

    /// <summary>Four full swings about the start whose amplitude falls linearly to nothing.</summary>
    private static float Shake(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        return (1f - t) * MathF.Sin(8f * MathF.PI * t);
    }

    /// <summary>A push towards the target that springs back, decaying like the elastic curves.</summary>
    private static float Punch(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin(t * (2f * MathF.PI) / ElasticPeriod);
    }
}
