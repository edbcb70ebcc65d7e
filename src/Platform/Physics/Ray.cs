using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    /// <summary>The direction is normalised; a zero direction stays zero (such a ray hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var lengthSquared = direction.LengthSquared();
        Direction = lengthSquared > 0 ? direction / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
