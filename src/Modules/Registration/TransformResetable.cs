using System.Numerics;

namespace Quorvale.Modules;

/// <summary>Puts its object back at the world position and rotation it had when created; scale, parent and the rest are untouched.</summary>
public class TransformResetable : Resetable
{
    /// <summary>World position recorded at creation.</summary>
    protected Vector3 initialPosition;

    /// <summary>World rotation recorded at creation.</summary>
    protected Quaternion initialRotation = Quaternion.Identity;

    public Vector3 InitialPosition => initialPosition;

    public Quaternion InitialRotation => initialRotation;

    protected override void OnCreate()
    {
        base.OnCreate();
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
    }

    /// <summary>Restores the pose first, so listeners of the reset see it restored.</summary>
    public override void OnReset()
    {
        Transform.SetPositionAndRotation(initialPosition, initialRotation);
        base.OnReset();
    }
}
