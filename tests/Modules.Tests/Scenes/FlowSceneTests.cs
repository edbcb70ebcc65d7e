/*
 * Runs a whole game scene loaded from data, with states, levels and resets working together. The
 * constructor loads the scene but runs no frame, so there is no current state or level until a
 * test calls World.Step(). On that first frame LevelsFirstGameflowManager loads level zero and
 * then lets its base class enter the start state. Levels and Resets look their manager up through
 * GameInstance each time they are read.
 */
using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules.Tests.Scenes;

/// <summary>A small game scene from data: game instance, game flow with four states, levels and reset.</summary>
public sealed class FlowSceneTests : ModulesTest
{
    private readonly LevelsFirstGameflowManager flow;

    public FlowSceneTests()
    {
        World.GetSystem<SceneManager>().LoadScene("flow");
        flow = GameInstance.GetGameflowManager<LevelsFirstGameflowManager>()!;
    }

    private LevelManager Levels => GameInstance.GetManager<LevelManager>()!;

    private ResetableManager Resets => GameInstance.GetManager<ResetableManager>()!;

    [Fact]
    public void ItLoadsHeadlessAndEntersItsStartStateWithLevelZeroOnTheFirstFrame()
    {
        Assert.Empty(World.Log);
        // The cast is part of the check: a manager of another type on the game instance would fail
        // the test. The labels must also come in the listed order.
        Assert.Equal(["ads", "privacy"], GameInstance.Instance!.managers.Select(m => ((RecordingPersistentManager)m!).label));
        Assert.Equal(4, flow.GameStateMachine!.AllStates.Count);
        // Loading leaves the four states disabled; entering a state is what enables it.
        Assert.DoesNotContain(flow.GameStateMachine.AllStates, s => s.Enabled);
        Assert.Null(flow.CurrentState);

        World.Step();

        Assert.IsType<StartGameStateBase>(flow.CurrentState);
        Assert.Single(flow.GameStateMachine.AllStates, s => s.Enabled);
        Assert.Equal(0, Levels.CurrentLevel!.LevelIndex);
        Assert.Same(Levels.Transform, Levels.CurrentLevel.Transform.Parent);
        Assert.Equal(2, Resets.RegisteredCount);   // the scene's crate and the level's
        Assert.Empty(World.Log);
    }

    [Fact]
    public void ItSwitchesAlongDeclaredTransitionsOnly()
    {
        // Enters the start state, which the first row departs from. A row holds the switch, its
        // expected result and the state afterwards, so a refused switch repeats the state before
        // it: Start to Win is refused and Start stays.
        World.Step();
        (Func<bool> Switch, bool Expected, Type Current)[] steps =
        [
            (() => flow.SwitchGameState<WinGameStateBase>(), false, typeof(StartGameStateBase)),
            (() => flow.SwitchGameState<PlayingGameStateBase>(), true, typeof(PlayingGameStateBase)),
            (() => flow.SwitchGameState<StartGameStateBase>(), false, typeof(PlayingGameStateBase)),
            (() => flow.SwitchGameState<LoseGameStateBase>(), true, typeof(LoseGameStateBase)),
            (() => flow.SwitchGameState<PlayingGameStateBase>(), false, typeof(LoseGameStateBase)),
            (() => flow.SwitchGameState<StartGameStateBase>(), true, typeof(StartGameStateBase)),
            (() => flow.SwitchGameState<PlayingGameStateBase>(), true, typeof(PlayingGameStateBase)),
            (() => flow.SwitchGameState<WinGameStateBase>(), true, typeof(WinGameStateBase)),
            (() => flow.SwitchGameState<WinGameStateBase>(), false, typeof(WinGameStateBase)),
            (() => flow.SwitchGameState<StartGameStateBase>(), true, typeof(StartGameStateBase)),
        ];

        // The rows depend on each other, as each starts in the state the previous one left.
        // Reordering them changes what is tested.
        foreach (var (doSwitch, expected, current) in steps)
        {
            Assert.Equal(expected, doSwitch());
            Assert.IsType(current, flow.CurrentState);
            // Holds after a refused switch as well: the current state must not have been disabled
            // by the attempt.
            Assert.Single(flow.GameStateMachine!.AllStates, s => s.Enabled);
        }
    }

    [Fact]
    public void ItLoadsReloadsAndAdvancesLevelsAndResetsWhatMoved()
    {
        World.Step();
        var first = Levels.CurrentLevel!;

        Assert.True(Levels.LoadNextLevel());
        Assert.Equal(1, Levels.CurrentLevel!.LevelIndex);
        // The scene has levels 0 and 1. Past the last one the call returns false instead of
        // wrapping round to 0.
        Assert.False(Levels.LoadNextLevel());
        Assert.Equal(0, Levels.LoadLevel(0)!.LevelIndex);

        var beforeReload = Levels.CurrentLevel;
        // Moves the level off its loaded place, so that the reload can be seen to create a new
        // object at the pose of the old one.
        beforeReload.Transform.Position = new Vector3(3, 0, 20);
        Assert.True(Levels.ReloadLevel());
        Assert.NotSame(beforeReload, Levels.CurrentLevel);
        Assert.Equal(new Vector3(3, 0, 20), Levels.CurrentLevel.Transform.Position);

        // Released levels are gone after this frame, and their crates leave the reset manager with
        // them.
        World.Step();
        Assert.False(first.IsAlive());
        Assert.False(beforeReload.IsAlive());
        Assert.Equal(2, Resets.RegisteredCount);   // released levels' crates have unregistered

        // Searches root objects, so it finds the scene's own crate and not one inside a level,
        // which hangs under the level manager.
        var crate = World.RootObjects().First(o => o.Name == "Crate");
        crate.Transform.Position = Vector3.Zero;
        Journal.Entries.Clear();
        Resets.ResetAll();
        Assert.Equal(new Vector3(0, 0, 5), crate.Transform.Position);
        // Two elements are registered, but just the scene's crate journals its reset, hence one
        // entry.
        Assert.Equal(["scene event Crate"], Journal.Entries);
        Assert.Empty(World.Log);
    }
}
