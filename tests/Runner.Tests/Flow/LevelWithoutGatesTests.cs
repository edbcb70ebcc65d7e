namespace Quorvale.Runner.Tests.Flow;

/// <summary>A level whose gates are all inactive: nothing to fit, no reward or penalty, and the finish line still wins.</summary>
public sealed class LevelWithoutGatesTests
{
    [Fact]
    public void ALevelWithoutGatesShowsNoSilhouetteRewardsNothingAndIsWonAtTheFinishWithItsProgressionRising()
    {
        using var game = new GameScene(seed: 1);
        // Level 0's template without its gates: the copies made from it have none either.
        game.Levels.levelTemplates[0]!.Load()!.Transform.Find("Doors")!.SceneObject.SetActive(false);
        var bot = AutoplayBot.Install(game.World);
        game.World.Step(2);
        Assert.Empty(game.Level.doors);
        Assert.Null(game.Level.currentDoor);
        var progression = game.Level.Progression!;
        Assert.Equal(0f, progression.Value, 3);   // a straight path: its start is as far from its end as its length

        var values = new List<float>();
        progression.onProgressionChanged += values.Add;
        game.RunUntil(() => game.State is WinGameState, 60, "the win");

        Assert.Null(game.Character.ProjectedDoor);
        Assert.False(game.Character.projectParent!.SceneObject.ActiveSelf);
        Assert.Equal(game.Character.numberOfCubeAtStart, game.Character.GetNumberOfCubes);
        Assert.Equal(game.Character.startSpeed, game.Character.speed);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "the progression went back");
        Assert.InRange(values[^1], 0.9f, 1f);   // the finish line stands 8 units before the path's end
        Assert.True(bot.Results.Count == 1 && bot.Results[0].Won);
        Assert.Empty(game.World.Errors);
    }
}
