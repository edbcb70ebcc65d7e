/*
 * Feeds FocusTracker one window state per frame and records the pause calls that reach a component
 * in the world. The tracker reacts to a change from the frame before, pausing when focus is lost
 * or the window is minimised. It does not resume by itself; that takes ResumeApplication.
 */
using Quorvale.Desktop.Window;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;

namespace Quorvale.Desktop.Tests.Hosting;

public sealed class FocusTrackerTests
{
    private sealed class PauseRecorder : Behaviour
    {
        public List<bool> Calls { get; } = [];

        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    /// <summary>
    /// In the first row the first frame sets the baseline, the third loses focus and pauses, and
    /// the last regains it without a call.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false, false, true }, new[] { true })]   // focus back does not resume
    [InlineData(new[] { false, false, true, false }, new[] { true })]         // starting unfocused is the baseline, not a pause
    [InlineData(new[] { true }, new bool[0])]
    public void FocusLossPausesAndFocusBackLeavesThePauseOn(bool[] focusPerFrame, bool[] expectedPauseCalls)
    {
        using var world = new TestWorld();
        var recorder = world.Create<PauseRecorder>();
        var tracker = new FocusTracker(world);

        foreach (var focused in focusPerFrame) tracker.Update(focused);

        Assert.Equal(expectedPauseCalls, recorder.Calls);
        Assert.Equal(expectedPauseCalls.Length > 0, world.Pause.IsApplicationPaused);
    }

    [Fact]
    public void MinimisingPausesOnceEvenWithTheFocusLostToo()
    {
        using var world = new TestWorld();
        var recorder = world.Create<PauseRecorder>();
        var tracker = new FocusTracker(world);

        tracker.Update(hasFocus: true, isMinimised: false);
        tracker.Update(hasFocus: true, isMinimised: true);
        // The application is already paused, so losing focus as well must not add a second call.
        tracker.Update(hasFocus: false, isMinimised: true);
        world.Pause.ResumeApplication();
        // The false in the expected calls comes from ResumeApplication; restoring the window adds
        // nothing.
        tracker.Update(hasFocus: true, isMinimised: false);

        Assert.Equal([true, false], recorder.Calls);
        Assert.False(world.Pause.IsApplicationPaused);
    }
}
