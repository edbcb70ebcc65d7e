using System.Collections;

namespace Quorvale.Platform;

/// <summary>
/// The members of a holder in order: a parent's children, a scene's roots. A destroyed member stays in the
/// list, counted, until <see cref="DropDestroyed"/> drops all of them in one pass; the holder does that when
/// it is next read, so destroying many members costs one pass, not one each. The drop looks from both ends
/// only as far as the destroyed members reach, so destroying the first or the last member again and again,
/// with a read in between, costs what it removes however long the list.
/// </summary>
internal sealed class MemberList<T> : IReadOnlyList<T> where T : EngineObject
{
    // The members are items[head..end); the slots outside are empty.
    private T[] items = [];
    private int head;
    private int end;

    /// <summary>Members destroyed since the last drop, still listed.</summary>
    public int Destroyed { get; private set; }

    public int Count => end - head;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[head + index];
        }
    }

    /// <summary>A member was destroyed; true when it is the first since the last drop.</summary>
    public bool MemberGone() => ++Destroyed == 1;

    public void Add(T member)
    {
        // Never read, a holder that keeps losing members still drops them once they are half the list.
        if (Destroyed > 16 && Destroyed * 2 > Count) DropDestroyed();
        if (end == items.Length) MakeRoom();
        items[end++] = member;
    }

    public void Insert(int index, T member)
    {
        if ((uint)index > (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (end == items.Length) MakeRoom();
        var at = head + index;
        Array.Copy(items, at, items, at + 1, end - at);
        items[at] = member;
        end++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var at = head + index;
        // The shorter side moves.
        if (index < Count / 2)
        {
            Array.Copy(items, head, items, head + 1, index);
            items[head++] = null!;
        }
        else
        {
            Array.Copy(items, at + 1, items, at, end - at - 1);
            items[--end] = null!;
        }
        if (head == end) head = end = 0;
    }

    public int IndexOf(T member)
    {
        var i = Array.IndexOf(items, member, head, Count);
        return i < 0 ? -1 : i - head;
    }

    /// <summary>Searched from the end: a member that leaves is most often one that came lately.</summary>
    public int LastIndexOf(T member)
    {
        if (Count == 0) return -1;
        var i = Array.LastIndexOf(items, member, end - 1, Count);
        return i < 0 ? -1 : i - head;
    }

    public bool Remove(T member)
    {
        var index = LastIndexOf(member);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Drops every destroyed member, keeping the order of the others.</summary>
    public void DropDestroyed()
    {
        var destroyed = Destroyed;
        Destroyed = 0;
        if (destroyed <= 0 || head == end) return;
        // Look from both ends in turn; whichever first meets every destroyed member bounds the pass.
        int front = head, back = end, seenFront = 0, seenBack = 0;
        while (front < end)
        {
            if (items[front++].IsDestroyed && ++seenFront == destroyed)
            {
                CompactFront(front);
                return;
            }
            if (items[--back].IsDestroyed && ++seenBack == destroyed)
            {
                CompactBack(back);
                return;
            }
        }
        CompactBack(head);   // fewer destroyed than counted: a pass over all finds those there are
    }

    // The survivors of items[head..until) close up towards until.
    private void CompactFront(int until)
    {
        var write = until;
        for (var i = until - 1; i >= head; i--)
        {
            var member = items[i];
            if (!member.IsDestroyed) items[--write] = member;
        }
        Array.Clear(items, head, write - head);
        head = write;
        if (head == end) head = end = 0;
    }

    // The survivors of items[from..end) close up towards from.
    private void CompactBack(int from)
    {
        var write = from;
        for (var i = from; i < end; i++)
        {
            var member = items[i];
            if (!member.IsDestroyed) items[write++] = member;
        }
        Array.Clear(items, write, end - write);
        end = write;
        if (head == end) head = end = 0;
    }

    // Moves the members to the start when the free slots before them are half the array, else doubles it.
    /// <summary>Room for <paramref name="capacity"/> members in all, so that adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (items.Length - head >= capacity) return;
        var count = Count;
        var target = new T[capacity];
        Array.Copy(items, head, target, 0, count);
        items = target;
        head = 0;
        end = count;
    }

    private void MakeRoom()
    {
        var count = Count;
        var target = head * 2 >= items.Length && head > 0 ? items : new T[Math.Max(4, items.Length * 2)];
        Array.Copy(items, head, target, 0, count);
        if (ReferenceEquals(target, items)) Array.Clear(items, count, end - count);
        items = target;
        head = 0;
        end = count;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(MemberList<T> list) : IEnumerator<T>
    {
        private int index = list.head - 1;

        public readonly T Current => list.items[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.end;

        public void Reset() => index = list.head - 1;

        public readonly void Dispose() { }
    }
}
