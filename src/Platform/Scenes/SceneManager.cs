using System.Diagnostics;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Loads scenes (<c>scenes/&lt;name&gt;.json</c>) by name or by build index.
/// <list type="bullet">
/// <item><see cref="LoadScene(string, LoadSceneMode)"/> reads and checks the file at once and throws
/// <see cref="SceneDataException"/> on any problem, leaving everything as it was. The new scene is built
/// at once when called between frames, or at the end of the current frame when called from a hook.</item>
/// <item><see cref="LoadSceneAsync(string, LoadSceneMode)"/> spreads the load over frames while the running
/// scenes go on: it reads and checks the file on a worker thread (progress to 0.5), then, at the end of each
/// frame, makes the assets the scene refers to for at most <see cref="FrameBudget"/> of main-thread time
/// (progress to 0.9), and once they are all made builds the scene at the end of that frame (progress 1).
/// Its operation reports progress and completion.</item>
/// <item>In <see cref="LoadSceneMode.Single"/> mode every loaded scene's objects are destroyed first (with
/// their hooks), except those marked to survive scene loads. Then the new scene's objects are built, their
/// creation hooks run, and <see cref="SceneLoaded"/> is raised, for every load.</item>
/// </list>
/// Loads complete in the order they were asked for.
/// </summary>
public sealed class SceneManager : WorldSystem
{
    public const string BuildListPath = "scenes/build.json";

    private readonly List<Pending> pending = [];
    private readonly List<Prefetching> prefetches = [];
    private ISceneList? buildList;
    private int endOfFrameCount;

    /// <summary>Raised after a scene was built (its creation hooks have run), with the scene and how it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Whether asynchronous loads read their files on a worker thread (the default) or at the end of the next frame.</summary>
    public bool ReadOnWorkerThread { get; set; } = true;

    /// <summary>
    /// Main-thread time an asynchronous load may spend per frame making the assets its scene refers to; at
    /// least one asset is made per frame, so <see cref="TimeSpan.Zero"/> makes exactly one.
    /// </summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>The scene manager of the current world.</summary>
    public static SceneManager Current => World.Current.GetSystem<SceneManager>();

    private AssetDatabase Assets => World.GetSystem<AssetDatabase>();

    /// <summary>The build's scene list (empty when the assets have no <see cref="BuildListPath"/>, or it is no scene list).</summary>
    public ISceneList BuildList => buildList ??= ReadBuildList();

    private string[] BuildNames => BuildList.SceneNames ?? [];

    public int SceneCountInBuild => BuildNames.Length;

    /// <summary>The name of the scene with build index <paramref name="buildIndex"/>; out of range is the caller's error.</summary>
    public string GetSceneName(int buildIndex)
    {
        var names = BuildNames;
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(buildIndex, names.Length);
        return names[buildIndex];
    }

    /// <summary>The build index of <paramref name="sceneName"/>, or −1 when the build list does not hold it.</summary>
    public int GetBuildIndex(string sceneName) => Array.IndexOf(BuildNames, sceneName);

    public static string ScenePath(string sceneName) => $"scenes/{sceneName}.json";

