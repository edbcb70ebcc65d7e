using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Two colliders found touching in a step; A is the one created first. The pair carries their creation
/// numbers, so that ordering and merging the step's pairs reads the pairs alone, not the colliders spread
/// over memory.
/// </summary>
internal struct ContactPair
{
    public Collider A;
    public Collider B;
    public long SequenceA;
    public long SequenceB;
    public bool IsTrigger;
    public ContactManifold? Manifold;
    /// <summary>One more than the component epoch at which neither side had a behaviour for the stay hook (0: not known): its stays go to nobody.</summary>
    public int QuietEpoch;
    /// <summary>Where the pair is kept between steps (see <see cref="ContactTable"/>), once it is.</summary>
    public int Slot;

    public ContactPair(Collider a, Collider b, bool isTrigger)
    {
        A = a;
        B = b;
        SequenceA = a.Sequence;
        SequenceB = b.Sequence;
        IsTrigger = isTrigger;
    }

    public static int Compare(ContactPair x, ContactPair y) =>
        Compare(x.SequenceA, x.SequenceB, x.IsTrigger, y.SequenceA, y.SequenceB, y.IsTrigger);

    /// <summary>The order of pairs: by A's creation, then B's, a solid pair before a trigger one.</summary>
    public static int Compare(long sequenceA1, long sequenceB1, bool trigger1, long sequenceA2, long sequenceB2, bool trigger2)
    {
        var c = sequenceA1.CompareTo(sequenceA2);
        if (c != 0) return c;
        c = sequenceB1.CompareTo(sequenceB2);
        if (c != 0) return c;
        return trigger1.CompareTo(trigger2);
    }
}

/// <summary>The contact points of a solid pair, the solver's working values for them, and the two records handed to hooks.</summary>
internal sealed class ContactManifold
{
    public const int Capacity = BoxContacts.MaxPoints;

    public readonly Vector3[] Points = new Vector3[Capacity];
    public readonly float[] Depths = new float[Capacity];
    public readonly float[] Bias = new float[Capacity];

    // Per point and axis (slot = 3 × point + axis; axis 0 the normal, 1 and 2 the tangents):
    // the arms crossed with the axis, the same turned by the inverse inertia, the effective mass and the accumulated impulse.
    public readonly Vector3[] AngularA = new Vector3[Capacity * 3];
    public readonly Vector3[] AngularB = new Vector3[Capacity * 3];
    public readonly Vector3[] SpinA = new Vector3[Capacity * 3];
    public readonly Vector3[] SpinB = new Vector3[Capacity * 3];
    public readonly float[] Mass = new float[Capacity * 3];
    public readonly float[] Impulse = new float[Capacity * 3];
    public float InverseMassA;
    public float InverseMassB;

    public int Count;
    /// <summary>Unit normal from A towards B.</summary>
    public Vector3 Normal;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    /// <summary>Velocity of B minus velocity of A when found.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>Impulse applied to B (A received the opposite).</summary>
    public Vector3 TotalImpulse;
    public bool Solving;
    public Rigidbody? SolveA;
    public Rigidbody? SolveB;

    // Made with the manifold, so that one made ahead allocates nothing at its first use.
    public readonly Collision ViewA = new(null!, Capacity);
    public readonly Collision ViewB = new(null!, Capacity);

    public void Reset(Collider a, Collider b)
    {
        Count = 0;
        TotalImpulse = Vector3.Zero;
        RelativeVelocity = Vector3.Zero;
        Solving = false;
        SolveA = null;
        SolveB = null;
        ViewA.Collider = b;
        ViewB.Collider = a;
        ViewA.SetContactCount(0);
        ViewB.SetContactCount(0);
        ViewA.Impulse = Vector3.Zero;
        ViewB.Impulse = Vector3.Zero;
    }

    /// <summary>Writes the step's results into the two records: each sees the normal pushing it away from the other.</summary>
    public void Publish(Collider a, Collider b)
    {
        for (var i = 0; i < Count; i++)
        {
            ViewA.SetContact(i, new ContactPoint(Points[i], -Normal, -Depths[i], a, b));
            ViewB.SetContact(i, new ContactPoint(Points[i], Normal, -Depths[i], b, a));
        }
        ViewA.SetContactCount(Count);
        ViewB.SetContactCount(Count);
        ViewA.Impulse = -TotalImpulse;
        ViewB.Impulse = TotalImpulse;
        ViewA.RelativeVelocity = RelativeVelocity;
        ViewB.RelativeVelocity = -RelativeVelocity;
    }

    /// <summary>
    /// Drops every reference to the pair's colliders and bodies before the manifold waits in the pool: a
    /// parked manifold would otherwise keep destroyed objects, and the hierarchies they hang in, alive.
    /// </summary>
    public void Forget()
    {
        SolveA = null;
        SolveB = null;
        ViewA.Forget();
        ViewB.Forget();
    }

    /// <summary>The records as the exit hooks see them: no contact, no impulse.</summary>
    public void PublishExit()
    {
        ViewA.SetContactCount(0);
        ViewB.SetContactCount(0);
        ViewA.Impulse = Vector3.Zero;
        ViewB.Impulse = Vector3.Zero;
    }
}
