using Quorvale.Platform.Logging;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Timing;

namespace Quorvale.Platform;

/// <summary>
/// One running game: its scenes and objects, the lifecycle of their behaviours, time, routines, the random
/// generator, the screen, the log and the engine systems: nothing of a running game lives outside it, so
/// several worlds can run side by side, each on its own thread. A world is current on the thread that
/// created it from its creation until disposed, and on the thread that runs its frame; the static helpers
/// (<see cref="EngineObject.Destroy(EngineObject?)"/>, <see cref="Time"/>, <see cref="Screen"/>, the log)
/// act on the world current on the calling thread.
/// <para>The frame (<see cref="Frame(float)"/>): 1 input; 2 pending first-frame hooks; 3 fixed steps of
/// <see cref="GameTime.FixedDeltaTime"/> as the accumulated scaled time asks for, each running the
/// physics-step hooks then the physics systems; 4 UI pointer events, pending first-frame hooks of behaviours
/// created since, per-frame hooks, routines and delayed calls, tweens; 5 after-frame hooks, then the camera
/// system; 6 render; 7 deferred destructions, then scene-load completion.</para>
/// </summary>
public class World : IDisposable
{
    [ThreadStatic] private static World? current;
    private readonly List<WorldSystem> systems = [];
    private readonly Dictionary<Type, WorldSystem> systemsByType = [];
    private readonly List<Scene> scenes = [];
    private double fixedAccumulator;
    private bool disposed;
    private bool ended;   // disposed, its systems told

    /// <param name="clock">The source of frame times (a fixed 1/60 s clock by default).</param>
    /// <param name="log">Where the world's log goes: by default the log book entered on this thread (see
    /// <see cref="LogBook.Enter"/>), else a book of its own.</param>
    public World(IClock? clock = null, LogBook? log = null)
    {
        LogBook = log ?? LogBook.EnteredOrNull ?? new LogBook();
        Clock = clock ?? new FixedClock();
        Lifecycle = new Lifecycle(this);
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Random = new EngineRandom();
        ActiveScene = new Scene("Untitled");
        scenes.Add(ActiveScene);
        PersistentScene = new Scene("SurvivesSceneLoads");
        current = this;
    }

    /// <summary>The world the static helpers act on: the one current on the calling thread.</summary>
    public static World Current => CurrentOrNull ?? throw new InvalidOperationException("No world is running on this thread: create a World (or a TestWorld) first.");

    /// <summary>The world current on the calling thread, or none; a world that has ended is none (a pooled thread may still remember one).</summary>
    public static World? CurrentOrNull => current is { ended: false } world ? world : null;

    public IClock Clock { get; set; }

    public Lifecycle Lifecycle { get; }

    /// <summary>Changes whenever a component is added to or removed from any object: what was learnt about who listens may no longer hold.</summary>
    internal int ComponentEpoch { get; set; }

    /// <summary>
    /// Changes whenever what a walk of the hierarchy would find changes: an object becomes active or inactive in
    /// the hierarchy, a behaviour is enabled or disabled, a component comes or goes, an object is destroyed, a
    /// child or a root comes, goes or changes place. Poses and field values are not counted.
    /// </summary>
    internal int HierarchyEpoch { get; set; }

    public GameTime Time { get; }

    public Scheduler Scheduler { get; }

    public EngineRandom Random { get; }

    /// <summary>The size of the screen the world draws on.</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>Where this world's log entries go; counts the exceptions it logged.</summary>
    public LogBook LogBook { get; }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes, the active one among them (the surviving objects' scene is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public bool IsDisposed => disposed;

    /// <summary>True while <see cref="Frame(float)"/> runs (its end-of-frame stage included).</summary>
    public bool IsInFrame { get; private set; }

    internal void AddLoadedScene(Scene scene)
    {
        if (!scenes.Contains(scene)) scenes.Add(scene);
    }

    internal void RemoveLoadedScene(Scene scene) => scenes.Remove(scene);

    /// <summary>Makes this world the one the static helpers act on, on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Makes this world current on the calling thread until the scope is disposed, then restores the world
    /// that was current before: for work done for this world on another thread (reading files, say).
    /// </summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    /// <summary>The span of <see cref="Enter"/>.</summary>
    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created and attached on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = new T();
        AddSystem(system);
        return system;
    }

    public T? FindSystem<T>() where T : WorldSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds a system instance (one per type), for systems that need constructor arguments.</summary>
    public void AddSystem(WorldSystem system)
    {
        var type = system.GetType();
        if (systemsByType.ContainsKey(type)) throw new InvalidOperationException($"{type.Name} is already part of this world.");
        system.World = this;
        systemsByType[type] = system;
        var index = systems.Count;
        while (index > 0 && systems[index - 1].Order > system.Order) index--;
        systems.Insert(index, system);
        system.OnAttached();
    }

