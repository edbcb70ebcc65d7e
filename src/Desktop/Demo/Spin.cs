using System.Numerics;
using Quorvale.Platform;

namespace Quorvale.Desktop.Demo;

/// <summary>Turns its object about a local axis at a steady speed (the demo scene's moving object).</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Degrees per second about <see cref="axis"/>.</summary>
    public float degreesPerSecond = 45f;

    public Vector3 axis = Vector3.UnitY;

    protected override void OnUpdate()
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}
