using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>What steady play costs in memory, counted in bytes (not timed), and the reuse of the gates' pieces.</summary>
public sealed class SteadyPlayTests
{
    /// <summary>
    /// After a first level (caches warm), the approach to a gate with the silhouette on screen and the bot
    /// reshaping the stack allocates nothing on the main thread.
    /// </summary>
    [Fact]
    public void TheApproachToAGateWithTheSilhouetteOnAllocatesNothing()
    {
        using var game = new GameScene(seed: 5);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => bot.LevelsPlayed == 1 && game.State is PlayingGameState, 120, "level 1 playing");
        var silhouette = game.Character.projectParent!.SceneObject;
        // The second gate of the level: the first one's approach already passed through every path once.
        game.RunUntil(() => game.Character.currentGatePassed == 1 && silhouette.ActiveSelf, 60, "the silhouette before the second gate");

        var character = game.Character;
        var door = character.ProjectedDoor!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        // Up to a cube's length before the wall: passing it adds a cube to the stack, a copy of the cube template.
        while (silhouette.ActiveSelf && System.Numerics.Vector3.Distance(character.Transform.Position, door.Transform.Position) > 1.5f)
        {
            game.World.Step();
            frames++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(frames >= 10, $"only {frames} frames with the silhouette on");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheGatesPiecesComeFromThePoolAndGoBackWithTheLevel()
    {
        using var game = new GameScene(seed: 5);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => game.State is PlayingGameState && game.Character.currentGatePassed == 1, 60, "the first gate passed");
        var pool = GameInstance.GetManager<TemplatePoolManager>()!.pool;
        var door = game.Level.doors[1];
        Assert.NotEmpty(door.gateCubes);
        Assert.All(door.gateCubes, p => Assert.NotNull(p.GetComponent<Poolable>()!.SourcePool));
        var template = door.gateCubes[0].GetComponent<Poolable>()!.BaseTemplate!;

        game.RunUntil(() => bot.LevelsPlayed == 1 && game.State is StartGameState, 60, "the next level's start");

        Assert.True(pool.ReleasedCount(template) > 0);
        Assert.Empty(game.World.Errors);
    }
}