    public IDisposable BeginBuild() => Lifecycle.BeginBuild();

    /// <summary>Shared by the walks of this world's hierarchies (see <see cref="HierarchyWalk"/>), so that none allocates.</summary>
    internal List<Transform> WalkStack { get; } = [];

    /// <summary>Copies being made inside the creation hooks of other copies, now (see <see cref="Scenes.ObjectCopier"/>).</summary>
    internal int CopyNesting { get; set; }

    /// <summary>Copiers between copies, with their tables (see <see cref="Scenes.ObjectCopier.Rent"/>).</summary>
    internal Stack<Scenes.ObjectCopier> Copiers { get; } = new();

    /// <summary>Runs one frame with the clock's next delta.</summary>
    public void Frame() => Frame(Clock.NextDelta());

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> seconds of real time.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        MakeCurrent();
        IsInFrame = true;
        try { RunFrame(unscaledDeltaTime); }
        finally { IsInFrame = false; }
    }

    private void RunFrame(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);

        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.SampleInput());

        Lifecycle.RunPendingStarts();

        fixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        // A tiny tolerance keeps 1/60 frames from losing a step to rounding (3 frames = 0.05 s = 2 steps + 0.01).
        while (fixedAccumulator >= step - 1e-7)
        {
            fixedAccumulator -= step;
            Time.BeginFixedStep();
            Lifecycle.RunFixedUpdate();
            for (var i = 0; i < systems.Count; i++) systems[i].PhysicsStepGuarded(step);
            Time.EndFixedStep();
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;

        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.BeforeUpdate());
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Scheduler.Tick();
        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.AfterRoutines());

        Lifecycle.RunLateUpdate();
        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.AfterLateUpdate());

        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.Render());

        Lifecycle.FlushDestroys();
        for (var i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EndOfFrame());
    }

    private static void Guard(WorldSystem system, Action<WorldSystem> stage)
    {
        try { stage(system); }
        catch (Exception ex) { EngineLog.Exception(ex, system); }
    }

    /// <summary>Tells every behaviour that overrides the pause hook that the application was paused or resumed
    /// (<see cref="GamePause"/> sends it; hosts pause through <see cref="Pause"/>).</summary>
    public void SendApplicationPause(bool paused) => Lifecycle.SendApplicationPause(paused);

    /// <summary>True once something asked the application to end (a Quit button); the host ends its loop after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public void RequestQuit() => IsQuitRequested = true;

    /// <summary>The game's pause: stops scaled time for the player's pause and for services that cover the screen.</summary>
    public GamePause Pause => GetSystem<GamePause>();

    public void Destroy(EngineObject? target, float delaySeconds = 0)
    {
        if (!target.IsAlive() || RefuseTemplate(target)) return;
        if (delaySeconds > 0)
        {
            DestroyLater(target, delaySeconds);
            return;
        }
        Lifecycle.DestroyDeferred(target);
    }

    // Apart, so that the closure of the delayed call is made only for a delayed destruction: made in the method
    // above, it was a new object at every Destroy.
    private void DestroyLater(EngineObject target, float delaySeconds) =>
        Scheduler.Delay(() => { if (target.IsAlive()) Lifecycle.DestroyDeferred(target); }, delaySeconds, false, null);

    public void DestroyImmediate(EngineObject? target)
    {
        if (target.IsAlive() && !RefuseTemplate(target)) Lifecycle.DestroyNow(target);
    }

    private static bool RefuseTemplate(EngineObject target)
    {
        var obj = target switch { SceneObject o => o, Component c when c.IsAttached => c.SceneObject, _ => null };
        if (obj is null || !obj.IsTemplate) return false;
        EngineLog.Error($"'{obj.Name}' belongs to a template, which is shared by every copy and is never destroyed; destroy a copy instead.", obj);
        return true;
    }

    /// <summary>Moves the root of <paramref name="obj"/> into the scene of objects that survive scene loads.</summary>
    public void SurviveSceneLoads(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed) return;
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneOfHierarchy(PersistentScene);
    }

    /// <summary>Every root object: those of the loaded scenes, then the surviving ones.</summary>
    public IEnumerable<SceneObject> RootObjects()
    {
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootObjects) yield return root;
        }
        foreach (var root in PersistentScene.RootObjects) yield return root;
    }

    /// <summary>The first component of type <typeparamref name="T"/> anywhere in the world, in hierarchy order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootObjects())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in RootObjects()) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systems)
        {
            try { s.OnWorldDisposed(); }
            catch (Exception ex) { EngineLog.Exception(ex, s); }
        }
        ended = true;
        if (current == this) current = null;
    }
}
