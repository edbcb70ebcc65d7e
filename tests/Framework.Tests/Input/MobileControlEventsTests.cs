/*
 * Scripts pointer and finger gestures frame by frame and checks which events MobileControlEvents
 * raises, in which frame and for which finger. The constructor creates the component and
 * subscribes a recorder to its five events before any frame runs. A test first queues a gesture,
 * then steps the world through it, and compares the recorded lines with a compact expected list
 * that Expand unfolds. Other tests cover the average velocity, Clear, and how several components
 * share touch tracking.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;

namespace Quorvale.Framework.Tests.Input;

/// <summary>
/// Gestures scripted on a clock of 1/8 s a frame, so that durations are exact: a press in frame 1 released
/// in frame 5 lasted 0.5 s. The tap thresholds are the input system's (0.2 s, 10 px).
/// </summary>
public sealed class MobileControlEventsTests : IDisposable
{
    /// <summary>
    /// 0.125 is a power of two, so sums of frame times carry no rounding and a threshold can be hit
    /// exactly.
    /// </summary>
    private readonly TestWorld world = new(secondsPerFrame: 0.125f);
    private readonly List<string> seen = [];
    private readonly MobileControlEvents events;

    public MobileControlEventsTests()
    {
        events = world.Create<MobileControlEvents>("Gestures");
        Subscribe(events);
    }

    public void Dispose() => world.Dispose();

    private void Subscribe(MobileControlEvents target)
    {
        target.onTouchDown += t => Record("down", t);
        target.onTouch += t => Record("touch", t);
        target.onTouchUp += t => Record("up", t);
        target.onTap += t => Record("tap", t);
        // The velocity is in pixels per second with at most one decimal; the invariant culture
        // keeps the decimal separator the same on each machine.
        target.onSwipe += (t, v) => Record(string.Create(CultureInfo.InvariantCulture, $"swipe({v.X:0.#},{v.Y:0.#})"), t);
    }

    /// <summary>
    /// The frame number comes from the clock when the handler runs, so a late or early event
    /// changes the text.
    /// </summary>
    private void Record(string what, Touch touch) => seen.Add($"f{world.Time.FrameCount} {what} {touch.FingerId}");

    // Expected events in order, "f2-4 touch 0" standing for one touch event in each of frames 2 to 4.
    [Theory]
    [InlineData("tap", "f1 down 0|f2 up 0|f2 tap 0")]
    [InlineData("swipe 200 px in 0.5 s", "f1 down 0|f2-4 touch 0|f5 up 0|f5 swipe(400,0) 0")]
    [InlineData("swipe down 200 px in 0.5 s", "f1 down 0|f2-4 touch 0|f5 up 0|f5 swipe(0,-400) 0")]
    [InlineData("drag 40 px in 0.5 s", "f1 down 0|f2-4 touch 0|f5 up 0")]
    [InlineData("exactly the minimum velocity", "f1 down 0|f2-4 touch 0|f5 up 0|f5 swipe(100,0) 0")]
    [InlineData("slow drag ending in a flick", "f1 down 0|f2-11 touch 0|f12 up 0")]
    [InlineData("flick then rest", "f1 down 0|f2-8 touch 0|f9 up 0|f9 swipe(300,0) 0")]
    [InlineData("canceled", "f1 down 0|f2 touch 0")]
    [InlineData("two fingers", "f1 down 0|f1 down 1|f2 up 0|f2 tap 0|f2-4 touch 1|f5 up 1|f5 swipe(300,0) 1")]
    public void GesturesRaiseTheirEventsInOrder(string gesture, string expected)
    {
        var mouse = world.Pointer();
        switch (gesture)
        {
            // Released one frame after the press: 0.125 s without movement, inside both tap
            // thresholds.
            case "tap": mouse.Press(10, 10).Hold(1).Release(); break;
            // The press is in frame 1, Hold(1) moves to frame 2, the drag fills frames 2 to 4 and
            // the release falls in frame 5. That is 200 px in 4 × 0.125 s, or 400 px/s.
            case "swipe 200 px in 0.5 s": mouse.Press(0, 500).Hold(1).DragTo(200, 500, 3).Hold(1).Release(); break;
            case "swipe down 200 px in 0.5 s": mouse.Press(300, 500).Hold(1).DragTo(300, 300, 3).Hold(1).Release(); break;
            // 40 px in 0.5 s is 80 px/s, too slow for a swipe, and both too long and too far for a
            // tap.
            case "drag 40 px in 0.5 s": mouse.Press(0, 500).Hold(1).DragTo(40, 500, 3).Hold(1).Release(); break;
            // 50 px in 0.5 s is 100 px/s, which still counts as a swipe, so the minimum is
            // inclusive.
            case "exactly the minimum velocity": mouse.Press(0, 500).Hold(1).DragTo(50, 500, 3).Hold(1).Release(); break;
            // 40 px over 1.25 s, then 80 px in one frame (640 px/s): 120 px over 1.375 s, 87 px/s on average.
            case "slow drag ending in a flick": mouse.Press(0, 500).Hold(1).DragTo(40, 500, 10).Hold(1).DragTo(120, 500).Release(); break;
            // 300 px in 0.25 s, then still for 0.75 s: 300 px/s on average.
            case "flick then rest": mouse.Press(0, 500).Hold(1).DragTo(300, 500, 2).Hold(6).Release(); break;
            // The finger travels 300 px, but a canceled touch raises neither up nor swipe.
            case "canceled": mouse.Press(0, 500).Hold(1).DragTo(300, 500).Hold(1).Cancel(); break;
            case "two fingers":
                mouse.Press(10, 10);
                world.Finger(1).Press(100, 100);
                mouse.Hold(1).Release();
                // No Hold precedes this drag: it starts in frame 2, where mouse.Hold(1) has
                // already taken the script. Finger 1 then covers 150 px from frame 1 to frame 5,
                // or 300 px/s.
                world.Finger(1).DragTo(250, 100, 3).Hold(1).Release();
                break;
            default: throw new ArgumentOutOfRangeException(nameof(gesture));
        }

        // The longest gesture releases in frame 12, so 14 frames play each one out and leave room
        // for a stray event to show.
        world.Step(14);

        Assert.Equal(Expand(expected), string.Join("|", seen));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// "f2-4 touch 0" splits into "f2-4" and "touch 0", gives frames [2, 4] and becomes three
    /// entries, f2 to f4. For "f5 up 0" the array has one element, first and last coincide, and one
    /// entry results.
    /// </summary>
    private static string Expand(string expected) => string.Join("|", expected.Split('|').SelectMany(entry =>
    {
        var parts = entry.Split(' ', 2);
        var frames = parts[0][1..].Split('-').Select(int.Parse).ToArray();
        return Enumerable.Range(frames[0], frames[^1] - frames[0] + 1).Select(f => $"f{f} {parts[1]}");
    }));

    [Fact]
    public void TheVelocityIsTheAverageOverTheWholeTouch()
    {
        var velocities = new List<Vector2>();
        // Added beside the recording handlers. The press and the touches in frames 2 and 3 each
        // add a velocity; the release in frame 4 raises onTouchUp, which adds none.
        events.onTouchDown += t => velocities.Add(MobileControlEvents.GetTouchVelocity(t));
        events.onTouch += t => velocities.Add(MobileControlEvents.GetTouchVelocity(t));
        world.Pointer().Press(100, 100).Hold(1).DragTo(160, 20, 2).Hold(1).Release();

        world.Step(4);

        // At the press there is no time behind the touch; 0.125 s after it the finger has gone (30, -40); 0.25 s after, (60, -80).
        Assert.Equal([Vector2.Zero, new Vector2(240, -320), new Vector2(240, -320)], velocities);
    }

    [Fact]
    public void AfterClearNoHandlerRegisteredBeforeIsCalled()
    {
        // Drops the handlers from the constructor. The tap and the later drag at 800 px/s would
        // together raise all five events, so an empty list covers each of them.
        events.Clear();
        var late = new List<string>();
        events.onTap += t => late.Add("tap");
        world.Pointer().Press(10, 10).Hold(1).Release().Hold(1).Press(300, 300).Hold(1).DragTo(600, 300, 2).Hold(1).Release();

        world.Step(10);

        Assert.Empty(seen);
        Assert.Equal(["tap"], late);
    }

    [Fact]
    public void TouchTrackingIsOnFromCreationToDestructionWhileAnyUserNeedsIt()
    {
        Assert.True(TouchTracking.IsEnabled);
        var second = world.Create<MobileControlEvents>("Second");

        // The second component still needs tracking, so destroying the first must not turn it off;
        // the press below is still followed.
        EngineObject.DestroyImmediate(events.SceneObject);
        Assert.True(TouchTracking.IsEnabled);
        world.Pointer().Press(10, 10);
        world.Step();
        Assert.Single(TouchTracking.ActiveTouches);

        // The last user is gone while the finger is still down, so the list of active touches must
        // empty without a release.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.False(TouchTracking.IsEnabled);
        Assert.Empty(TouchTracking.ActiveTouches);
        Assert.Single(Touches.All);   // the engine still follows the finger for the pointer
    }
}
