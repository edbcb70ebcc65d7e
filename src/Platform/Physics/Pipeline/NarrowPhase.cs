using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The exact test of a pair the broad phase offers: which pairs count (see <see cref="PhysicsSystem"/>), the
/// separating-axis test of the two boxes, and for a solid pair the contact points, kept in a manifold taken
/// from a pool. The touching pairs are kept from step to step in a <see cref="ContactTable"/>: at a step the
/// pairs of the colliders that changed or left are taken out (<see cref="Taken"/>) and those colliders' pairs
/// found again (<see cref="Found"/>), while a pair of two colliders that did not change stays as it is, at no
/// cost (a solid one is carried into the step's list for the solver, with its contact points). Both lists
/// and the solver's are sorted by their colliders' creation, so that the solver and the hooks see the pairs
/// in the same order on every run.
/// </summary>
internal sealed class NarrowPhase
{
    /// <summary>Penetration below which two boxes count as only touching.</summary>
    internal const float ContactEpsilon = 1e-5f;

    // Cached: sorting with a method group makes a new delegate on every call.
    private static readonly Comparison<ContactPair> PairOrder = ContactPair.Compare;

    // Room for the pairs of a busy stretch of play from the start (a level's walls and stack touch a few
    // dozen at once), so that play does not grow the lists.
    private const int PairRoom = 128;

    private readonly PhysicsSystem system;
    private readonly Stack<ContactManifold> manifoldPool = new();
    private readonly List<ContactPair> mergeScratch = new(PairRoom);
    // The slots of the last step's solid pairs, in creation order: those still in the table are carried.
    private readonly List<int> solidSlots = new(PairRoom);
    private readonly List<ContactManifold> carriedManifolds = new(PairRoom);
    private int carriedSolids;

    public NarrowPhase(PhysicsSystem system)
    {
        this.system = system;
    }

    /// <summary>The pairs touching at the end of the last step.</summary>
    public ContactTable Table { get; } = new(PairRoom);

    /// <summary>Counts the steps, so that a pair knows whether it was added at this one.</summary>
    public int Step { get; private set; }

    /// <summary>The last step's pairs of the colliders that changed or left, taken out of the table at this step; in creation order once <see cref="SortPairs"/> ran.</summary>
    public List<ContactPair> Taken { get; } = new(PairRoom);

    /// <summary>The pairs found touching at this step, each with a collider that changed; in creation order and in the table once <see cref="SortPairs"/> ran.</summary>
    public List<ContactPair> Found { get; } = new(PairRoom);

    /// <summary>This step's solid pairs, in creation order once <see cref="SortPairs"/> ran: the carried ones and the found ones.</summary>
    public List<ContactPair> StepSolids { get; } = new(PairRoom);

    /// <summary>The manifolds the carried solid pairs had at the last step, in the order those pairs stand in <see cref="StepSolids"/>; they go back to the pool as the events are built.</summary>
    public List<ContactManifold> CarriedManifolds => carriedManifolds;

    /// <summary>
    /// Starts a step: the pairs of <paramref name="changed"/> and <paramref name="left"/> are taken out of the
    /// table, and the solid pairs left in it are carried into the step's list, each with the contact points it
    /// had (copied into a manifold of its own: the old one is handed to the hooks once more, and goes back to
    /// the pool as the events are built) and the bodies' velocities as they are now.
    /// </summary>
    public void BeginStep(List<Collider> changed, List<Collider> left)
    {
        Step++;
        foreach (var c in left) Table.TakeOut(c, Taken);
        foreach (var c in changed) Table.TakeOut(c, Taken);
        // Taken out just now, so no slot was given to another pair since the list was made.
        foreach (var slot in solidSlots)
        {
            if (Table.IsUsed(slot)) Carry(ref Table[slot]);
        }
        solidSlots.Clear();
        carriedSolids = StepSolids.Count;
    }

    private void Carry(ref ContactPair pair)
    {
        var old = pair.Manifold!;
        var m = RentManifold();
        m.Reset(pair.A, pair.B);
        m.Normal = old.Normal;
        m.Count = old.Count;
        old.Points.AsSpan(0, old.Count).CopyTo(m.Points);
        old.Depths.AsSpan(0, old.Count).CopyTo(m.Depths);
        m.RelativeVelocity = (pair.B.Body?.Velocity ?? Vector3.Zero) - (pair.A.Body?.Velocity ?? Vector3.Zero);
        pair.Manifold = m;
        StepSolids.Add(pair);
        carriedManifolds.Add(old);
    }

    /// <summary>Most samples a swept trigger test takes along one step's motion.</summary>
    internal const int MaxSweepSamples = 256;

