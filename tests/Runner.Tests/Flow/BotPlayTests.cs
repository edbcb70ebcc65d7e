using System.Numerics;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The bot plays the shipped game scene and levels, headless, through the scripted input path.</summary>
public sealed class BotPlayTests
{
    [Fact]
    public void TheSeededBotWinsEveryShippedLevelInARowAndTheNextLevelAfterTheLastStartsOverAtZero()
    {
        using var game = new GameScene(seed: 7);
        var bot = AutoplayBot.Install(game.World);
        var count = game.Levels.LevelTemplates.Length;
        Assert.True(count >= 15, $"{count} levels shipped");

        game.RunUntil(() => bot.LevelsPlayed == count, maxSeconds: 60 * count, "every level played");

        Assert.Equal(Enumerable.Range(0, count), bot.Results.Select(r => r.LevelIndex));
        Assert.All(bot.Results, r => Assert.True(r.Won, $"level {r.LevelIndex} was lost"));
        // From the first press to the finish, a level plays 15 to 40 seconds, the later ones longer.
        Assert.All(bot.Results, r => Assert.InRange(r.PlaySeconds, 15f, 40f));
        Assert.True(bot.Results[^1].PlaySeconds > bot.Results[0].PlaySeconds + 10f);
        // After the last level, NextLevel goes back to the first one, in the start state, reset and waiting.
        game.RunUntil(() => game.State is StartGameState, 5, "the start state after the last level");
        Assert.Equal(0, game.Level.LevelIndex);
        Assert.Equal(game.Character.numberOfCubeAtStart, game.Character.GetNumberOfCubes);
        Assert.Equal(Vector3.Zero, game.Character.Transform.Position);
        Assert.Equal(Vector3.Zero, game.Camera.vCam!.damping);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void ABotHoldingAColumnThroughTheFirstHurdleLosesThatLevel()
    {
        using var game = new GameScene(seed: 7);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => bot.LevelsPlayed == 4 && game.State is StartGameState, 300, "levels 0 to 3 played");
        var level = game.Level;
        Assert.Equal(4, level.LevelIndex);
        var hurdle = level.Transform.Find("Hurdles/Hurdle 0");
        Assert.NotNull(hurdle);
        // The gate after the hurdle: the bot plays as usual up to the gate before it, then holds a column.
        var gateAfter = level.doors.Count(d => d.Transform.Position.Z < hurdle.Position.Z);
        Assert.InRange(gateAfter, 1, level.doors.Count - 1);
        var counts = new List<int>();
        game.Character.onNumberOfCubesChanged += c =>
        {
            if (bot.holdGround == 1) counts.Add(c.GetNumberOfCubes);
        };

        game.RunUntil(() =>
        {
            if (level.currentIndexDoor == gateAfter) bot.holdGround = 1;
            return game.State is LoseGameState || bot.LevelsPlayed > 4;
        }, 60, "the end of level 4");

        Assert.IsType<LoseGameState>(game.State);
        var result = bot.Results[^1];
        Assert.Equal((4, false, 0), (result.LevelIndex, result.Won, result.Cubes));
        // The column of five meets the post with its leading cube, which goes with the column on it.
        Assert.Equal([0], counts);
        Assert.InRange(game.Character.Transform.Position.Z, hurdle.Position.Z - 2f, hurdle.Position.Z + 1f);
        Assert.Equal(gateAfter, level.currentIndexDoor);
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
