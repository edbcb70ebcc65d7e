namespace Quorvale.Platform.Physics;

/// <summary>
/// The touching pairs kept from one step to the next. Each pair sits in a slot, linked into a chain of each
/// of its two colliders (the head of a collider's chain is on the collider), so that the pairs of the
/// colliders that changed or left are taken out without a look at the others: a pair of two colliders that
/// did not change stays where it is and costs nothing. A slot counts its reuses, so that a list of slots
/// kept over several steps can tell a slot that now holds another pair.
/// </summary>
internal sealed class ContactTable
{
    private Slot[] slots;
    private int highWater;
    private int free = -1;

    public ContactTable(int room) => slots = new Slot[room];

    /// <summary>Pairs held.</summary>
    public int Count { get; private set; }

    /// <summary>The slots ever used: every pair held is in a slot below this.</summary>
    public int HighWater => highWater;

    /// <summary>Room for <paramref name="pairs"/> more pairs, made now.</summary>
    public void Reserve(int pairs)
    {
        if (pairs > 0) Array.Resize(ref slots, slots.Length + pairs);
    }

    /// <summary>The pair in a slot that holds one.</summary>
    public ref ContactPair this[int slot] => ref slots[slot].Pair;

    public bool IsUsed(int slot) => slots[slot].Used;

    public int Generation(int slot) => slots[slot].Generation;

    /// <summary>True while the slot holds the pair it held at <paramref name="generation"/>.</summary>
    public bool Holds(int slot, int generation) => slots[slot].Used && slots[slot].Generation == generation;

    /// <summary>The step the pair in the slot was added at.</summary>
    public int AddedStep(int slot) => slots[slot].AddedStep;

    /// <summary>Adds a pair, linked into both colliders' chains; its <see cref="ContactPair.Slot"/> is set.</summary>
    public void Add(ref ContactPair pair, int step)
    {
        int slot;
        if (free >= 0)
        {
            slot = free;
            free = slots[slot].NextA;
        }
        else
        {
            if (highWater == slots.Length) Array.Resize(ref slots, Math.Max(16, slots.Length * 2));
            slot = highWater++;
        }
        pair.Slot = slot;
        ref var s = ref slots[slot];
        s.Pair = pair;
        s.Used = true;
        s.Generation++;
        s.AddedStep = step;
        s.PrevA = s.PrevB = -1;
        s.NextA = pair.A.PairHead - 1;
        s.NextB = pair.B.PairHead - 1;
        if (s.NextA >= 0) SetPrev(s.NextA, pair.A, slot);
        if (s.NextB >= 0) SetPrev(s.NextB, pair.B, slot);
        pair.A.PairHead = slot + 1;
        pair.B.PairHead = slot + 1;
        Count++;
    }

    /// <summary>Takes every pair of <paramref name="collider"/> out, into <paramref name="into"/>.</summary>
    public void TakeOut(Collider collider, List<ContactPair> into)
    {
        for (var slot = collider.PairHead - 1; slot >= 0; slot = collider.PairHead - 1)
        {
            into.Add(slots[slot].Pair);
            Remove(slot);
        }
    }

    private void Remove(int slot)
    {
        ref var s = ref slots[slot];
        var a = s.Pair.A;
        var b = s.Pair.B;
        Unlink(a, s.PrevA, s.NextA);
        Unlink(b, s.PrevB, s.NextB);
        s.Pair = default;
        s.Used = false;
        s.NextA = free;
        free = slot;
        Count--;
    }

    // Joins the neighbours of a slot in one collider's chain.
    private void Unlink(Collider c, int prev, int next)
    {
        if (prev >= 0) SetNext(prev, c, next);
        else c.PairHead = next + 1;
        if (next >= 0) SetPrev(next, c, prev);
    }

    private void SetNext(int slot, Collider c, int next)
    {
        ref var s = ref slots[slot];
        if (s.Pair.A == c) s.NextA = next;
        else s.NextB = next;
    }

    private void SetPrev(int slot, Collider c, int prev)
    {
        ref var s = ref slots[slot];
        if (s.Pair.A == c) s.PrevA = prev;
        else s.PrevB = prev;
    }

    private struct Slot
    {
        public ContactPair Pair;
        // The neighbours in collider A's chain and in collider B's (−1: none); a free slot's NextA is the next free one.
        public int NextA;
        public int PrevA;
        public int NextB;
        public int PrevB;
        public int Generation;
        public int AddedStep;
        public bool Used;
    }
}
