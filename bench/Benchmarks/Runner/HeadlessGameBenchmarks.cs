using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;
using Quorvale.Runner;

namespace Quorvale.Benchmarks.Runner;

/// <summary>
/// The whole headless game: the shipped game scene played by the bot through all its levels, one after the
/// other (it wins, presses N, and after the last level the first comes again). An invocation plays
/// <see cref="FramesPerInvoke"/> frames, more than a full cycle of the levels, so every level, its load, its
/// gates, gains and losses of cubes and its end panels are in each measurement. One operation is one frame
/// of 1/60 s, so Mean is the wall time of a frame and Allocated the managed bytes per frame, the level loads
/// included (the headless report's <c>allocated B/frame</c> leaves those out); the extra column turns the
/// mean into simulated seconds per wall second. With <see cref="Silhouette"/> off the character never shows
/// the silhouette, so the other row is the game without it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameConfig))]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class HeadlessGameBenchmarks
{
    /// <summary>A little more than a cycle of the shipped levels (the bot plays the fifteen of them in about 29,500 frames).</summary>
    public const int FramesPerInvoke = 32_000;

    private TestWorld world = null!;

    [Params(true, false)]
    public bool Silhouette { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(seed: 1);
        // The screen is the world's: sized once the world exists.
        Screen.SetSize(1080, 1920);
        world.GetSystem<AssetDatabase>().Root = AssetDatabase.FindAssetsRoot()
            ?? throw new InvalidOperationException("The repository's assets folder was not found.");
        world.GetSystem<SceneManager>().LoadScene("game");
        var levels = GameInstance.GetManager<LevelManager>()!;
        var character = GameInstance.GetCharacter<MainCharacter>()!;
        if (!Silhouette) character.minDistanceToProject = 0f;
        var bot = AutoplayBot.Install(world);
        bot.keepResults = false;
        // Warm up over a whole cycle of the levels, so pools and caches have grown to their steady size.
        var cycle = levels.levelTemplates.Length;
        if (!world.RunUntil(() => bot.LevelsPlayed >= cycle, FramesPerInvoke * 2)) throw new InvalidOperationException("The bot did not finish a cycle of the levels.");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => world.Step(FramesPerInvoke);

    private sealed class GameConfig : ManualConfig
    {
        public GameConfig() => AddColumn(new SimulatedSecondsColumn());
    }

    /// <summary>Simulated seconds per wall second: a frame is 1/60 s of play.</summary>
    private sealed class SimulatedSecondsColumn : IColumn
    {
        public string Id => nameof(SimulatedSecondsColumn);
        public string ColumnName => "Sim s / wall s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Seconds of play simulated per second of wall time (a frame is 1/60 s).";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            var meanNanoseconds = report?.ResultStatistics?.Mean;
            if (meanNanoseconds is not > 0) return "-";
            return (1.0 / 60.0 / (meanNanoseconds.Value * 1e-9)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
