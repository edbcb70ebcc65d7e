namespace Quorvale.Platform.Rendering;

/// <summary>Something an <see cref="EnabledList{T}"/> holds: it keeps its own slot, so that finding it costs nothing.</summary>
internal interface IEnabledListMember
{
    /// <summary>The slot in the list holding it, or −1.</summary>
    int EnabledSlot { get; set; }
}

/// <summary>
/// Things in the order they were added, with adding and removing at constant cost: a removal empties the
/// member's slot, and the empty slots are dropped in one pass when the list is next read (or when they
/// make up half of it).
/// </summary>
internal sealed class EnabledList<T> where T : class, IEnabledListMember
{
    // Emptied slots hold null until the next read drops them.
    private readonly List<T> slots = [];
    private int holes;

    /// <summary>The members in the order they were added.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (holes > 0) DropHoles();
            return slots;
        }
    }

    public void Add(T item)
    {
        if (item.EnabledSlot >= 0) return;
        // Unread for long (no window draws them), the emptied slots are dropped once they are half the list, and
        // before the list would grow: it grows only when full of members.
        if ((holes > 16 && holes * 2 > slots.Count) || (holes > 0 && slots.Count == slots.Capacity)) DropHoles();
        item.EnabledSlot = slots.Count;
        slots.Add(item);
    }

    /// <summary>Room for <paramref name="more"/> members more than there are now, without growing.</summary>
    public void Reserve(int more)
    {
        if (holes > 0) DropHoles();
        slots.EnsureCapacity(slots.Count + more);
    }

    public void Remove(T item)
    {
        var slot = item.EnabledSlot;
        if (slot < 0 || slot >= slots.Count || !ReferenceEquals(slots[slot], item)) return;
        slots[slot] = null!;
        item.EnabledSlot = -1;
        holes++;
    }

    private void DropHoles()
    {
        var kept = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            var item = slots[i];
            if (item is null) continue;
            item.EnabledSlot = kept;
            slots[kept++] = item;
        }
        slots.RemoveRange(kept, slots.Count - kept);
        holes = 0;
    }
}
