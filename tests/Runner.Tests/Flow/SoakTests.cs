using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>What a long run leaves behind: nothing of the finished levels and their cubes, no objects, no exceptions.</summary>
public sealed class SoakTests
{
    [Fact]
    public void AFinishedLevelItsGatesAndTheCubesOfTheStackAreCollected()
    {
        using var game = new GameScene(seed: 9);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => bot.LevelsPlayed == 1, 60, "the end of level 0");
        var gone = Track(game);

        game.RunUntil(() => bot.LevelsPlayed == 3, 120, "the end of level 2");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // A wall piece may outlive its level only as a copy of the scene's pool.
        Assert.All(gone, w => Assert.False(w.Reference.Target is { } o && !IsParkedSpare(o), $"{w.What} is still held"));
    }

    // Parked under the pool, or handed out again to a later gate.
    private static bool IsParkedSpare(object o) =>
        o is SceneObject { IsDestroyed: false } obj && obj.GetComponent<Poolable>() is { SourcePool: not null };

    // Separate, so that no local of the test keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Reference)> Track(GameScene game)
    {
        var tracked = new List<(string, WeakReference)> { ("level 0", new WeakReference(game.Level)) };
        foreach (var door in game.Level.doors)
        {
            tracked.Add((door.Name, new WeakReference(door)));
            foreach (var piece in door.gateCubes) tracked.Add(($"a piece of {door.Name}", new WeakReference(piece)));
        }
        foreach (var cube in game.Character.cubes) tracked.Add((cube.Name, new WeakReference(cube.SceneObject)));
        return tracked;
    }

    [Fact]
    public void TheSoakCountsLevelsAndFindsTheSameObjectsAfterTheFirstAndTheLastLevel()
    {
        using var game = new GameScene(seed: 8);
        var bot = AutoplayBot.Install(game.World);
        bot.keepResults = false;
        bot.watchRewardedEvery = 4;
        var soak = new AutoplaySoak(bot, levels: 12);

        var frames = 0;
        Assert.True(game.World.RunUntil(() =>
        {
            if (!soak.IsDone) frames++;
            soak.AfterFrame(frameMilliseconds: 1.0);
            return soak.IsDone;
        }, 20 * 60 * 60), "the soak did not finish");

        Assert.False(soak.IsStuck);
        Assert.Equal(12, bot.LevelsPlayed);
        Assert.Empty(bot.Results);
        Assert.Equal(0, soak.Exceptions);
        Assert.True(soak.ObjectsAfterFirst > 0);
        Assert.Equal(soak.ObjectsAfterFirst, soak.ObjectsAfterLast);
        // Twelve levels do not make every level template, so the first measurement is taken again at the last level.
        Assert.True(game.Levels.LevelTemplates.Length > 12);
        Assert.Equal(soak.ManagedMegabytesAfterFirst, soak.ManagedMegabytesAfterLast);
        Assert.Matches(new Regex(@"^levels: 12 won, 0 lost; exceptions: 0; objects: (\d+) -> \1; managed MB: \d+\.\d -> \d+\.\d; ads: \d+ interstitials, \d+ rewarded, \d+ banners, \d+ load failures(; .+)?; allocated: \d+ B in \d+ frames; allocated B/frame: [\d.]+$"), soak.Summary());
        Assert.True(soak.Ads.Interstitials > 0 && soak.Ads.Rewarded > 0 && soak.Ads.Banners > 0, soak.Summary());
        // Every level after the first was loaded once, and copied ahead behind the panel before it was (the copy, then its parts a frame later).
        var times = soak.FrameTimes;
        Assert.Equal((12, 24), (times.LevelLoads, times.CopiesAhead));
        // All but the frames up to the one that made the first level.
        Assert.InRange(times.LevelLoads + times.CopiesAhead + times.OtherFrames, frames - 2, frames - 1);
    }

    /// <summary>The mean per frame reads 0 only when not one byte was allocated: any other is rounded up to the thousandth.</summary>
    [Theory]
    [InlineData(0L, 16354, "0")]
    [InlineData(1L, 16354, "0.001")]
    [InlineData(5856L, 16354, "0.359")]
    [InlineData(49062L, 16354, "3")]
    public void TheMeanPerFrameIsRoundedUp(long bytes, int frames, string expected) =>
        Assert.Equal(expected, AutoplaySoak.MeanText(bytes, frames));

    [Fact]
    public void FrameTimesAreTalliedByKindWithTheirMedianAndWorstFrame()
    {
        var tally = new FrameTimeTally();
        foreach (var ms in new[] { 4.0, 2.5, 9.25 }) tally.Add(FrameTimeTally.Kind.LevelLoad, ms);
        tally.Add(FrameTimeTally.Kind.CopyAhead, 3.0);
        tally.Add(FrameTimeTally.Kind.CopyAhead, 5.0);
        for (var i = 0; i < 98; i++) tally.Add(FrameTimeTally.Kind.Other, 0.32);
        tally.Add(FrameTimeTally.Kind.Other, 1.01);
        tally.Add(FrameTimeTally.Kind.Other, 250.0);   // past the histogram: kept as the worst all the same

        Assert.Equal("frame times: level loads 3 median 4.00 ms max 9.25 ms; copies ahead 2 median 4.00 ms max 5.00 ms; " +
            "other frames 100 median 0.35 ms 99th percentile 1.05 ms max 250.00 ms", tally.Summary());
        Assert.Equal((9.25, 5.0, 250.0), (tally.LevelLoadMax, tally.CopyAheadMax, tally.OtherMax));
        Assert.Equal("frame times: level loads 0; copies ahead 0; other frames 0", new FrameTimeTally().Summary());
    }

    [Theory]
    [InlineData(0, @"^levels: 0 won, 0 lost; exceptions: 0; stopped after 0 of 5 levels, before anything was measured; ads: \d+ interstitials, \d+ rewarded, \d+ banners, \d+ load failures; analytics: \d+ events$")]
    [InlineData(1, @"^levels: 1 won, 0 lost; exceptions: 0; stopped after 1 of 5 levels; after level 1: objects \d+, managed MB \d+\.\d; ads: \d+ interstitials, \d+ rewarded, \d+ banners, \d+ load failures; analytics: \d+ events(; allocated: \d+ B in \d+ frames; allocated B/frame: [\d.]+)?$")]
    public void ASoakEndedEarlyReportsOnlyWhatItMeasured(int levelsBeforeTheEnd, string expected)
    {
        using var game = new GameScene(seed: 8);
        var bot = AutoplayBot.Install(game.World);
        bot.keepResults = false;
        var soak = new AutoplaySoak(bot, levels: 5);

        game.World.Step(30);
        Assert.True(game.World.RunUntil(() =>
        {
            soak.AfterFrame();
            return bot.LevelsPlayed >= levelsBeforeTheEnd && (levelsBeforeTheEnd == 0 || soak.ObjectsAfterFirst > 0);
        }, 20 * 60 * 60));

        Assert.False(soak.IsDone);
        Assert.Matches(new Regex(expected), soak.Summary());
    }
}
