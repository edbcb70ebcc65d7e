/*
 * Drives tweens frame by frame in a TestWorld and checks how their handles, ids and callbacks
 * behave over a tween's life. A test starts tweens through the static Tween entry points,
 * configures them by chaining on the handle, and advances the world, where 60 steps make one
 * second. Results are read from captured variables, the target's transform, the handle's state, or
 * world.Errors. The expected frame numbers rely on a new world starting its frame count at zero.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Tweening;

/// <summary>Completion, cancel, pause, delay, speed, time scale, ids and destroyed targets.</summary>
public sealed class TweenControlTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AOneSecondMoveCompletesOnItsSixtiethFrameAtTheTarget()
    {
        var obj = new SceneObject("mover");
        var frames = new List<int>();
        var h = Tween.Move(obj, new Vector3(6, 0, 0), 1f).SetOnComplete(() => frames.Add(Time.FrameCount));
        Assert.True(Tween.IsTweening(h.Id));
        Assert.True(Tween.IsTweening(obj));

        world.Step(30);
        Assert.Equal(3f, obj.Transform.Position.X, 4);
        // Runs past the end, to frame 70, so a second completion call would show up in the list.
        world.Step(40);

        Assert.Equal([60], frames);
        Assert.Equal(new Vector3(6, 0, 0), obj.Transform.Position);
        Assert.False(Tween.IsTweening(h.Id));
        Assert.False(Tween.IsTweening(obj));
        Assert.False(h.IsActive);
    }

    public enum CancelWay { ById, ByHandle, AllOfTarget, DuringDelay, FromItsOwnStep }

    [Theory]
    [InlineData(CancelWay.ById)]
    [InlineData(CancelWay.ByHandle)]
    [InlineData(CancelWay.AllOfTarget)]
    [InlineData(CancelWay.DuringDelay)]
    [InlineData(CancelWay.FromItsOwnStep)]
    public void ACancelledTweenStopsWhereItIsAndNeverCompletes(CancelWay way)
    {
        var obj = new SceneObject("o");
        var completed = false;
        var steps = 0;
        // Declared before the tween because the step callback captures it. The real id is assigned
        // once the handle is returned, before any frame runs the callback.
        var id = 0;
        var h = Tween.Value(obj, 0f, 1f, 1f, _ =>
        {
            if (way == CancelWay.FromItsOwnStep && ++steps == 10) Tween.Cancel(id);
        }).SetOnComplete(() => completed = true);
        id = h.Id;
        // The delay lasts 30 frames, so the cancel after 10 arrives before the tween has begun.
        if (way == CancelWay.DuringDelay) h.SetDelay(0.5f);

        world.Step(10);
        // FromItsOwnStep needs no case: its callback has already cancelled the tween during the
        // tenth frame.
        switch (way)
        {
            case CancelWay.ById: Tween.Cancel(h.Id); break;
            case CancelWay.ByHandle: h.Cancel(); break;
            case CancelWay.AllOfTarget: Tween.CancelAll(obj); break;
            case CancelWay.DuringDelay: Tween.Cancel(h.Id); break;
        }
        // Two more seconds outlast even the delayed tween, which would have ended 1.5 s after its
        // start, so a completion that was still pending would have fired.
        world.Step(120);

        Assert.False(completed);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tween.System.ActiveCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void CancellingAnUnknownOrFinishedIdDoesNothing()
    {
        var h = Tween.Timer(null, 0.1f, null);
        world.Step(10);
        var other = Tween.Timer(null, 1f, null);
        // The timer finished after 6 frames, so its id is stale. Cancelling it must not reach the
        // live timer, which has a different id.
        Tween.Cancel(h.Id);
        Tween.Cancel(0);
        Tween.Cancel(int.MaxValue);
        Assert.True(other.IsActive);
        Assert.NotEqual(h.Id, other.Id);
    }

    [Fact]
    public void APausedTweenHoldsItsValueAndResumesFromThere()
    {
        var value = 0f;
        var h = Tween.Value(null, 0f, 1f, 1f, v => value = v);
        world.Step(30);
        h.Pause();
        var held = value;
        world.Step(120);
        Assert.Equal(held, value);
        Assert.True(h.IsPaused);

        Tween.Resume(h.Id);
        // 30 frames before the pause and 15 after it make 45 of 60, so the 120 paused frames must
        // not count.
        world.Step(15);
        Assert.Equal(0.75f, value, 4);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(true, 0.5f, 1f)]
    public void UnscaledTweensIgnoreTheTimeScale(bool unscaled, float timeScale, float expected)
    {
        var value = 0f;
        Tween.Value(null, 0f, 1f, 1f, v => value = v).SetUnscaledTime(unscaled);
        // Set after the tweens are made, so the scale has to be read as they run. At 0.5, sixty
        // frames advance a scaled tween by half a second.
        Time.TimeScale = timeScale;
        world.Step(60);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void ADelayedTweenTakesItsStartValueWhenTheDelayEnds()
    {
        var obj = new SceneObject("o");
        var h = Tween.MoveLocalY(obj, 4f, 0.5f).SetDelay(0.5f);
        world.Step(15);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);   // moved while the tween waits
        world.Step(15);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        // The start is the y of 2 found when the delay ended, not the 0 at creation. Half-way to 4
        // is 3, and x and z keep the values set during the wait.
        world.Step(15);
        Assert.Equal(new Vector3(1, 3, 3), obj.Transform.LocalPosition);
        world.Step(15);
        Assert.Equal(new Vector3(1, 4, 3), obj.Transform.LocalPosition);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void SpeedTurnsTheDistanceIntoTheDuration()
    {
        var obj = new SceneObject("o");
        var done = 0;
        // The 100-second duration is discarded: SetSpeed recalculates it from the distance, 5 / 10
        // = 0.5 s.
        Tween.Move(obj, new Vector3(0, 0, 5), 100f).SetSpeed(10f).SetOnComplete(() => done = Time.FrameCount);
        world.Step(40);
        Assert.Equal(30, done);   // 5 units at 10 units per second
    }

    [Fact]
    public void SettingTheCompletionActionReplacesItAndAddingAppendsAfterIt()
    {
        var log = new List<string>();
        // The action given to Timer is itself the completion action, so SetOnComplete drops it and
        // "timer" is never logged.
        Tween.Timer(null, 0.1f, () => log.Add("timer"))
            .SetOnComplete(() => log.Add("replaced"))
            .AddOnComplete(() => log.Add("added"));
        // The static lambda can't capture the log, so the list is passed as state. Both timers end
        // in the same frame and complete in the order they were started.
        Tween.Timer(null, 0.1f, null)
            .SetOnComplete(static s => ((List<string>)s!).Add("state"), log)
            .AddOnComplete(() => log.Add("after state"));
        world.Step(10);
        Assert.Equal(["replaced", "added", "state", "after state"], log);
    }

    [Fact]
    public void ATweenWhoseObjectIsDestroyedStopsSilently()
    {
        var obj = new SceneObject("doomed");
        var completed = false;
        var h = Tween.Scale(obj, Vector3.Zero, 1f).SetOnComplete(() => completed = true);
        // A timer changes nothing on its object, but naming it as the target ties the timer to the
        // object's life.
        var owned = Tween.Timer(obj, 0.5f, () => completed = true);
        world.Step(10);
        EngineObject.Destroy(obj);
        world.Step(100);
        Assert.False(completed);
        Assert.False(h.IsActive);
        Assert.False(owned.IsActive);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void APausedTweenEndsWhenItsObjectIsDestroyed()
    {
        var obj = new SceneObject("doomed");
        var h = Tween.Scale(obj, Vector3.Zero, 1f).Pause();
        world.Step(2);
        // A paused tween doesn't advance, yet its target must still be checked, or its record
        // would stay active with nothing left to finish it.
        EngineObject.Destroy(obj);
        world.Step(2);
        Assert.False(h.IsActive);
        Assert.Equal(0, world.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void StaleHandlesDoNothingEvenWhenTheirRecordIsReused()
    {
        var first = Tween.Timer(null, 0f, null);
        world.Step();
        var second = Tween.Timer(null, 1f, null);   // likely the same pooled record
        // The stale handle's calls can still be chained but must have no effect. If they went by
        // record alone, they would pause, delay and cancel the second timer.
        first.Pause().SetDelay(5f).Cancel();
        Assert.True(second.IsActive);
        Assert.False(second.IsPaused);
        Assert.Equal(second, Tween.Find(second.Id));
        Assert.Equal(TweenHandle.None, Tween.Find(first.Id));
    }

    [Fact]
    public void ATweenStartedByACompletionMakesItsFirstStepInTheNextFrame()
    {
        var frames = new List<int>();
        // The outer timer ends in frame 30. The inner one has no length but may not run in the
        // frame that created it, hence 31.
        Tween.Timer(null, 0.5f, () => Tween.Timer(null, 0f, () => frames.Add(Time.FrameCount)));
        world.Step(40);
        Assert.Equal([31], frames);
    }

    [Fact]
    public void AFailingStepCallbackEndsOnlyItsTween()
    {
        var other = 0f;
        var bad = Tween.Value(null, 0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        Tween.Value(null, 0f, 1f, 1f, v => other = v);
        world.Step(60);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other);
        // Exactly one error also shows that the throwing callback wasn't called again in the
        // remaining frames.
        Assert.Single(world.Errors);
    }
}
