/*
 * Drives the scene manager of a fresh test world through immediate, asynchronous, additive,
 * failing and prefetched loads, and checks at which point each takes effect. Two logs are shared
 * by the tests: `loaded` keeps the notifications with their modes, and the Journal keeps the
 * entries of lifecycle hooks and notifications in one sequence, so that their order can be
 * compared. Tests that look at a second load clear the logs after the setup load or read the last
 * entry. Frames pass when a test steps the world, so an assertion made without a step describes
 * what the call did by itself.
 */
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tests.Core;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class SceneManagerTests : SceneTestBase
{
    private readonly SceneManager manager;
    private readonly List<(Scene Scene, LoadSceneMode Mode)> loaded = [];

    public SceneManagerTests()
    {
        manager = World.GetSystem<SceneManager>();
        // Read on the main thread, so that a load takes the same frames on every run.
        manager.ReadOnWorkerThread = false;
        manager.SceneLoaded += (scene, mode) =>
        {
            loaded.Add((scene, mode));
            Journal.Add($"loaded {scene.Name}");
        };
    }

    /// <summary>
    /// Single throws unless exactly one root has the name, so each lookup also proves that a
    /// replaced scene left no namesake behind.
    /// </summary>
    private SceneObject Root(string name) => World.RootObjects().Single(o => o.Name == name);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AsyncLoadReportsProgressReplacesTheSceneAndKeepsSurvivors(bool workerThread)
    {
        // Overrides the constructor's setting for one of the two cases; every assertion below has
        // to hold whichever thread reads the file.
        manager.ReadOnWorkerThread = workerThread;
        var first = manager.LoadScene("first");
        var keeper = Root("Keeper");
        var gone = Root("Gone");
        // Gone is left unmarked, so the two roots show both outcomes of the replacing load.
        keeper.SurviveSceneLoads();
        World.Step();
        Journal.Clear();
        loaded.Clear();

        var op = manager.LoadSceneAsync("second");
        Assert.False(op.IsDone);
        var progress = new List<float> { op.Progress };
        World.Step();
        progress.Add(op.Progress);
        // Parsing may be null, and then there is nothing to wait for. Without the wait a slow
        // worker could use up the five frames allowed below.
        op.Parsing?.Wait(TestContext.Current.CancellationToken);   // the worker's pace is not the frames'; wait rather than guess
        Assert.True(World.RunUntil(() =>
        {
            progress.Add(op.Progress);
            return op.IsDone;
        }, 5));

        Assert.Null(op.Error);
        Assert.True(progress.Count >= 3, "the load spans frames");
        // Order sorts ascending, so equality with the sorted list means that progress never falls;
        // equal neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        // Exactly 1 is kept for the finished load. The last sample was taken in the very poll that
        // saw IsDone, so each one before it has to be lower.
        Assert.All(progress.SkipLast(1), p => Assert.True(p < 1f));

        Assert.Equal([(op.Scene, LoadSceneMode.Single)], loaded);
        Assert.Equal([op.Scene], World.LoadedScenes);
        Assert.Same(op.Scene, World.ActiveScene);
        Assert.True(op.Scene.IsLoaded);
        Assert.False(first.IsLoaded);
        Assert.Equal(1, op.Scene.BuildIndex);

        Assert.True(keeper.IsAlive());
        Assert.Same(World.PersistentScene, keeper.Scene);
        Assert.False(gone.IsAlive());
        // The child is reached through the transform of its destroyed parent, which therefore has
        // to stay readable after destruction.
        Assert.False(gone.Transform.GetChild(0).SceneObject.IsAlive());
        var arrived = Root("Arrived").GetComponent<Holder>()!;
        Assert.True(arrived.template!.IsTemplate);
        Assert.Equal("Sample", arrived.settings!.title);

        // The old scene's behaviours are disabled and destroyed before the new scene's are created,
        // and the notification follows the creation hooks.
        var order = Journal.Entries;
        Assert.DoesNotContain("keeper.destroyed", order);
        Assert.True(order.IndexOf("gone.destroyed") < order.IndexOf("arrived.create"));
        Assert.True(order.IndexOf("goneChild.destroyed") < order.IndexOf("arrived.create"));
        Assert.True(order.IndexOf("gone.disabled") < order.IndexOf("gone.destroyed"));
        Assert.True(order.IndexOf("arrived.create") < order.IndexOf("loaded second"));
    }

    [Fact]
    public void LoadByBuildIndexBetweenFramesIsThereAtOnce()
    {
        // No step follows the call: outside a frame the replacement is complete, notification
        // included, when LoadScene returns.
        var scene = manager.LoadScene(1);

        Assert.True(scene.IsLoaded);
        Assert.Same(scene, World.ActiveScene);
        Assert.Equal("second", scene.Name);
        Assert.Equal(1, scene.BuildIndex);
        Assert.Single(scene.RootObjects);
        Assert.Contains("arrived.create", Journal.Entries);
        Assert.Equal([(scene, LoadSceneMode.Single)], loaded);

        Assert.Equal("first", manager.GetSceneName(0));
        Assert.Equal(0, manager.GetBuildIndex("first"));
        // The scene "values" can be loaded by name, as the additive test does, but is not in the
        // build, and -1 says so.
        Assert.Equal(-1, manager.GetBuildIndex("values"));
        Assert.Equal(2, manager.SceneCountInBuild);
        // With two scenes in the build the valid indexes are 0 and 1. Both neighbours of that
        // range throw, so a -1 from GetBuildIndex cannot be passed on as an index.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.GetSceneName(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.LoadScene(-1));
    }

    [Fact]
    public void LoadAskedForByAHookCompletesAtTheEndOfThatFrame()
    {
        manager.LoadScene("first");
        var switcher = Root("Switcher").GetComponent<SceneSwitcher>()!;
        switcher.Enabled = true;
        loaded.Clear();

        World.Step();

        Assert.False(switcher.sceneChangedDuringFrame);   // the caller's scene stayed for the rest of its frame
        Assert.False(switcher.IsAlive());
        // LoadScene handed this scene to the hook before the switch took place, and the same
        // instance became the active scene once the frame's hooks had run.
        Assert.Same(switcher.requested, World.ActiveScene);
        Assert.Equal("second", World.ActiveScene.Name);
        Assert.Single(loaded);
    }

    [Fact]
    public void AdditiveLoadAddsAScene()
    {
        var first = manager.LoadScene("first");
        var op = manager.LoadSceneAsync("values", LoadSceneMode.Additive);
        Assert.True(World.RunUntil(() => op.IsDone, 5));

        Assert.Equal([first, op.Scene], World.LoadedScenes);
        // An additive load appends its scene to the list but does not make it active.
        Assert.Same(first, World.ActiveScene);
        Assert.True(Root("Keeper").IsAlive());
        // The setup load's notification was not cleared and comes first, hence the look at the
        // last entry.
        Assert.Equal((op.Scene, LoadSceneMode.Additive), loaded[^1]);
        Assert.Equal(-1, op.Scene.BuildIndex);
    }

    [Fact]
    public void FailedAsyncLoadIsReportedAndChangesNothing()
    {
        var first = manager.LoadScene("first");
        // A copy, so that the later comparison is with the roots as they were and not with the
        // same live list.
        var roots = first.RootObjects.ToArray();
        loaded.Clear();

        var op = manager.LoadSceneAsync("bad/unknown-type");
        var completed = new List<SceneLoadOperation>();
        // Completion is raised for a failed load too. Collecting the arguments shows that it came
        // once, with this operation, whereas SceneLoaded stayed silent.
        op.Completed += completed.Add;
        Assert.True(World.RunUntil(() => op.IsDone, 5));

        Assert.Equal([op], completed);
        Assert.IsType<SceneDataException>(op.Error);
        Assert.Empty(loaded);
        Assert.Equal([first], World.LoadedScenes);
        Assert.Equal(roots, first.RootObjects);
        Assert.All(roots, r => Assert.True(r.IsAlive()));
        var error = Assert.Single(World.Errors);
        Assert.Equal("Scene 'bad/unknown-type' was not loaded: scenes/bad/unknown-type.json: $.objects[0].components[0].type: unknown component type 'Holdr'", error.Text);
    }

    [Fact]
    public void UnknownSceneNameNamesTheBuild()
    {
        // An immediate load throws to its caller; the asynchronous one above stores the same kind
        // of exception in Error and logs it.
        var ex = Assert.Throws<SceneDataException>(() => manager.LoadScene("nope"));
        Assert.Equal("scenes/nope.json: $: expected the file of scene 'nope', but it does not exist (the build has: first, second)", ex.Message);
    }

    [Fact]
    public void AnAsyncLoadMakesItsAssetsOverFramesWhileTheRunningSceneGoesOn()
    {
        manager.LoadScene("first");
        World.Step();
        manager.FrameBudget = TimeSpan.Zero;   // one asset a frame
        Journal.Clear();

        var op = manager.LoadSceneAsync("second");
        var progress = new List<float>();
        var frames = new List<string>();
        // The bound of ten ends the loop if the load never finishes, and the comparisons below
        // then fail.
        while (!op.IsDone && progress.Count < 10)
        {
            // Emptied before each step, so that one entry of `frames` describes one frame.
            Journal.Clear();
            World.Step();
            progress.Add(op.Progress);
            frames.Add(string.Join(" ", Journal.Entries.Where(e => e is "gone.update" || e.StartsWith("loaded", StringComparison.Ordinal))));
        }

        // Read, then the template, then the settings asset and the build, each at the end of its own frame.
        Assert.Equal([0.5f, 0.7f, 1f], progress);
        // The old scene still updates in the frame that replaces it, and the notification comes
        // after that update.
        Assert.Equal(["gone.update", "gone.update", "gone.update loaded second"], frames);
    }

    [Fact]
    public void APrefetchGetsASceneReadyWithoutBuildingItAndLeavesProblemsToTheLoad()
    {
        manager.FrameBudget = TimeSpan.Zero;
        manager.Prefetch("second");
        // No such scene file exists. The prefetch neither throws nor logs, and the error appears
        // when the scene is really loaded, at the end of this test.
        manager.Prefetch("nope");
        Assert.True(World.RunUntil(() => !manager.IsPrefetching, 10));

        Assert.Empty(loaded);
        Assert.DoesNotContain(World.RootObjects(), o => o.Name == "Arrived");
        Assert.Empty(World.Log);
        var scene = manager.LoadScene("second");
        Assert.True(scene.IsLoaded);
        Assert.Throws<SceneDataException>(() => manager.LoadScene("nope"));
    }

    [Fact]
    public void APrefetchMakesNothingAtTheEndOfTheFrameThatAskedForIt()
    {
        manager.FrameBudget = TimeSpan.Zero;
        // Asked for between frames, as a scene's creation hooks do at a start: the next frame is left alone.
        manager.Prefetch("first");
        World.Step();
        Assert.True(manager.IsPrefetching);
        Assert.True(World.RunUntil(() => !manager.IsPrefetching, 5));

        // Asked for by a hook: not in that frame either.
        var asking = World.Create<PrefetchOnUpdate>("Asker");
        // Set after creation but before the next step, so that the first OnUpdate already reads
        // it.
        asking.scene = "values";
        World.Step();
        Assert.True(asking.asked);
        Assert.True(manager.IsPrefetching);
        Assert.True(World.RunUntil(() => !manager.IsPrefetching, 10));
    }

    [Fact]
    public void APrefetchOnAWorkerStartsOnlyOnceTheFrameThatAskedIsOver()
    {
        manager.ReadOnWorkerThread = true;
        manager.Prefetch("sprites");
        World.Step();
        Thread.Sleep(100);   // time enough for a worker started too early to have made the sprite

        // Nothing was read ahead: the load makes the sprite itself, here.
        var painted = manager.LoadScene("sprites").RootObjects[0].GetComponent<Painted>()!;
        // The loader notes the thread that made the sprite. The test's own thread means that the
        // load had to make it.
        Assert.Equal(Environment.CurrentManagedThreadId, painted.sprite!.MadeOnThread);
    }

    [Fact]
    public void APrefetchOnAWorkerMakesTheLoaderMadeAssetsThereAndTheLoadUsesThem()
    {
        manager.ReadOnWorkerThread = true;
        manager.Prefetch("sprites");
        // Frames take no time here: give the worker real time between them.
        Assert.True(World.RunUntil(() =>
        {
            Thread.Sleep(1);
            return !manager.IsPrefetching;
        }, 5000));

        var painted = manager.LoadScene("sprites").RootObjects[0].GetComponent<Painted>()!;
        // A foreign thread here means that the load took the sprite the worker had made instead of
        // making another.
        Assert.NotEqual(Environment.CurrentManagedThreadId, painted.sprite!.MadeOnThread);
        Assert.Same(painted.sprite, painted.frames[0]);
    }
}
