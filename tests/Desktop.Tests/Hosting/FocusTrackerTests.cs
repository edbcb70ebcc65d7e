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

    [Theory]
    [InlineData(new[] { true, true, false, false, true }, new[] { true, false })]
    [InlineData(new[] { false, false, true, false }, new[] { false, true })]   // starting unfocused is the baseline, not a pause
    [InlineData(new[] { true }, new bool[0])]
    public void FocusChangesSendPauseThenResume(bool[] focusPerFrame, bool[] expectedPauseCalls)
    {
        using var world = new TestWorld();
        var recorder = world.Create<PauseRecorder>();
        var tracker = new FocusTracker(world);

        foreach (var focused in focusPerFrame) tracker.Update(focused);

        Assert.Equal(expectedPauseCalls, recorder.Calls);
    }
}
