namespace Quorvale.Platform.UI;

/// <summary>
/// Compares two transforms by their place in the world's hierarchy: scenes in load order (surviving
/// objects last), roots in order, parents before children, siblings in order.
/// </summary>
public static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var da = Depth(a);
        var db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1;   // one is the other's ancestor
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is not null) return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        var sx = SceneIndex(x);
        var sy = SceneIndex(y);
        return sx != sy ? sx.CompareTo(sy) : x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static int SceneIndex(Transform root)
    {
        var scene = root.SceneObject.Scene;
        var world = root.World;
        var scenes = world.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (ReferenceEquals(scenes[i], scene)) return i;
        }
        return scenes.Count;
    }
}
