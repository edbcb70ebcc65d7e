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
    private readonly KeptLog kept;

    public TestWorld(float secondsPerFrame = 1f / 60f, int? seed = null) : base(new FixedClock(secondsPerFrame))
    {
        kept = new KeptLog(capture);
        LogBook.AddSink(kept);
        if (seed is int s) Random.Seed(s);
    }

    /// <summary>
    /// Whether information entries are kept in <see cref="Log"/> (warnings and errors always are). A test that
    /// counts the bytes a stretch of play allocates turns it off: keeping an entry makes a string of it.
    /// </summary>
    public bool KeepsInformation
    {
        get => kept.KeepsInformation;
        set => kept.KeepsInformation = value;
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
        LogBook.RemoveSink(kept);
        base.Dispose(disposing);
    }

    // Passes entries on to the capture, information ones only while they are kept.
    private sealed class KeptLog(CaptureLogSink capture) : ITextLogSink
    {
        public bool KeepsInformation { get; set; } = true;

        public void Write(in LogEntry entry)
        {
            if (KeepsInformation || entry.Level != LogLevel.Information) capture.Write(entry);
        }

        public void Write(LogLevel level, ReadOnlySpan<char> text, object? context)
        {
            if (KeepsInformation || level != LogLevel.Information) capture.Write(new LogEntry(level, text.ToString(), context));
        }
    }
}
