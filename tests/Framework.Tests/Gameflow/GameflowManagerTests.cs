/*
 * Tests GameflowManager: its registration with GameInstance, its start state, switching between
 * states, and its lookups of states, managers and controllers. BuildFlow puts the manager and a
 * StateMachine on one object and lets the test add states below it. The start state is entered on
 * the first World.Step and not during Build, so tests that need a current state step first. States
 * made by the State helper journal their name when entered, which gives the order of entries.
 */
using Quorvale.Platform;
using Quorvale.Platform.Logging;

namespace Quorvale.Framework.Tests.Gameflow;

public sealed class GameflowManagerTests : FrameworkTest
{
    /// <summary>
    /// BuildFlow sets both fields anew on each call, so a test that builds twice must keep the
    /// first flow itself.
    /// </summary>
    private TestGameflowManager flow = null!;
    private StateMachine machine = null!;

    /// <summary>
    /// Placing the state below the flow object is enough for it to be found; it needs no entry in a
    /// list.
    /// </summary>
    private T State<T>(string name, SceneObject parent) where T : GameState, new()
    {
        var state = Add<T>(new SceneObject(name, parent.Transform));
        state.onEnter += () => Journal.Add($"enter {name}");
        return state;
    }

    private void BuildFlow(bool withInstance, Action<SceneObject>? more = null)
    {
        Build(() =>
        {
            if (withInstance) Add<GameInstance>(new SceneObject("Game"));
            var root = new SceneObject("Flow");
            flow = Add<TestGameflowManager>(root);
            machine = Add<StateMachine>(root);
            // Runs inside the same Build callback, after both fields are set, so the callback can
            // assign start states on flow and machine before setup ends.
            more?.Invoke(root);
        });
    }

    [Fact]
    public void TheManagersStartStateWinsOverTheMachinesAndExactlyOneStateIsEnabled()
    {
        StartGameState? start = null;
        BuildFlow(true, root =>
        {
            start = State<StartGameState>("Start", root);
            var playing = State<PlayingGameState>("Playing", root);
            Add<StateTransition>(new SceneObject("Start>Playing", start.Transform)).targetState = playing;   // the machine could go on to its own
            flow.startState = start;
            machine.startState = playing;
        });
        // Build has finished the setup, but no state is entered before the first step.
        Assert.Null(flow.CurrentState);

        World.Step();

        Assert.Same(start, flow.CurrentState);
        // Playing, the machine's own start state, is missing here: it was replaced, not entered
        // first and then left.
        Assert.Equal(["enter Start"], Journal.Entries);
        Assert.Single(machine.AllStates, s => s.Enabled);
        Assert.Same(flow, GameInstance.GameflowMgr);
    }

    /// <summary>
    /// S1 is a StartGameState, a subclass of the role type asked for, so it is found when
    /// subclasses count and missed when the type must match exactly.
    /// </summary>
    [Theory]
    [InlineData(true, "S1")]
    [InlineData(false, null)]
    public void GameStatesAreFoundByRole(bool considerSubclasses, string? expected)
    {
        BuildFlow(true, root => State<StartGameState>("S1", root));

        Assert.Equal(expected, flow.GetGameState<StartGameStateBase>(considerSubclasses)?.Name);
    }

    [Theory]
    [InlineData(true, "D")]
    [InlineData(false, "C")]
    public void ManagersAreFoundInArrayOrderSkippingNone(bool considerSubclass, string expected)
    {
        BuildFlow(true);
        // The null at index 0 must be passed over without failing. D then matches first when
        // subclasses count, otherwise C does.
        flow.managers = [null, Add<DerivedTestManager>(new SceneObject("D")), Add<TestManager>(new SceneObject("C"))];

        Assert.Equal(expected, flow.GetManager<TestManager>(considerSubclass)!.Name);
        Assert.Equal(expected, flow.GetManager(typeof(TestManager), considerSubclass)!.Name);
        // Both managers derive from Manager, but neither is exactly of that type.
        Assert.Null(flow.GetManager<Manager>(false));
    }

