/*
 * Plays a keyboard through KeyQueue and the input system and checks when presses, holds and
 * releases appear. Tests change the LibraryKeyboard between frames; a world step then has it
 * polled, Poll hands the queued presses and held keys to the KeyQueue, and the resulting events
 * decide what the input system answers. The last test also calls a KeyQueue directly, without a
 * world.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;

namespace Quorvale.Platform.Tests.Input;

/// <summary>A window library's keyboard as the backend sees it: per frame, the queued presses and the keys held.</summary>
public sealed class KeyQueueTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LibraryKeyboard keyboard = new();
    private readonly InputSystem input;

    public KeyQueueTests()
    {
        input = world.GetSystem<InputSystem>();
        // Must be set before the first step, or the presses made by a test would not reach the
        // input system.
        input.Backend = keyboard;
    }

    public void Dispose() => world.Dispose();

    private sealed class LibraryKeyboard : IInputBackend
    {
        private readonly KeyQueue queue = new();
        /// <summary>
        /// Indexed by the key's numeric value, so no value may reach the number of keys.
        /// </summary>
        private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
        private readonly List<Key> presses = [];

        /// <summary>Between two frames: the key goes down (queued) and, for a tap, up again.</summary>
        public void Press(Key key, bool releaseBeforeTheFrame = false)
        {
            // The list keeps repeated presses, while held keeps only the latest state; a short tap
            // therefore leaves a press with held false.
            presses.Add(key);
            held[(int)key] = !releaseBeforeTheFrame;
        }

        public void Release(Key key) => held[(int)key] = false;

        public void Poll(InputEvents events)
        {
            queue.Report(presses.ToArray(), held, events);
            // Cleared after each report so that a press is handed over once.
            presses.Clear();
        }
    }

    private (bool Pressed, bool Down, bool Released) Frame(Key key)
    {
        world.Step();
        return (input.WasKeyPressedThisFrame(key), input.IsKeyDown(key), input.WasKeyReleasedThisFrame(key));
    }

    [Fact]
    public void ATapShorterThanAFrameIsPressedInOneFrameAndReleasedInTheNext()
    {
        keyboard.Press(Key.Space, releaseBeforeTheFrame: true);

        Assert.Equal((true, true, false), Frame(Key.Space));
        Assert.Equal((false, false, true), Frame(Key.Space));
        Assert.Equal((false, false, false), Frame(Key.Space));
    }

    [Fact]
    public void TwoTapsInOneFrameAreTwoPressesOverFollowingFrames()
    {
        keyboard.Press(Key.M, releaseBeforeTheFrame: true);
        keyboard.Press(Key.M, releaseBeforeTheFrame: true);
        var presses = 0;
        // Two taps take four frames, press and release in turn; the two further frames would
        // expose a third press.
        for (var i = 0; i < 6; i++)
        {
            if (Frame(Key.M).Pressed) presses++;
        }
        Assert.Equal(2, presses);
        Assert.False(input.IsKeyDown(Key.M));
    }

    [Fact]
    public void AHeldKeyIsDownUntilItsReleaseAndAPressTheQueueMissedIsFoundFromTheHeldState()
    {
        keyboard.Press(Key.DownArrow);
        Assert.Equal((true, true, false), Frame(Key.DownArrow));
        Assert.Equal((false, true, false), Frame(Key.DownArrow));
        keyboard.Release(Key.DownArrow);
        Assert.Equal((false, false, true), Frame(Key.DownArrow));

        var held = new bool[Enum.GetValues<Key>().Length];
        held[(int)Key.W] = true;
        var events = new InputEvents();
        // No press is queued but W is held, so exactly one KeyDown must come from the held state
        // alone.
        new KeyQueue().Report([], held, events);
        Assert.Equal(InputEventKind.KeyDown, Assert.Single(Enumerable.Range(0, events.Count).Select(i => events[i])).Kind);
    }
}
