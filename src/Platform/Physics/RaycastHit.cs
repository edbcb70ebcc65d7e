using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>What a ray or sphere cast hit: the collider, the point on its surface, the surface normal there and the distance travelled.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Distance along the cast's direction from its origin (for a sphere cast, of the sphere's centre).</summary>
    public float Distance { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider?.Name} at {Point} (distance {Distance})";
}
