using System.Numerics;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The bot plays the shipped game scene and levels, headless, through the scripted input path.</summary>
public sealed class BotPlayTests
{
    [Fact]
    public void TheSeededBotWinsLevelsZeroToNineInARowAndTheTenthNextLevelStartsOverAtZero()
    {
        using var game = new GameScene(seed: 7);
        var bot = AutoplayBot.Install(game.World);

        game.RunUntil(() => bot.LevelsPlayed == 10, maxSeconds: 600, "ten levels played");

        Assert.Equal(Enumerable.Range(0, 10), bot.Results.Select(r => r.LevelIndex));
        Assert.All(bot.Results, r => Assert.True(r.Won, $"level {r.LevelIndex} was lost"));
        // After the last level, NextLevel goes back to the first one, in the start state, reset and waiting.
        game.RunUntil(() => game.State is StartGameState, 5, "the start state after the last level");
        Assert.Equal(0, game.Level.LevelIndex);
        Assert.Equal(game.Character.numberOfCubeAtStart, game.Character.GetNumberOfCubes);
        Assert.Equal(Vector3.Zero, game.Character.Transform.Position);
        Assert.Equal(Vector3.Zero, game.Camera.vCam!.damping);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void TheSameSeedGivesTheSameResultsAndFinalStacks()
    {
        // A bot that holds the wrong formation: its losses, and so its stacks and times, depend on the drawn walls.
        static List<string> Play(int seed)
        {
            using var game = new GameScene(seed);
            var bot = AutoplayBot.Install(game.World);
            bot.holdWrongFormation = true;
            var record = new List<string>();
            bot.onLevelEnded += (_, result) =>
                record.Add($"{result} stack [{string.Join(" ", game.Character.cubes.Select(c => c.LocalPosition))}]");
            game.RunUntil(() => bot.LevelsPlayed == 4, maxSeconds: 400, "four levels played");
            return record;
        }

        var first = Play(11);
        Assert.Equal(first, Play(11));
        Assert.NotEqual(first, Play(12));
    }

    [Fact]
    public void LeavingTheStartStateSmoothLocksTheCameraAndTheCleanUpHardLocksIt()
    {
        using var game = new GameScene(seed: 3);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => game.State is PlayingGameState, 5, "the first press");
        Assert.Equal(MainCameraController.SmoothDamping, game.Camera.vCam!.damping);
        Assert.True(game.Character.canUpdateForme);
        Assert.Equal(game.Character.startSpeed, game.Character.Spline!.followSpeed);

        game.RunUntil(() => game.State is WinGameState, 60, "the win");
        Assert.Equal(MainCameraController.SmoothDamping, game.Camera.vCam!.damping);
        game.RunUntil(() => game.State is StartGameState, 5, "the next level");
        Assert.Equal(Vector3.Zero, game.Camera.vCam!.damping);
        Assert.Equal(1, game.Level.LevelIndex);
    }
}
