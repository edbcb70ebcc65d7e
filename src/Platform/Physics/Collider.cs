using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// A collision volume on a scene object. While it is enabled on an active object the world's
/// <see cref="PhysicsSystem"/> tests it against the others every fixed step and sends trigger and collision
/// hooks (see <see cref="PhysicsSystem"/> for the rules). Switching it off, deactivating its object or
/// destroying it ends its contacts: the others get their exit hooks in the next fixed step.
/// <para>A collider belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor, if any; a
/// collider without one is static.</para>
/// </summary>
public abstract class Collider : Behaviour, IObjectWatcher
{
    /// <summary>A trigger reports overlaps but blocks nothing.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            System?.ColliderChanged(this);
        }
    }

    // Behind a property, so that the physics hears of a change instead of reading every collider to find one.
    [SceneField(nameof(isTrigger))] private bool trigger;

    private int cachedVersion = -1;
    private OrientedBox cachedBox;

    internal Collider() { }

    /// <summary>Index in the physics system's list while registered, else −1.</summary>
    internal int SystemIndex { get; set; } = -1;

    internal PhysicsSystem? System { get; set; }

    /// <summary>The body this collider moves with, as resolved at the start of the current fixed step.</summary>
    internal Rigidbody? Body { get; set; }

    /// <summary>The registry's body links <see cref="Body"/> was resolved under; −1 to look again.</summary>
    internal int BodyLinks { get; set; } = -1;

    /// <summary>
    /// Counts the changes of the world box, so that a body and the broad phase see when it changed. A
    /// recomputation that gives the same box (a transform set again to where it was) leaves it as it is.
    /// </summary>
    internal int BoxRevision { get; private set; }

    /// <summary>The broad phase's record of this collider.</summary>
    internal SweepState Sweep;

    /// <summary>Where the world box's centre stood when the last fixed step tested it, if it took part.</summary>
    internal Vector3? StepCenter { get; set; }

    /// <summary>One more than the slot of the first of its touching pairs in the physics' contact table (0: none).</summary>
    internal int PairHead;

    internal bool IsRegistered => SystemIndex >= 0;

    /// <summary>The next registered collider on the same object; the first is the transform's watcher.</summary>
    internal Collider? NextWatching { get; set; }

    /// <summary>The object moved or changed layer: its registered colliders are looked at again at the next refresh.</summary>
    void IObjectWatcher.ObjectChanged(SceneObject obj)
    {
        for (var c = this; c is not null; c = c.NextWatching) c.System?.MarkMoved(c);
    }

    /// <summary>The nearest enabled rigid body on this object or its ancestors, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds Bounds => WorldBox.Bounds;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => WorldBox.ClosestPoint(position);

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!WorldBox.Raycast(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The collider's box in world space, recomputed when the transform or the shape changed.</summary>
    internal OrientedBox WorldBox => CurrentBox;

    /// <summary><see cref="WorldBox"/> without a copy.</summary>
    internal ref readonly OrientedBox CurrentBox
    {
        get
        {
            var transform = Transform;
            var version = transform.Version;
            if (version != cachedVersion || ShapeChanged())
            {
                var box = ComputeWorldBox(transform.LocalToWorldMatrix);
                if (BoxRevision == 0 || !box.SameAs(cachedBox)) BoxRevision++;
                cachedBox = box;
                cachedVersion = version;
            }
            return ref cachedBox;
        }
    }

    /// <summary>The box revision once the world box is up to date.</summary>
    internal int CurrentBoxRevision()
    {
        _ = ref CurrentBox;
        return BoxRevision;
    }

    /// <summary>True when the world box last computed (revision <see cref="BoxRevision"/>) still holds: neither the transform nor the shape changed.</summary>
    internal bool BoxIsCurrent => Transform.Version == cachedVersion && !ShapeChanged();

    /// <summary>A shape field changed since the world box was made (the pose is watched apart: <see cref="SweepState.Moved"/>).</summary>
    internal bool ShapeIsStale => ShapeChanged();

    private protected abstract OrientedBox ComputeWorldBox(in Matrix4x4 localToWorld);

    /// <summary>A shape value was set: the physics looks at the box again (scene data written into a new collider needs no call, it is looked at when it joins).</summary>
    private protected void ShapeEdited() => System?.ColliderChanged(this);

    /// <summary>True (once) when a shape field changed since the last world box.</summary>
    private protected abstract bool ShapeChanged();

    internal Rigidbody? FindBody()
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var components = o.ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<PhysicsSystem>().Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        System?.Unregister(this);
    }
}
