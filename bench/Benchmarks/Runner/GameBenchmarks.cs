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
/// The whole headless game: the shipped game scene with level 0 played by the bot, over and over (it wins,
/// presses N, and level 0 comes again). One operation is one frame of 1/60 s, so Mean is the wall time of a
/// frame and Allocated the managed bytes per frame; the extra column turns the mean into simulated seconds
/// per wall second. With <see cref="Silhouette"/> off the character never shows the silhouette, whose mesh
/// is rebuilt every frame near a gate, so the other row is the game without that rebuild.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameConfig))]
public class HeadlessGameBenchmarks
{
    public const int FramesPerInvoke = 600;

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
        levels.levelTemplates = [levels.levelTemplates[0]];
        var character = GameInstance.GetCharacter<MainCharacter>()!;
        if (!Silhouette) character.minDistanceToProject = 0f;
        var bot = AutoplayBot.Install(world);
        bot.keepResults = false;
        // Warm up over two whole levels, so pools and caches have grown to their steady size.
        if (!world.RunUntil(() => bot.LevelsPlayed >= 2, 60 * 120)) throw new InvalidOperationException("The bot did not finish level 0.");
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
