using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Puts an object under the physics simulation. A dynamic body (not <see cref="isKinematic"/>) falls with
/// gravity, takes forces and is pushed out of the solid (non-trigger) colliders it touches, with friction,
/// until it comes to rest and sleeps. A kinematic body moves only when code moves its transform; it pushes
/// dynamic bodies but nothing pushes it. The colliders on the body's object and on descendants without a
/// body of their own move with it.
/// <para>The centre of mass is the volume-weighted centre of the body's box colliders; without any the
/// body behaves like a unit cube at its position.</para>
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass in kilograms; values at or below zero count as a tiny mass.</summary>
    public float mass = 1f;

    /// <summary>Linear damping per second: the velocity shrinks by the factor 1 / (1 + drag × dt) each step.</summary>
    public float drag;

    /// <summary>Angular damping per second, as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    public bool isKinematic;

    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool wasKinematic;

    internal Vector3 ForceAccumulator;
    internal Vector3 AccelerationAccumulator;
    internal Vector3 TorqueAccumulator;
    internal Vector3 AngularImpulseAccumulator;

    // Mass properties of the current step, in world space.
    internal Vector3 CenterOfMassWorld;
    internal Matrix4x4 InverseInertiaWorld;
    internal int MassVersion = -1;
    // What the mass properties above were computed from, so that an unchanged body skips the work.
    internal int MassLinks = -1;
    internal int MassBoxes;
    internal float MassOf;
    internal bool MassKinematic;
    // The colliders that move with the body, as of the registry's collider links. Room for a few from the start:
    // pooled bodies (a struck gate's loose pieces) are handed out again and again, and the list filled at the first
    // throw of each would grow in play.
    internal readonly List<Collider> CachedColliders = new(4);
    internal int CollidersLinks = -1;
    internal int WrittenVersion = -1;
    internal float SleepTimer;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation;
    internal bool HasLastPose;

    internal int SystemIndex { get; set; } = -1;

    internal PhysicsSystem? System { get; set; }

    /// <summary>
    /// Metres per second in world space. Setting it wakes the body. A kinematic body's velocity is measured
    /// every fixed step from how far code moved it since the step before.
    /// </summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = Sanitize(value);
            WakeUp();
        }
    }

    /// <summary>Radians per second about world axes. Setting it wakes the body; measured for kinematic bodies like <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = Sanitize(value);
            WakeUp();
        }
    }

    /// <summary>A sleeping body keeps still and costs nothing until something wakes it.</summary>
    public bool IsSleeping { get; private set; }

    /// <summary>The world centre of mass (the position when the body has no box collider).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (MassVersion != Transform.Version) PhysicsSystem.ComputeMassProperties(this);
            return CenterOfMassWorld;
        }
    }

    internal float InverseMass => isKinematic ? 0f : 1f / MathF.Max(mass, 1e-6f);

    internal bool IsDynamic => !isKinematic;

    internal ref Vector3 VelocityRef => ref velocity;

    internal ref Vector3 AngularVelocityRef => ref angularVelocity;

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0;
    }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        ClearAccumulators();
    }

    /// <summary>Adds a force (or impulse, by <paramref name="mode"/>) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccumulator += force; break;
            case ForceMode.Acceleration: AccelerationAccumulator += force; break;
            case ForceMode.Impulse: velocity += force * InverseMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>Adds a torque about world axes; impulse modes change the spin at the next fixed step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccumulator += torque; break;
            case ForceMode.Acceleration: TorqueAccumulator += torque * MathF.Max(mass, 1e-6f); break;
            case ForceMode.Impulse: AngularImpulseAccumulator += torque; break;
            case ForceMode.VelocityChange: AngularImpulseAccumulator += torque * MathF.Max(mass, 1e-6f); break;
        }
        WakeUp();
    }

    /// <summary>Adds a force acting at a world <paramref name="position"/>: the force through the centre of mass plus its torque.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The force acts at the
    /// point of the body's colliders nearest to the explosion, along the line from the explosion to that point,
    /// and falls off linearly from <paramref name="explosionForce"/> at the centre to nothing at
    /// <paramref name="explosionRadius"/>; a body farther away is untouched. A radius of 0 or less means no
    /// falloff. <paramref name="upwardsModifier"/> moves the apparent centre down by that much, which lifts the
    /// push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(explosionForce) || !IsFinite(explosionPosition)) return;
        var point = PhysicsSystem.ClosestPointOfBody(this, explosionPosition);
        var distance = Vector3.Distance(point, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var centre = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = point - centre;
        if (direction.LengthSquared() < 1e-12f) direction = WorldCenterOfMass - centre;
        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddForceAtPosition(direction * (explosionForce * falloff), point, mode);
    }

    internal void ClearAccumulators()
    {
        ForceAccumulator = Vector3.Zero;
        AccelerationAccumulator = Vector3.Zero;
        TorqueAccumulator = Vector3.Zero;
        AngularImpulseAccumulator = Vector3.Zero;
    }

    /// <summary>True once when the body was just switched from kinematic to dynamic.</summary>
    internal bool BecameDynamic()
    {
        var became = wasKinematic && !isKinematic;
        wasKinematic = isKinematic;
        return became;
    }

    internal void SetSleeping(bool sleeping) => IsSleeping = sleeping;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 Sanitize(Vector3 v)
    {
        if (IsFinite(v)) return v;
        Logging.EngineLog.Warning($"Rigidbody on '{Name}': a velocity that is not a finite number was ignored.", this);
        return Vector3.Zero;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        WrittenVersion = -1;
        MassVersion = -1;
        CollidersLinks = -1;
        HasLastPose = false;
        World.GetSystem<PhysicsSystem>().Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        System?.Unregister(this);
    }
}
