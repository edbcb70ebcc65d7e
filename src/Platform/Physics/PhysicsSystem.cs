/*
 * Runs a fixed-step rigid-body simulation on oriented boxes and answers ray, sphere and overlap
 * queries on the same colliders. Colliders and bodies register into slot lists; unregistering
 * leaves a null that is squeezed out when the next step starts, so step loops may assume full
 * slots while queries must skip nulls. PhysicsStep passes its data along through currentPairs:
 * FindPairs fills it, sorting fixes its order, the solver works on its manifolds, and BuildEvents
 * merges it with previousPairs before the two lists swap. Hooks run last, from a finished event
 * list, so what they change takes effect on later work. Manifolds are pooled, and queries share
 * scratch lists that are emptied before they return.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The world's physics: it keeps the enabled colliders and bodies and, in every fixed step after the
/// physics-step hooks, (1) adds gravity and forces to the dynamic bodies' velocities, (2) finds the
/// overlapping collider pairs (a sweep over x, then the separating-axis test of the two boxes), (3) solves
/// the solid contacts of dynamic bodies with impulses and friction and moves the bodies, and (4) sends the
/// trigger and collision hooks by comparing this step's pairs with the last step's.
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
    /// <summary>Penetration below which two boxes count as only touching.</summary>
    internal const float ContactEpsilon = 1e-5f;
    /// <summary>
    /// Depth that the solver leaves uncorrected. Resting boxes therefore keep overlapping slightly,
    /// and their pair goes on as a stay instead of flickering between exit and enter.
    /// </summary>
    private const float PenetrationSlop = 0.005f;
    /// <summary>
    /// Share of the penetration beyond the slop that a step tries to remove, applied as extra
    /// separating speed. A higher share corrects faster but puts more speed into the bodies.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Kept squared so that it can be compared with LengthSquared without a square root. The linear
    /// and the angular speed must both be below their limits for a body to count as resting.
    /// </summary>
    private const float SleepSpeedSquared = 0.05f * 0.05f;
    private const float SleepSpinSquared = 0.05f * 0.05f;
    /// <summary>
    /// Seconds a body must rest without a break before it sleeps, which is about 25 steps of 0.02
    /// s.
    /// </summary>
    private const float TimeToSleep = 0.5f;
    /// <summary>Penetration that wakes a sleeping body; resting contacts stay near the slop.</summary>
    private const float WakeDepth = 0.02f;

    // Cached delegates: sorting with a comparer object makes a new delegate on every call.
    private static readonly Comparison<ContactPair> PairOrder = ContactPair.Compare;
    /// <summary>
    /// Sorting a span is not stable, so this order and the next break ties by Sequence to give
    /// repeatable results.
    /// </summary>
    private static readonly Comparison<RaycastHit> HitOrder = NearestFirst;
    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.Sequence.CompareTo(y.Sequence);

    /// <summary>
    /// One list per thread, created on first use in BodyColliders because a field initializer would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] private static List<Collider>? bodyColliderScratch;

    /// <summary>
    /// Bit b of element a is set when layers a and b meet. IgnoreLayerCollision changes both halves
    /// together, and TestPair relies on that symmetry because it reads only the row of collider A's
    /// layer.
    /// </summary>
    private readonly uint[] layerCollisions = new uint[32];
    /// <summary>
    /// A collider's SystemIndex is its slot here. Unregistering nulls the slot, and the null stays
    /// until Compact runs.
    /// </summary>
    private readonly List<Collider?> colliders = [];
    private readonly List<Rigidbody?> bodies = [];
    /// <summary>
    /// Number of null slots in the list, needed for the public count and to tell Compact whether
    /// there is work to do.
    /// </summary>
    private int colliderHoles;
    private int bodyHoles;
    /// <summary>
    /// Keeps its order from step to step, which is what makes the insertion sort cheap. Only the
    /// first sweepCount entries are valid.
    /// </summary>
    private SweepEntry[] sweep = new SweepEntry[64];
    private int sweepCount;
    /// <summary>
    /// Filled during a step and swapped with previousPairs at its end, so outside a step the latest
    /// contacts are in previousPairs.
    /// </summary>
    private List<ContactPair> currentPairs = [];
    private List<ContactPair> previousPairs = [];
    private readonly List<ContactEvent> events = [];
    /// <summary>
    /// A manifold belongs to its pair until the next step replaces it or the pair's exit has been
    /// delivered; then it returns here for reuse. Returning it earlier would let a new contact
    /// overwrite data that a hook still has to read.
    /// </summary>
    private readonly Stack<ContactManifold> manifoldPool = new();
    /// <summary>
    /// Used like a stack by Deliver: each call appends its receivers, works on its own range and
    /// removes it again.
    /// </summary>
    private readonly List<Behaviour> receivers = [];
    private readonly List<RaycastHit> hitScratch = [];
    private readonly List<Collider> colliderScratch = [];

    public PhysicsSystem()
    {
        // All bits set: at first every layer meets every other and itself.
        Array.Fill(layerCollisions, uint.MaxValue);
    }

    /// <summary>Acceleration of every body that uses gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether ray, sphere and overlap queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Velocity iterations of the contact solver per step.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>Coulomb friction coefficient of every solid contact.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Colliders currently taking part.</summary>
    public int ColliderCount => colliders.Count - colliderHoles;

    public int BodyCount => bodies.Count - bodyHoles;

    /// <summary>Pairs touching at the last step.</summary>
    public int ContactCount => previousPairs.Count;

    // ---- layers ----

    /// <summary>Makes colliders on the two layers ignore each other (or meet again), for contacts of both kinds.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // An invalid layer logs a warning and leaves the table unchanged.
        if (!ValidLayer(layer1) || !ValidLayer(layer2)) return;
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of element 3, and the next line clears bit 3 of
            // element 5. With two equal layers both lines touch the same bit.
            layerCollisions[layer1] &= ~(1u << layer2);
            layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollisions[layer1] |= 1u << layer2;
            layerCollisions[layer2] |= 1u << layer1;
        }
    }

    /// <summary>
    /// Also false for an invalid layer, after a warning, so false alone does not prove that the two
    /// layers meet.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && (layerCollisions[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers a collider on <paramref name="layer"/> meets, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => ValidLayer(layer) ? (int)layerCollisions[layer] : 0;

    private static bool ValidLayer(int layer)
    {
        // The cast turns negative numbers into large ones (−1 becomes 4294967295), so one
        // comparison checks both ends of the range.
        if ((uint)layer <= 31) return true;
        EngineLog.Warning($"Physics: layer {layer} is outside 0..31.");
        return false;
    }

    // ---- registry ----

    internal void Register(Collider collider)
    {
        // A second registration would take a second slot while SystemIndex can name only one,
        // leaving a slot that Unregister could not clear.
        if (collider.IsRegistered) return;
        collider.System = this;
        collider.SystemIndex = colliders.Count;
        colliders.Add(collider);
    }

    /// <summary>
    /// Nulls the slot instead of removing it, so the indexes of the other colliders stay right
    /// until Compact. The sweep and the last step's pairs still refer to the collider: FindPairs
    /// drops its entry in the next step, and the pairs are what let its exit hooks be sent.
    /// </summary>
    internal void Unregister(Collider collider)
    {
        if (!collider.IsRegistered || collider.System != this) return;
        colliders[collider.SystemIndex] = null;
        collider.SystemIndex = -1;
        colliderHoles++;
    }

    /// <summary>
    /// A body starts awake, so it takes part in the next step even if it was asleep when it was
    /// unregistered.
    /// </summary>
    internal void Register(Rigidbody body)
    {
        if (body.SystemIndex >= 0) return;
        body.System = this;
        body.SystemIndex = bodies.Count;
        bodies.Add(body);
        body.WakeUp();
    }

    /// <summary>
    /// Leaves a hole in the same way as for colliders. Nothing happens when the body is not
    /// registered or belongs to another system.
    /// </summary>
    internal void Unregister(Rigidbody body)
    {
        if (body.SystemIndex < 0 || body.System != this) return;
        bodies[body.SystemIndex] = null;
        body.SystemIndex = -1;
        bodyHoles++;
    }

    /// <summary>
    /// Removes the holes and renumbers the rest, keeping their order: slots [a, null, c] become [a,
    /// c] and c's index goes from 2 to 1. It runs before the step's loops, which use the slots
    /// without null checks.
    /// </summary>
    private void Compact()
    {
        if (colliderHoles > 0)
        {
            colliders.RemoveAll(static c => c is null);
            for (var i = 0; i < colliders.Count; i++) colliders[i]!.SystemIndex = i;
            colliderHoles = 0;
        }
        if (bodyHoles > 0)
        {
            bodies.RemoveAll(static b => b is null);
            for (var i = 0; i < bodies.Count; i++) bodies[i]!.SystemIndex = i;
            bodyHoles = 0;
        }
    }

    // ---- the step ----

    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        // Later stages divide by the step length, so a zero or negative step does nothing at all:
        // no movement, no hooks, and holes stay.
        if (fixedDeltaTime <= 0) return;
        Compact();
        IntegrateVelocities(fixedDeltaTime);
        // Looks up each collider's body once per step. Pair tests, solver and delivery all read
        // this cached value, so it has to be set before FindPairs.
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i]!;
            c.Body = c.FindBody();
        }
        FindPairs();
        // BuildEvents merges this list with the last step's and needs both in the same order. The
        // solver's result also depends on the order of pairs, so sorting makes it repeatable.
        CollectionsMarshal.AsSpan(currentPairs).Sort(PairOrder);
        SolveContacts(fixedDeltaTime);
        IntegratePositions(fixedDeltaTime);
        BuildEvents();
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        // After the swap this is the older list. Its manifolds have already gone to the pool or
        // into exit events, so clearing it loses nothing.
        currentPairs.Clear();
        // Hooks may switch off, move or destroy objects, so they run only when the step's own
        // loops are finished and the new pairs are in previousPairs.
        DeliverEvents();
    }

    /// <summary>
    /// Turns accumulated forces into velocity before contacts are found, so that the solver can
    /// cancel the part that would push bodies into each other, such as gravity on a resting box.
    /// </summary>
    private void IntegrateVelocities(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i]!;
            if (body.BecameDynamic()) body.WakeUp();
            if (!body.IsDynamic)
            {
                // Forces given to a body that is not dynamic are dropped; otherwise they would
                // pile up and act all at once when it becomes dynamic.
                body.ClearAccumulators();
                MeasureKinematicVelocity(body, dt);
                continue;
            }
            // Forgets the pose from kinematic times, so that a later return to kinematic does not
            // measure the whole way travelled in between as one step's movement.
            body.HasLastPose = false;
            // Code moved a sleeping body: let it fall again.
            if (body.IsSleeping && body.WrittenVersion != -1 && body.WrittenVersion != body.Transform.Version) body.WakeUp();
            // Done for sleeping bodies too, because SolveContacts may wake one later in this step
            // and then needs its centre of mass and inertia.
            ComputeMassProperties(body);
            if (body.IsSleeping)
            {
                body.ClearAccumulators();
                continue;
            }
            var invMass = body.InverseMass;
            // These are references to the body's own fields, so the lines below change the body
            // directly.
            ref var v = ref body.VelocityRef;
            ref var w = ref body.AngularVelocityRef;
            if (body.useGravity) v += Gravity * dt;
            // Only the force is divided by mass; accelerations and gravity act equally on all
            // masses. A force of 10 on a mass of 2 for 0.02 s adds a speed of 0.1.
            v += (body.ForceAccumulator * invMass + body.AccelerationAccumulator) * dt;
            // Torque acts over the step and is multiplied by dt, while an angular impulse is a
            // complete change already and is not.
            w += Vector3.TransformNormal(body.TorqueAccumulator * dt + body.AngularImpulseAccumulator, body.InverseInertiaWorld);
            // Dividing keeps the factor between 0 and 1 however large the drag is, so drag slows a
            // body but cannot reverse it. Drag 5 with a step of 0.02 s gives 1 / 1.1, about 0.91.
            if (body.drag > 0) v *= 1f / (1f + body.drag * dt);
            if (body.angularDrag > 0) w *= 1f / (1f + body.angularDrag * dt);
            body.ClearAccumulators();
        }
    }

    /// <summary>A kinematic body's velocity is how its transform moved since the last step, so that it pushes what it runs into.</summary>
    private static void MeasureKinematicVelocity(Rigidbody body, float dt)
    {
        var position = body.Transform.Position;
        var rotation = body.Transform.Rotation;
        if (body.HasLastPose)
        {
            body.VelocityRef = (position - body.LastPosition) / dt;
            var delta = rotation * Quaternion.Conjugate(body.LastRotation);
            // A quaternion and its negative are the same rotation. A W that is not negative picks
            // the shorter way round, at most half a turn.
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
            var length = sinHalf.Length();
            // The vector part is the axis times the sine of half the angle, and W is its cosine. A
            // quarter turn in 0.02 s has both at about 0.707, which gives 1.571 rad and a speed of
            // about 78.5 rad/s. Near zero length there is no usable axis, so the spin is zero.
            body.AngularVelocityRef = length > 1e-7f ? sinHalf / length * (2f * MathF.Atan2(length, delta.W) / dt) : Vector3.Zero;
        }
        else
        {
            // Without an earlier pose there is nothing to measure, so the first kinematic step
            // counts as standing still.
            body.VelocityRef = Vector3.Zero;
            body.AngularVelocityRef = Vector3.Zero;
        }
        body.LastPosition = position;
        body.LastRotation = rotation;
        body.HasLastPose = true;
    }

    /// <summary>
    /// Refreshes the sweep entries, sorts them by their lowest x and passes pairs with overlapping
    /// bounds to TestPair. The order found here depends on positions; TestPair and the later sort
    /// remove that dependence.
    /// </summary>
    private void FindPairs()
    {
        // Keep last step's order so that the insertion sort has little to do.
        var count = 0;
        for (var i = 0; i < sweepCount; i++)
        {
            var c = sweep[i].Collider;
            // Clearing the flag lets the collider be added again if it comes back. One that was
            // switched off and on between two steps passes this test, keeps its entry and is not
            // added twice.
            if (!c.IsRegistered || c.System != this)
            {
                c.InSweep = false;
                continue;
            }
            // The count never runs ahead of i, so no unread entry is overwritten. Building a new
            // entry also refreshes the bounds, which may have moved since the last step.
            sweep[count++] = new SweepEntry(c);
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i]!;
            if (c.InSweep) continue;
            if (count == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
            c.InSweep = true;
            sweep[count++] = new SweepEntry(c);
        }
        // Clears the tail left when the sweep shrank, so that the array does not keep dropped
        // colliders alive.
        for (var i = count; i < sweepCount; i++) sweep[i] = default;
        sweepCount = count;

        // Insertion sort takes nearly linear time when few entries have changed places since the
        // last step, the usual case with small movements.
        for (var i = 1; i < count; i++)
        {
            var entry = sweep[i];
            var j = i - 1;
            while (j >= 0 && sweep[j].Min.X > entry.Min.X)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = entry;
        }

        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref sweep[i];
            for (var j = i + 1; j < count; j++)
            {
                ref readonly var b = ref sweep[j];
                // Entries are sorted by lowest x, so once one starts beyond a's right side all
                // later ones do too. If a ends at x = 1 and b starts at 1.2, the search for a is
                // over.
                if (b.Min.X > a.Max.X) break;
                // The x ranges already overlap here, so only y and z remain. Bounds that merely
                // touch pass; TestPair rejects them by depth.
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) continue;
                TestPair(a.Collider, b.Collider);
            }
        }
    }

    private void TestPair(Collider first, Collider second)
    {
        // The older collider is always A, whatever the sweep order. The same two colliders thus
        // form the same pair in each step, which the merge in BuildEvents needs, and the side
        // notified first stays fixed.
        var (a, b) = first.Sequence < second.Sequence ? (first, second) : (second, first);
        var objA = a.SceneObject;
        var objB = b.SceneObject;
        if (objA == objB) return;
        var bodyA = a.Body;
        var bodyB = b.Body;
        // The null test matters: two colliders without a body have equal null bodies but are not
        // parts of one body, and as triggers they may still report.
        if (bodyA is not null && bodyA == bodyB) return;
        if ((layerCollisions[objA.Layer] & (1u << objB.Layer)) == 0) return;
        var trigger = a.isTrigger || b.isTrigger;
        // A missing body counts as not dynamic, so wall against floor ends here before the
        // costlier box test.
        if (!trigger && !(bodyA?.IsDynamic ?? false) && !(bodyB?.IsDynamic ?? false)) return;

        var boxA = a.WorldBox;
        var boxB = b.WorldBox;
        if (!OrientedBox.Overlap(boxA, boxB, out var normal, out var depth, out var axisKind) || depth <= ContactEpsilon) return;

        var pair = new ContactPair { A = a, B = b, IsTrigger = trigger };
        if (!trigger)
        {
            var m = manifoldPool.Count > 0 ? manifoldPool.Pop() : new ContactManifold();
            m.Reset(a, b);
            // Must point from A to B, because the solver pushes B along it and A against it.
            m.Normal = normal;
            m.Count = BoxContacts.Generate(boxA, boxB, normal, depth, axisKind, m.Points, m.Depths);
            // Taken before the solver changes any velocity, so it is the speed at which the two
            // met. A missing body counts as standing still.
            m.RelativeVelocity = (bodyB?.Velocity ?? Vector3.Zero) - (bodyA?.Velocity ?? Vector3.Zero);
            pair.Manifold = m;
        }
        currentPairs.Add(pair);
    }

    /// <summary>
    /// Works in three passes: wake and prepare the pairs that need solving, iterate over them, then
    /// add up the impulses. Contacts in which nothing dynamic is awake are skipped, which is what
    /// makes sleeping cheap.
    /// </summary>
    private void SolveContacts(float dt)
    {
        var anySolving = false;
        var pairs = CollectionsMarshal.AsSpan(currentPairs);
        for (var p = 0; p < pairs.Length; p++)
        {
            var m = pairs[p].Manifold;
            if (m is null) continue;
            var bodyA = pairs[p].A.Body;
            var bodyB = pairs[p].B.Body;
            var awakeA = bodyA is { IsDynamic: true, IsSleeping: false };
            var awakeB = bodyB is { IsDynamic: true, IsSleeping: false };
            // A moving body wakes the sleeping one it hits.
            if (awakeA && bodyB is { IsDynamic: true, IsSleeping: true }) { bodyB.WakeUp(); awakeB = true; }
            // Waking spreads in pair order. With bodies 1, 2 and 3 in a row and only 1 awake, pair
            // (1,2) wakes 2 and then pair (2,3) wakes 3 in the same step. With only 3 awake, pair
            // (1,2) is already passed when 2 wakes, so 1 has to wait for the next step.
            if (awakeB && bodyA is { IsDynamic: true, IsSleeping: true }) { bodyA.WakeUp(); awakeA = true; }
            if (!awakeA && !awakeB)
            {
                // Nothing awake, but something (a kinematic body, a collider put there) pushed deep into a sleeper.
                if (!DeeperThan(m, WakeDepth)) continue;
                if (bodyA is { IsDynamic: true }) { bodyA.WakeUp(); awakeA = true; }
                if (bodyB is { IsDynamic: true }) { bodyB.WakeUp(); awakeB = true; }
            }
            m.Solving = true;
            m.SolveA = bodyA;
            m.SolveB = bodyB;
            // Must come after the waking above: a body still asleep would be given no inverse mass
            // and would not react.
            PrepareManifold(m, pairs[p].A, pairs[p].B, dt);
            anySolving = true;
        }
        if (!anySolving) return;

        // Each pair works on the velocities the pairs before it left behind, so repeated passes
        // carry impulses through a stack. More iterations give stiffer stacks at a proportional
        // cost.
        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            for (var p = 0; p < pairs.Length; p++)
            {
                var m = pairs[p].Manifold;
                if (m is { Solving: true }) SolveManifold(m);
            }
        }

        for (var p = 0; p < pairs.Length; p++)
        {
            var m = pairs[p].Manifold;
            if (m is not { Solving: true }) continue;
            var total = Vector3.Zero;
            // Each contact point has three impulse slots: normal, first tangent, second tangent.
            // The sum is the impulse on B; A received its opposite.
            for (var i = 0; i < m.Count; i++)
                total += m.Normal * m.Impulse[i * 3] + m.Tangent1 * m.Impulse[i * 3 + 1] + m.Tangent2 * m.Impulse[i * 3 + 2];
            m.TotalImpulse = total;
        }
    }

    /// <summary>
    /// One point beyond the depth is enough; a manifold without points is never deeper.
    /// </summary>
    private static bool DeeperThan(ContactManifold m, float depth)
    {
        for (var i = 0; i < m.Count; i++)
        {
            if (m.Depths[i] > depth) return true;
        }
        return false;
    }

    /// <summary>
    /// Bodies that fail this test act as if infinitely heavy in the solver.
    /// </summary>
    private static bool Moves(Rigidbody? body) => body is { IsDynamic: true, IsSleeping: false };

    /// <summary>
    /// Computes what stays constant during the iterations: lever arms, effective masses and bias.
    /// That is valid because bodies change only their velocities while solving and are moved
    /// afterwards.
    /// </summary>
    private static void PrepareManifold(ContactManifold m, Collider a, Collider b, float dt)
    {
        var bodyA = m.SolveA;
        var bodyB = m.SolveB;
        var movesA = Moves(bodyA);
        var movesB = Moves(bodyB);
        // An inverse mass of 0 stands for infinite mass: whatever the impulse, the velocity does
        // not change.
        m.InverseMassA = movesA ? bodyA!.InverseMass : 0f;
        m.InverseMassB = movesB ? bodyB!.InverseMass : 0f;
        var invIA = movesA ? bodyA!.InverseInertiaWorld : default;
        var invIB = movesB ? bodyB!.InverseInertiaWorld : default;
        var comA = bodyA?.CenterOfMassWorld ?? a.WorldBox.Center;
        var comB = bodyB?.CenterOfMassWorld ?? b.WorldBox.Center;
        MakeTangents(m.Normal, out m.Tangent1, out m.Tangent2);
        for (var i = 0; i < m.Count; i++)
        {
            var rA = m.Points[i] - comA;
            var rB = m.Points[i] - comB;
            for (var k = 0; k < 3; k++)
            {
                var axis = k == 0 ? m.Normal : k == 1 ? m.Tangent1 : m.Tangent2;
                var slot = i * 3 + k;
                // With this cross product the spin's part of the point's speed along the axis is a
                // plain dot product with the angular velocity, which SolveManifold uses on each
                // pass.
                var angularA = Vector3.Cross(rA, axis);
                var angularB = Vector3.Cross(rB, axis);
                var spinA = Vector3.TransformNormal(angularA, invIA);
                var spinB = Vector3.TransformNormal(angularB, invIB);
                m.AngularA[slot] = angularA;
                m.AngularB[slot] = angularB;
                m.SpinA[slot] = spinA;
                m.SpinB[slot] = spinB;
                // Speed change along the axis per unit of impulse, and its inverse is the
                // effective mass. A mass of 2 pushed through its centre against a static box gives
                // 0.5, so a mass of 2; an off-centre push also turns the body and makes the
                // effective mass smaller.
                var k2 = m.InverseMassA + m.InverseMassB + Vector3.Dot(angularA, spinA) + Vector3.Dot(angularB, spinB);
                // When neither side can move, the mass is 0 and the contact applies no impulse,
                // which also avoids dividing by zero.
                m.Mass[slot] = k2 > 1e-12f ? 1f / k2 : 0f;
                m.Impulse[slot] = 0f;
            }
            // Extra separating speed that works off penetration. A depth of 0.015 with a step of
            // 0.02 s gives 0.2 / 0.02 × 0.01 = 0.1; depths up to the slop give 0.
            m.Bias[i] = Baumgarte / dt * MathF.Max(m.Depths[i] - PenetrationSlop, 0f);
        }
    }

    /// <summary>
    /// Builds two directions at right angles to the unit vector n and to each other. Some component
    /// of a unit vector is at least 0.577 in size, so the choice by X keeps the vector to be
    /// normalized well away from zero length. For n = (0, 1, 0) the results are (0, 0, −1) and (−1,
    /// 0, 0).
    /// </summary>
    private static void MakeTangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0) : new Vector3(0, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>One sequential-impulse pass over a manifold: friction (bounded by the normal impulse so far), then the normal.</summary>
    private void SolveManifold(ContactManifold m)
    {
        var bodyA = m.SolveA;
        var bodyB = m.SolveB;
        // Kinematic bodies push with their velocity but take nothing back; static colliders stand still.
        var vA = bodyA?.Velocity ?? Vector3.Zero;
        var wA = bodyA?.AngularVelocity ?? Vector3.Zero;
        var vB = bodyB?.Velocity ?? Vector3.Zero;
        var wB = bodyB?.AngularVelocity ?? Vector3.Zero;
        var invMassA = m.InverseMassA;
        var invMassB = m.InverseMassB;
        var friction = Friction;

        for (var i = 0; i < m.Count; i++)
        {
            // Uses the normal impulse gathered by earlier iterations, so friction is 0 in the
            // first one. Each tangent is limited on its own, so a diagonal slide can meet up to
            // about 1.41 times this limit.
            var limit = friction * m.Impulse[i * 3];
            for (var k = 1; k <= 3; k++)
            {
                var slot = i * 3 + (k % 3);   // tangents 1 and 2, then the normal
                var axis = k == 1 ? m.Tangent1 : k == 2 ? m.Tangent2 : m.Normal;
                // Speed of B relative to A at the contact point along this axis. On the normal a
                // negative value means that they are approaching.
                var speed = Vector3.Dot(vB - vA, axis) + Vector3.Dot(wB, m.AngularB[slot]) - Vector3.Dot(wA, m.AngularA[slot]);
                var previous = m.Impulse[slot];
                float total;
                if (k == 3)
                {
                    // The limit is on the running total, not on the single change: a contact may
                    // only push, but a later pass may take back part of an earlier push. With mass
                    // 2 and no bias, a speed of −1 gives a total of 2; if the next pass sees
                    // +0.25, the total falls to 1.5.
                    total = MathF.Max(previous + m.Mass[slot] * (m.Bias[i] - speed), 0f);
                }
                else
                {
                    // Friction aims at zero sliding speed. When that needs more than the limit,
                    // the contact slips and the total stays at the limit.
                    total = Math.Clamp(previous - m.Mass[slot] * speed, -limit, limit);
                }
                var lambda = total - previous;
                m.Impulse[slot] = total;
                // Equal and opposite impulses on the two sides; a side with zero inverse mass and
                // inertia keeps its velocity.
                vA -= axis * (lambda * invMassA);
                wA -= m.SpinA[slot] * lambda;
                vB += axis * (lambda * invMassB);
                wB += m.SpinB[slot] * lambda;
            }
        }

        // The loop worked on local copies. Only moving bodies get them written back, so a
        // kinematic body keeps its measured velocity.
        if (Moves(bodyA))
        {
            bodyA!.VelocityRef = vA;
            bodyA.AngularVelocityRef = wA;
        }
        if (Moves(bodyB))
        {
            bodyB!.VelocityRef = vB;
            bodyB.AngularVelocityRef = wB;
        }
    }

    /// <summary>
    /// Moves the awake dynamic bodies with the solved velocities and decides which may fall asleep.
    /// Kinematic bodies are left where code put them.
    /// </summary>
    private void IntegratePositions(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i]!;
            if (!Moves(body)) continue;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            var transform = body.Transform;
            var com = body.CenterOfMassWorld;
            var rotation = transform.Rotation;
            // A free body turns about its centre of mass, which need not be the transform's
            // origin. The centre is moved first, and this offset is then turned by the step's
            // rotation to find the new origin.
            var offset = transform.Position - com;
            var newCom = com + v * dt;
            var spin = new Quaternion(w * (0.5f * dt), 0);
            // First-order step of the rotation, where half the angular velocity times dt is the
            // small change. The sum is slightly longer than 1, so without normalizing the error
            // would grow each step.
            var newRotation = Quaternion.Normalize(rotation + spin * rotation);
            var delta = newRotation * Quaternion.Conjugate(rotation);
            transform.SetPositionAndRotation(newCom + Vector3.Transform(offset, delta), newRotation);
            // Remembers the version this write produced. If the transform's version differs later,
            // other code moved the body, and IntegrateVelocities wakes it when it is asleep.
            body.WrittenVersion = transform.Version;
            // Keeps the stored centre in line with the new pose until mass properties are computed
            // again.
            body.CenterOfMassWorld = newCom;

            if (v.LengthSquared() < SleepSpeedSquared && w.LengthSquared() < SleepSpinSquared)
            {
                body.SleepTimer += dt;
                if (body.SleepTimer >= TimeToSleep) body.Sleep();
            }
            else
            {
                // One fast step starts the wait again, so a body at the top of its flight does not
                // fall asleep for being slow for a moment.
                body.SleepTimer = 0;
            }
        }
    }

    // ---- notifications ----

    private void BuildEvents()
    {
        events.Clear();
        var previous = CollectionsMarshal.AsSpan(previousPairs);
        var current = CollectionsMarshal.AsSpan(currentPairs);
        // Walks both sorted lists at once, as in a merge: a pair only in the last step is an exit,
        // only in this step an enter, and in both a stay. With pairs P < Q < R, previous P, R and
        // current P, Q give stay P, enter Q, exit R.
        int i = 0, j = 0;
        while (i < previous.Length || j < current.Length)
        {
            // A list that has run out counts as the greater side, so the rest of the other is
            // taken as it comes.
            var order = i >= previous.Length ? 1 : j >= current.Length ? -1 : ContactPair.Compare(previous[i], current[j]);
            if (order < 0)
            {
                var gone = previous[i++];
                gone.Manifold?.PublishExit();
                // What the sleeper rested on may be gone, so it has to wake to be able to fall.
                WakeIfSleeping(gone.A.Body);
                WakeIfSleeping(gone.B.Body);
                // The manifold is not pooled yet, because the exit hooks still get its views;
                // DeliverEvents returns it.
                events.Add(new ContactEvent(gone, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit));
                continue;
            }
            var pair = current[j++];
            pair.Manifold?.Publish(pair.A, pair.B);
            if (order == 0)
            {
                var old = previous[i++];
                // The continuing pair has a new manifold from this step, so the last step's is
                // free.
                if (old.Manifold is not null) manifoldPool.Push(old.Manifold);
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerStay : HookKind.CollisionStay));
            }
            else
            {
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter));
            }
        }
    }

    private static void WakeIfSleeping(Rigidbody? body)
    {
        if (body is { IsSleeping: true }) body.WakeUp();
    }

    /// <summary>
    /// Sends the hooks in the order BuildEvents settled. A hook that switches off a collider does
    /// not change this list; the resulting exit is found in the next step.
    /// </summary>
    private void DeliverEvents()
    {
        for (var e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var pair = ev.Pair;
            var m = pair.Manifold;
            Deliver(pair.A, ev.Kind, pair.B, m?.ViewA);
            Deliver(pair.B, ev.Kind, pair.A, m?.ViewB);
            // Pooled only after both sides have been told. The manifolds of enter and stay events
            // remain with their pairs for the next step.
            if (m is not null && (ev.Kind == HookKind.CollisionExit)) manifoldPool.Push(m);
        }
        events.Clear();
    }

    private void Deliver(Collider self, HookKind kind, Collider other, Collision? collision)
    {
        // Receivers are gathered before any of them is called, so a hook that adds or removes
        // components does not disturb the loop over them. Starting at the current count leaves the
        // entries of an outer call alone.
        var start = receivers.Count;
        var obj = self.SceneObject;
        CollectReceivers(obj, kind);
        var body = self.Body;
        // Adds the body's object when it is a different one; on the same object its behaviours are
        // already in the list and would be called twice.
        if (body is not null && body.IsAttached && body.SceneObject != obj) CollectReceivers(body.SceneObject, kind);
        for (var i = start; i < receivers.Count; i++)
        {
            var r = receivers[i];
            // Checked just before the call, because a hook that ran earlier may have disabled this
            // behaviour.
            if (r.IsActiveAndEnabled) r.CallContactHook(kind, other, collision);
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    private void CollectReceivers(SceneObject obj, HookKind kind)
    {
        // A destroyed object gets no hooks, while the other side still gets its exit.
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.HasHook(kind)) receivers.Add(b);
        }
    }

    // ---- bodies ----

    private static List<Collider> BodyColliders(Rigidbody body)
    {
        // The same list is handed out each time on a thread, so a result is valid only until the
        // next call there; a caller must not keep it.
        var list = bodyColliderScratch ??= [];
        list.Clear();
        CollectBodyColliders(body.SceneObject, body, list, true);
        return list;
    }

    /// <summary>
    /// Collects depth first the enabled colliders at and below the object. An inactive object, or a
    /// child with an enabled body of its own, ends the search for its whole subtree, so nested
    /// bodies do not share colliders.
    /// </summary>
    private static void CollectBodyColliders(SceneObject obj, Rigidbody body, List<Collider> into, bool isBodyObject)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        if (!isBodyObject)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody other && other != body && other.IsActiveAndEnabled) return;   // its own body
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && c.IsActiveAndEnabled) into.Add(c);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectBodyColliders(children[i].SceneObject, body, into, false);
    }

    /// <summary>Centre of mass and world inverse inertia from the body's solid box colliders, each of uniform density.</summary>
    internal static void ComputeMassProperties(Rigidbody body)
    {
        var list = BodyColliders(body);
        var mass = MathF.Max(body.mass, 1e-6f);
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < list.Count; i++)
        {
            // Triggers take up no mass. The loop below must skip the same ones, or the shares of
            // mass would not add up to the whole.
            if (list[i].isTrigger) continue;
            var box = list[i].WorldBox;
            // Extents are half sizes, so the volume is 2x · 2y · 2z. The lower bound gives a flat
            // box a tiny weight and keeps the total above zero for the division.
            var volume = MathF.Max(8f * box.Extents.X * box.Extents.Y * box.Extents.Z, 1e-9f);
            totalVolume += volume;
            weighted += box.Center * volume;
        }

        Matrix4x4 inertia;
        Vector3 com;
        // No solid collider: the body turns about its transform's position like a unit cube, whose
        // inertia about each axis is a sixth of its mass.
        if (totalVolume <= 0)
        {
            com = body.Transform.Position;
            var unit = mass / 6f;   // a unit cube
            inertia = Matrix4x4.CreateScale(unit);
        }
        else
        {
            com = weighted / totalVolume;
            inertia = default;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].isTrigger) continue;
                var box = list[i].WorldBox;
                var e = box.Extents;
                var volume = MathF.Max(8f * e.X * e.Y * e.Z, 1e-9f);
                var m = mass * volume / totalVolume;
                // Inertia of a solid box from its half sizes. For a unit cube each entry is (0.25
                // + 0.25) · m / 3 = m / 6, the same as the value used without colliders.
                var local = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 3f);
                AddRotatedDiagonal(ref inertia, box, local);
                // Parallel-axis theorem: a box away from the common centre adds its mass times the
                // squared distance from each axis, besides its own inertia.
                var d = box.Center - com;
                var dd = Vector3.Dot(d, d);
                inertia.M11 += m * (dd - d.X * d.X); inertia.M12 -= m * d.X * d.Y; inertia.M13 -= m * d.X * d.Z;
                inertia.M21 -= m * d.Y * d.X; inertia.M22 += m * (dd - d.Y * d.Y); inertia.M23 -= m * d.Y * d.Z;
                inertia.M31 -= m * d.Z * d.X; inertia.M32 -= m * d.Z * d.Y; inertia.M33 += m * (dd - d.Z * d.Z);
            }
            // Only the 3×3 part carries inertia; without this 1 the 4×4 matrix would be singular
            // and could not be inverted.
            inertia.M44 = 1;
        }
        body.CenterOfMassWorld = com;
        // A zero inverse means that no torque or contact can turn the body. It is used for
        // kinematic bodies and when the inertia cannot be inverted.
        body.InverseInertiaWorld = body.isKinematic || !Matrix4x4.Invert(inertia, out var inverse) ? default : inverse;
        body.InverseInertiaWorld.M44 = 0;
        body.MassVersion = body.Transform.Version;
    }

    private static void AddRotatedDiagonal(ref Matrix4x4 inertia, in OrientedBox box, Vector3 diagonal)
    {
        // Σ d_k a_k a_kᵀ over the box's axes.
        for (var k = 0; k < 3; k++)
        {
            var a = box.Axis(k);
            var d = diagonal[k];
            inertia.M11 += d * a.X * a.X; inertia.M12 += d * a.X * a.Y; inertia.M13 += d * a.X * a.Z;
            inertia.M21 += d * a.Y * a.X; inertia.M22 += d * a.Y * a.Y; inertia.M23 += d * a.Y * a.Z;
            inertia.M31 += d * a.Z * a.X; inertia.M32 += d * a.Z * a.Y; inertia.M33 += d * a.Z * a.Z;
        }
    }

    /// <summary>The point of the body's colliders nearest to <paramref name="position"/>; the centre of mass without colliders.</summary>
    internal static Vector3 ClosestPointOfBody(Rigidbody body, Vector3 position)
    {
        var list = BodyColliders(body);
        var best = Vector3.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i].ClosestPoint(position);
            var d = Vector3.DistanceSquared(p, position);
            // Strictly nearer, so the collider found first wins a tie.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return float.IsPositiveInfinity(bestDistance) ? body.WorldCenterOfMass : best;
    }

    // ---- queries ----

    private bool Accepts(Collider? c, int layerMask) =>
        c is not null && LayerMask.Contains(layerMask, c.SceneObject.Layer) && (QueriesHitTriggers || !c.isTrigger);

    /// <summary>The nearest collider on <paramref name="layerMask"/> that the ray enters within <paramref name="maxDistance"/>. Colliders containing the origin are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        if (!ValidCast(ray, maxDistance)) return false;
        // Also serves as the reach for the boxes still to come, so those farther than the best hit
        // so far are turned down by the box test itself.
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            var box = c!.WorldBox;
            if (!box.Raycast(ray.Origin, ray.Direction, best, out var distance, out var normal)) continue;
            // At equal distance the collider created first wins, in agreement with the first entry
            // of RaycastAll.
            if (found && (distance > best || (distance == best && c.Sequence > hit.Collider.Sequence))) continue;
            best = distance;
            hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
            found = true;
        }
        return found;
    }

    /// <summary>Every collider the ray enters within reach, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        // All hits are collected and sorted before copying, so a short array gets the nearest
        // ones: with 5 hits and room for 3, the nearest 3 are written. Elements past the returned
        // count keep their old contents.
        CollectRayHits(ray, maxDistance, layerMask);
        var n = Math.Min(results.Length, hitScratch.Count);
        hitScratch.CopyTo(0, results, 0, n);
        hitScratch.Clear();
        return n;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        CollectRayHits(ray, maxDistance, layerMask);
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    /// <summary>
    /// Leaves the sorted hits in hitScratch for the caller to copy and clear. An invalid ray leaves
    /// it empty, so callers report no hits.
    /// </summary>
    private void CollectRayHits(Ray ray, float maxDistance, int layerMask)
    {
        hitScratch.Clear();
        if (!ValidCast(ray, maxDistance)) return;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (c!.WorldBox.Raycast(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
                hitScratch.Add(new RaycastHit(c, ray.GetPoint(distance), normal, distance));
        }
        SortHits();
    }

    /// <summary>The first collider that a sphere of <paramref name="radius"/> swept along the ray touches; one overlapping at the start hits at distance 0.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        // The radius check may also change the radius: a negative one becomes 0.
        if (!ValidCast(ray, maxDistance) || !ValidRadius(ref radius)) return false;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (!c!.WorldBox.SphereCast(ray.Origin, radius, ray.Direction, best, out var distance, out var point, out var normal)) continue;
            if (found && (distance > best || (distance == best && c.Sequence > hit.Collider.Sequence))) continue;
            best = distance;
            hit = new RaycastHit(c, point, normal, distance);
            found = true;
        }
        return found;
    }

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hitScratch.Clear();
        // Invalid input skips the search, and the result is an empty array, not null.
        if (ValidCast(ray, maxDistance) && ValidRadius(ref radius))
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!Accepts(c, layerMask)) continue;
                if (c!.WorldBox.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, out var distance, out var point, out var normal))
                    hitScratch.Add(new RaycastHit(c, point, normal, distance));
            }
            SortHits();
        }
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    /// <summary>Colliders on the mask that overlap the box (centre, half sizes, rotation), in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers)
    {
        // Normalizing an all-zero quaternion would give NaN, so the default value is read as no
        // rotation.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(orientation == default ? Quaternion.Identity : orientation));
        m.Translation = center;
        // FromMatrix is given a full size, hence the doubling. Abs makes a negative half size
        // count as its positive value.
        var query = OrientedBox.FromMatrix(Vector3.Zero, Vector3.Abs(halfExtents) * 2f, m);
        colliderScratch.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            // The depth is discarded, so ContactEpsilon plays no part here as it does for
            // contacts.
            if (OrientedBox.Overlap(query, c!.WorldBox, out _, out _, out _)) colliderScratch.Add(c);
        }
        return DrainColliders();
    }

    /// <summary>Colliders on the mask that overlap (or touch) the sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers)
    {
        colliderScratch.Clear();
        if (ValidRadius(ref radius))
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!Accepts(c, layerMask)) continue;
                // Compares squares to avoid a root, and ≤ includes a sphere that just touches the
                // box.
                if (Vector3.DistanceSquared(c!.WorldBox.ClosestPoint(center), center) <= radius * radius) colliderScratch.Add(c);
            }
        }
        return DrainColliders();
    }

    /// <summary>
    /// Sorts because slots follow registration, not creation: a collider switched off and on again
    /// moves to the end of the list. The caller gets its own array, and the scratch list is left
    /// empty.
    /// </summary>
    private Collider[] DrainColliders()
    {
        CollectionsMarshal.AsSpan(colliderScratch).Sort(ColliderOrder);
        var result = colliderScratch.ToArray();
        colliderScratch.Clear();
        return result;
    }

    private void SortHits() => CollectionsMarshal.AsSpan(hitScratch).Sort(HitOrder);

    private static int NearestFirst(RaycastHit x, RaycastHit y)
    {
        var c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Sequence.CompareTo(y.Collider.Sequence);
    }

    /// <summary>
    /// An infinite reach is allowed; a negative or NaN one fails the comparison.
    /// </summary>
    private static bool ValidCast(Ray ray, float maxDistance) => ray.Direction != Vector3.Zero && maxDistance >= 0 && IsFinite(ray.Origin);

    /// <summary>
    /// NaN is turned down first, because MathF.Max would pass it on and later comparisons with it
    /// would be false.
    /// </summary>
    private static bool ValidRadius(ref float radius)
    {
        if (float.IsNaN(radius)) return false;
        radius = MathF.Max(radius, 0f);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly struct SweepEntry
    {
        /// <summary>
        /// Copies the bounds once so that sorting and sweeping do not work them out again. They do
        /// not follow the collider, so FindPairs builds new entries in each step.
        /// </summary>
        public SweepEntry(Collider collider)
        {
            Collider = collider;
            var bounds = collider.WorldBox.Bounds;
            Min = bounds.Min;
            Max = bounds.Max;
        }

        public Collider Collider { get; }
        public Vector3 Min { get; }
        public Vector3 Max { get; }
    }

    /// <summary>
    /// Holds the pair itself and not an index, because the pair lists are swapped and cleared
    /// before delivery.
    /// </summary>
    private readonly record struct ContactEvent(ContactPair Pair, HookKind Kind);
}
