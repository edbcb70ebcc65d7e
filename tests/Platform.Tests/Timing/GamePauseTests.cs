/*
 * Checks what stops and what continues while the game is paused through world.Pause, and who is
 * told about it. Tests start time-driven work or a TimeRecorder, pause by application request or
 * by named holds, run the world, and compare against values taken before. Application pauses reach
 * behaviours through OnApplicationPause, while holds stop time without calling that hook. Both
 * feed one paused state, which ends only when the application has resumed and the holds are
 * released.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Splines;
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Timing;

public sealed class GamePauseTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts fixed steps and logs pause calls in order, so a test can tell stopped time apart from
    /// a delivered pause notice.
    /// </summary>
    private sealed class TimeRecorder : Behaviour
    {
        public int FixedSteps;
        public List<bool> PauseCalls { get; } = [];

        protected override void OnFixedUpdate() => FixedSteps++;

        protected override void OnApplicationPause(bool paused) => PauseCalls.Add(paused);
    }

    [Fact]
    public void PauseStopsScaledTimeAndLeavesUnscaledFadesRunning()
    {
        var recorder = world.Create<TimeRecorder>();
        var path = world.Create<SplinePath>("Path");
        path.SetPoints([Vector3.Zero, new Vector3(0, 0, 100)]);
        var follower = world.Create<SplineFollower>("Runner");
        follower.spline = path;
        follower.followSpeed = 5f;
        follower.follow = true;
        float scaled = 0, fade = 0;
        Tween.Value(null, 0f, 1f, 2f, v => scaled = v);
        // Differs from the tween above only in its clock, so the pair shows which time source the
        // pause stops.
        Tween.Value(null, 0f, 1f, 2f, v => fade = v).SetUnscaledTime();
        var routineSteps = 0;
        recorder.StartRoutine(Count(() => routineSteps++));
        world.RunFor(0.5);

        world.Pause.PauseApplication("Escape");
        Assert.Equal(0f, Time.DeltaTime);   // at once: the rest of a frame that pauses does not move
        // Snapshot taken after the pause call and before more frames run; the values on the scaled
        // clock must match it exactly two seconds later.
        var (distance, tween, steps, scaledTime, routine) = (follower.TravelledDistance, scaled, recorder.FixedSteps, Time.ScaledTime, routineSteps);
        var fadeAtPause = fade;
        world.RunFor(2);

        Assert.Equal(distance, follower.TravelledDistance);
        Assert.Equal(tween, scaled);
        Assert.Equal(steps, recorder.FixedSteps);
        Assert.Equal(scaledTime, Time.ScaledTime);
        Assert.Equal(routine, routineSteps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(fade > fadeAtPause, "the unscaled fade stopped with the game");
        Assert.Equal(1f, Time.TimeScale);   // the time scale itself is untouched

        world.Pause.ResumeApplication();
        world.RunFor(0.5);
        Assert.True(follower.TravelledDistance > distance);
        Assert.True(scaled > tween);
        Assert.True(recorder.FixedSteps > steps);
    }

    /// <summary>
    /// Endless on purpose: it ticks about every 0.1 s of scaled time, so a count that stands still
    /// means the wait itself was stopped.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            tick();
        }
    }

    [Fact]
    public void ApplicationPauseIsSentOnceEachWayHowEverManyAskForIt()
    {
        var recorder = world.Create<TimeRecorder>();
        var changes = new List<bool>();
        world.Pause.ApplicationPauseChanged += changes.Add;

        // The return value tells whether the call changed the state. Later requests return false
        // and leave the first reason in place, and one resume undoes all three.
        Assert.True(world.Pause.PauseApplication("focus lost"));
        Assert.False(world.Pause.PauseApplication("minimised"));
        Assert.False(world.Pause.PauseApplication("Escape"));
        Assert.Equal("focus lost", world.Pause.ApplicationPauseReason);
        Assert.True(world.Pause.ResumeApplication());
        Assert.False(world.Pause.ResumeApplication());

        Assert.Equal([true, false], recorder.PauseCalls);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void HoldsStopTimeWithoutTheApplicationHooksUntilEveryOneIsReleased()
    {
        var recorder = world.Create<TimeRecorder>();
        var changes = new List<bool>();
        world.Pause.PausedChanged += changes.Add;
        object ad = new(), dialog = new();

        world.Pause.Hold(ad);
        // A repeated hold by the same object counts once: the single Release(ad) below is enough,
        // or the game would still be paused at the end.
        world.Pause.Hold(ad);
        world.Pause.Hold(dialog);
        world.Pause.PauseApplication("focus lost");
        world.Pause.Release(ad);
        // Ends only the application's own pause. Time stays stopped because the dialog's hold is
        // still there.
        world.Pause.ResumeApplication();
        Assert.True(world.Pause.IsPaused);   // the dialog still holds it
        world.Step(3);
        Assert.Equal(0, recorder.FixedSteps);

        world.Pause.Release(dialog);
        world.Step(3);
        Assert.False(world.Pause.IsPaused);
        Assert.True(recorder.FixedSteps > 0);
        // Four overlapping pause requests give one change to paused and one back, since the event
        // follows the combined state.
        Assert.Equal([true, false], changes);
        // These two calls come from PauseApplication and ResumeApplication; the holds add none.
        Assert.Equal([true, false], recorder.PauseCalls);
    }
}
