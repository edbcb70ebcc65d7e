using System.Numerics;

namespace Quorvale.Platform.Cameras;

/// <summary>
/// A camera placement that the <see cref="CameraSystem"/> gives to the real camera while it is the live one:
/// the enabled virtual camera with the highest <see cref="priority"/> (on a tie, the one enabled last).
/// <para><b>Third-person follow.</b> With a <see cref="follow"/> target the camera keeps to
/// <see cref="followOffset"/>, given in the target's frame (x right, y up, z forward of the target), and
/// turns with the target (<see cref="rotationOffset"/> tilts it relative to the target), or looks at
/// <see cref="lookAt"/> when one is set. <see cref="damping"/> lags the position per axis of the camera's own
/// space (x sideways, y up, z along the view): 0 means no lag, a value is about the time in seconds the
/// camera takes to catch up on that axis (99 % of a jump is made up after that time). Without a target the
/// camera stays where its object is.</para>
/// </summary>
public class VirtualCamera : Behaviour
{
    /// <summary>The live virtual camera is the enabled one with the highest priority.</summary>
    public int priority = 10;

    /// <summary>The target the camera follows; none leaves it in place.</summary>
    public Transform? follow;

    /// <summary>Optional target the camera turns to face.</summary>
    public Transform? lookAt;

    /// <summary>Where the camera sits in the target's frame.</summary>
    public Vector3 followOffset = new(0, 2.25f, -4f);

    /// <summary>The camera's rotation relative to the target's, as Euler angles in degrees, when there is no look-at target.</summary>
    public Vector3 rotationOffset;

    /// <summary>Per-axis catch-up time in seconds, in camera space (x sideways, y up, z along the view); 0 is no lag.</summary>
    public Vector3 damping = new(0.1f, 0.5f, 0.3f);

    /// <summary>Vertical field of view handed to the real camera; 0 or less keeps the camera's own.</summary>
    public float fieldOfView;

    // ln(0.01): after one damping time 1 % of the gap is left.
    private const float NegligibleResidualLog = -4.60517f;

    private bool hasState;
    private float shakeAmplitude;
    private float shakeDuration;
    private float shakeElapsed;

    internal long EnableOrder { get; set; }

    /// <summary>True while this is the camera the real one shows.</summary>
    public bool IsLive => World.GetSystem<CameraSystem>().LiveVirtualCamera == this;

    /// <summary>Sets the follow damping (x sideways, y up, z along the view), in seconds per axis.</summary>
    public void SetDamping(Vector3 value) => damping = value;

    /// <summary>Where the follow wants the camera right now, ignoring damping.</summary>
    public Vector3 DesiredPosition => follow.IsAlive() ? follow.Position + Vector3.Transform(followOffset, follow.Rotation) : Transform.Position;

    /// <summary>
    /// The shake's offset of this frame, in world space, added to the position the real camera is given
    /// (the virtual camera's own position, and so its follow, are left alone).
    /// </summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => shakeElapsed < shakeDuration;

    /// <summary>
    /// Shakes the real camera for <paramref name="duration"/> seconds, at most <paramref name="amplitude"/>
    /// units sideways and up, fading out. The motion is a fixed sum of waves, not random draws, so a shake
    /// leaves the game's random sequence as it was. A stronger shake replaces a weaker one still running.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(duration)) return;
        if (IsShaking && CurrentShakeStrength() > amplitude) return;
        shakeAmplitude = amplitude;
        shakeDuration = duration;
        shakeElapsed = 0f;
    }

    private float CurrentShakeStrength() => shakeAmplitude * (1f - shakeElapsed / shakeDuration);

    private void AdvanceShake(float deltaTime, Quaternion rotation)
    {
        if (!IsShaking)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        shakeElapsed += MathF.Max(0f, deltaTime);
        if (!IsShaking)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        var t = shakeElapsed;
        var strength = CurrentShakeStrength();
        var local = new Vector3(
            strength * (0.7f * MathF.Sin(t * 61f) + 0.3f * MathF.Sin(t * 23f + 1.1f)),
            strength * (0.7f * MathF.Sin(t * 53f + 0.6f) + 0.3f * MathF.Sin(t * 29f + 2.3f)),
            0f);
        ShakeOffset = Vector3.Transform(local, rotation);
    }

    /// <summary>Forgets the camera's lag: the next update puts it exactly where the follow wants it.</summary>
    public void Snap() => hasState = false;

    /// <summary>Moves the camera by <paramref name="delta"/> along with a target that jumped, keeping the lag as it was.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (target == follow) Transform.Position += delta;
    }

    /// <summary>Advances the follow by <paramref name="deltaTime"/> seconds.</summary>
    internal void UpdateCamera(float deltaTime)
    {
        if (!follow.IsAlive())
        {
            hasState = false;
            if (lookAt.IsAlive()) Transform.LookAt(lookAt.Position);
            AdvanceShake(deltaTime, Transform.Rotation);
            return;
        }

        var desired = DesiredPosition;
        var rotation = lookAt.IsAlive() ? Transform.Rotation : follow.Rotation * EulerAngles.ToQuaternion(rotationOffset);
        if (!hasState)
        {
            Transform.Position = desired;
            hasState = true;
        }
        else
        {
            // Damp the gap in camera space, one axis at a time.
            var gap = Vector3.Transform(desired - Transform.Position, Quaternion.Inverse(rotation));
            var step = new Vector3(
                gap.X * Fraction(damping.X, deltaTime),
                gap.Y * Fraction(damping.Y, deltaTime),
                gap.Z * Fraction(damping.Z, deltaTime));
            Transform.Position += Vector3.Transform(step, rotation);
        }

        if (lookAt.IsAlive())
        {
            var toTarget = lookAt.Position - Transform.Position;
            if (toTarget.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(toTarget, Vector3.UnitY);
        }
        else
        {
            Transform.Rotation = rotation;
        }
        AdvanceShake(deltaTime, Transform.Rotation);
    }

    private static float Fraction(float dampTime, float deltaTime)
    {
        if (!(dampTime > 0) || deltaTime >= float.PositiveInfinity) return 1f;
        if (deltaTime <= 0) return 0f;
        return 1f - MathF.Exp(NegligibleResidualLog * deltaTime / dampTime);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        hasState = false;
        shakeElapsed = shakeDuration;
        ShakeOffset = Vector3.Zero;
        World.GetSystem<CameraSystem>().Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<CameraSystem>().Unregister(this);
    }
}
