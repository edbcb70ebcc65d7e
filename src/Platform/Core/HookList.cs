namespace Quorvale.Platform;

/// <summary>
/// The behaviours that receive one kind of per-frame hook, called in (rank, creation order).
/// Changes made while the list is being run are deferred: a removal marks the member's entry, which the
/// pass skips from then on, and additions join after the pass, so a behaviour removed and added again
/// during a pass waits for the next one too. Outside a pass a member is added or removed at the cost of a
/// binary search: removed entries stay in place (keeping the order searchable) and additions that do not
/// belong at the end wait aside; both are merged into one sorted list in a single pass before the next run
/// (or once they make up half of it). Running allocates nothing.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    /// <summary>A member, or the place of one removed since the last merge.</summary>
    private struct Entry
    {
        public Behaviour Behaviour;
        public bool Removed;
    }

    // Whether a behaviour belongs to the list is its bit in Behaviour.ListedIn; entries and waiting
    // additions may hold it more than once (or after it left) until the merge, which keeps what the bit says.
    private readonly HookMask bit = HookMasks.Of(kind);
    private Entry[] entries = [];
    private Entry[] spare = [];
    private int count;
    private int removed;
    private readonly List<Behaviour> waiting = [];
    private int running;

    public HookKind Kind { get; } = kind;

    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if ((b.ListedIn & bit) != 0) return;
        b.ListedIn |= bit;
        Count++;
        if (running == 0)
        {
            var slot = Search(b);
            if (slot >= 0)
            {
                // Removed since the last merge and back before it: the entry is still in its place.
                if (entries[slot].Removed)
                {
                    entries[slot].Removed = false;
                    removed--;
                }
                return;
            }
            if (~slot == count)
            {
                Append(b);   // the usual case: the newest behaviour of the highest rank so far
                return;
            }
        }
        waiting.Add(b);
        MergeIfLarge();
    }

    public void Remove(Behaviour b)
    {
        if ((b.ListedIn & bit) == 0) return;
        b.ListedIn &= ~bit;
        Count--;
        var slot = Search(b);
        if (slot >= 0 && !entries[slot].Removed)
        {
            entries[slot].Removed = true;
            removed++;
        }
        MergeIfLarge();
    }

    public void Run()
    {
        if (running == 0) Merge();
        running++;
        try
        {
            // The entries are neither moved nor added to while running, so the array and count stay as read.
            var list = entries;
            var n = count;
            for (var i = 0; i < n; i++)
            {
                if (!list[i].Removed) list[i].Behaviour.CallHook(Kind);
            }
        }
        finally
        {
            running--;
            if (running == 0) Merge();
        }
    }

    private void MergeIfLarge()
    {
        var changes = waiting.Count + removed;
        if (running == 0 && changes > 16 && changes * 2 > count) Merge();
    }

    /// <summary>Drops the removed entries and places the waiting additions, in one pass over both in order.</summary>
    private void Merge()
    {
        if (waiting.Count == 0 && removed == 0) return;
        SortByRank(waiting);
        var needed = count + waiting.Count;
        if (spare.Length < needed) spare = new Entry[Math.Max(needed, entries.Length)];
        int i = 0, j = 0, kept = 0;
        Behaviour? last = null;
        while (i < count || j < waiting.Count)
        {
            Behaviour next;
            if (j == waiting.Count) next = entries[i++].Behaviour;
            else if (i == count) next = waiting[j++];
            else
            {
                var c = Compare(entries[i].Behaviour, waiting[j]);
                next = c <= 0 ? entries[i++].Behaviour : waiting[j++];
            }
            // Equal keys are the same behaviour; it is kept once, and only if it still belongs here.
            if (ReferenceEquals(next, last) || (next.ListedIn & bit) == 0) continue;
            spare[kept++] = new Entry { Behaviour = next };
            last = next;
        }
        Array.Clear(entries, 0, count);
        (entries, spare) = (spare, entries);
        count = kept;
        removed = 0;
        waiting.Clear();
    }

    private void Append(Behaviour b)
    {
        if (count == entries.Length) Array.Resize(ref entries, Math.Max(16, count * 2));
        entries[count++] = new Entry { Behaviour = b };
    }

    /// <summary>Binary search of the entries by (rank, sequence); removed entries keep their place, so they are found too.</summary>
    private int Search(Behaviour b)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var c = Compare(entries[mid].Behaviour, b);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    // Cached: sorting with a method group makes a new delegate on every call.
    private static readonly Comparison<Behaviour> RankOrder = Compare;

    /// <summary>Sorts by (rank, creation order); most batches come in that order already, and checking costs less than sorting.</summary>
    internal static void SortByRank(List<Behaviour> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (Compare(list[i - 1], list[i]) > 0)
            {
                list.Sort(RankOrder);
                return;
            }
        }
    }

    internal static int Compare(Behaviour a, Behaviour b)
    {
        var c = a.Rank.CompareTo(b.Rank);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
