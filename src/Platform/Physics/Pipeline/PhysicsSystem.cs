using System.Numerics;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The world's physics: it keeps the enabled colliders and bodies (<see cref="PhysicsRegistry"/>) and, in
/// every fixed step after the physics-step hooks, runs its stages in turn: the bodies (links to their
/// colliders, gravity and forces: <see cref="BodyStage"/>), the broad phase (sweep and prune on the axis of
/// widest spread: <see cref="BroadPhase"/>), the narrow phase (the separating-axis test of the two boxes and
/// the contact points, the touching pairs kept from step to step: <see cref="NarrowPhase"/>), the solver (impulses and friction:
/// <see cref="ContactSolver"/>), the bodies again (moving them), and the hooks (the pairs of what changed compared
/// with the last step's, and the stays of the rest: <see cref="ContactEvents"/>). Queries go through the broad phase (<see cref="PhysicsQueries"/>).
/// <para><b>Which pairs count.</b> Both colliders enabled on active objects; not on the same object or the
/// same body; their layers not ignored by <see cref="IgnoreLayerCollision"/>; boxes penetrating (touching
/// faces do not count). A pair is a <i>trigger</i> contact when either collider is a trigger, whether or not
/// any body is involved. It is a <i>collision</i> when neither is a trigger and at least one side has a
/// dynamic (non-kinematic) body; static and kinematic colliders among themselves neither collide nor report.</para>
/// <para><b>Hooks.</b> Enter in the first step a pair touches, stay in every later step it still touches,
/// exit in the first step it no longer does, also when one of its colliders was switched off, deactivated
/// or destroyed meanwhile (the exit then arrives in the next fixed step). Each notification goes to the
/// enabled behaviours on both colliders' objects that override the hook, first collider A's side then B's,
/// where A is the collider created first; a collider that belongs to a body on an ancestor object also
/// notifies the behaviours on the body's object. Pairs are handled in the order of their colliders'
/// creation, so runs repeat exactly.</para>
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private readonly uint[] layerCollisions = new uint[32];
    private readonly BodyStage bodyStage = new();
    private readonly BroadPhase broadPhase = new();
    private readonly NarrowPhase narrowPhase;
    private readonly ContactSolver solver = new();
    private readonly ContactEvents contactEvents = new();
    private readonly PhysicsQueries queries;
    // Counts the changes of the layer rules, so that a step after one tests every pair again.
    private int layerRules;
    private int stepLayerRules;

    public PhysicsSystem()
    {
        Array.Fill(layerCollisions, uint.MaxValue);
        narrowPhase = new NarrowPhase(this);
        queries = new PhysicsQueries(this);
    }

    internal PhysicsRegistry Registry { get; } = new();

    /// <summary>Acceleration of every body that uses gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether ray, sphere and overlap queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Velocity iterations of the contact solver per step.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>
    /// The farthest a trigger contact is swept between two steps: a collider that moved less is tested along
    /// its way, so it cannot jump over a thin trigger at speed; one that moved farther jumped (a reset).
    /// </summary>
    public float MaxSweepDistance { get; set; } = 20f;

    /// <summary>
    /// The colliders on <paramref name="root"/> and below jumped rather than moved (placed at the start of a
    /// path, say): the next step tests them where they now are, not along the way from where they were.
    /// </summary>
    public static void Teleported(Transform root)
    {
        foreach (var c in root.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.StepCenter = null;
            c.System?.ColliderChanged(c);
        }
    }

    /// <summary>Coulomb friction coefficient of every solid contact.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Colliders currently taking part.</summary>
    public int ColliderCount => Registry.ColliderCount;

    public int BodyCount => Registry.BodyCount;

    /// <summary>Pairs touching at the last step.</summary>
    public int ContactCount => narrowPhase.Table.Count;

    /// <summary>The axis the broad phase sweeps along at the last step: 0 for x, 1 for y, 2 for z.</summary>
    internal int SweepAxis => broadPhase.Axis;

    // ---- layers ----

    /// <summary>Makes colliders on the two layers ignore each other (or meet again), for contacts of both kinds.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1) || !ValidLayer(layer2)) return;
        layerRules++;
        if (ignore)
        {
            layerCollisions[layer1] &= ~(1u << layer2);
            layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollisions[layer1] |= 1u << layer2;
            layerCollisions[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && (layerCollisions[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers a collider on <paramref name="layer"/> meets, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => ValidLayer(layer) ? (int)layerCollisions[layer] : 0;

    internal bool LayersMeet(int layer1, int layer2) => (layerCollisions[layer1] & (1u << layer2)) != 0;

    private static bool ValidLayer(int layer)
    {
        if ((uint)layer <= 31) return true;
        EngineLog.Warning($"Physics: layer {layer} is outside 0..31.");
        return false;
    }

    // ---- registry ----

    // A collider that comes back (switched on again, a pooled copy handed out) starts without a way behind it.
    internal void Register(Collider collider)
    {
        collider.StepCenter = null;
        var wasRegistered = collider.IsRegistered;
        Registry.Add(this, collider);
        KeepStagesRoomWithRegistry();
        if (!wasRegistered && collider.IsRegistered) Watch(collider);
        // Unwatched while it was away: looked at again as if it had moved.
        MarkMoved(collider);
    }

    internal void Unregister(Collider collider)
    {
        collider.StepCenter = null;
        if (!collider.IsRegistered || collider.System != this) return;
        Registry.Remove(this, collider);
        Unwatch(collider);
    }

    // The watcher of an object is its first registered collider, and the others follow it in a chain, so that a
    // move marks them all without a look through the object's components.
    private static void Watch(Collider collider)
    {
        var transform = collider.Transform;
        if (transform.Watcher is Collider first)
        {
            collider.NextWatching = first.NextWatching;
            first.NextWatching = collider;
        }
        else
        {
            collider.NextWatching = null;
            transform.Watcher = collider;
        }
    }

    private static void Unwatch(Collider collider)
    {
        var transform = collider.Transform;
        if (transform.Watcher == collider)
        {
            transform.Watcher = collider.NextWatching;
        }
        else
        {
            for (var c = transform.Watcher as Collider; c is not null; c = c.NextWatching)
            {
                if (c.NextWatching != collider) continue;
                c.NextWatching = collider.NextWatching;
                break;
            }
        }
        collider.NextWatching = null;
    }

    /// <summary>A registered collider's object moved or changed layer (its watcher tells): it is looked at again at the next refresh.</summary>
    internal void MarkMoved(Collider collider)
    {
        collider.Sweep.Moved = collider.Sweep.StepMoved = true;
        broadPhase.Enqueue(collider);
    }

    /// <summary>A registered collider's shape or trigger flag changed: it is looked at again at the next refresh.</summary>
    internal void ColliderChanged(Collider collider)
    {
        if (collider.IsRegistered && collider.System == this) broadPhase.Enqueue(collider);
    }

    internal void Register(Rigidbody body)
    {
        if (body.SystemIndex >= 0) return;
        Registry.Add(this, body);
        body.WakeUp();
    }

    internal void Unregister(Rigidbody body) => Registry.Remove(this, body);

    /// <summary>An object moved in the hierarchy: the colliders' bodies are looked up again at the next step.</summary>
    internal void HierarchyChanged() => Registry.HierarchyChanged();

    // ---- room ahead ----

    /// <summary>Solid pairs a reserved body holds contact records for: the ground under it and a neighbour, about.</summary>
    internal const int RecordedPairsPerReservedBody = 2;

    /// <summary>Pairs a reserved body holds places in the step's lists for (cheap, so more: a tight heap of pieces).</summary>
    internal const int ListedPairsPerReservedBody = 4;

    private int reservedBodies;
    private int roomMadeFor;
    // The colliders the broad phase has room for, which follows the registry's room.
    private int stagesRoom = PhysicsRegistry.InitialColliderRoom;

    /// <summary>
    /// The broad phase has room for as many colliders as the registry, made as the registry makes it: in the frame
    /// colliders come (a level's, as it loads), not at the next step, which was a frame of play (11 KB there when a
    /// level with more colliders than any before came).
    /// </summary>
    private void KeepStagesRoomWithRegistry()
    {
        var room = Registry.ColliderRoom;
        if (room <= stagesRoom) return;
        broadPhase.Reserve(room - stagesRoom);
        stagesRoom = room;
    }

    /// <summary>Bodies the live reserves hold room for (see <see cref="Reserve"/>).</summary>
    public int ReservedBodies => reservedBodies;

    /// <summary>
    /// Makes room now for <paramref name="bodies"/> more bodies that come to life later, all at once (the
    /// pieces of a breakable object, made inactive with its level): their colliders' places in the stages,
    /// and records for the solid contacts they make as they fall and settle, so that the steps they come
    /// to life in allocate nothing. Reserves add up while their owners live (a level with four crates holds
    /// room for the pieces of all four); <see cref="Release"/> gives one back. Room once made is kept, so a
    /// level loaded after another with as many pieces makes none.
    /// </summary>
    public void Reserve(int bodies)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodies);
        reservedBodies += bodies;
        if (reservedBodies <= roomMadeFor) return;
        var more = reservedBodies - roomMadeFor;
        roomMadeFor = reservedBodies;
        Registry.Reserve(more, more);
        KeepStagesRoomWithRegistry();
        narrowPhase.Reserve(more * RecordedPairsPerReservedBody, more * ListedPairsPerReservedBody);
        contactEvents.Reserve(more * ListedPairsPerReservedBody);
    }

    /// <summary>
    /// Makes room now, in the registry and the stages, for <paramref name="colliders"/> colliders more than are
    /// switched on: those a level holds switched off or parked in a pool, which come on while it plays (a gate's
    /// pieces, the cubes gained), so that the frame they come in allocates nothing. Room is only ever added.
    /// </summary>
    public void ReserveColliders(int colliders)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(colliders);
        Registry.EnsureColliderRoom(Registry.ColliderCount + colliders);
        KeepStagesRoomWithRegistry();
    }

    /// <summary>Gives back a reserve made with <see cref="Reserve"/> (its owner is gone); the room made stays.</summary>
    public void Release(int bodies)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodies);
        reservedBodies = Math.Max(0, reservedBodies - bodies);
    }

    // ---- the step ----

    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        if (fixedDeltaTime <= 0) return;
        BodyStage.IntegrateVelocities(Registry, Gravity, fixedDeltaTime);
        bodyStage.LinkBodies(Registry);
        broadPhase.RefreshForStep(Registry, MaxSweepDistance, forceChanged: stepLayerRules != layerRules);
        stepLayerRules = layerRules;
        broadPhase.FindPairs(narrowPhase);
        narrowPhase.SortPairs();
        solver.Solve(narrowPhase.StepSolids, SolverIterations, Friction, fixedDeltaTime);
        BodyStage.IntegratePositions(Registry, fixedDeltaTime);
        contactEvents.Build(narrowPhase, World.ComponentEpoch);
        narrowPhase.EndStep();
        contactEvents.Deliver(narrowPhase, World);
    }

    /// <summary>The broad phase brought up to date with what moved since the step, for a query.</summary>
    internal BroadPhase RefreshedBroadPhase()
    {
        broadPhase.RefreshForQuery(Registry);
        return broadPhase;
    }

    // ---- queries ----

    /// <summary>The nearest collider on <paramref name="layerMask"/> that the ray enters within <paramref name="maxDistance"/>. Colliders containing the origin are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        queries.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray enters within reach, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        queries.RaycastNonAlloc(ray, results, maxDistance, layerMask);

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        queries.RaycastAll(ray, maxDistance, layerMask);

    /// <summary>The first collider that a sphere of <paramref name="radius"/> swept along the ray touches; one overlapping at the start hits at distance 0.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        queries.SphereCast(ray, radius, out hit, maxDistance, layerMask);

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        queries.SphereCastAll(ray, radius, maxDistance, layerMask);

    /// <summary>Colliders on the mask that overlap the box (centre, half sizes, rotation), in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers) =>
        queries.OverlapBox(center, halfExtents, orientation, layerMask);

    /// <summary>Colliders on the mask that overlap (or touch) the sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers) =>
        queries.OverlapSphere(center, radius, layerMask);

    // ---- bodies ----

    internal static void ComputeMassProperties(Rigidbody body) => BodyStage.ComputeMassProperties(body);

    internal static Vector3 ClosestPointOfBody(Rigidbody body, Vector3 position) => BodyStage.ClosestPointOfBody(body, position);
}
