namespace Quorvale.Platform;

/// <summary>
/// A walk of a hierarchy in order (a parent before its children, siblings in order) without recursion: a
/// hierarchy may be deeper than the call stack allows. It keeps its place on the world's walk stack, above
/// whatever walks it is nested in, and gives the stack back as it found it when disposed.
/// <code>
/// using var walk = new HierarchyWalk(root);
/// while (walk.Next(out var t)) { if (!wanted) continue; ...; walk.Enter(t); }
/// </code>
/// </summary>
internal ref struct HierarchyWalk
{
    private readonly List<Transform> stack;
    private readonly int bottom;

    public HierarchyWalk(Transform root)
    {
        stack = root.World.WalkStack;
        bottom = stack.Count;
        stack.Add(root);
    }

    /// <summary>The next transform, or false when the walk is over; its children are visited only if <see cref="Enter"/> is called for it.</summary>
    public readonly bool Next(out Transform transform)
    {
        if (stack.Count == bottom)
        {
            transform = null!;
            return false;
        }
        transform = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>Visits the children of <paramref name="transform"/> next, in order.</summary>
    public readonly void Enter(Transform transform)
    {
        var children = transform.LiveChildren;
        for (var i = children.Count - 1; i >= 0; i--) stack.Add(children[i]);
    }

    public readonly void Dispose()
    {
        if (stack.Count > bottom) stack.RemoveRange(bottom, stack.Count - bottom);
    }
}
