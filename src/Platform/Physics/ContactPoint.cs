using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>One point of a collision, as seen by the collider receiving it.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider? thisCollider = null, Collider? otherCollider = null)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one: the way this one is pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces there; negative while they penetrate.</summary>
    public float Separation { get; }

    public Collider? ThisCollider { get; }

    public Collider? OtherCollider { get; }
}
