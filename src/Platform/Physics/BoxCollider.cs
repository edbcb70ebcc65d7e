using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space (scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    // Behind properties, so that the physics hears of a change instead of reading every collider to find one.
    [SceneField(nameof(center))] private Vector3 centerValue;
    [SceneField(nameof(size))] private Vector3 sizeValue = Vector3.One;

    private Vector3 boxCenter;
    private Vector3 boxSize;

    /// <summary>Centre of the box in local coordinates.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeEdited();
        }
    }

    /// <summary>Size of the box in local units; negative components count as positive.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeEdited();
        }
    }

    private protected override OrientedBox ComputeWorldBox(in Matrix4x4 localToWorld)
    {
        boxCenter = centerValue;
        boxSize = sizeValue;
        return OrientedBox.FromMatrix(centerValue, sizeValue, localToWorld);
    }

    private protected override bool ShapeChanged() => boxCenter != centerValue || boxSize != sizeValue;
}
