using System.Runtime;
using System.Runtime.CompilerServices;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Tests;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>What steady play costs in memory, counted in bytes (not timed), and the reuse of the gates' pieces.</summary>
public sealed class SteadyPlayTests
{
    /// <summary>
    /// After a first level and the first gates of the next, a loss among them (caches and pools warm), the play
    /// from the next level's fourth gate to its seventh allocates nothing on the main thread: the approaches with
    /// the silhouette on screen and the bot reshaping the stack, a gate held in the wrong formation (the gate
    /// breaking into loose pieces, cubes struck, bursting and going back to the pool, the penalty), clean
    /// passages (cubes gained, the speed stepped up, the gate turned green, the next wall built), the gems
    /// picked up on the way, and the banner's refreshes.
    /// </summary>
    [Fact]
    public void AStretchOfGatePassagesWithGainsAndLossesAllocatesNothing()
    {
        using var game = GameWithBannerRefreshes(out var impressions);
        var bot = AutoplayBot.Install(game.World);
        game.RunUntil(() => bot.LevelsPlayed == 1 && game.State is PlayingGameState, 120, "level 1 playing");
        var character = game.Character;
        var level = game.Level;
        var silhouette = character.projectParent!.SceneObject;
        var frames = new List<(int Frame, long Bytes)>(64);
        int silhouetteFrames = 0, losses = 0, gains = 0, cubes = character.GetNumberOfCubes;
        // A first stretch with a loss at the second gate warms up what a loss and the gains after it use.
        while (level.currentIndexDoor < 3 && game.State is PlayingGameState)
        {
            bot.holdWrongFormation = level.currentIndexDoor == 1;
            game.World.Step();
        }
        // The wrong formation at the fifth gate only: a loss, then clean passages that grow the stack again.
        cubes = character.GetNumberOfCubes;
        var impressionsBefore = impressions.Value;
        var allocations = ThreadAllocations.Start();
        while (level.currentIndexDoor < 7 && game.State is PlayingGameState && game.World.Time.FrameCount < 100_000)
        {
            bot.holdWrongFormation = level.currentIndexDoor == 4;
            game.World.Step();
            var bytes = allocations.Next();
            if (bytes != 0) frames.Add((game.World.Time.FrameCount, bytes));
            if (silhouette.ActiveSelf) silhouetteFrames++;
            if (character.GetNumberOfCubes < cubes) losses++;
            if (character.GetNumberOfCubes > cubes) gains++;
            cubes = character.GetNumberOfCubes;
        }

        Assert.Equal(7, level.currentIndexDoor);
        Assert.True(silhouetteFrames >= 50, $"only {silhouetteFrames} frames with the silhouette on");
        Assert.True(losses >= 1 && gains >= 2, $"{losses} losses and {gains} gains of cubes");
        Assert.True(impressions.Value > impressionsBefore, "no banner was refreshed in the stretch");
        Assert.True(frames.Count == 0, "allocated: " + string.Join(", ", frames.Select(f => $"frame {f.Frame}: {f.Bytes} B")));
    }

