using Quorvale.Platform.Logging;
using Quorvale.Platform.Timing;

namespace Quorvale.Platform.Hosting;

/// <summary>
/// A headless world on a fixed 1/60 s clock, for tests and soak runs: build objects in code, step frames,
/// and read what was logged.
/// </summary>
public class TestWorld : World
{
    private readonly CaptureLogSink capture = new();

    public TestWorld(float secondsPerFrame = 1f / 60f, int? seed = null) : base(new FixedClock(secondsPerFrame))
    {
        LogBook.AddSink(capture);
        if (seed is int s) Random.Seed(s);
    }

    /// <summary>Every entry this world's log received since it was created.</summary>
    public IReadOnlyList<LogEntry> Log => capture.Entries;

    public IEnumerable<LogEntry> Warnings => Log.Where(e => e.Level == LogLevel.Warning);

    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level == LogLevel.Error);

    public void ClearLog() => capture.Clear();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end) Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Creates a root object (or a child of <paramref name="parent"/>) with one component.</summary>
    public T Create<T>(string name = "", Transform? parent = null) where T : Component, new()
    {
        MakeCurrent();
        var obj = new SceneObject(string.IsNullOrEmpty(name) ? typeof(T).Name : name, parent);
        return obj.AddComponent<T>();
    }

    protected override void Dispose(bool disposing)
    {
        LogBook.RemoveSink(capture);
        base.Dispose(disposing);
    }
}
