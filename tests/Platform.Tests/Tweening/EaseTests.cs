/*
 * Pins the numeric behaviour of the easing functions, the numbers behind the EaseType names, and
 * the interpolation of AnimationCurve. EveryEaseAtFivePoints pairs the enum's values with five
 * times, and EveryEaseMatchesItsClosedForm compares Ease.Evaluate with Reference, a separate
 * double-precision calculation that uses OutBounce for the bounce family. The remaining tests use
 * fixed expected values. Nothing is shared between tests, so they can run in any order.
 */
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Tweening;

public sealed class EaseTests
{
    // The equations in their classic (time, begin, change, duration) form, evaluated with b = 0, c = 1, d = 1.
    private static double Reference(EaseType type, double t)
    {
        const double b = 0, c = 1, d = 1;
        const double s = 1.70158;
        switch (type)
        {
            case EaseType.easeInQuad: t /= d; return c * t * t + b;
            case EaseType.easeOutQuad: t /= d; return -c * t * (t - 2) + b;
            // In-out curves double t so that each half spans one unit. At t = 0.75 it becomes 1.5,
            // then 0.5 after the decrement, giving -0.5 * (0.5 * -1.5 - 1) = 0.875.
            case EaseType.easeInOutQuad:
                t /= d / 2;
                if (t < 1) return c / 2 * t * t + b;
                t--;
                return -c / 2 * (t * (t - 2) - 1) + b;
            case EaseType.easeInCubic: t /= d; return c * t * t * t + b;
            case EaseType.easeOutCubic: t = t / d - 1; return c * (t * t * t + 1) + b;
            case EaseType.easeInOutCubic:
                t /= d / 2;
                if (t < 1) return c / 2 * t * t * t + b;
                t -= 2;
                return c / 2 * (t * t * t + 2) + b;
            case EaseType.easeInQuart: t /= d; return c * t * t * t * t + b;
            case EaseType.easeOutQuart: t = t / d - 1; return -c * (t * t * t * t - 1) + b;
            case EaseType.easeInOutQuart:
                t /= d / 2;
                if (t < 1) return c / 2 * t * t * t * t + b;
                t -= 2;
                return -c / 2 * (t * t * t * t - 2) + b;
            case EaseType.easeInQuint: t /= d; return c * t * t * t * t * t + b;
            case EaseType.easeOutQuint: t = t / d - 1; return c * (t * t * t * t * t + 1) + b;
            case EaseType.easeInOutQuint:
                t /= d / 2;
                if (t < 1) return c / 2 * t * t * t * t * t + b;
                t -= 2;
                return c / 2 * (t * t * t * t * t + 2) + b;
            case EaseType.easeInSine: return -c * Math.Cos(t / d * (Math.PI / 2)) + c + b;
            case EaseType.easeOutSine: return c * Math.Sin(t / d * (Math.PI / 2)) + b;
            case EaseType.easeInOutSine: return -c / 2 * (Math.Cos(Math.PI * t / d) - 1) + b;
            // The start is returned exactly, because the formula alone gives 2^-10, about 0.001,
            // at t = 0, which is far outside the test's tolerance.
            case EaseType.easeInExpo: return t == 0 ? b : c * Math.Pow(2, 10 * (t / d - 1)) + b;
            case EaseType.easeOutExpo: return t == d ? b + c : c * (-Math.Pow(2, -10 * t / d) + 1) + b;
            case EaseType.easeInOutExpo:
                if (t == 0) return b;
                if (t == d) return b + c;
                t /= d / 2;
                if (t < 1) return c / 2 * Math.Pow(2, 10 * (t - 1)) + b;
                t--;
                return c / 2 * (-Math.Pow(2, -10 * t) + 2) + b;
            case EaseType.easeInCirc: t /= d; return -c * (Math.Sqrt(1 - t * t) - 1) + b;
            case EaseType.easeOutCirc: t = t / d - 1; return c * Math.Sqrt(1 - t * t) + b;
            case EaseType.easeInOutCirc:
                t /= d / 2;
                if (t < 1) return -c / 2 * (Math.Sqrt(1 - t * t) - 1) + b;
                t -= 2;
                return c / 2 * (Math.Sqrt(1 - t * t) + 1) + b;
            case EaseType.easeOutBounce: return OutBounce(t, b, c, d);
            // The in-bounce is the out-bounce run backwards and turned over: at t = 0.25 it is 1 -
            // OutBounce(0.75) = 1 - 0.97265625 = 0.02734375.
            case EaseType.easeInBounce: return c - OutBounce(d - t, 0, c, d) + b;
            case EaseType.easeInOutBounce:
                // The first half is an in-bounce at double speed and half height, the second an
                // out-bounce raised by 0.5. At t = 0.25 this gives (1 - 0.765625) * 0.5 =
                // 0.1171875.
                return t < d / 2 ? (c - OutBounce(d - t * 2, 0, c, d)) * 0.5 + b : OutBounce(t * 2 - d, 0, c, d) * 0.5 + c * 0.5 + b;
            // Back curves leave the 0 to 1 range: at t = 0.25 this is 0.0625 * (2.70158 * 0.25 -
            // 1.70158), about -0.064. A clamped implementation would fail here.
            case EaseType.easeInBack: t /= d; return c * t * t * ((s + 1) * t - s) + b;
            case EaseType.easeOutBack: t = t / d - 1; return c * (t * t * ((s + 1) * t + s) + 1) + b;
            case EaseType.easeInOutBack:
            {
                var s2 = s * 1.525;
                t /= d / 2;
                if (t < 1) return c / 2 * (t * t * ((s2 + 1) * t - s2)) + b;
                t -= 2;
                return c / 2 * (t * t * ((s2 + 1) * t + s2) + 2) + b;
            }
            case EaseType.easeInElastic:
            {
                // Both ends are returned exactly. Without this check the formula would start at
                // about -0.0005 instead of 0.
                if (t == 0) return b;
                t /= d;
                if (t == 1) return b + c;
                var p = d * 0.3;
                var a = c;
                var sh = p / 4;
                t -= 1;
                return -(a * Math.Pow(2, 10 * t) * Math.Sin((t * d - sh) * (2 * Math.PI) / p)) + b;
            }
            case EaseType.easeOutElastic:
            {
                if (t == 0) return b;
                t /= d;
                if (t == 1) return b + c;
                var p = d * 0.3;
                // A quarter-period shift makes the sine -1 at t = 0, so the curve grows out of 0
                // without a jump (-1 + 1) and swings around 1 as it decays.
                var sh = p / 4;
                return c * Math.Pow(2, -10 * t) * Math.Sin((t * d - sh) * (2 * Math.PI) / p) + c + b;
            }
            case EaseType.easeInOutElastic:
            {
                if (t == 0) return b;
                t /= d / 2;
                // Compared with 2, not 1, because t has just been doubled; the next subtraction
                // centres it so that its sign selects the half.
                if (t == 2) return b + c;
                var p = d * (0.3 * 1.5);
                var sh = p / 4;
                t -= 1;
                if (t < 0) return -0.5 * (c * Math.Pow(2, 10 * t) * Math.Sin((t * d - sh) * (2 * Math.PI) / p)) + b;
                return c * Math.Pow(2, -10 * t) * Math.Sin((t * d - sh) * (2 * Math.PI) / p) * 0.5 + c + b;
            }
            case EaseType.spring:
                // Reaches exactly 1 at t = 1: the power term removes the sine and the last factor
                // becomes 1.
                return (Math.Sin(t * Math.PI * (0.2 + 2.5 * t * t * t)) * Math.Pow(1 - t, 2.2) + t) * (1 + 1.2 * (1 - t));
            case EaseType.shake:
                // Shake and punch end where they began, at 0, so a tween using them returns to its
                // start value rather than reaching its target.
                return t is <= 0 or >= 1 ? 0 : (1 - t) * Math.Sin(8 * Math.PI * t);
            case EaseType.punch:
                return t is <= 0 or >= 1 ? 0 : Math.Pow(2, -10 * t) * Math.Sin(t * 2 * Math.PI / 0.3);
            // An EaseType without a case of its own is expected to be linear, so a newly added
            // curve needs its formula here too.
            default:
                return c * t / d + b;   // linear, and the values that are not curves
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature, each shifted to its own low point and raised to touch 1
    /// where it meets the next. The division in the first condition also normalises t for the
    /// branches after it. At t = 0.5 the second arc applies: 7.5625 * (0.5 - 1.5 / 2.75)^2 + 0.75 =
    /// 0.765625.
    /// </summary>
    private static double OutBounce(double t, double b, double c, double d)
    {
        if ((t /= d) < 1 / 2.75) return c * (7.5625 * t * t) + b;
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return c * (7.5625 * t * t + .75) + b; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return c * (7.5625 * t * t + .9375) + b; }
        t -= 2.625 / 2.75;
        return c * (7.5625 * t * t + .984375) + b;
    }

    public static TheoryData<EaseType, float> EveryEaseAtFivePoints()
    {
        var data = new TheoryData<EaseType, float>();
        foreach (var type in Enum.GetValues<EaseType>())
        {
            // 0 and 1 reach the exact end checks, 0.25 and 0.75 fall in different halves of the
            // in-out curves, and 0.5 lies on their seam, where the doubled t is 1 and the second
            // half applies.
            foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }) data.Add(type, t);
        }
        return data;
    }

    /// <summary>
    /// The tolerance is absolute, leaving room for single-precision rounding against the
    /// double-precision reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryEaseAtFivePoints))]
    public void EveryEaseMatchesItsClosedForm(EaseType type, float t) =>
        Assert.Equal(Reference(type, t), Ease.Evaluate(type, t), 1e-5);

    [Fact]
    public void EaseValuesKeepTheNumbersSceneDataStores()
    {
        // A name's index in this array is its required number, so inserting or reordering enum
        // members shifts the names and fails the test.
        string[] expected =
        [
            "notUsed", "linear", "easeOutQuad", "easeInQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic",
            "easeInOutCubic", "easeInQuart", "easeOutQuart", "easeInOutQuart", "easeInQuint", "easeOutQuint",
            "easeInOutQuint", "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo", "easeOutExpo",
            "easeInOutExpo", "easeInCirc", "easeOutCirc", "easeInOutCirc", "easeInBounce", "easeOutBounce",
            "easeInOutBounce", "easeInBack", "easeOutBack", "easeInOutBack", "easeInElastic", "easeOutElastic",
            "easeInOutElastic", "spring", "shake", "punch", "once", "clamp", "pingPong", "animationCurve",
        ];
        Assert.Equal(expected, Enumerable.Range(0, 39).Select(i => Enum.GetName((EaseType)i)));
        // The range check above sees only 0 to 38; the count also catches a member added outside
        // that range.
        Assert.Equal(39, Enum.GetValues<EaseType>().Length);
    }

    [Fact]
    public void AnimationCurveIsCubicHermiteBetweenKeysAndHoldsOutside()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 3f, 0f, 2f), new Keyframe(0f, 1f, 0f, 0f));
        // Keys are sorted: (0, 1) flat, then (1, 3) arriving with slope 0.
        Assert.Equal(1f, curve.Evaluate(-5f));
        // The last key has an outgoing slope of 2, yet its value is held: past the keys no tangent
        // is used.
        Assert.Equal(3f, curve.Evaluate(7f));
        // Flat tangents at both ends: h00 * 1 + h01 * 3 at s = 0.25 is 1 + 2 * (3 s^2 - 2 s^3).
        Assert.Equal(1f + 2f * (3 * 0.0625f - 2 * 0.015625f), curve.Evaluate(0.25f), 5);

        // The keys are two units apart, so the slope of 2 must be scaled by that gap. Left
        // unscaled, the value at 0.75 would be about 1.38 instead of 1.5.
        var sloped = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1.5f, sloped.Evaluate(0.75f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
