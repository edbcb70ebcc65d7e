using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The exact test of a pair the broad phase offers: which pairs count (see <see cref="PhysicsSystem"/>), the
/// separating-axis test of the two boxes, and for a solid pair the contact points, kept in a manifold taken
/// from a pool. The step's pairs are collected here and sorted by their colliders' creation, so that the
/// solver and the hooks see them in the same order on every run.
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
    private int sortedCount;

    public NarrowPhase(PhysicsSystem system)
    {
        this.system = system;
    }

    /// <summary>The pairs found touching in the current step, in creation order once <see cref="SortPairs"/> ran.</summary>
    public List<ContactPair> CurrentPairs { get; private set; } = new(PairRoom);

    /// <summary>The pairs of the step before, in creation order.</summary>
    public List<ContactPair> PreviousPairs { get; private set; } = new(PairRoom);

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
            CurrentPairs.Add(new ContactPair(a, b, isTrigger: true));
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
        CurrentPairs.Add(pair);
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
    /// A pair of the last step whose two colliders did not change since: it touches as it did, and a solid one
    /// has the same contact points (copied into a manifold of its own, the old one goes back to the pool with
    /// the last step's pairs), with the bodies' velocities as they are now.
    /// </summary>
    public void Carry(in ContactPair pair)
    {
        var carried = pair;
        carried.Manifold = null;
        if (pair.Manifold is { } old)
        {
            var m = RentManifold();
            m.Reset(pair.A, pair.B);
            m.Normal = old.Normal;
            m.Count = old.Count;
            old.Points.AsSpan(0, old.Count).CopyTo(m.Points);
            old.Depths.AsSpan(0, old.Count).CopyTo(m.Depths);
            m.RelativeVelocity = (pair.B.Body?.Velocity ?? Vector3.Zero) - (pair.A.Body?.Velocity ?? Vector3.Zero);
            carried.Manifold = m;
        }
        CurrentPairs.Add(carried);
    }

    /// <summary>The pairs so far are in creation order (carried over from the last step's sorted list); only those after them need sorting.</summary>
    public void MarkSorted() => sortedCount = CurrentPairs.Count;

    /// <summary>Puts this step's pairs in creation order: the ones found after <see cref="MarkSorted"/> are sorted and merged in.</summary>
    public void SortPairs()
    {
        var all = CollectionsMarshal.AsSpan(CurrentPairs);
        var head = sortedCount;
        sortedCount = 0;
        if (head >= all.Length) return;
        all[head..].Sort(PairOrder);
        if (head == 0 || ContactPair.Compare(all[head - 1], all[head]) < 0) return;
        mergeScratch.Clear();
        mergeScratch.AddRange(all[..head]);
        var sorted = CollectionsMarshal.AsSpan(mergeScratch);
        int i = 0, j = head, k = 0;
        while (i < sorted.Length && j < all.Length) all[k++] = ContactPair.Compare(sorted[i], all[j]) < 0 ? sorted[i++] : all[j++];
        while (i < sorted.Length) all[k++] = sorted[i++];
        mergeScratch.Clear();
    }

    /// <summary>Makes this step's pairs the previous ones and empties the current list for the next step.</summary>
    public void EndStep()
    {
        (PreviousPairs, CurrentPairs) = (CurrentPairs, PreviousPairs);
        CurrentPairs.Clear();
    }

    /// <summary>
    /// Room for <paramref name="solidPairs"/> more solid pairs at once, two records each (a pair carried over from
    /// the last step holds its old record until the step's events are built), made now, and places in the lists
    /// for <paramref name="pairs"/> more pairs of any kind.
    /// </summary>
    public void Reserve(int solidPairs, int pairs)
    {
        for (var i = 0; i < solidPairs * 2; i++) manifoldPool.Push(new ContactManifold());
        CurrentPairs.Capacity += pairs;
        PreviousPairs.Capacity += pairs;
        mergeScratch.Capacity += pairs;
    }

    public ContactManifold RentManifold() => manifoldPool.Count > 0 ? manifoldPool.Pop() : new ContactManifold();

    public void ReturnManifold(ContactManifold manifold)
    {
        manifold.Forget();
        manifoldPool.Push(manifold);
    }
}
