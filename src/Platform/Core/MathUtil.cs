using System.Numerics;

namespace Quorvale.Platform;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation whose forward (+z) axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right axis.
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0, 1);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Equal within a millionth of the larger magnitude (or a few of the smallest floats near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
