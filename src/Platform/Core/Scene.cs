namespace Quorvale.Platform;

/// <summary>A loaded scene: a name, its index in the build list (−1 when it has none) and its root objects in order.</summary>
public sealed class Scene
{
    private static int nextHandle;
    private readonly MemberList<SceneObject> roots = new();

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => LiveRoots;

    private MemberList<SceneObject> LiveRoots
    {
        get
        {
            if (roots.Destroyed > 0) roots.DropDestroyed();
            return roots;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        obj.World.HierarchyEpoch++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        LiveRoots.Remove(obj);
        obj.World.HierarchyEpoch++;
    }

    /// <summary>A root was destroyed: it leaves the list at the next <see cref="DropDestroyedRoots"/> (or read). True when it is the first since the last drop.</summary>
    internal bool RootGone() => roots.MemberGone();

    /// <summary>Drops every destroyed root in one pass, keeping the order of the others.</summary>
    internal void DropDestroyedRoots() => roots.DropDestroyed();

    internal int IndexOfRoot(SceneObject obj) => LiveRoots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        var list = LiveRoots;
        list.Remove(obj);
        list.Insert(Math.Clamp(index, 0, list.Count), obj);
        obj.World.HierarchyEpoch++;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene; objects marked to survive stay.</summary>
    Single,
    /// <summary>The new scene is added to those loaded.</summary>
    Additive,
}