    /// <summary>
    /// Whole level cycles, counted as the headless report counts them, after a first level: the second level, and
    /// the third (the first with crates) from its start panel through the run (the silhouette on at every gate, one gate held in
    /// the wrong formation: cubes lost, then gained back, the crates smashed, the banner refreshed) and its win
    /// panel (the next level copied ahead behind it) to the next level's start. Not one byte is allocated outside
    /// the frames that load or copy a level. The collections are kept in the foreground meanwhile, as in the
    /// executable's soak (see <see cref="AutoplaySoak"/>).
    /// </summary>
    [Fact]
    public void AWholeLevelCycleWithCratesAllocatesNothingOutsideItsLoads()
    {
        var mode = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        try
        {
            using var game = GameWithBannerRefreshes(out var impressions);
            var bot = AutoplayBot.Install(game.World);
            bot.keepResults = false;
            var soak = new AutoplaySoak(bot, levels: 3);
            int silhouetteFrames = 0, losses = 0, gains = 0, cubes = 0, impressionsBefore = -1;
            Destructible[] crates = [];
            var brokenCrates = 0;
            Quorvale.Modules.Level? level = null;
            // What the test reads between frames is charged to the frame after it: it allocates only in a frame that
            // loads a level (the crates of the new one, looked up), which the count leaves out.
            while (!soak.IsDone && game.World.Time.FrameCount < 20_000)
            {
                var measured = bot.LevelsPlayed == 2;
                bot.holdWrongFormation = measured && game.State is PlayingGameState && game.Level.currentIndexDoor == 2;
                game.World.Step();
                if (!ReferenceEquals(game.Levels.CurrentLevel, level))
                {
                    level = game.Levels.CurrentLevel;
                    crates = level?.GetComponentsInChildren<Destructible>(includeInactive: true) ?? [];
                }
                if (measured && game.State is PlayingGameState)
                {
                    if (impressionsBefore < 0) (impressionsBefore, cubes) = (impressions.Value, game.Character.GetNumberOfCubes);
                    if (game.Character.projectParent!.SceneObject.ActiveSelf) silhouetteFrames++;
                    if (game.Character.GetNumberOfCubes < cubes) losses++;
                    if (game.Character.GetNumberOfCubes > cubes) gains++;
                    cubes = game.Character.GetNumberOfCubes;
                    var broken = 0;
                    foreach (var crate in crates) broken += crate.IsBroken ? 1 : 0;
                    brokenCrates = Math.Max(brokenCrates, broken);
                }
                soak.AfterFrame();
            }

            Assert.True(soak.IsDone, soak.Summary());
            Assert.Equal(3, bot.LevelsWon);
            Assert.True(silhouetteFrames >= 100, $"only {silhouetteFrames} frames with the silhouette on");
            Assert.True(losses >= 1 && gains >= 2, $"{losses} losses and {gains} gains of cubes");
            Assert.True(brokenCrates >= 1, $"{brokenCrates} of {crates.Length} crates smashed");
            Assert.True(impressions.Value > impressionsBefore, "no banner was refreshed in the level");
            Assert.True(soak.SteadyFrames > 2000, soak.Summary());
            Assert.True(soak.SteadyBytes == 0, soak.Summary());
        }
        finally
        {
            GCSettings.LatencyMode = mode;
        }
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

    /// <summary>A rebuilt stack gives its cubes back to the pool and takes pooled ones, each starting over as a new copy would.</summary>
    [Fact]
    public void ARebuiltStackIsMadeOfPooledCubesStartingOver()
    {
        using var game = new GameScene(seed: 5);
        AutoplayBot.Install(game.World);
        // A clean gate: the stack grew and its leading cube shows the locked happy face.
        game.RunUntil(() => game.Character.currentGatePassed == 1, 60, "the first gate passed");
        var character = game.Character;
        var before = character.cubes.Select(t => t.SceneObject.GetComponent<Poolable>()!).ToList();
        Assert.True(before[0].GetComponent<PlayerCube>()!.isHappyFace);
        var pool = GameInstance.GetManager<TemplatePoolManager>()!.pool;
        var template = before[0].BaseTemplate!;
        var spares = pool.ReleasedCount(template);

        character.Reset();

        // The old cubes are parked (or handed out again), and no new copy was made.
        Assert.All(before, p => Assert.True(p.IsReleased || character.cubes.Contains(p.Transform)));
        Assert.Equal(spares + before.Count - character.numberOfCubeAtStart, pool.ReleasedCount(template));
        Assert.Equal(character.numberOfCubeAtStart, character.GetNumberOfCubes);
        for (var i = 0; i < character.GetNumberOfCubes; i++)
        {
            var obj = character.cubes[i].SceneObject;
            var cube = obj.GetComponent<PlayerCube>()!;
            Assert.NotNull(obj.GetComponent<Poolable>()!.SourcePool);
            Assert.True(obj.ActiveSelf);
            Assert.Same(character.Transform, obj.Transform.Parent);
            Assert.False(cube.isHappyFace || cube.isUnHappyFace || cube.isNormalFace || cube.isThinKFace);
            Assert.Equal(i == 0, cube.IsFace);
            Assert.Same(obj.Transform, cube.fx_destroy!.Transform.Parent);
        }
        // The layout's moves switch the colliders off; each is on again when its move ends.
        game.World.Step(30);
        Assert.All(character.cubes, t => Assert.True(t.SceneObject.GetComponent<PlayerCube>()!.cubeCollider!.Enabled));
        Assert.Empty(game.World.Errors);
    }

    /// <summary>A lost cube bursts and goes back to the pool with its puff, and the next gain is handed out by the pool.</summary>
    [Fact]
    public void ALostCubeGoesBackToThePoolAndTheNextGainComesFromIt()
    {
        using var game = new GameScene(seed: 5);
        var bot = AutoplayBot.Install(game.World);
        bot.holdWrongFormation = true;
        var character = game.Character;
        game.World.Step(2);
        var start = character.cubes.Select(t => t.SceneObject).ToList();
        game.RunUntil(() => character.GetNumberOfCubes < start.Count, 20, "a loss at the first gate");
        var lost = start.First(o => !character.cubes.Contains(o.Transform)).GetComponent<Poolable>()!;
        var pool = GameInstance.GetManager<TemplatePoolManager>()!.pool;

        game.RunUntil(() => lost.IsReleased, 3, "the lost cube back in the pool");
        Assert.Same(pool.Anchor!.Transform, lost.Transform.Parent);
        Assert.False(lost.SceneObject.ActiveSelf);
        Assert.Same(lost.Transform, lost.GetComponent<PlayerCube>()!.fx_destroy!.Transform.Parent);

        bot.holdWrongFormation = false;
        var count = character.GetNumberOfCubes;
        var copies = CubeCopies(game, lost.BaseTemplate!);
        game.RunUntil(() => character.GetNumberOfCubes > count, 60, "a gain at a clean gate");
        Assert.NotNull(character.cubes[^1].SceneObject.GetComponent<Poolable>()!.SourcePool);
        Assert.Equal(copies, CubeCopies(game, lost.BaseTemplate!));   // handed out again, none made
        Assert.Empty(game.World.Errors);
    }

    private static int CubeCopies(GameScene game, Poolable template) =>
        game.World.RootObjects().SelectMany(r => r.GetComponentsInChildren<Poolable>(includeInactive: true)).Count(p => ReferenceEquals(p.BaseTemplate, template));

    // The banner's new creative comes every 10 s, so that a stretch of play has refreshes in it (each a load, its
    // notifications, an impression sent to analytics and logged); the test world keeps no information entries,
    // which it would make strings of. The box counts the impressions sent.
    private static GameScene GameWithBannerRefreshes(out StrongBox<int> impressions)
    {
        var game = new GameScene(seed: 5);
        game.World.GetSystem<Quorvale.Platform.Mediation.MediationSystem>().Local!.Settings.bannerRefreshSeconds = 10f;
        game.World.KeepsInformation = false;
        var sent = impressions = new StrongBox<int>();
        game.World.GetSystem<Quorvale.Platform.Analytics.AnalyticsServices>().LocalGameAnalytics.Journal.Sent += e => sent.Value += e.Name == "ad_impression" ? 1 : 0;
        return game;
    }
}
