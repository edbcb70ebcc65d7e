namespace Quorvale.Modules;

/// <summary>
/// A small pool of plain objects: <see cref="GetObject"/> reuses the object released last, or makes a new
/// one when none waits. Nothing checks for duplicates or none on release.
/// </summary>
public class Pool<T> where T : class, new()
{
    private readonly List<T> releasedObjects;

    /// <summary>A pool holding <paramref name="preallocatedElementCount"/> new objects; a negative count is a caller error.</summary>
    public Pool(int preallocatedElementCount = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(preallocatedElementCount);
        releasedObjects = new List<T>(preallocatedElementCount);
        for (var i = 0; i < preallocatedElementCount; i++) releasedObjects.Add(new T());
    }

    /// <summary>Objects waiting for reuse.</summary>
    public int Count => releasedObjects.Count;

    public T GetObject()
    {
        var last = releasedObjects.Count - 1;
        if (last < 0) return new T();
        var item = releasedObjects[last];
        releasedObjects.RemoveAt(last);
        return item;
    }

    public void ReleaseObject(T item) => releasedObjects.Add(item);
}
