using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// What the broad phase keeps on each collider, so that its checks of every step read the colliders in the
/// registry's order (about the order of creation, and of memory) and touch the sorted entries only for what changed.
/// </summary>
internal struct SweepState
{
    /// <summary>The collider has an entry in the broad phase.</summary>
    public bool Member;
    /// <summary>Where its entry stands in the sorted entries.</summary>
    public int Index;
    /// <summary>The box revision the entry's bounds were made from.</summary>
    public int Revision;
    /// <summary>The box revision the last step tested (a query in between does not count).</summary>
    public int StepRevision;
    /// <summary>The object's pose or layer changed since the last refresh (the physics watches the objects of its colliders).</summary>
    public bool Moved;
    /// <summary>The same since the last step (a query's refresh in between clears only <see cref="Moved"/>): the layer is read again.</summary>
    public bool StepMoved;
    /// <summary>The last step tested the box along the way it came.</summary>
    public bool Swept;
    /// <summary>Queued for the next query's refresh, and for the next step's.</summary>
    public bool QueryQueued;
    public bool StepQueued;
    /// <summary>The step that last looked at the collider.</summary>
    public int VisitedStep;
    /// <summary>
    /// The step that last found the box or what decides whether the collider meets another (trigger flag,
    /// layer, body and its kind) changed, or the box swept. At any other step the collider is <i>still</i>:
    /// its pairs with other still colliders stand as they were.
    /// </summary>
    public int ChangedStep;
    // What decided the collider's pairs at the last step.
    public bool Trigger;
    public bool Dynamic;
    public int Layer;
    public Rigidbody? Body;
}
