using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The bot plays a level with crates: effects and labels come from the scene's pool and go back to it.</summary>
public sealed class EffectsAndCratesTests
{
    [Fact]
    public void CratesBurstUnderTheCubesAndEffectsAndLabelsAreHandedOutFromThePoolAndReused()
    {
        using var game = new GameScene(seed: 7);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => bot.LevelsPlayed == 2 && game.State is StartGameState, 120, "levels 0 and 1 played");
        var level = game.Level;
        Assert.Equal(2, level.LevelIndex);
        var crates = level.GetComponentsInChildren<Destructible>();
        Assert.Equal(4, crates.Length);
        Assert.All(crates, c => Assert.False(c.IsBroken));
        var pieceStarts = crates.SelectMany(c => c.rigidbodies).ToDictionary(kv => kv.Key, kv => kv.Value.localPosition);
        var cleanGates = 0;
        var gains = 0;
        level.onGatePassed += (_, _, clean) => cleanGates += clean ? 1 : 0;
        GameInstance.GetManager<ScoreManager>()!.onScoreAdded += (_, _) => gains++;

        game.RunUntil(() => crates.All(c => c.IsBroken), 60, "every crate smashed");
        Assert.Contains(pieceStarts, kv => Vector3.Distance(kv.Key.Transform.LocalPosition, kv.Value) > 1f);
        game.RunUntil(() => bot.LevelsPlayed == 3, 60, "level 2 played");

        Assert.True(bot.Results[^1].Won);
        var pool = GameInstance.GetManager<TemplatePoolManager>()!;
        // Wherever they are now: parked, on screen, in the stack, in a wall.
        var copies = game.World.RootObjects().SelectMany(r => r.GetComponentsInChildren<Poolable>(includeInactive: true))
            .Where(p => p.SourcePool is not null)
            .GroupBy(p => p.BaseTemplate!.Name)
            .ToDictionary(g => g.Key, g => g.Count());
        // Three levels of cubes, wall pieces, bursts, sparkles, dust and labels, all from the copies made ahead.
        Assert.True(cleanGates >= 6 && gains >= 10, $"{cleanGates} clean gates, {gains} gains");
        Assert.All(pool.prewarm, p => Assert.Equal(p.count, copies[p.template!.Name]));
        Assert.Empty(game.World.Errors);

        // The won level is still there; a reset of it puts the crates back together.
        Assert.All(crates, c => Assert.True(c.IsAlive()));
        GameInstance.GetManager<ResetableManager>()!.ResetAll();
        Assert.All(crates, c => Assert.False(c.IsBroken));
        Assert.All(pieceStarts, kv => Assert.Equal(kv.Value, kv.Key.Transform.LocalPosition));
    }
}
