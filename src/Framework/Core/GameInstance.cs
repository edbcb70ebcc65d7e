using System.Collections;
using Quorvale.Platform;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework;

/// <summary>
/// The single application object. It lives in the game scene with its persistent managers as children,
/// survives scene loads, knows the game-flow manager of the scene being played, and offers static lookups
/// by type. A second instance (the game scene loaded again) removes itself with its children the moment
/// it is created.
/// <para>Without an instance the lookups answer none. <see cref="GetManager{T}(bool)"/> is the one lookup a
/// scene cannot do without (per-scene managers and self-registering components rely on it), so it also
/// logs one error naming what is missing: the game instance, or a registered game-flow manager.</para>
/// </summary>
[ExecutionRank(-100)]
public class GameInstance : Behaviour
{
    /// <summary>The scene list; replaced at initialisation by a run-time copy, so the asset is never changed. May be none (no loading by index).</summary>
    public ScenesInfo? scenesInfo;

    /// <summary>The persistent managers in lookup and notification order; completed from the children at initialisation.</summary>
    public List<PersistentManager?> managers = [];

    private GameflowManager? gameflowMgr;
    private LoadingScreenManager? loadingScreenMgr;
    private Routine? sceneLoading;
    private string toLoadSceneName = string.Empty;
    private bool loadRequested;

    /// <summary>The live instance of the world running on this thread, or none. An instance of a world that has ended is none.</summary>
    public static GameInstance? Instance
    {
        get
        {
            var instance = World.CurrentOrNull?.FindSystem<GameInstanceSlot>()?.Instance;
            return instance.IsAlive() && !instance.World.IsDisposed ? instance : null;
        }
    }

    /// <summary>
    /// The game-flow manager of the scene being played: written by it when it is created, kept after its
    /// scene is left until the next one registers. Reads as none when there is no instance or the manager
    /// is gone; writing without an instance logs an error and is lost.
    /// </summary>
    public static GameflowManager? GameflowMgr
    {
        get
        {
            var live = Instance;
            return live is not null && live.gameflowMgr.IsAlive() ? live.gameflowMgr : null;
        }
        set
        {
            var live = Instance;
            if (live is null)
            {
                // A game scene started without a game instance: the scene's own states still run, but
                // nothing can find its managers through the game instance.
                Debug.LogError($"There is no GameInstance to register the game-flow manager '{value?.Name}' with: lookups through GameInstance will find nothing in this scene. Add a GameInstance to the game scene.", value);
                return;
            }
            live.gameflowMgr = value;
        }
    }

    /// <summary>The instance's run-time copy of the scene list, or none.</summary>
    public static ScenesInfo? ScenesInfo => Instance?.scenesInfo;

    /// <summary>The scene object that carries the instance, or none.</summary>
    public static SceneObject? InstanceObject => Instance?.SceneObject;

    /// <summary>The loading screen among the persistent managers, found at initialisation.</summary>
    public LoadingScreenManager? LoadingScreen => loadingScreenMgr;

    /// <summary>The running scene-loading routine; cleared when the loading screen has finished hiding.</summary>
    public Routine? SceneLoading => sceneLoading;

    /// <summary>The name of the scene most recently requested.</summary>
    public string ToLoadSceneName => toLoadSceneName;

