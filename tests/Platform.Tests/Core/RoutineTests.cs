/*
 * Checks work that is spread over frames: routines, waits, delayed and repeating calls and delayed
 * destruction, then seeded random numbers and log sinks. xUnit builds the class anew for each
 * test, so each gets a fresh world with its frame count at zero. Tests start work through a Host
 * behaviour, advance the world with Step (frames) or RunFor (seconds), and compare what was logged
 * on the way. The helper iterators write the frame number or a marker around each yield, which
 * shows when they were resumed.
 */
using System.Collections;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Routines;

namespace Quorvale.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Host : Behaviour { }

    private static IEnumerator Frames(List<int> log)
    {
        log.Add(Time.FrameCount);
        yield return null;
        log.Add(Time.FrameCount);
        yield return null;
        log.Add(Time.FrameCount);
    }

    [Fact]
    public void RoutineRunsToFirstYieldAtOnceThenOncePerFrame()
    {
        var host = world.Create<Host>();
        world.Step();
        var log = new List<int>();
        // One step has been made, so the part run inside StartRoutine logs 1. Steps two and three
        // use up the two yields, and the last step shows that a finished routine logs nothing
        // more.
        var r = host.StartRoutine(Frames(log));
        Assert.Equal([1], log);
        world.Step(3);
        Assert.Equal([1, 2, 3], log);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator Waits(List<string> log, float seconds, bool unscaled)
    {
        yield return unscaled ? new WaitForUnscaledSeconds(seconds) : new WaitForSeconds(seconds);
        log.Add($"{Time.FrameCount}");
    }

    /// <summary>
    /// A step is 1/60 s, so a scaled wait ends in frame seconds / timeScale * 60: 1 / 0.5 * 60 =
    /// 120 and 0.5 / 2 * 60 = 15. An unscaled wait ignores the scale: 0.5 * 60 = 30, even at scale
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, "60")]
    [InlineData(false, 1f, 0.5f, "120")]
    [InlineData(false, 0.5f, 2f, "15")]
    [InlineData(true, 0.5f, 0f, "30")]
    [InlineData(false, 0.5f, 0f, "")]
    public void WaitsInScaledOrUnscaledTime(bool unscaled, float seconds, float timeScale, string expectedFrame)
    {
        var host = world.Create<Host>();
        world.Time.TimeScale = timeScale;
        var log = new List<string>();
        host.StartRoutine(Waits(log, seconds, unscaled));
        world.Step(200);
        // At scale zero the scaled wait gets no nearer its end, so nothing is logged within the
        // 200 frames.
        Assert.Equal(expectedFrame, string.Join(",", log));
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-begin");
        // Yielding an iterator hands control to it, and the line after the yield runs once the
        // inner one has finished.
        yield return Inner(log);
        log.Add("outer-end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner-end");
    }

    [Fact]
    public void NestedIteratorsRunToEndFirst()
    {
        var host = world.Create<Host>();
        var log = new List<string>();
        host.StartRoutine(Outer(log));
        world.Step(2);
        Assert.Equal(["outer-begin", "inner", "inner-end", "outer-end"], log);
    }

    [Fact]
    public void RoutinesStopWithOwnerDestructionAndDeactivation()
    {
        var host = world.Create<Host>();
        var log = new List<int>();
        var r = host.StartRoutine(Frames(log));
        host.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        // Activating the object again does not revive the stopped routine; had it resumed, the log
        // would hold further frame numbers.
        host.SceneObject.SetActive(true);
        var r2 = host.StartRoutine(Frames(log));
        EngineObject.Destroy(host.SceneObject);
        world.Step(3);
        Assert.False(r2.IsRunning);
        // The first stopped on deactivation; the second still ran in the frame its owner was destroyed at the end of.
        Assert.Equal([0, 0, 1], log);
    }

    [Fact]
    public void DelayedCallsFireOnceUnlessCancelled()
    {
        var host = world.Create<Host>();
        var fired = new List<string>();
        host.Invoke(() => fired.Add("a"), 0.5f);
        var cancelled = host.Invoke(() => fired.Add("b"), 0.5f);
        cancelled.Cancel();
        // Due at 0.25, 0.5, 0.75 and 1.0 s, which makes four calls in the first second; the second
        // after the cancel must add none.
        var repeating = host.InvokeRepeating(() => fired.Add("r"), 0.25f, 0.25f);
        world.RunFor(1.0);
        repeating.Cancel();
        world.RunFor(1.0);
        Assert.Equal(1, fired.Count(f => f == "a"));
        Assert.DoesNotContain("b", fired);
        Assert.Equal(4, fired.Count(f => f == "r"));
    }

    /// <summary>A done call's record is armed again (also from inside its own call); a pending one stays and a second call joins it.</summary>
    [Fact]
    public void ACallScheduledAgainReusesItsRecordOnceItIsDone()
    {
        var host = world.Create<Host>();
        var fired = new List<int>();
        ScheduledCall? call = null;
        // The action arms itself while this is above zero before the decrement: it is seen as 2, 1
        // and 0, giving two more calls after the first, three in all.
        var again = 2;
        Action action = null!;
        action = () =>
        {
            fired.Add(Time.FrameCount);
            // From inside its own call, in the tick that fired it.
            if (again-- > 0) call = host.Invoke(call, action, 0.1f);
        };
        // No record exists yet, so this call has to make one; the later calls hand it back in for
        // reuse.
        call = host.Invoke(call, action, 0.1f);
        var first = call;
        world.RunFor(1.0);
        Assert.Equal(3, fired.Count);
        Assert.Same(first, call);
        Assert.Equal(0, world.Scheduler.ScheduledCallCount);

        // Pending: a second call is made beside it, and both fire.
        fired.Clear();
        // Keeps the action from arming itself, so that the count shows just the two calls
        // scheduled here.
        again = 0;
        var pending = host.Invoke(call, action, 0.2f);
        var second = host.Invoke(pending, action, 0.2f);
        Assert.Same(first, pending);
        Assert.NotSame(pending, second);
        world.RunFor(0.5);
        Assert.Equal(2, fired.Count);

        // Cancelled, then armed again: it fires once, at its new time.
        fired.Clear();
        var cancelled = host.Invoke(second, action, 0.2f);
        cancelled.Cancel();
        world.Step();
        // The cancelled record is handed back rather than a new one, and the single entry below
        // shows that its cancelled schedule does not fire as well.
        Assert.Same(cancelled, host.Invoke(cancelled, action, 0.2f));
        world.RunFor(0.5);
        Assert.Single(fired);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        var host = world.Create<Host>();
        EngineObject.Destroy(host.SceneObject, 0.5f);
        // The checks at 0.4 s and 0.6 s lie on either side of the 0.5 s delay, clear of frame
        // rounding.
        world.RunFor(0.4);
        Assert.True(host.IsAlive());
        world.RunFor(0.2);
        Assert.False(host.IsAlive());
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        world.Random.Seed(7);
        var a = Enumerable.Range(0, 10).Select(_ => world.Random.Range(0, 100)).ToArray();
        world.Random.Seed(7);
        var b = Enumerable.Range(0, 10).Select(_ => world.Random.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of an int range is exclusive, so Range(0, 100) gives 99 at most.
        Assert.All(a, v => Assert.InRange(v, 0, 99));
    }

    [Fact]
    public void FloatRangesIncludeBothEnds()
    {
        world.Random.Seed(3);
        var draws = Enumerable.Range(0, 10_000).Select(_ => world.Random.Range(-1f, 1f)).ToArray();
        Assert.All(draws, v => Assert.InRange(v, -1f, 1f));
        // Each outer band is 0.5 % of the range, so 10,000 even draws expect about 50 in it; the
        // fixed seed makes the outcome repeat.
        Assert.True(draws.Min() < -0.99f && draws.Max() > 0.99f);
        Assert.Equal(2f, world.Random.Range(2f, 2f));
        Assert.Equal(5, world.Random.Range(5, 5));   // an empty int range gives its minimum
    }

    [Fact]
    public void LogReachesSinksWithLevelAndContext()
    {
        var host = world.Create<Host>();
        Logging.EngineLog.Warning("careful", host);
        Assert.Contains(world.Log, e => e is { Level: Logging.LogLevel.Warning, Text: "careful" } && e.Context == host);

        var path = Path.Combine(Path.GetTempPath(), $"quorvale-log-{Guid.NewGuid():N}.txt");
        using (var file = new Logging.FileLogSink(path))
        {
            Logging.EngineLog.AddSink(file);
            Logging.EngineLog.Error("to the file");
            // Removed before the using block disposes it, so that no later entry is sent to a
            // closed sink; the text is read after the file has been closed.
            Logging.EngineLog.RemoveSink(file);
        }
        Assert.Contains("to the file", File.ReadAllText(path), StringComparison.Ordinal);
        File.Delete(path);
    }
}
