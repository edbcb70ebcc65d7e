using System.Numerics;

namespace Quorvale.Platform;

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw): the order scene data and
/// game code use for rotations.
/// </summary>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Angles in [0, 360) for each axis, inverse of <see cref="ToQuaternion(Vector3)"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0 : d;
    }
}
