using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Modules;

/// <summary>Bobs the object up and down without end and turns it about the world vertical axis.</summary>
public class FloatingAnimation : Behaviour
{
    public bool startOnCreation = true;

    /// <summary>Height of the bob above the start height, in local units.</summary>
    public float yOffset = 1f;

    /// <summary>Seconds of one way up (or down).</summary>
    public float duration = 1f;

    public EaseType translationEaseType = EaseType.easeInOutSine;

    /// <summary>Degrees per second about the world vertical, bobbing or not.</summary>
    public float yRotationSpeed = 1f;

    /// <summary>The running bob, or none.</summary>
    [NonSerialized] public TweenHandle tween;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (startOnCreation) RestartMovement();
    }

    // The turn of the last frame and its angle: frames of one length make the same turn, and its sine and cosine
    // are worked out again only when the angle changes.
    private float turnAngle;
    private Quaternion turn;
    private bool turnKnown;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var angle = yRotationSpeed * World.Time.DeltaTime * MathUtil.Deg2Rad;
        if (!turnKnown || BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(turnAngle))
        {
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            turnAngle = angle;
            turnKnown = true;
        }
        var transform = Transform;
        transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(transform.Rotation, turn));
    }

    /// <summary>Bobs from the current height; a bob already running is cancelled first.</summary>
    public void RestartMovement()
    {
        CancelMovement();
        var height = Transform.LocalPosition.Y;
        tween = Tween.MoveLocalY(SceneObject, height + yOffset, duration)
            .SetEase(translationEaseType)
            .SetPingPong(0);
    }

    /// <summary>Stops the bob where it stands.</summary>
    public void CancelMovement()
    {
        if (tween.IsNone) return;
        tween.Cancel();
        tween = TweenHandle.None;
    }
}
