namespace Quorvale.Tests;

/// <summary>
/// Counts the bytes the test's thread allocates (<see cref="GC.GetAllocatedBytesForCurrentThread"/>), exactly. A
/// background collection, which the other tests' threads start at any moment, takes a thread's allocation buffer
/// back with its unused rest counted as allocated: up to 8 KB charged to code that allocated nothing (once 560 B in
/// a frame of steady play, on a busy machine). So the count starts with the buffer handed back in a collection of
/// the youngest objects, after which there is none to take back while code that allocates nothing runs; code left
/// out of the count because it allocates (a level load) runs through <see cref="Skip"/>, which hands the buffer
/// it leaves back the same way.
/// </summary>
public sealed class ThreadAllocations
{
    private long mark;
    private long counted;

    private ThreadAllocations() => Restart();

    /// <summary>A count from now.</summary>
    public static ThreadAllocations Start() => new();

    /// <summary>The bytes counted so far.</summary>
    public long Bytes => counted + GC.GetAllocatedBytesForCurrentThread() - mark;

    /// <summary>The bytes counted since the last call (or the start), for a count frame by frame.</summary>
    public long Next()
    {
        var bytes = Bytes;
        counted = 0;
        mark = GC.GetAllocatedBytesForCurrentThread();
        return bytes;
    }

    /// <summary>Runs <paramref name="allocating"/> outside the count, then hands back the allocation buffer it left.</summary>
    public void Skip(Action allocating)
    {
        counted += GC.GetAllocatedBytesForCurrentThread() - mark;
        allocating();
        Restart();
    }

    private void Restart()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        mark = GC.GetAllocatedBytesForCurrentThread();
    }
}
