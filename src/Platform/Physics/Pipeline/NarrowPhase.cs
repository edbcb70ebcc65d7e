using System.Numerics;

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

    private readonly PhysicsSystem system;
    private readonly Stack<ContactManifold> manifoldPool = new();

    public NarrowPhase(PhysicsSystem system)
    {
        this.system = system;
    }

    /// <summary>The pairs found touching in the current step, in creation order once <see cref="SortPairs"/> ran.</summary>
    public List<ContactPair> CurrentPairs { get; private set; } = [];

    /// <summary>The pairs of the step before, in creation order.</summary>
    public List<ContactPair> PreviousPairs { get; private set; } = [];

    public void Test(Collider first, Collider second)
    {
        var (a, b) = first.Sequence < second.Sequence ? (first, second) : (second, first);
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
        if (!OrientedBox.Overlap(boxA, boxB, out var normal, out var depth, out var axisKind) || depth <= ContactEpsilon) return;

        var pair = new ContactPair { A = a, B = b, IsTrigger = trigger };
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

    public void SortPairs() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(CurrentPairs).Sort(PairOrder);

    /// <summary>Makes this step's pairs the previous ones and empties the current list for the next step.</summary>
    public void EndStep()
    {
        (PreviousPairs, CurrentPairs) = (CurrentPairs, PreviousPairs);
        CurrentPairs.Clear();
    }

    public ContactManifold RentManifold() => manifoldPool.Count > 0 ? manifoldPool.Pop() : new ContactManifold();

    public void ReturnManifold(ContactManifold manifold) => manifoldPool.Push(manifold);
}
