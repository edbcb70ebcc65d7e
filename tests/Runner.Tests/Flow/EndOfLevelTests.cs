/*
 * Drives the shipped scene to a loss and to a win, then presses keys and checks which state and
 * which level follow. The loss is staged with a one-cube stack and a rock on the road, while the
 * win is left to the bot. Both tests keep the level object from before the key press, because a
 * rebuilt level has the same index and differs only as an object.
 */
using System.Numerics;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The end of a level: the lose and win states, their operations through the N and R keys, and the way back to the start.</summary>
public sealed class EndOfLevelTests
{
    [Fact]
    public void TheLastCubeLostLosesAndRRebuildsTheLevelAndGoesBackToTheStartStateWhichResets()
    {
        using var game = new GameScene(seed: 2);
        // With a single cube, one hit on the rock empties the stack and ends the run.
        game.Character.numberOfCubeAtStart = 1;
        var crate = new SceneObject("Crate");
        crate.AddComponent<TransformResetable>();
        var rock = new SceneObject("Rock") { Layer = 9 };
        rock.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        rock.Transform.Position = new Vector3(0f, 0.5f, 10f);
        var input = game.World.ScriptedInput();
        game.World.Step(2);
        var firstLevel = game.Level;
        input.Pointer.Press(540, 960);

        game.RunUntil(() => game.State is LoseGameState, 10, "the loss");
        var character = game.Character;
        Assert.Equal(0, character.GetNumberOfCubes);
        Assert.Equal(0f, character.Spline!.followSpeed);
        Assert.False(character.canUpdateForme);
        Assert.Null(character.ProjectedDoor);

        // Presses and N do nothing while lost.
        input.Pointer.Release();
        // Moved only after the loss, so finding it back at zero later proves a reset ran since
        // then.
        crate.Transform.Position = new Vector3(4, 0, 4);
        input.Wait(2).PressKey(Key.N).Wait(2);
        input.Pointer.Press(100, 100).Hold(2).Release();
        // The script queues two waits of 2 and a hold of 2; eight steps let it play out before the
        // state is checked.
        game.World.Step(8);
        Assert.IsType<LoseGameState>(game.State);
        Assert.Same(firstLevel, game.Level);

        input.PressKey(Key.R);
        game.World.Step(2);
        Assert.IsType<StartGameState>(game.State);
        // A new object with index 0 means the level was rebuilt, neither kept nor advanced.
        Assert.NotSame(firstLevel, game.Level);
        Assert.Equal(0, game.Level.LevelIndex);
        Assert.Equal(1, character.GetNumberOfCubes);
        Assert.Equal(Vector3.Zero, character.Transform.Position);
        Assert.Equal(Vector3.Zero, crate.Transform.Position);      // the start state reset it
        Assert.Equal(Vector3.Zero, game.Camera.vCam!.damping);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void RAfterAWinRebuildsTheSameLevelAndNMovesOnOnlyFromTheWinState()
    {
        using var game = new GameScene(seed: 6);
        var bot = AutoplayBot.Install(game.World);
        game.World.Step(2);
        var input = bot.Input!;
        // N and R before the end of a level are ignored.
        input.KeyDown(Key.N);
        // The key stays down across one step, so that a frame runs with it pressed.
        game.World.Step();
        input.KeyUp(Key.N);
        input.KeyDown(Key.R);
        game.World.Step();
        input.KeyUp(Key.R);
        game.RunUntil(() => game.State is PlayingGameState, 5);
        var level = game.Level;
        // Still index 0: the early N did not skip the level.
        Assert.Equal(0, level.LevelIndex);

        bot.thinkTime = 1000f;   // the test presses the keys from here
        game.RunUntil(() => game.State is WinGameState, 60, "the win");
        Assert.Same(level, game.Level);
        Assert.Equal(0f, game.Character.Spline!.followSpeed);
        input.KeyDown(Key.R);
        game.World.Step();
        input.KeyUp(Key.R);
        game.World.Step();
        Assert.IsType<StartGameState>(game.State);
        Assert.NotSame(level, game.Level);
        Assert.Equal(0, game.Level.LevelIndex);
        Assert.Equal(0f, game.Level.Progression!.Value);
    }
}
