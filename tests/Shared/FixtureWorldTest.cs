using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Tests;

/// <summary>The journal the test components write into, in call order: the current world's, so tests running side by side keep theirs apart.</summary>
public static class Journal
{
    public static List<string> Entries => World.Current.GetSystem<JournalSystem>().Entries;

    public static void Add(string entry) => Entries.Add(entry);

    public sealed class JournalSystem : WorldSystem
    {
        public readonly List<string> Entries = [];
    }
}

/// <summary>
/// A headless world whose assets are the test project's own fixtures (its Fixtures folder beside the test
/// binaries), scenes read on the main thread so frame counts repeat, and a fresh journal.
/// </summary>
public abstract class FixtureWorldTest : IDisposable
{
    public static readonly string FixturesRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    protected FixtureWorldTest()
    {
        World = new TestWorld();
        World.GetSystem<AssetDatabase>().Root = FixturesRoot;
        World.GetSystem<SceneManager>().ReadOnWorkerThread = false;
        Journal.Entries.Clear();
    }

    protected TestWorld World { get; }

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Builds objects together, so their creation hooks run in rank order as in a loaded scene.</summary>
    protected void Build(Action build)
    {
        using (World.BeginBuild()) build();
    }
}
