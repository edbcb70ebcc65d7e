using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The gems' triggers sleep while the character is far from them, and the level plays as with all of them on.</summary>
public sealed class DistantPickupsTests
{
    [Fact]
    public void FarGemsSleepAndTheSameGemsArePickedAtTheSameFramesAsWithAllAwake()
    {
        var allAwake = PlayFirstLevel(sleeping: false);
        var sleeping = PlayFirstLevel(sleeping: true);

        Assert.NotEmpty(allAwake.Picks);
        Assert.Equal(allAwake.Picks, sleeping.Picks);
        Assert.Equal(0, allAwake.MostAsleep);
        // Most of the level's gems are off at any time, never one the cubes could reach.
        Assert.True(sleeping.MostAsleep > sleeping.Gems / 2, $"{sleeping.MostAsleep} of {sleeping.Gems} asleep at most");
    }

    private static (List<(string Gem, int Frame)> Picks, int Gems, int MostAsleep) PlayFirstLevel(bool sleeping)
    {
        using var game = new GameScene(seed: 7);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => game.State is StartGameState, 30, "the first level's start");
        var level = game.Level;
        level.Pickups.Sleeping = sleeping;
        game.World.Step();   // the character's next move wakes them all, or not
        var frame = 0;
        var picks = new List<(string, int)>();
        var gems = level.SceneObject.GetComponentsInChildren<Pickable>();
        foreach (var gem in gems) gem.onPicked += (p, _) => picks.Add((p.Transform.Parent!.Name, frame));
        var mostAsleep = 0;
        game.RunUntil(() =>
        {
            frame++;
            mostAsleep = Math.Max(mostAsleep, level.Pickups.Asleep);
            return bot.LevelsPlayed == 1;
        }, 60, "the first level played");
        Assert.Empty(game.World.Errors);
        return (picks, gems.Length, mostAsleep);
    }
}
