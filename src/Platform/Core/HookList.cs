namespace Quorvale.Platform;

/// <summary>
/// The behaviours that receive one kind of per-frame hook, kept sorted by (rank, creation order).
/// Changes made while the list is being run are deferred: removals leave a hole that is skipped and
/// compacted afterwards, additions join after the pass. Running allocates nothing.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    private readonly List<Behaviour?> items = [];
    private readonly List<Behaviour> pendingAdds = [];
    private int running;
    private bool hasHoles;

    public HookKind Kind { get; } = kind;

    public int Count => items.Count - (hasHoles ? CountHoles() : 0) + pendingAdds.Count;

    public void Add(Behaviour b)
    {
        if (running > 0)
        {
            pendingAdds.Add(b);
            return;
        }
        InsertSorted(b);
    }

    public void Remove(Behaviour b)
    {
        var pending = pendingAdds.IndexOf(b);
        if (pending >= 0)
        {
            pendingAdds.RemoveAt(pending);
            return;
        }
        var index = IndexOf(b);
        if (index < 0) return;
        if (running > 0)
        {
            items[index] = null;
            hasHoles = true;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    public void Run()
    {
        running++;
        try
        {
            // Count is read each time round, but additions are deferred, so only holes can appear.
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b is not null) b.CallHook(Kind);
            }
        }
        finally
        {
            running--;
            if (running == 0) Settle();
        }
    }

    private void Settle()
    {
        if (hasHoles)
        {
            items.RemoveAll(static b => b is null);
            hasHoles = false;
        }
        if (pendingAdds.Count > 0)
        {
            foreach (var b in pendingAdds) InsertSorted(b);
            pendingAdds.Clear();
        }
    }

    private void InsertSorted(Behaviour b)
    {
        var index = SearchSlot(b);
        if (index >= 0) return;   // already present
        items.Insert(~index, b);
    }

    private int IndexOf(Behaviour b)
    {
        var index = SearchSlot(b);
        if (index >= 0) return index;
        // Holes break the binary search only while running; fall back to a scan.
        return hasHoles ? items.IndexOf(b) : -1;
    }

    /// <summary>Binary search by (rank, sequence); holes are stepped over.</summary>
    private int SearchSlot(Behaviour b)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var probe = mid;
            while (probe <= hi && items[probe] is null) probe++;
            if (probe > hi)
            {
                hi = mid - 1;
                continue;
            }
            var c = Compare(items[probe]!, b);
            if (c == 0) return probe;
            if (c < 0) lo = probe + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private int CountHoles()
    {
        var n = 0;
        foreach (var b in items)
        {
            if (b is null) n++;
        }
        return n;
    }

    internal static int Compare(Behaviour a, Behaviour b)
    {
        var c = a.Rank.CompareTo(b.Rank);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