    [Fact]
    public void SwitchingGoesByRoleAlongDeclaredTransitionsOnly()
    {
        BuildFlow(true, root =>
        {
            var start = State<StartGameState>("Start", root);
            var playing = State<PlayingGameState>("Playing", root);
            State<WinGameState>("Win", root);
            Add<StateTransition>(new SceneObject("to playing", start.Transform)).targetState = playing;
            flow.startState = start;
        });
        World.Step();

        // A Win state exists, but no transition leads to it from Start. The Lose role below has no
        // state at all, and both cases answer false without leaving Start.
        Assert.False(flow.SwitchGameState<WinGameStateBase>());
        Assert.False(flow.SwitchGameState<LoseGameStateBase>());
        Assert.True(flow.SwitchGameState<PlayingGameStateBase>());
        Assert.IsType<PlayingGameState>(flow.CurrentState);
        Assert.Equal(["enter Start", "enter Playing"], Journal.Entries);
    }

    [Fact]
    public void ASceneWithoutAGameInstanceLogsOneErrorAndItsStatesStillRun()
    {
        BuildFlow(false, root => flow.startState = State<StartGameState>("Start", root));
        World.Step();

        var error = Assert.Single(World.Log);
        Assert.Equal(LogLevel.Error, error.Level);
        // The context is the flow manager, as there is no instance the error could point to.
        Assert.Same(flow, error.Context);
        Assert.StartsWith("There is no GameInstance to register the game-flow manager 'Flow' with", error.Text, StringComparison.Ordinal);
        // A failed registration must not stop the state machine, which enters the start state as
        // usual.
        Assert.Equal(["enter Start"], Journal.Entries);
        Assert.Null(GameInstance.GameflowMgr);
    }

    [Fact]
    public void AManagerWithoutAStateMachineSaysSoAndSwitchesNothing()
    {
        GameState? start = null;
        Build(() =>
        {
            Add<GameInstance>(new SceneObject("Game"));
            var root = new SceneObject("Flow");
            flow = Add<TestGameflowManager>(root);
            // The state exists and is set as the start state, so the missing StateMachine is the
            // one thing that keeps it from being entered.
            start = State<StartGameState>("Start", root);
            flow.startState = start;
        });
        World.Step();

        Assert.Contains(World.Errors, e => e.Text.Contains("has no StateMachine", StringComparison.Ordinal));
        Assert.False(flow.SwitchGameState(start));
        Assert.Null(flow.GetGameState<GameState>());
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void TheControllersAndTheUIManagerAreNoneOnceDestroyed()
    {
        BuildFlow(true, root =>
        {
            flow.playerController = Add<TestPlayerController>(new SceneObject("Player", root.Transform));
            flow.cameraController = Add<TestCameraController>(new SceneObject("Camera", root.Transform));
            flow.uiManager = Add<TestUIManager>(new SceneObject("UI", root.Transform));
        });
        Assert.NotNull(flow.GetPlayerController<TestPlayerController>());
        Assert.NotNull(flow.GetCameraController<TestCameraController>());
        Assert.NotNull(flow.GetUIManager<TestUIManager>());

        // The fields on flow still hold their references after this, so the lookups have to test
        // whether the object is alive and not just whether the field is null.
        World.DestroyImmediate(flow.playerController!.SceneObject);
        World.DestroyImmediate(flow.cameraController!.SceneObject);
        World.DestroyImmediate(flow.uiManager!.SceneObject);

        Assert.Null(flow.GetPlayerController<TestPlayerController>());
        Assert.Null(flow.GetCameraController<TestCameraController>());
        Assert.Null(flow.GetUIManager<TestUIManager>());
    }

    [Fact]
    public void TheLastRegisteredManagerIsKeptUntilItIsGone()
    {
        BuildFlow(true);
        var first = flow;
        // Built without a GameInstance because the first one still exists; this flow registers
        // with it and takes the place of the first.
        BuildFlow(false);

        Assert.Same(flow, GameInstance.GameflowMgr);
        World.DestroyImmediate(flow.SceneObject);
        // The lookup does not fall back to the first flow, although that one is still alive.
        Assert.Null(GameInstance.GameflowMgr);
        Assert.True(first.IsAlive());
    }
}
