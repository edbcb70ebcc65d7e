/*
 * Checks that static helpers such as Screen, Time, Tween and EngineLog act on the world of the
 * calling thread. Run builds a world, drives it through those helpers and returns what it saw; the
 * first test runs it on two threads with different settings and looks for leaks between the
 * results. The second test covers a thread with no world, where an entered LogBook takes the log.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Core;

public sealed class SideBySideWorldTests
{
    // One world per thread, stepped in lockstep with the other: what the static helpers read and write
    // (time and its scale, screen, tweens and their ids, the journal, the log) stays in the world of the
    // calling thread.
    private static (double Time, int Screen, int TweenId, Vector3 Moved, string[] Journal, string[] Log, long Exceptions) Run(int width, float seconds, float timeScale, Barrier barrier)
    {
        using var world = new TestWorld();
        Screen.SetSize(width, 1920);
        Time.TimeScale = timeScale;
        var mover = new SceneObject("mover");
        var handle = Tween.Move(mover, new Vector3(width, 0, 0), seconds);
        world.Create<Recorder>().label = $"w{width}";
        EngineLog.Warning($"from {width}");
        EngineLog.Exception(new InvalidOperationException($"thrown in {width}"));
        for (var i = 0; i < 30; i++)
        {
            // Holds each thread until the other arrives, so the steps overlap in time. Both runs
            // must loop equally often, or one would wait for a partner that never comes.
            barrier.SignalAndWait();
            world.Step();
        }
        // Read on this thread while its world still exists, since the using declaration disposes
        // it after the tuple is built. Distinct folds the journal entries that recur each frame.
        return (Time.ScaledTime, Screen.Width, handle.Id, mover.Transform.Position, [.. Journal.Entries.Distinct()], [.. world.Log.Select(e => e.Text)], world.LogBook.ExceptionCount);
    }

    [Fact]
    public async Task TwoWorldsOnTwoThreadsKeepTheirOwnTimeScreenTweensJournalAndLog()
    {
        using var barrier = new Barrier(2);
        // LongRunning asks for a thread of its own, which matters because the world belongs to the
        // thread.
        var a = Task.Factory.StartNew(() => Run(540, 0.25f, 1f, barrier), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(720, 1f, 0.5f, barrier), TaskCreationOptions.LongRunning);
        var (first, second) = (await a, await b);

        Assert.Equal((540, 720), (first.Screen, second.Screen));
        // Thirty steps of 1/60 s are 0.5 s, halved to 0.25 s by the second world's scale.
        Assert.Equal((0.5, 0.25), (Math.Round(first.Time, 6), Math.Round(second.Time, 6)));
        // Each world counts its own tweens from one.
        Assert.Equal((1, 1), (first.TweenId, second.TweenId));
        // The first tween lasts 0.25 s and is over by 0.5 s; the second has covered 0.25 s of 1 s,
        // a quarter of 720, or 180.
        Assert.Equal(new Vector3(540, 0, 0), first.Moved);
        Assert.Equal(720f * 0.25f, second.Moved.X, 1f);
        Assert.Contains("w540.update", first.Journal);
        Assert.Contains("w720.update", second.Journal);
        Assert.DoesNotContain(first.Journal, e => e.StartsWith("w720.", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Journal, e => e.StartsWith("w540.", StringComparison.Ordinal));
        Assert.Equal("from 540", first.Log[0]);
        Assert.Equal("from 720", second.Log[0]);
        Assert.DoesNotContain(first.Log, text => text.Contains("720", StringComparison.Ordinal));
        Assert.Equal((1, 1), (first.Exceptions, second.Exceptions));
    }

    [Fact]
    public async Task WithoutAWorldOnTheThreadTheHelpersSaySoAndTheLogGoesToTheEnteredBook()
    {
        var outcome = await Task.Factory.StartNew(() =>
        {
            var noWorld = Record.Exception(() => Screen.Width);
            var book = new LogBook();
            var capture = new CaptureLogSink();
            book.AddSink(capture);
            using (book.Enter())
            {
                EngineLog.Error("before any world");
                // Created while the book is entered, so it takes that book as its own; it is
                // disposed before the book is left.
                using var world = new World();
                EngineLog.Info("in the world");
                Assert.Same(book, world.LogBook);
            }
            EngineLog.Info("after the book was left");
            return (noWorld, capture.Entries.Select(e => e.Text).ToArray());
        }, TaskCreationOptions.LongRunning);

        Assert.IsType<InvalidOperationException>(outcome.noWorld);
        Assert.Equal(["before any world", "in the world"], outcome.Item2);
    }
}
