using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Sweep and prune: the colliders' world boxes sorted by their low end on the axis along which their centres
/// spread widest (a level running along z is pruned on z, a wide row on x), so that only boxes overlapping on
/// that axis are compared further. The order is kept between refreshes, so that an insertion sort has little
/// to do while things move a little; a change of axis sorts once anew.
/// <para>Pairs are swept within strips cut across a second axis, so that an area full of boxes costs in
/// proportion to its boxes.</para>
/// <para>At a step, a collider whose box and pairing state (trigger flag, layer, body) did not change since
/// the last step is <i>still</i>: a pair of two still colliders has the result it had, so it stays in the
/// narrow phase's table untouched, and only the colliders that changed (whose pairs are taken out of the
/// table) look for partners, each over the boxes level with it, unless so many changed that one sweep of all
/// costs less.</para>
/// <para>Nothing is read to find what changed: the physics queues a collider here when its object moves or
/// changes layer, or its shape or trigger flag is set (<see cref="Enqueue"/>), and a refresh looks at the
/// queued ones only; a step also at those it swept or that have a body (whose kind may change unseen), and
/// at all of them when the bodies' links or the layer rules changed.</para>
/// <para>Queries use the same order: a binary search finds the boxes that can reach the query's range on the
/// sweep axis. Boxes much longer than the rest on that axis (a floor, say) sit in a short list of their own
/// and are offered to every query, so that one of them does not widen every search.</para>
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>The spread on a new axis must beat the current one by this factor before the axis changes.</summary>
    private const float AxisHysteresis = 1.25f;
    /// <summary>A box longer than this many times the mean length on the sweep axis goes on the long list.</summary>
    private const float LongFactor = 8f;

    // Cached: a method group would make a new delegate on every sort.
    private static readonly Comparison<Entry> ByLow = static (x, y) => x.Low.CompareTo(y.Low);
    // Ties keep their places, as in the insertion sort: a full sort must end where it would have.
    private static readonly Comparison<Entry> ByLowThenPlace = static (x, y) =>
    {
        var byLow = x.Low.CompareTo(y.Low);
        return byLow != 0 ? byLow : x.Collider.Sweep.Index.CompareTo(y.Collider.Sweep.Index);
    };

    private Entry[] entries = new Entry[PhysicsRegistry.InitialColliderRoom];
    private int count;
    private int refreshedMembership = -1;
    private int syncedMembership = -1;
    // The colliders whose entries changed at the last refresh, and where those entries stand.
    private readonly List<Collider> changedColliders = [];
    private readonly List<int> changed = [];
    private bool membersChanged = true;
    private int changesSinceOrdered;
    private float longLimit;
    private readonly List<(int First, int Second)> candidates = [];
    private int axis = 2;
    private float reach;
    // Long entries by collider: incremental ordering moves entries, and their places with them.
    private readonly List<Collider> longEntries = [];
    private Vector3 worldMin;
    private Vector3 worldMax;
    // The colliders queued since the last refresh of each kind (flagged on them, so each is queued once),
    // with room for a level's worth from the start, so that play does not grow them.
    private readonly List<Collider> queryQueue = new(QueueRoom);
    private readonly List<Collider> stepQueue = new(QueueRoom);
    // Those the next step looks at whether or not they are queued: swept at this step, or with a body.
    private List<Collider> recheck = new(QueueRoom);
    private List<Collider> nextRecheck = new(QueueRoom);
    private const int QueueRoom = 512;
    // The colliders with pairs that left since the last step.
    private readonly List<Collider> left = new(QueueRoom);
    // Counts the steps, so that a collider knows whether this step visited or changed it.
    private int step;
    private int stepBodyLinks = -1;

    public BroadPhase()
    {
        // The runtime's sorting code for the entries is set up with the broad phase: the first sort of a run (along
        // a new axis) set it up in whichever frame it came, once a frame of play as a crate's pieces flew (152 B).
        var two = new Entry[] { new() { Low = 1 }, new() { Low = 0 } };
        two.AsSpan().Sort(ByLow);
        two.AsSpan().Sort(ByLowThenPlace);
    }

    /// <summary>Room for <paramref name="colliders"/> more entries, all changing in one refresh, with the candidate pairs they bring.</summary>
    public void Reserve(int colliders)
    {
        Array.Resize(ref entries, entries.Length + colliders);
        // A collider coming or going counts every entry changed at the next refresh.
        var all = Math.Max(count, changed.Capacity) + colliders;
        changedColliders.Capacity = Math.Max(changedColliders.Capacity, all);
        changed.Capacity = all;
        longEntries.Capacity += colliders;
        candidates.Capacity += colliders * 4;
        KeepStripRoom();
        // Bodies are looked at every step, and each one moving is queued.
        queryQueue.Capacity += colliders;
        stepQueue.Capacity += colliders;
        recheck.Capacity += colliders;
        nextRecheck.Capacity += colliders;
        left.Capacity += colliders;
    }

    /// <summary>The axis being swept: 0 for x, 1 for y, 2 for z.</summary>
    public int Axis => axis;

    /// <summary>
    /// For a query: nothing to do when no collider came, went or was queued since the last refresh, else the
    /// boxes of the queued ones are brought up to date.
    /// </summary>
    public void RefreshForQuery(PhysicsRegistry registry)
    {
        if (refreshedMembership == registry.Membership && queryQueue.Count == 0) return;
        SyncMembers(registry);
        ForgetChanged();
        foreach (var c in queryQueue)
        {
            if (!c.Sweep.QueryQueued) continue;
            c.Sweep.QueryQueued = false;
            var revision = BoxRevision(c);
            if (revision == c.Sweep.Revision) continue;
            // A query sees the box where it is; the way since the last step stays for the next step to sweep.
            ref var e = ref entries[c.Sweep.Index];
            var bounds = c.CurrentBox.Bounds;
            e.Min = bounds.Min;
            e.Max = bounds.Max;
            c.Sweep.Revision = revision;
            changedColliders.Add(c);
        }
        queryQueue.Clear();
        Order(registry);
        // The step counts its changes anew; a query's are not the step's.
        ForgetChanged();
    }

    /// <summary>Clears the changed marks of the last refresh, visiting only those.</summary>
    private void ForgetChanged()
    {
        foreach (var c in changedColliders)
        {
            if (c.Sweep.Member) entries[c.Sweep.Index].Changed = false;
        }
        changedColliders.Clear();
        changed.Clear();
    }

    /// <summary>
    /// For a step: the boxes brought up to date, each covering the way its collider came since the last step
    /// (up to <paramref name="maxSweep"/>), each collider marked still or changed since the last step
    /// (<paramref name="forceChanged"/> marks them all changed: a rule of pairing changed for everyone), the
    /// poses remembered for the next step's sweep, and the axis and the order brought up to date.
    /// </summary>
    public void RefreshForStep(PhysicsRegistry registry, float maxSweep, bool forceChanged)
    {
        SyncMembers(registry);
        ForgetChanged();
        step++;
        if (forceChanged || stepBodyLinks != registry.BodyLinks)
        {
            foreach (var c in registry.Colliders) Visit(c, maxSweep, forceChanged);
        }
        else
        {
            foreach (var c in stepQueue)
            {
                if (c.Sweep.StepQueued) Visit(c, maxSweep, false);
            }
            foreach (var c in recheck)
            {
                if (c.Sweep.Member) Visit(c, maxSweep, false);
            }
        }
        stepBodyLinks = registry.BodyLinks;
        (recheck, nextRecheck) = (nextRecheck, recheck);
        // Holds no collider that has gone, which the list would keep alive.
        nextRecheck.Clear();
        // Every box is up to date now, also those a query would have looked at.
        Unqueue(stepQueue);
        Unqueue(queryQueue);
        Order(registry);
    }

    /// <summary>Queues a collider's box and pairing state to be looked at again (one that has not joined yet is looked at when it joins).</summary>
    public void Enqueue(Collider c)
    {
        ref var s = ref c.Sweep;
        if (!s.Member) return;
        if (!s.QueryQueued)
        {
            s.QueryQueued = true;
            queryQueue.Add(c);
        }
        if (!s.StepQueued)
        {
            s.StepQueued = true;
            stepQueue.Add(c);
        }
    }

    private static void Unqueue(List<Collider> queue)
    {
        foreach (var c in queue) c.Sweep.QueryQueued = c.Sweep.StepQueued = false;
        queue.Clear();
    }

    /// <summary>
    /// A collider at a step, once: still, or changed (its entry brought up to date, covering the way it came
    /// since the last step up to <paramref name="maxSweep"/>, and its pose remembered for the next sweep).
    /// </summary>
    private void Visit(Collider c, float maxSweep, bool forceChanged)
    {
        ref var s = ref c.Sweep;
        if (s.VisitedStep == step) return;
        s.VisitedStep = step;
        var revision = BoxRevision(c);
        var body = c.Body;
        var layer = s.StepMoved ? c.SceneObject.Layer : s.Layer;
        s.StepMoved = false;
        var dynamic = body?.IsDynamic ?? false;
        var still = !forceChanged && s.StepRevision == revision && !s.Swept
            && s.Trigger == c.isTrigger && s.Layer == layer && s.Body == body && s.Dynamic == dynamic;
        if (still)
        {
            c.StepCenter ??= c.CurrentBox.Center;
            if (body is not null) nextRecheck.Add(c);
            return;
        }
        s.ChangedStep = step;
        s.Trigger = c.isTrigger;
        s.Layer = layer;
        s.Body = body;
        s.Dynamic = dynamic;
        ref var e = ref entries[s.Index];
        e.Changed = true;
        changedColliders.Add(c);
        ref readonly var box = ref c.CurrentBox;
        var bounds = box.Bounds;
        e.Min = bounds.Min;
        e.Max = bounds.Max;
        e.Motion = Vector3.Zero;
        if (c.StepCenter is { } from)
        {
            var motion = bounds.Center - from;
            var distance = motion.Length();
            if (distance > 1e-6f && distance <= maxSweep)
            {
                e.Motion = motion;
                e.Min = Vector3.Min(e.Min, bounds.Min - motion);
                e.Max = Vector3.Max(e.Max, bounds.Max - motion);
            }
        }
        s.Revision = revision;
        s.StepRevision = revision;
        s.Swept = e.Motion != Vector3.Zero;
        c.StepCenter = box.Center;
        if (s.Swept || body is not null) nextRecheck.Add(c);
    }

    /// <summary>
    /// The collider's box revision with the box brought up to date, where its object moved or its shape
    /// changed; otherwise the box stands, and only the collider itself is read.
    /// </summary>
    private static int BoxRevision(Collider c)
    {
        if (!c.Sweep.Moved && !c.ShapeIsStale && c.Sweep.Revision >= 0) return c.BoxRevision;
        c.Sweep.Moved = false;
        return c.CurrentBoxRevision();
    }

    /// <summary>
    /// The entries in order along the sweep axis after a refresh: the changed ones moved to their places,
    /// or everything worked out anew (<see cref="Reorder"/>) when colliders came or went, or once the changes
    /// since the last time add up to about as many as there are boxes (so that its cost is spread over them).
    /// </summary>
    private void Order(PhysicsRegistry registry)
    {
        changesSinceOrdered += changedColliders.Count;
        if (membersChanged || changesSinceOrdered >= 2 * count) Reorder();
        else MoveChanged();
        membersChanged = false;
        refreshedMembership = registry.Membership;
        changed.Clear();
        foreach (var c in changedColliders) changed.Add(c.Sweep.Index);
    }

    /// <summary>
    /// The axis of widest spread, the entries sorted along it (an insertion sort while the axis stays), the
    /// world's bounds, the long boxes and the reach of the others.
    /// </summary>
    private void Reorder()
    {
        changesSinceOrdered = 0;
        var sum = Vector3.Zero;
        var sumSquares = Vector3.Zero;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
            var centre = (e.Min + e.Max) * 0.5f;
            sum += centre;
            sumSquares += centre * centre;
        }
        worldMin = min;
        worldMax = max;

        var previousAxis = axis;
        if (count > 1)
        {
            var n = (float)count;
            var variance = sumSquares / n - sum / n * (sum / n);
            var widest = variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Y >= variance.Z ? 1 : 2;
            if (widest != axis && Component(variance, widest) > AxisHysteresis * Component(variance, axis)) axis = widest;
        }

        var totalLength = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            e.Low = Component(e.Min, axis);
            e.High = Component(e.Max, axis);
            totalLength += e.High - e.Low;
        }

        if (axis != previousAxis)
        {
            entries.AsSpan(0, count).Sort(ByLow);
            for (var i = 0; i < count; i++) entries[i].Collider.Sweep.Index = i;
        }
        else
        {
            InsertionSort();
        }

        // The longest ordinary box bounds how far below a query a box may start and still reach it.
        longLimit = count > 0 ? MathF.Max(LongFactor * totalLength / count, 1e-3f) : 0f;
        longEntries.Clear();
        reach = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var length = e.High - e.Low;
            e.Long = length > longLimit;
            if (e.Long) longEntries.Add(e.Collider);
            else if (length > reach) reach = length;
        }
    }

    /// <summary>
    /// Moves each changed entry to its place in the order; the world's bounds and the reach only grow, and a
    /// box grown long joins the long ones, until the next <see cref="Reorder"/>: wider than needed, never too narrow.
    /// </summary>
    private void MoveChanged()
    {
        foreach (var c in changedColliders)
        {
            var i = c.Sweep.Index;
            ref var e = ref entries[i];
            worldMin = Vector3.Min(worldMin, e.Min);
            worldMax = Vector3.Max(worldMax, e.Max);
            e.Low = Component(e.Min, axis);
            e.High = Component(e.Max, axis);
            var length = e.High - e.Low;
            if (!e.Long)
            {
                if (length > longLimit)
                {
                    e.Long = true;
                    longEntries.Add(c);
                }
                else if (length > reach)
                {
                    reach = length;
                }
            }
            var entry = e;
            var j = i;
            while (j > 0 && entries[j - 1].Low > entry.Low)
            {
                entries[j] = entries[j - 1];
                entries[j].Collider.Sweep.Index = j;
                j--;
            }
            while (j < count - 1 && entries[j + 1].Low < entry.Low)
            {
                entries[j] = entries[j + 1];
                entries[j].Collider.Sweep.Index = j;
                j++;
            }
            entries[j] = entry;
            c.Sweep.Index = j;
        }
    }

    /// <summary>Keeps last time's order; drops the colliders that left and appends those that came (none to look for while the registry's membership stands).</summary>
    private void SyncMembers(PhysicsRegistry registry)
    {
        if (syncedMembership == registry.Membership) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!c.IsRegistered || c.System?.Registry != registry)
            {
                c.Sweep = default;
                // Its pairs end at the next step.
                if (c.PairHead != 0) left.Add(c);
                continue;
            }
            // The whole entry moves, so that its box is kept.
            c.Sweep.Index = kept;
            entries[kept++] = entries[i];
        }
        foreach (var c in registry.Colliders)
        {
            if (c.Sweep.Member) continue;
            if (kept == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            // Revisions no box has: the next refresh makes its entry and counts it changed.
            c.Sweep = new SweepState { Member = true, Index = kept, Revision = -1, StepRevision = -1, Moved = true, StepMoved = true };
            entries[kept++] = new Entry { Collider = c };
            Enqueue(c);
        }
        for (var i = kept; i < count; i++) entries[i] = default;
        membersChanged = true;
        count = kept;
        syncedMembership = registry.Membership;
    }

    /// <summary>
    /// Sorts the entries by their low end, ties in their present order. An insertion sort, which costs next
    /// to nothing when little moved; when it has shifted more than a full sort would cost (many boxes came
    /// at once, out of order), a full sort finishes the job. That ends where the insertion sort would have:
    /// its sorted part kept the ties' order, and the rest is as it was.
    /// </summary>
    private void InsertionSort()
    {
        var budget = 8L * count + 64;
        for (var i = 1; i < count; i++)
        {
            if (entries[i - 1].Low <= entries[i].Low) continue;
            var entry = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].Low > entry.Low)
            {
                entries[j + 1] = entries[j];
                entries[j + 1].Collider.Sweep.Index = j + 1;
                j--;
            }
            entries[j + 1] = entry;
            entry.Collider.Sweep.Index = j + 1;
            budget -= i - j;
            if (budget < 0)
            {
                SortFully();
                return;
            }
        }
    }

    private void SortFully()
    {
        entries.AsSpan(0, count).Sort(ByLowThenPlace);
        for (var i = 0; i < count; i++) entries[i].Collider.Sweep.Index = i;
    }

    /// <summary>
    /// Offers the step's pairs to <paramref name="narrow"/>: the pairs the colliders that changed or left had at
    /// the last step are taken out of its table (the others stand as they were), and every pair of boxes that
    /// overlap or touch with at least one collider changed is tested, each pair once.
    /// </summary>
    public void FindPairs(NarrowPhase narrow)
    {
        narrow.BeginStep(changedColliders, left);
        left.Clear();
        candidates.Clear();
        if (changed.Count == 0 || count < 2) return;
        if (!PairsOfChanged()) PairsOfAll();
        foreach (var (first, second) in candidates) narrow.Test(entries[first].Collider, entries[second].Collider, entries[first].Motion, entries[second].Motion);
        candidates.Clear();
    }

    /// <summary>
    /// Each changed box against the boxes level with it on the sweep axis and the long ones; false (and no
    /// candidates) once that visits more boxes than one sweep of all would, and the sweep should do it.
    /// </summary>
    private bool PairsOfChanged()
    {
        var budget = 4 * count + 64;
        foreach (var i in changed)
        {
            ref readonly var a = ref entries[i];
            var start = a.Long ? 0 : FirstAtOrAbove(a.Low - reach);
            for (var j = start; j < count; j++)
            {
                ref readonly var b = ref entries[j];
                if (b.Low > a.High) break;
                if (--budget < 0)
                {
                    candidates.Clear();
                    return false;
                }
                if (j == i || b.Long || (b.Changed && j < i) || !Overlaps(a.Min, a.Max, b.Min, b.Max)) continue;
                candidates.Add((i, j));
            }
            foreach (var other in longEntries)
            {
                var j = other.Sweep.Index;
                ref readonly var b = ref entries[j];
                if (--budget < 0)
                {
                    candidates.Clear();
                    return false;
                }
                if (j == i || (b.Changed && j < i) || !Overlaps(a.Min, a.Max, b.Min, b.Max)) continue;
                candidates.Add((i, j));
            }
        }
        return true;
    }

    /// <summary>
    /// Every pair of overlapping boxes with a changed collider, swept within strips cut across a second axis,
    /// so that boxes spread over an area (not only along a lane) are not all compared with every box level
    /// with them on the sweep axis.
    /// </summary>
    private void PairsOfAll()
    {
        var across = SecondAxis();
        var low = Component(worldMin, across);
        var width = StripWidth(across, Component(worldMax, across) - low);
        var stripCount = Math.Clamp((int)((Component(worldMax, across) - low) / width) + 1, 1, MaxStrips);
        // The boxes of each strip, in sweep order, one strip after another: counted, then placed.
        var starts = stripStarts;
        Array.Clear(starts, 0, stripCount + 1);
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            var first = Strip(Component(e.Min, across), low, width, stripCount);
            var last = Strip(Component(e.Max, across), low, width, stripCount);
            for (var s = first; s <= last; s++) starts[s + 1]++;
        }
        for (var s = 0; s < stripCount; s++) starts[s + 1] += starts[s];
        if (starts[stripCount] > stripItems.Length) stripItems = new int[Math.Max(starts[stripCount], StripRoomPerEntry * entries.Length)];
        var items = stripItems;
        var next = stripNext;
        Array.Copy(starts, next, stripCount);
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            var first = Strip(Component(e.Min, across), low, width, stripCount);
            var last = Strip(Component(e.Max, across), low, width, stripCount);
            for (var s = first; s <= last; s++) items[next[s]++] = i;
        }
        for (var s = 0; s < stripCount; s++)
        {
            var end = starts[s + 1];
            for (var p = starts[s]; p < end; p++)
            {
                ref readonly var a = ref entries[items[p]];
                for (var q = p + 1; q < end; q++)
                {
                    ref readonly var b = ref entries[items[q]];
                    if (b.Low > a.High) break;
                    if ((!a.Changed && !b.Changed) || !Overlaps(a.Min, a.Max, b.Min, b.Max)) continue;
                    // A pair sharing several strips is offered by the one where their overlap across begins.
                    var start = MathF.Max(Component(a.Min, across), Component(b.Min, across));
                    if (Strip(start, low, width, stripCount) != s) continue;
                    candidates.Add((items[p], items[q]));
                }
            }
        }
    }

    private const int MaxStrips = 256;

    // The strips' boxes, strip s at stripItems[stripStarts[s]..stripStarts[s + 1]]. A box spans at most its width
    // across over the strip width, plus two strips, and the strips are at least twice as wide as the boxes on
    // average, so that the strips hold at most 2.5 boxes an entry: with room for four an entry (some for the
    // rounding), made with the entries' room, a sweep of all never makes room in play (it made new strips and
    // grew them as a crate's pieces flew apart, up to 1 KB).
    private const int StripRoomPerEntry = 4;
    private int[] stripItems = new int[StripRoomPerEntry * PhysicsRegistry.InitialColliderRoom];
    private readonly int[] stripStarts = new int[MaxStrips + 1];
    private readonly int[] stripNext = new int[MaxStrips];

    private void KeepStripRoom()
    {
        if (stripItems.Length < StripRoomPerEntry * entries.Length) Array.Resize(ref stripItems, StripRoomPerEntry * entries.Length);
    }

    /// <summary>The axis of second-widest spread of the boxes' extent, to cut strips across.</summary>
    private int SecondAxis()
    {
        var size = worldMax - worldMin;
        int best = -1;
        for (var k = 0; k < 3; k++)
        {
            if (k == axis) continue;
            if (best < 0 || Component(size, k) > Component(size, best)) best = k;
        }
        return best;
    }

    /// <summary>Strips about twice as wide as a typical box, and never more than <see cref="MaxStrips"/>.</summary>
    private float StripWidth(int across, float range)
    {
        var total = 0f;
        for (var i = 0; i < count; i++) total += Component(entries[i].Max, across) - Component(entries[i].Min, across);
        var typical = MathF.Max(total / count, 1e-3f);
        return MathF.Max(2f * typical, range / MaxStrips);
    }

    private static int Strip(float value, float low, float width, int stripCount) =>
        Math.Clamp((int)((value - low) / width), 0, stripCount - 1);

    /// <summary>Adds the colliders whose boxes overlap or touch the box from <paramref name="min"/> to <paramref name="max"/>, in no set order.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> into)
    {
        if (count == 0 || !Overlaps(min, max, worldMin, worldMax)) return;
        var low = Component(min, axis);
        var high = Component(max, axis);
        for (var i = FirstAtOrAbove(low - reach); i < count; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Low > high) break;
            if (!e.Long && Overlaps(min, max, e.Min, e.Max)) into.Add(e.Collider);
        }
        foreach (var c in longEntries)
        {
            ref readonly var e = ref entries[c.Sweep.Index];
            if (Overlaps(min, max, e.Min, e.Max)) into.Add(c);
        }
    }

    /// <summary>
    /// The part of a cast (from <paramref name="origin"/> along a unit <paramref name="direction"/>, up to
    /// <paramref name="maxDistance"/>, thickened by <paramref name="radius"/>) that lies within the boxes, as a
    /// box; false when the cast misses them all.
    /// </summary>
    public bool ClipCast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (count == 0) return false;
        var pad = new Vector3(radius + 1e-3f) + (Vector3.Abs(worldMin) + Vector3.Abs(worldMax)) * 1e-6f;
        var boxMin = worldMin - pad;
        var boxMax = worldMax + pad;
        var t0 = 0f;
        var t1 = maxDistance;
        for (var k = 0; k < 3; k++)
        {
            var o = Component(origin, k);
            var d = Component(direction, k);
            var lo = Component(boxMin, k);
            var hi = Component(boxMax, k);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var ta = (lo - o) / d;
            var tb = (hi - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        var a = origin + direction * t0;
        var b = origin + direction * t1;
        var thickness = new Vector3(radius) + pad;
        min = Vector3.Min(a, b) - thickness;
        max = Vector3.Max(a, b) + thickness;
        return true;
    }

    private int FirstAtOrAbove(float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (entries[mid].Low < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        !(bMin.X > aMax.X || bMax.X < aMin.X || bMin.Y > aMax.Y || bMax.Y < aMin.Y || bMin.Z > aMax.Z || bMax.Z < aMin.Z);

    private static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private struct Entry
    {
        public Collider Collider;
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>How far the box moved since the last step (zero for a jump or no move); its bounds cover the way.</summary>
        public Vector3 Motion;
        public float Low;
        public float High;
        public bool Long;
        /// <summary>Changed since the last step (see <see cref="SweepState.ChangedStep"/>).</summary>
        public bool Changed;
    }
}
