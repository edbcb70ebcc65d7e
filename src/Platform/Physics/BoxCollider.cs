using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space (scaled with it).</summary>
public class BoxCollider : Collider
{
    /// <summary>Centre of the box in local coordinates.</summary>
    public Vector3 center;

    /// <summary>Size of the box in local units; negative components count as positive.</summary>
    public Vector3 size = Vector3.One;

    private Vector3 boxCenter;
    private Vector3 boxSize;

    private protected override OrientedBox ComputeWorldBox(in Matrix4x4 localToWorld)
    {
        boxCenter = center;
        boxSize = size;
        return OrientedBox.FromMatrix(center, size, localToWorld);
    }

    private protected override bool ShapeChanged() => boxCenter != center || boxSize != size;
}
