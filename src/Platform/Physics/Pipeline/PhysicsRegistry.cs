namespace Quorvale.Platform.Physics;

/// <summary>
/// The enabled colliders and bodies of a world, packed without holes: removal moves the last one into the
/// freed slot, so registering and unregistering cost the same whatever the count. The order carries no
/// meaning; every stage that hands results out orders them by creation.
/// <para>Two versions tell the stages when cached links are stale: <see cref="BodyLinks"/> changes when a
/// body comes or goes or the hierarchy changes (which body a collider belongs to), <see cref="ColliderLinks"/>
/// also when a collider comes or goes (which colliders a body holds); <see cref="Membership"/> only then.</para>
/// </summary>
internal sealed class PhysicsRegistry
{
    /// <summary>Colliders there is room for at the start, in the registry and in the stages.</summary>
    internal const int InitialColliderRoom = 64;

    private Collider[] colliders = new Collider[InitialColliderRoom];
    private Rigidbody[] bodies = new Rigidbody[16];

    public int ColliderCount { get; private set; }

    /// <summary>Colliders the registry has room for without growing.</summary>
    public int ColliderRoom => colliders.Length;

    public int BodyCount { get; private set; }

    public int BodyLinks { get; private set; }

    public int ColliderLinks { get; private set; }

    /// <summary>Changes whenever a collider comes or goes (and only then).</summary>
    public int Membership { get; private set; }

    public ReadOnlySpan<Collider> Colliders => colliders.AsSpan(0, ColliderCount);

    public ReadOnlySpan<Rigidbody> Bodies => bodies.AsSpan(0, BodyCount);

    public void Add(PhysicsSystem system, Collider collider)
    {
        if (collider.IsRegistered) return;
        if (ColliderCount == colliders.Length) Array.Resize(ref colliders, colliders.Length * 2);
        collider.System = system;
        collider.SystemIndex = ColliderCount;
        collider.BodyLinks = -1;
        colliders[ColliderCount++] = collider;
        ColliderLinks++;
        Membership++;
    }

    public void Remove(PhysicsSystem system, Collider collider)
    {
        if (!collider.IsRegistered || collider.System != system) return;
        var index = collider.SystemIndex;
        var last = --ColliderCount;
        if (index != last)
        {
            colliders[index] = colliders[last];
            colliders[index].SystemIndex = index;
        }
        colliders[last] = null!;
        collider.SystemIndex = -1;
        ColliderLinks++;
        Membership++;
    }

    public void Add(PhysicsSystem system, Rigidbody body)
    {
        if (body.SystemIndex >= 0) return;
        if (BodyCount == bodies.Length) Array.Resize(ref bodies, bodies.Length * 2);
        body.System = system;
        body.SystemIndex = BodyCount;
        bodies[BodyCount++] = body;
        HierarchyChanged();
    }

    public void Remove(PhysicsSystem system, Rigidbody body)
    {
        if (body.SystemIndex < 0 || body.System != system) return;
        var index = body.SystemIndex;
        var last = --BodyCount;
        if (index != last)
        {
            bodies[index] = bodies[last];
            bodies[index].SystemIndex = index;
        }
        bodies[last] = null!;
        body.SystemIndex = -1;
        HierarchyChanged();
    }

    /// <summary>Room for that many more colliders and bodies than are registered now, or than there was room for.</summary>
    public void Reserve(int moreColliders, int moreBodies)
    {
        var colliderRoom = Math.Max(colliders.Length, ColliderCount) + moreColliders;
        if (colliderRoom > colliders.Length) Array.Resize(ref colliders, colliderRoom);
        var bodyRoom = Math.Max(bodies.Length, BodyCount) + moreBodies;
        if (bodyRoom > bodies.Length) Array.Resize(ref bodies, bodyRoom);
    }

    /// <summary>Room for at least <paramref name="colliders"/> colliders in all.</summary>
    public void EnsureColliderRoom(int count)
    {
        if (count > colliders.Length) Array.Resize(ref colliders, count);
    }

    public void HierarchyChanged()
    {
        BodyLinks++;
        ColliderLinks++;
    }
}
