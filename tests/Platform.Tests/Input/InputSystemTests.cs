/*
 * Runs scripted pointers, fingers and keys through a test world and checks what Pointer, Touches
 * and Keyboard report frame by frame. A test queues its script first, then steps the world, and
 * the script plays out across those steps. What is read after a step describes that frame alone,
 * so moving a step or a read changes the result. xUnit builds a new instance, and with it a new
 * world, for each test case and disposes it afterwards.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;

namespace Quorvale.Platform.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps before reading, so every call uses up one frame. "PH-" means pressed and held in the
    /// same frame, "--R" released and no longer held.
    /// </summary>
    private string Frame()
    {
        world.Step();
        var p = Pointer.Current;
        return $"{(p.IsPressedThisFrame ? "P" : "-")}{(p.IsHeld ? "H" : "-")}{(p.IsReleasedThisFrame ? "R" : "-")}";
    }

    [Fact]
    public void PressHoldAndReleaseEachShowInTheirFrames()
    {
        world.Pointer().Press(10, 20).Hold(2).DragTo(30, 40).Hold(1).Release();
        // ToList runs the lazy query once, which gives exactly five steps in order. The press
        // shows in frame 1, the holds of 2 and 1 fill up to frame 3, and the release lands in
        // frame 4.
        var frames = Enumerable.Range(0, 5).Select(_ => Frame()).ToList();
        Assert.Equal(["PH-", "-H-", "-H-", "--R", "---"], frames);
        Assert.Equal(new Vector2(30, 40), Pointer.Position);
    }

    [Fact]
    public void APressAndReleaseInOneFrameAreSpreadOverTwo()
    {
        world.Pointer().Press(5, 5).Release().Press(6, 6).Release();
        var frames = Enumerable.Range(0, 5).Select(_ => Frame()).ToList();
        Assert.Equal(["PH-", "--R", "PH-", "--R", "---"], frames);
    }

    [Fact]
    public void TouchesGoThroughTheirPhases()
    {
        var finger = world.Finger(3);
        finger.Press(100, 100).Hold(1).Hold(1).DragTo(110, 130).Hold(1).Release();
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            world.Step();
            seen.Add(Touches.Count == 0 ? "none" : $"{Touches.Get(0).Phase} {Touches.Get(0).Delta}");
        }
        Assert.Equal(["Began <0, 0>", "Stationary <0, 0>", "Moved <10, 30>", "Ended <0, 0>", "none"], seen);
    }

    // frames held, distance moved => tap?
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(12, 0, true)]
    [InlineData(13, 0, false)]
    [InlineData(2, 9, true)]
    [InlineData(2, 11, false)]
    public void ATapIsShortAndStill(int frames, float moved, bool tap)
    {
        // The release comes in step frames + 1, so the loop's frames + 2 leaves one to spare. At
        // 60 steps a second, 12 frames (0.2 s) still make a tap and 13 do not; a move of 9 passes
        // and 11 fails.
        world.Pointer().Press(100, 100).Hold(frames).MoveTo(100 + moved, 100).Release();
        Touch? ended = null;
        for (var i = 0; i < frames + 2 && ended is null; i++)
        {
            world.Step();
            foreach (var t in Touches.All)
            {
                if (t.Phase == TouchPhase.Ended) ended = t;
            }
        }
        Assert.NotNull(ended);
        Assert.Equal(tap, ended.Value.IsTap);
        Assert.Equal(new Vector2(100, 100), ended.Value.StartPosition);
        Assert.Equal(1 / 60.0, ended.Value.StartTime, 6);
    }

    [Fact]
    public void TheFirstFingerDownIsThePrimaryPointer()
    {
        world.Finger(1).Press(10, 10);
        world.Finger(2).Press(500, 500);
        world.Step();
        Assert.Equal(2, Touches.Count);
        Assert.Equal(new Vector2(10, 10), Pointer.Position);

        // Finger 2 moves in the very frame finger 1 lifts, so a pointer that switched fingers too
        // early would show 600, 600.
        world.Finger(2).DragTo(600, 600);
        world.Finger(1).Release();
        world.Step();
        Assert.True(Pointer.IsReleasedThisFrame);
        Assert.Equal(new Vector2(10, 10), Pointer.Position);

        world.Step();   // finger 2 is still down but was not the primary: no new press
        Assert.False(Pointer.IsHeld);
        Assert.Equal([2], Touches.All.Select(t => t.FingerId));
    }

    [Fact]
    public void ACanceledTouchIsNoTapAndNoClick()
    {
        world.Pointer().Press(10, 10).Hold(1).Cancel();
        // The cancel falls in the second step, and the touch is still listed in that frame.
        world.Step(2);
        Assert.Equal(TouchPhase.Canceled, Touches.Get(0).Phase);
        Assert.False(Touches.Get(0).IsTap);
        Assert.True(Pointer.Current.WasCanceled);
    }

    [Fact]
    public void TheHoveringMouseMovesThePointer()
    {
        world.Pointer().MoveTo(300, 200);
        world.Step();
        Assert.Equal(new Vector2(300, 200), Pointer.Position);
        Assert.Equal(0, Touches.Count);
    }

    [Fact]
    public void KeysReportDownPressedAndReleased()
    {
        var script = world.ScriptedInput();
        // Down and up are queued for one frame, yet the up shows only in the second, where Wait(1)
        // also puts F11.
        script.KeyDown(Key.Space).KeyUp(Key.Space).Wait(1).KeyDown(Key.F11);
        world.Step();
        Assert.True(Keyboard.IsDown(Key.Space) && Keyboard.WasPressedThisFrame(Key.Space));
        world.Step();
        Assert.True(Keyboard.WasReleasedThisFrame(Key.Space) && !Keyboard.IsDown(Key.Space));
        Assert.True(Keyboard.WasPressedThisFrame(Key.F11));
        world.Step();
        Assert.True(Keyboard.IsDown(Key.F11) && !Keyboard.WasPressedThisFrame(Key.F11));
    }
}
