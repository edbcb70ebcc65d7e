using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Sweep and prune: the colliders' world boxes sorted by their low end on the axis along which their centres
/// spread widest (a level running along z is pruned on z, a wide row on x), so that only boxes overlapping on
/// that axis are compared further. The order is kept between refreshes, so that an insertion sort has little
/// to do while things move a little; a change of axis sorts once anew.
/// <para>Pairs are swept within strips cut across a second axis, so that an area full of boxes costs in
/// proportion to its boxes.</para>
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

    private Entry[] entries = new Entry[64];
    private int count;
    private int refreshedLinks = -1;
    private int refreshedCount = -1;
    private int axis = 2;
    private float reach;
    private readonly List<int> longEntries = [];
    private Vector3 worldMin;
    private Vector3 worldMax;

    /// <summary>The axis being swept: 0 for x, 1 for y, 2 for z.</summary>
    public int Axis => axis;

    /// <summary>Brings the boxes, the axis and the order up to date with the registered colliders.</summary>
    /// <summary>
    /// For a query: nothing to do when no collider came, went, moved or changed shape since the last refresh
    /// (a look at each box's revision), else a whole <see cref="Refresh"/>.
    /// </summary>
    public void RefreshForQuery(PhysicsRegistry registry)
    {
        if (refreshedLinks == registry.ColliderLinks && refreshedCount == registry.ColliderCount)
        {
            var current = true;
            for (var i = 0; i < count && current; i++)
            {
                var c = entries[i].Collider;
                current = c.BoxRevision == entries[i].Revision && c.BoxIsCurrent;
            }
            if (current) return;
        }
        Refresh(registry);
    }

    public void Refresh(PhysicsRegistry registry, float maxSweep = 0f)
    {
        // Keep last time's order; drop colliders that left, append those that came.
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!c.IsRegistered || c.System?.Registry != registry)
            {
                c.InSweep = false;
                continue;
            }
            // The whole entry moves, so that its box is kept for the check below.
            entries[kept++] = entries[i];
        }
        foreach (var c in registry.Colliders)
        {
            if (c.InSweep) continue;
            if (kept == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            c.InSweep = true;
            entries[kept++] = new Entry { Collider = c, Revision = -1 };
        }
        for (var i = kept; i < count; i++) entries[i] = default;
        count = kept;

        // Boxes and the spread of their centres.
        var sum = Vector3.Zero;
        var sumSquares = Vector3.Zero;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            // A box that neither moved nor changed since the last refresh keeps its entry as it is.
            if (e.Revision == e.Collider.BoxRevision && e.Motion == Vector3.Zero && e.Collider.BoxIsCurrent)
            {
                min = Vector3.Min(min, e.Min);
                max = Vector3.Max(max, e.Max);
                var still = (e.Min + e.Max) * 0.5f;
                sum += still;
                sumSquares += still * still;
                continue;
            }
            var bounds = e.Collider.WorldBox.Bounds;
            e.Min = bounds.Min;
            e.Max = bounds.Max;
            e.Revision = e.Collider.BoxRevision;
            e.Motion = Vector3.Zero;
            if (e.Collider.StepCenter is { } from)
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
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
            var centre = bounds.Center;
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

        if (axis != previousAxis) entries.AsSpan(0, count).Sort(ByLow);
        else InsertionSort();

        // The longest ordinary box bounds how far below a query a box may start and still reach it.
        var longLimit = count > 0 ? MathF.Max(LongFactor * totalLength / count, 1e-3f) : 0f;
        refreshedLinks = registry.ColliderLinks;
        refreshedCount = registry.ColliderCount;
        longEntries.Clear();
        reach = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var length = e.High - e.Low;
            e.Long = length > longLimit;
            if (e.Long) longEntries.Add(i);
            else if (length > reach) reach = length;
        }
    }

    private void InsertionSort()
    {
        for (var i = 1; i < count; i++)
        {
            var entry = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].Low > entry.Low)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = entry;
        }
    }

    /// <summary>
    /// Offers every pair whose boxes overlap or touch to <paramref name="narrow"/>, each pair once. The boxes
    /// are also cut into strips across a second axis, and the sweep runs within each strip, so that boxes
    /// spread over an area (not only along a lane) are not all compared with every box level with them.
    /// </summary>
    public void FindPairs(NarrowPhase narrow)
    {
        if (count < 2) return;
        var across = SecondAxis();
        var low = Component(worldMin, across);
        var width = StripWidth(across, Component(worldMax, across) - low);
        var stripCount = Math.Clamp((int)((Component(worldMax, across) - low) / width) + 1, 1, MaxStrips);
        while (strips.Count < stripCount) strips.Add([]);
        for (var s = 0; s < stripCount; s++) strips[s].Clear();
        // In sweep order, so that every strip's list is sorted too.
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            var first = Strip(Component(e.Min, across), low, width, stripCount);
            var last = Strip(Component(e.Max, across), low, width, stripCount);
            for (var s = first; s <= last; s++) strips[s].Add(i);
        }
        for (var s = 0; s < stripCount; s++)
        {
            var strip = strips[s];
            for (var p = 0; p < strip.Count; p++)
            {
                ref readonly var a = ref entries[strip[p]];
                for (var q = p + 1; q < strip.Count; q++)
                {
                    ref readonly var b = ref entries[strip[q]];
                    if (b.Low > a.High) break;
                    if (!Overlaps(a.Min, a.Max, b.Min, b.Max)) continue;
                    // A pair sharing several strips is offered by the one where their overlap across begins.
                    var start = MathF.Max(Component(a.Min, across), Component(b.Min, across));
                    if (Strip(start, low, width, stripCount) != s) continue;
                    narrow.Test(a.Collider, b.Collider, a.Motion, b.Motion);
                }
            }
        }
    }

    /// <summary>Remembers where every box stood in this step, so that the next step can sweep what moved.</summary>
    public void RememberPoses()
    {
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            c.StepCenter = c.WorldBox.Center;
        }
    }

    private const int MaxStrips = 256;
    private readonly List<List<int>> strips = [];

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
        foreach (var i in longEntries)
        {
            ref readonly var e = ref entries[i];
            if (Overlaps(min, max, e.Min, e.Max)) into.Add(e.Collider);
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
        public int Revision;
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>How far the box moved since the last step (zero for a jump or no move); its bounds cover the way.</summary>
        public Vector3 Motion;
        public float Low;
        public float High;
        public bool Long;
    }
}