    /// <summary>Loads a scene at once (see the class summary); throws <see cref="SceneDataException"/> without changing anything on failure.</summary>
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var document = Read(sceneName);
        var scene = NewScene(sceneName);
        var assets = Assets.MaterializeDependencies(document);
        var item = new Pending(scene, mode, document, assets, null);
        if (World.IsInFrame || pending.Count > 0) pending.Add(item);
        else Apply(item);
        return scene;
    }

    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(GetSceneName(buildIndex), mode);

    /// <summary>Starts an asynchronous load (see the class summary). Problems are reported by the operation and logged.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(NewScene(sceneName), mode) { RequestedAtFrame = endOfFrameCount };
        if (ReadOnWorkerThread)
        {
            // The worker only reads and checks files; what it needs of the main thread's state is made here.
            _ = Assets.Root;
            _ = BuildList;
            var world = World;
            operation.Parsing = Task.Run(() =>
            {
                // The worker acts for this world: what it logs goes to the world's log.
                using (world.Enter()) return ReadReporting(sceneName, operation);
            });
        }
        pending.Add(new Pending(operation.Scene, mode, null, null, operation));
        return operation;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(GetSceneName(buildIndex), mode);

    // Progress: reading the file up to ReadDone, making its assets up to AssetsDone, building at 1.
    private const float ReadStarted = 0.05f, ReadDone = 0.5f, AssetsDone = 0.9f;

    /// <summary>
    /// Gets a scene ready ahead of its load without building it: reads and checks its file on a worker
    /// thread and makes there the loader-made assets (textures, sprites) it needs, then makes the other
    /// assets it refers to at the end of the following frames, within <see cref="FrameBudget"/>. None of it
    /// competes with the frame that asked (or, asked for between frames, the next one): the worker starts
    /// as the following frame begins, once the asking frame has been shown, and the assets are made from
    /// its end on. A scene that prefetches the next one as it is built so leaves its first frame, the one a
    /// start waits for, alone. A later load of the scene, at once or not, then only builds it. Problems are
    /// left for that load to report.
    /// </summary>
    public void Prefetch(string sceneName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        _ = Assets.Root;
        prefetches.Add(new Prefetching(sceneName, endOfFrameCount, ReadOnWorkerThread));
    }

    // At the start of a frame after the asking one, the prefetches asked for are given to the worker.
    protected internal override void BeforeUpdate()
    {
        for (var i = 0; i < prefetches.Count; i++)
        {
            var prefetch = prefetches[i];
            if (!prefetch.OnWorker || prefetch.Reading is not null || prefetch.RequestedAtFrame == endOfFrameCount) continue;
            var sceneName = prefetch.SceneName;
            // The worker reads the build list's file too, so that the main thread, which makes the list on its
            // first use, finds it read already; until then the worker leaves the list alone.
            prefetch.Reading = Task.Run(() =>
            {
                Assets.ReadDocumentOrNull(BuildListPath);
                var document = Read(sceneName, nameBuildScenes: false);
                Assets.PrepareLoadedAssets(document);
                return document;
            });
        }
    }

    public void Prefetch(int buildIndex) => Prefetch(GetSceneName(buildIndex));

    /// <summary>True while a prefetch started by <see cref="Prefetch(string)"/> is still making assets.</summary>
    public bool IsPrefetching => prefetches.Count > 0;

    private void AdvancePrefetches()
    {
        if (prefetches.Count == 0 || prefetches[0].RequestedAtFrame == endOfFrameCount) return;
        // At least one step a frame, then as many as the budget allows.
        var start = Stopwatch.GetTimestamp();
        for (var first = true; prefetches.Count > 0 && (first || Stopwatch.GetElapsedTime(start) < FrameBudget); first = false)
        {
            var prefetch = prefetches[0];
            try
            {
                if (prefetch.Dependencies is null)
                {
                    if (prefetch.OnWorker && prefetch.Reading is not { IsCompleted: true }) return;
                    var document = prefetch.Reading is { } task ? task.GetAwaiter().GetResult() : Read(prefetch.SceneName);
                    prefetch.Dependencies = new DependencyLoader(Assets, document);
                }
                prefetch.Dependencies.Step();
                if (!prefetch.Dependencies.IsDone) continue;
            }
            catch (Exception)
            {
                // Only a head start: the load of this scene reads it again and reports the problem.
            }
            prefetches.RemoveAt(0);
        }
    }

    private ObjectTreeDocument ReadReporting(string sceneName, SceneLoadOperation operation)
    {
        operation.Report(ReadStarted);
        var document = Read(sceneName);
        operation.Report(ReadDone);
        return document;
    }

    // Names the build's scenes when the file is missing, unless told not to (a prefetch, off the main thread).
    private ObjectTreeDocument Read(string sceneName, bool nameBuildScenes = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        var path = ScenePath(sceneName);
        if (!Assets.Exists(path))
        {
            var known = !nameBuildScenes || BuildNames.Length == 0 ? "" : $" (the build has: {string.Join(", ", BuildNames)})";
            throw new SceneDataException(path, "$", $"expected the file of scene '{sceneName}', but it does not exist{known}");
        }
        return Assets.Prepare(path) as ObjectTreeDocument
            ?? throw new SceneDataException(path, "$", "expected a scene (\"objects\"), got a settings asset");
    }

    private Scene NewScene(string sceneName) => new(sceneName, GetBuildIndex(sceneName)) { IsLoaded = false };

    protected internal override void EndOfFrame()
    {
        AdvancePrefetches();
        // Only the loads waiting when the stage began: one asked for by a new scene's hooks waits a frame.
        var count = pending.Count;
        while (count-- > 0 && pending.Count > 0 && Ready(pending[0]))
        {
            var item = pending[0];
            pending.RemoveAt(0);
            if (item.Document is not null && item.Assets is not null) Apply(item);
        }
        endOfFrameCount++;
    }

    /// <summary>True when the first waiting load can be built now, or has failed (which finishes it).</summary>
    private bool Ready(Pending item)
    {
        if (item.Operation is not { } op) return true;
        if (item.Document is null)
        {
            if (op.Parsing is { } task)
            {
                if (!task.IsCompleted) return false;
                if (task.IsFaulted) return Fail(item, task.Exception!.InnerException ?? task.Exception);
                item.Document = task.Result;
            }
            else
            {
                try { item.Document = Read(op.Scene.Name); }
                catch (SceneDataException ex) { return Fail(item, ex); }
                op.Report(ReadDone);
            }
        }
        // An asynchronous load never completes in the frame that asked for it.
        if (op.RequestedAtFrame == endOfFrameCount) return false;
        if (item.Assets is null)
        {
            var dependencies = item.Dependencies ??= new DependencyLoader(Assets, item.Document);
            var start = Stopwatch.GetTimestamp();
            try
            {
                do dependencies.Step();
                while (!dependencies.IsDone && Stopwatch.GetElapsedTime(start) < FrameBudget);
            }
            catch (SceneDataException ex) { return Fail(item, ex); }
            op.Report(ReadDone + (AssetsDone - ReadDone) * dependencies.Fraction);
            if (!dependencies.IsDone) return false;
            item.Assets = dependencies.Resolver;
        }
        return true;
    }

    private static bool Fail(Pending item, Exception error)
    {
        EngineLog.Error($"Scene '{item.Scene.Name}' was not loaded: {error.Message}");
        item.Document = null;
        item.Operation!.Finish(error);
        return true;
    }

    private void Apply(Pending item)
    {
        var scene = item.Scene;
        if (item.Mode == LoadSceneMode.Single) UnloadAll();
        World.AddLoadedScene(scene);
        if (item.Mode == LoadSceneMode.Single || World.LoadedScenes.Count == 1) World.ActiveScene = scene;
        var builder = new SceneBuilder(item.Document!, World);
        using (World.BeginBuild())
        {
            builder.CreateObjects(scene);
            builder.AssignFields(item.Assets!);
        }
        scene.IsLoaded = true;
        item.Operation?.Finish(null);
        RaiseLoaded(scene, item.Mode);
    }

    private void UnloadAll()
    {
        foreach (var scene in World.LoadedScenes.ToArray())
        {
            // Destruction hooks may create objects in the scene being unloaded; they go too.
            for (var pass = 0; pass < 8 && scene.RootObjects.Count > 0; pass++)
            {
                foreach (var root in scene.RootObjects.ToArray()) World.DestroyImmediate(root);
            }
            scene.IsLoaded = false;
            World.RemoveLoadedScene(scene);
        }
    }

    private void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)handler)(scene, mode); }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
    }

    private ISceneList ReadBuildList()
    {
        if (!Assets.Exists(BuildListPath)) return new SceneBuildList();
        if (Assets.LoadSettings<SettingsAsset>(BuildListPath) is ISceneList list) return list;
        EngineLog.Error($"{BuildListPath}: $.type: expected a scene list (such as {nameof(SceneBuildList)}); scenes cannot be loaded by build index.");
        return new SceneBuildList();
    }

    private sealed class Prefetching(string sceneName, int requestedAtFrame, bool onWorker)
    {
        public string SceneName { get; } = sceneName;
        public int RequestedAtFrame { get; } = requestedAtFrame;
        public bool OnWorker { get; } = onWorker;
        /// <summary>The worker's reading, once started (see <see cref="BeforeUpdate"/>).</summary>
        public Task<ObjectTreeDocument>? Reading { get; set; }
        public DependencyLoader? Dependencies { get; set; }
    }

    private sealed class Pending(Scene scene, LoadSceneMode mode, ObjectTreeDocument? document, Func<string, Type, object>? assets, SceneLoadOperation? operation)
    {
        public Scene Scene { get; } = scene;
        public LoadSceneMode Mode { get; } = mode;
        public ObjectTreeDocument? Document { get; set; } = document;
        public Func<string, Type, object>? Assets { get; set; } = assets;
        public DependencyLoader? Dependencies { get; set; }
        public SceneLoadOperation? Operation { get; } = operation;
    }
}
