/*
 * Feeds scripted pointer input to MainPlayerController and records its events as text in one
 * shared list. Most tests call a poll method by hand through Frame, which steps the world first.
 * The flow test instead builds a small state machine whose polling states call the controller in
 * their own update, to show which state handles the press and which one the drag.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;

namespace Quorvale.Runner.Tests.Input;

public class TestGameflowManager : GameflowManager
{
}

/// <summary>Polls the touch controller each frame, as the runner's start state does.</summary>
public class PollingStartState : StartGameStateBase
{
    public MainPlayerController? controller;

    /// <summary>
    /// The controller must be assigned before the first update, since it is used here without a
    /// null check.
    /// </summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        controller!.UpdateStartingController();
    }
}

/// <summary>A playing-role state of some other game: the start poll must not pick it.</summary>
public class OtherPlayingState : PlayingGameStateBase
{
}

/// <summary>Polls the touch controller each frame, as the runner's playing state does.</summary>
public class PollingPlayingState : PlayingGameState
{
    public MainPlayerController? controller;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        controller!.UpdatePlayingShootController();
    }
}

public sealed class MainPlayerControllerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly MainPlayerController controller;
    private readonly List<string> events = [];

    public MainPlayerControllerTests()
    {
        // Set before any poll because the horizontal value depends on the width: a press at x =
        // 1080 is reported as 1.
        Screen.SetSize(1080, 1920);
        controller = world.Create<MainPlayerController>("Touch");
        // Invariant formatting keeps 640.5 from being written with a comma under another culture.
        controller.OnTouchX += v => events.Add(FormattableString.Invariant($"touch {v}"));
        controller.OnStartTouchX += v => events.Add(FormattableString.Invariant($"start {v}"));
        controller.OnInputStateChanged += s => events.Add(s.ToString());
    }

    public void Dispose() => world.Dispose();

    /// <summary>Runs a frame, then polls as a state's per-frame hook would, and returns what was raised.</summary>
    private List<string> Frame(Action poll)
    {
        world.Step();
        // Cleared after the step, so the result holds only what the poll itself raised.
        events.Clear();
        poll();
        return [.. events];
    }

    [Fact]
    public void TheStartStateSwitchesToPlayingOnThePressAndThePlayingStateStreamsTheHeight()
    {
        PollingStartState? start = null;
        PollingPlayingState? playing = null;
        TestGameflowManager? flow = null;
        using (world.BeginBuild())
        {
            new SceneObject("Game").AddComponent<GameInstance>();
            var root = new SceneObject("Flow");
            flow = root.AddComponent<TestGameflowManager>();
            root.AddComponent<StateMachine>();
            start = new SceneObject("Start", root.Transform).AddComponent<PollingStartState>();
            // Listed first and reachable: only the runner's own playing state may be chosen.
            var other = new SceneObject("Other playing", root.Transform).AddComponent<OtherPlayingState>();
            playing = new SceneObject("Playing", root.Transform).AddComponent<PollingPlayingState>();
            // This transition is created before the one to the playing state, so a search that
            // took the first playing-role target would end in the wrong state.
            new SceneObject("to other", start.Transform).AddComponent<StateTransition>().targetState = other;
            new SceneObject("to playing", start.Transform).AddComponent<StateTransition>().targetState = playing;
            start.controller = playing.controller = controller;
            flow.startState = start;
        }
        world.Step();
        Assert.Same(start, flow.CurrentState);

        // The press falls in the first frame, two more frames are held, and the release comes in
        // the fourth.
        world.Pointer().Press(100, 300).Hold(3).Release();
        world.Step();
        Assert.Same(playing, flow.CurrentState);
        // The press was the start state's; the playing state streams from the next frame on.
        Assert.Empty(events);

        world.Step(2);
        // There is no "start 300": that event belongs to the press frame, which the start state
        // used up. The list is not cleared afterwards, so finding it unchanged below shows that
        // the release added nothing.
        Assert.Equal(["touch 300", "touch 300"], events);
        world.Step(3);   // released in the first of these: nothing more
        Assert.Equal(["touch 300", "touch 300"], events);
        Assert.Same(playing, flow.CurrentState);
    }

    /// <summary>
    /// 0 and 1919 are the first and last whole pixels of the 1920-high screen, and 640.5 shows that
    /// a fraction survives. The value is passed on in pixels, not scaled as the horizontal one is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1919f, 1919f)]
    [InlineData(640.5f, 640.5f)]
    public void TheShootPollPassesTheVerticalPixelsTouchFirstOnThePress(float y, float expected)
    {
        world.Pointer().Press(500, y).Hold(2).Release();

        var touch = FormattableString.Invariant($"touch {expected}");
        Assert.Equal([touch, FormattableString.Invariant($"start {expected}")], Frame(controller.UpdatePlayingShootController));
        Assert.Equal([touch], Frame(controller.UpdatePlayingShootController));
        Assert.Empty(Frame(controller.UpdatePlayingShootController));   // released
        Assert.Empty(Frame(controller.UpdatePlayingShootController));   // no finger
    }

    [Fact]
    public void TheHorizontalPollRaisesItsEventsInOrderEveryFrame()
    {
        world.Pointer().Press(1080, 50).Hold(2).Release();

        // 1080 / 1080 gives 1. The press frame raises both "down" and "hold", with "touch" ahead
        // of them.
        Assert.Equal(["touch 1", "down", "start 1", "hold"], Frame(controller.UpdatePlayingController));
        Assert.Equal(["touch 1", "hold"], Frame(controller.UpdatePlayingController));
        Assert.Equal(["touch 1", "up"], Frame(controller.UpdatePlayingController));
        // With no finger down this poll still raises the touch event, where the shoot poll raises
        // nothing.
        Assert.Equal(["touch 1"], Frame(controller.UpdatePlayingController));
    }

    [Fact]
    public void WithoutAGameFlowAPressInTheStartPollDoesNothing()
    {
        world.Pointer().Press(10, 10);

        // No GameInstance exists in this world, so the press finds no flow to switch; it must
        // neither raise an event nor write to the log.
        Assert.Empty(Frame(controller.UpdateStartingController));
        Assert.Empty(world.Log);
    }
}