    /// <summary>
    /// Tests a pair at this step's poses; a trigger pair that does not touch there but moved since the last
    /// step (<paramref name="motionFirst"/>, <paramref name="motionSecond"/>) is also tested along the way it
    /// came, in samples closer than the boxes are thin, so a fast collider cannot jump over a thin trigger.
    /// </summary>
    public void Test(Collider first, Collider second, Vector3 motionFirst = default, Vector3 motionSecond = default)
    {
        var swapped = first.Sequence >= second.Sequence;
        var (a, b) = swapped ? (second, first) : (first, second);
        var objA = a.SceneObject;
        var objB = b.SceneObject;
        if (objA == objB) return;
        var bodyA = a.Body;
        var bodyB = b.Body;
        if (bodyA is not null && bodyA == bodyB) return;
        if (!system.LayersMeet(objA.Layer, objB.Layer)) return;
        var trigger = a.isTrigger || b.isTrigger;
        if (!trigger && !(bodyA?.IsDynamic ?? false) && !(bodyB?.IsDynamic ?? false)) return;

        var boxA = a.WorldBox;
        var boxB = b.WorldBox;
        if (!OrientedBox.Overlap(boxA, boxB, out var normal, out var depth, out var axisKind) || depth <= ContactEpsilon)
        {
            if (!trigger) return;
            var relative = swapped ? motionSecond - motionFirst : motionFirst - motionSecond;
            if (relative == Vector3.Zero || !TouchedOnTheWay(boxA, boxB, relative)) return;
            Found.Add(new ContactPair(a, b, isTrigger: true));
            return;
        }

        var pair = new ContactPair(a, b, trigger);
        if (!trigger)
        {
            var m = RentManifold();
            m.Reset(a, b);
            m.Normal = normal;
            m.Count = BoxContacts.Generate(boxA, boxB, normal, depth, axisKind, m.Points, m.Depths);
            m.RelativeVelocity = (bodyB?.Velocity ?? Vector3.Zero) - (bodyA?.Velocity ?? Vector3.Zero);
            pair.Manifold = m;
        }
        Found.Add(pair);
    }

    // A moved by relative to B since the last step: test A at poses between there and here. A pair that
    // touched where it started was a contact of the last step and is leaving it now (an exit), not passing through.
    private static bool TouchedOnTheWay(OrientedBox boxA, OrientedBox boxB, Vector3 relative)
    {
        var end = boxA.Center;
        boxA.Center = end - relative;
        if (OrientedBox.Overlap(boxA, boxB, out _, out var startDepth, out _) && startDepth > ContactEpsilon) return false;
        var thinnest = MathF.Min(MathF.Min(boxA.Extents.X, boxA.Extents.Y), boxA.Extents.Z) + MathF.Min(MathF.Min(boxB.Extents.X, boxB.Extents.Y), boxB.Extents.Z);
        var samples = (int)Math.Clamp(MathF.Ceiling(relative.Length() / MathF.Max(thinnest, 1e-3f)), 1, MaxSweepSamples);
        for (var i = 1; i < samples; i++)
        {
            boxA.Center = end - relative * (1f - (float)i / samples);
            if (OrientedBox.Overlap(boxA, boxB, out _, out var depth, out _) && depth > ContactEpsilon) return true;
        }
        return false;
    }

    /// <summary>
    /// Puts this step's pairs in creation order, adds the found ones to the table (the taken ones are gone
    /// from it), and merges the found solid pairs in among the carried ones for the solver.
    /// </summary>
    public void SortPairs()
    {
        CollectionsMarshal.AsSpan(Taken).Sort(PairOrder);
        var found = CollectionsMarshal.AsSpan(Found);
        found.Sort(PairOrder);
        for (var i = 0; i < found.Length; i++)
        {
            Table.Add(ref found[i], Step);
            if (found[i].Manifold is not null) StepSolids.Add(found[i]);
        }
        MergeFoundSolids();
        foreach (ref readonly var pair in CollectionsMarshal.AsSpan(StepSolids)) solidSlots.Add(pair.Slot);
    }

    /// <summary>The carried solid pairs come first in <see cref="StepSolids"/> and the found ones after them, each part in order: one merge puts them together.</summary>
    private void MergeFoundSolids()
    {
        var all = CollectionsMarshal.AsSpan(StepSolids);
        var head = carriedSolids;
        if (head == 0 || head >= all.Length || ContactPair.Compare(all[head - 1], all[head]) < 0) return;
        mergeScratch.Clear();
        mergeScratch.AddRange(all[..head]);
        var sorted = CollectionsMarshal.AsSpan(mergeScratch);
        int i = 0, j = head, k = 0;
        while (i < sorted.Length && j < all.Length) all[k++] = ContactPair.Compare(sorted[i], all[j]) < 0 ? sorted[i++] : all[j++];
        while (i < sorted.Length) all[k++] = sorted[i++];
        mergeScratch.Clear();
    }

    /// <summary>The step's lists let go of their pairs once the events are built (the colliders of an exit may be gone for good).</summary>
    public void EndStep()
    {
        Taken.Clear();
        Found.Clear();
        StepSolids.Clear();
        carriedManifolds.Clear();
    }

    /// <summary>True when the pair in <paramref name="slot"/> was found at this step (not carried from the last).</summary>
    public bool AddedThisStep(int slot) => Table.AddedStep(slot) == Step;

    /// <summary>
    /// Room for <paramref name="solidPairs"/> more solid pairs at once, two records each (a pair carried over from
    /// the last step holds its old record until the step's events are built), made now, and places in the lists
    /// for <paramref name="pairs"/> more pairs of any kind.
    /// </summary>
    public void Reserve(int solidPairs, int pairs)
    {
        for (var i = 0; i < solidPairs * 2; i++) manifoldPool.Push(new ContactManifold());
        Table.Reserve(pairs);
        Taken.Capacity += pairs;
        Found.Capacity += pairs;
        StepSolids.Capacity += pairs;
        solidSlots.Capacity += pairs;
        carriedManifolds.Capacity += pairs;
        mergeScratch.Capacity += pairs;
    }

    public ContactManifold RentManifold() => manifoldPool.Count > 0 ? manifoldPool.Pop() : new ContactManifold();

    public void ReturnManifold(ContactManifold manifold)
    {
        manifold.Forget();
        manifoldPool.Push(manifold);
    }
}
