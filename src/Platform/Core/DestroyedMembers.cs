namespace Quorvale.Platform;

/// <summary>Drops the destroyed members of a holder's list (a parent's children, a scene's roots) in one pass.</summary>
internal static class DestroyedMembers
{
    /// <summary>
    /// Removes the <paramref name="destroyed"/> destroyed members of <paramref name="list"/>, keeping the order
    /// of the others. It looks back from the end only as far as the earliest of them, so the members before it
    /// are not touched: destroying from the end costs what it removes, however long the list.
    /// </summary>
    public static void Drop<T>(List<T> list, int destroyed) where T : EngineObject
    {
        if (destroyed <= 0) return;
        var start = list.Count;
        for (var seen = 0; seen < destroyed && start > 0;)
        {
            if (list[--start].IsDestroyed) seen++;
        }
        var kept = start;
        for (var i = start; i < list.Count; i++)
        {
            var member = list[i];
            if (!member.IsDestroyed) list[kept++] = member;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}