    /// <summary>True from a request until the new scene is on screen: the loading screen has hidden again, or, without one, the load is done.</summary>
    public bool IsLoadingScene =>
        loadRequested || sceneLoading is not null && (sceneLoading.IsRunning || loadingScreenMgr.IsAlive());

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            // At once, so that the duplicate's managers are never created.
            DestroyImmediate(SceneObject);
            return;
        }
        World.GetSystem<GameInstanceSlot>().Instance = this;
        if (scenesInfo is not null) scenesInfo = scenesInfo.Clone<ScenesInfo>();
        CleanManagerList();
        AddManagersFromChildren();
        World.GetSystem<SceneManager>().SceneLoaded += OnSceneLoaded;
        loadingScreenMgr = GetPersistentManager<LoadingScreenManager>(true);
        if (loadingScreenMgr is not null)
        {
            loadingScreenMgr.onDisplayed += OnLoadingScreenDisplayed;
            loadingScreenMgr.onHidden += OnLoadingScreenHidden;
        }
        Transform.SetParent(null, keepWorldPose: true);
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var slot = World.FindSystem<GameInstanceSlot>();
        if (slot is null || !ReferenceEquals(slot.Instance, this)) return;
        slot.Instance = null;
        // An instance that is gone must not pass later loads on to its (gone) managers.
        World.GetSystem<SceneManager>().SceneLoaded -= OnSceneLoaded;
    }

    private void CleanManagerList()
    {
        for (var i = 0; i < managers.Count;)
        {
            if (managers[i].IsAlive())
            {
                i++;
                continue;
            }
            managers.RemoveAt(i);
            Debug.LogWarning("Removed an invalid persistent manager. Make sure to refresh the list of persistent managers before launching.", this);
        }
    }

    private void AddManagersFromChildren()
    {
        var found = new List<PersistentManager>();
        SceneObject.GetComponentsInChildren(found, includeInactive: false);
        foreach (var manager in found)
        {
            if (!managers.Contains(manager)) managers.Add(manager);
        }
    }

    // Static lookups. "Viewed as T": the object found if it is a T or derives from T, otherwise none.

    public static T? GetGameflowManager<T>() where T : class => GameflowMgr as T;

    public static T? GetPlayerController<T>() where T : class => GameflowMgr?.GetPlayerController<T>();

    public static T? GetCameraController<T>() where T : class => GameflowMgr?.GetCameraController<T>();

    public static T? GetUIManager<T>() where T : class => GameflowMgr?.GetUIManager<T>();

    public static T? GetCharacter<T>() where T : class => GameflowMgr?.GetPlayerController<PlayerController>()?.GetControlledCharacter<T>();

    /// <summary>
    /// The scene's manager of type <typeparamref name="T"/> through the registered game-flow manager. With
    /// no game instance or no game-flow manager it answers none and logs one error naming what is missing.
    /// </summary>
    public static T? GetManager<T>(bool considerSubclass = true) where T : class
    {
        var gameflow = RequireGameflowManager(typeof(T));
        return gameflow?.GetManager(typeof(T), considerSubclass) as T;
    }

    /// <summary>The registered game-flow manager; none, with one error naming what is missing, when there is none.</summary>
    internal static GameflowManager? RequireGameflowManager(Type wanted)
    {
        if (Instance is null)
        {
            Debug.LogError($"Cannot look up {wanted.Name}: there is no GameInstance. Add a GameInstance to the game scene.");
            return null;
        }
        var gameflow = GameflowMgr;
        if (gameflow is null)
            Debug.LogError($"Cannot look up {wanted.Name}: no GameflowManager is registered with the GameInstance. Add a GameflowManager to the game scene.", Instance);
        return gameflow;
    }

    public static T? GetPersistentManager<T>(bool considerSubclass = true) where T : class =>
        GetPersistentManager(typeof(T), considerSubclass) as T;

    /// <summary>The first live persistent manager, in list order, whose class is <paramref name="managerType"/> (or derives from it when <paramref name="considerSubclass"/>); none when there is no instance or no match.</summary>
    public static PersistentManager? GetPersistentManager(Type managerType, bool considerSubclass = true)
    {
        ArgumentNullException.ThrowIfNull(managerType);
        var live = Instance;
        if (live is null) return null;
        foreach (var manager in live.managers)
        {
            if (manager.IsAlive() && TypeMatch.Matches(manager, managerType, considerSubclass)) return manager;
        }
        return null;
    }

    /// <summary>
    /// Loads the named scene in single mode behind the loading screen, if there is one: the load starts
    /// when its fade-in has completed. Every persistent manager is told <see cref="PersistentManager.OnSceneExit"/>
    /// before the load begins. A request during the fade-in replaces the name to load; one while the load
    /// runs or the screen hides again is refused with a warning (two loads at once would tell the managers
    /// twice and build two scenes in a row). Without a game instance it logs an error and does nothing.
    /// </summary>
    public static void LoadScene(string sceneName)
    {
        var live = Instance;
        if (live is null)
        {
            Debug.LogError($"Cannot load scene '{sceneName}': there is no GameInstance. Add a GameInstance to the game scene.");
            return;
        }
        live.BeginLoad(sceneName);
    }

    /// <summary>
    /// Loads the scene with build index <paramref name="sceneBuildIndex"/> of the scene list. An index
    /// outside the list throws and starts nothing; without a game instance or a scene list it logs an
    /// error and does nothing.
    /// </summary>
    public static void LoadScene(int sceneBuildIndex)
    {
        var live = Instance;
        if (live is null)
        {
            Debug.LogError($"Cannot load scene #{sceneBuildIndex}: there is no GameInstance. Add a GameInstance to the game scene.");
            return;
        }
        if (live.scenesInfo is null)
        {
            Debug.LogError($"Cannot load scene #{sceneBuildIndex}: the GameInstance has no ScenesInfo. Set its scenesInfo to load scenes by index.", live);
            return;
        }
        live.BeginLoad(live.scenesInfo.GetSceneName(sceneBuildIndex));
    }

    private void BeginLoad(string sceneName)
    {
        if (loadRequested)
        {
            toLoadSceneName = sceneName;   // the fade-in under way loads the latest name
            return;
        }
        if (IsLoadingScene)
        {
            Debug.LogWarning($"Scene '{sceneName}' was not loaded: the load of '{toLoadSceneName}' is still under way. Ask again once it has finished.", this);
            return;
        }
        toLoadSceneName = sceneName;
        if (loadingScreenMgr.IsAlive())
        {
            loadRequested = true;
            loadingScreenMgr.Show();
            return;
        }
        sceneLoading = StartRoutine(LoadSceneRoutine(toLoadSceneName));
    }

    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        for (var i = 0; i < managers.Count; i++)
        {
            var manager = managers[i];
            if (manager.IsAlive()) manager.OnSceneExit();
        }
        var operation = World.GetSystem<SceneManager>().LoadSceneAsync(sceneName, LoadSceneMode.Single);
        while (!operation.IsDone)
        {
            if (loadingScreenMgr.IsAlive()) loadingScreenMgr.SetProgress(operation.Progress);
            yield return null;
        }
        yield return null;
        if (loadingScreenMgr.IsAlive())
        {
            loadingScreenMgr.SetProgress(1.0f);
            loadingScreenMgr.Hide();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode loadSceneMode)
    {
        for (var i = 0; i < managers.Count; i++)
        {
            var manager = managers[i];
            if (manager.IsAlive()) manager.OnSceneLoaded(scene, loadSceneMode);
        }
    }

    private void OnLoadingScreenDisplayed()
    {
        // Only a fade-in that a load asked for starts one: the screen shown for another reason loads nothing.
        if (!loadRequested) return;
        loadRequested = false;
        sceneLoading = StartRoutine(LoadSceneRoutine(toLoadSceneName));
    }

    private void OnLoadingScreenHidden() => sceneLoading = null;
}
