namespace Quorvale.Platform;

/// <summary>A loaded scene: a name, its index in the build list (−1 when it has none) and its root objects in order.</summary>
public sealed class Scene
{
    private static int nextHandle;
    private readonly List<SceneObject> roots = [];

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

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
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
