using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Platform;
using Quorvale.Platform.Events;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules;

/// <summary>
/// An object with an intact and a broken version. A hit reported by its <see cref="breakPhysicsEvent"/>
/// relay from a layer of <see cref="breakMask"/> breaks it when strong enough: a collision whose impulse
/// reaches <see cref="minimumImpactToBreak"/>, or a <see cref="Destructor"/> entering its trigger at that
/// speed. Breaking shows the broken version, pushes every piece with an explosion force, plays the
/// particle effects and raises <see cref="onExplode"/>. A reset puts every piece back at the local pose it
/// had at creation and returns to the starting version. Hits are ignored while broken; a direct
/// <see cref="Explode(Vector3, float, float)"/> call is not.
/// </summary>
public class Destructible : Resetable
{
    private const int ContactsRead = 4;

    /// <summary>The intact version.</summary>
    public SceneObject? notBrokenObject;

    /// <summary>The broken version: a hierarchy of pieces, each with a rigid body.</summary>
    public SceneObject? brokenObject;

    /// <summary>Layers of the objects that can break this one; none by default.</summary>
    public LayerMask breakMask;

    /// <summary>The relay whose contacts break this object; without it only a direct call does.</summary>
    public PhysicsEvents? breakPhysicsEvent;

    /// <summary>Impulse magnitude (collisions) or speed (destructors) that breaks it; equality breaks.</summary>
    public float minimumImpactToBreak = 3f;

    public float explosionRadius = 1f;

    /// <summary>Scales the explosion strength: below 1 weakens it, above 1 amplifies it.</summary>
    public float explosionStrengthMultiplier = 1f;

    /// <summary>Collisions push with the multiplier itself, whatever their impulse.</summary>
    public bool useFixedExplosionStrength;

    /// <summary>Start, and come back at every reset, in the broken version.</summary>
    public bool isBrokenOnStart;

    /// <summary>Holder of the particle effects played at the explosion; detached at creation so that it stays put.</summary>
    public SceneObject? explosionParticleSystem;

    /// <summary>Raised after each explosion, once the pieces are pushed and the particles started.</summary>
    public event Action? onExplode;

    /// <summary>Calls set up in the scene data, run after <see cref="onExplode"/> (a pooled effect's spawner, say).</summary>
    public SceneEvent onExplodeEvent = new();

    [NonSerialized] public bool isBroken;

    /// <summary>The particle systems of the holder that were active at creation.</summary>
    [NonSerialized] public List<ParticleSystem> particleSystemInstances = [];

    /// <summary>The starting local pose of every piece.</summary>
    // The pose is a class, not a tuple: a dictionary of references only runs on the runtime's shared, precompiled
    // code, where one holding a tuple had its own compiled in the load of the first level with crates.
    [NonSerialized] public Dictionary<Rigidbody, PiecePose> rigidbodies = [];

    private Action<Collision>? collisionHandler;
    private Action<Collider>? triggerHandler;
    private PhysicsSystem? reservedIn;
    private int reservedBodies;

    public bool IsBroken
    {
        get => isBroken;
        set
        {
            if (value == isBroken) return;
            ShowVersion(value);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (brokenObject is not null)
        {
            foreach (var body in brokenObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                rigidbodies[body] = new PiecePose(body.Transform.LocalPosition, body.Transform.LocalRotation);
            // The pieces wake all at once when it breaks, in the middle of play: the physics makes room for them now, while the level loads.
            reservedIn = World.FindSystem<PhysicsSystem>();
            reservedBodies = rigidbodies.Count;
            reservedIn?.Reserve(reservedBodies);
        }
        if (breakPhysicsEvent is not null)
        {
            breakPhysicsEvent.onCollisionEntered += collisionHandler ??= OnBreakCollision;
            breakPhysicsEvent.onTriggerEntered += triggerHandler ??= OnBreakTrigger;
        }
        else
        {
            Debug.LogWarning("BreakPhysicsEvent is missing in " + SceneObject.Name + ", the object won't break.", this);
        }
        if (explosionParticleSystem is not null)
        {
            explosionParticleSystem.GetComponentsInChildren(particleSystemInstances);
            explosionParticleSystem.Transform.SetParent(null, keepWorldPose: true);
        }
        ShowVersion(isBrokenOnStart);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        reservedIn?.Release(reservedBodies);
        reservedIn = null;
        // Detached at creation, the holder would otherwise outlive the destructible.
        if (explosionParticleSystem is not null) Destroy(explosionParticleSystem);
    }

    /// <summary>Breaks now, whatever the state: pushes every piece from <paramref name="explosionCenter"/>, plays the particles, raises <see cref="onExplode"/>.</summary>
    public void Explode(Vector3 explosionCenter, float explosionRadius, float explosionStrength)
    {
        IsBroken = true;
        // Over the pairs, not the keys: a dictionary makes its key collection at the first read of Keys, which was
        // this explosion's, in the middle of play (24 B for every crate of a level).
        foreach (var (body, _) in rigidbodies)
        {
            if (body.IsAlive()) body.AddExplosionForce(explosionStrength, explosionCenter, explosionRadius);
        }
        if (explosionParticleSystem.IsAlive())
        {
            explosionParticleSystem.Transform.Position = Transform.Position;
            for (var i = 0; i < particleSystemInstances.Count; i++)
            {
                // Not IsAlive(): on a particle system that asks whether particles are alive.
                if (!particleSystemInstances[i].IsDestroyed) particleSystemInstances[i].Play(true);
            }
        }
        onExplode?.Invoke();
        onExplodeEvent.Invoke();
    }

    /// <summary>Breaks from a collision: at the mean of its contact points, with its impulse (or the fixed strength).</summary>
    public void Explode(Collision collision)
    {
        var centre = ComputeAverageContactPoint(collision);
        var strength = useFixedExplosionStrength
            ? explosionStrengthMultiplier
            : collision.Impulse.Length() * explosionStrengthMultiplier;
        Explode(centre, explosionRadius, strength);
    }

    /// <summary>
    /// The mean of the collision's first four contact points. A collision that reports none explodes at the
    /// centre of the other collider's bounds rather than at a point divided by zero.
    /// </summary>
    public static Vector3 ComputeAverageContactPoint(Collision collision)
    {
        var buffer = new ContactBuffer();
        var n = collision.GetContacts(buffer);
        if (n == 0) return collision.Collider.Bounds.Center;
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++) sum += buffer[i].Point;
        return sum / n;
    }

    public override void OnReset()
    {
        // Listeners run first and still see the object as it was.
        base.OnReset();
        for (var i = 0; i < particleSystemInstances.Count; i++)
        {
            if (!particleSystemInstances[i].IsDestroyed) particleSystemInstances[i].Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        foreach (var (body, pose) in rigidbodies)
        {
            if (!body.IsAlive()) continue;
            body.Velocity = Vector3.Zero;
            body.Transform.LocalPosition = pose.localPosition;
            body.Transform.LocalRotation = pose.localRotation;
        }
        IsBroken = isBrokenOnStart;
    }

    /// <summary>Authoring: gives every mesh of the broken version a rigid body and a box collider where it has none.</summary>
    public void AddCollidersAndRigidbodies()
    {
        if (brokenObject is null)
        {
            Debug.LogWarning("Need brokenObject reference to generate colliders and rigidbodies.", this);
            return;
        }
        foreach (var filter in brokenObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var piece = filter.SceneObject;
            if (piece.GetComponent<Rigidbody>() is null) piece.AddComponent<Rigidbody>();
            if (piece.GetComponent<Collider>() is null) piece.AddComponent<BoxCollider>();
        }
    }

    private void OnBreakCollision(Collision collision)
    {
        if (isBroken || !breakMask.Contains(collision.SceneObject.Layer)) return;
        var min = minimumImpactToBreak;
        if (collision.Impulse.LengthSquared() >= min * min) Explode(collision);
    }

    private void OnBreakTrigger(Collider other)
    {
        if (isBroken || !breakMask.Contains(other.SceneObject.Layer)) return;
        // A destructor whose game code never supplied its speed breaks nothing.
        if (other.SceneObject.GetComponent<Destructor>()?.getVelocity is not { } getVelocity) return;
        var speed = getVelocity();
        if (!(speed >= minimumImpactToBreak)) return;
        var centre = other.ClosestPointOnBounds(Transform.Position);
        Explode(centre, explosionRadius, speed * explosionStrengthMultiplier);
    }

    private void ShowVersion(bool broken)
    {
        isBroken = broken;
        brokenObject?.SetActive(broken);
        notBrokenObject?.SetActive(!broken);
    }

    [InlineArray(ContactsRead)]
    private struct ContactBuffer
    {
        private ContactPoint first;
    }
}
