/*
 * Supplies the shared base class and the small component types that the tests of this project
 * attach to scene objects. Some are empty subclasses that give a framework class a distinct type;
 * others override callbacks to write to the Journal, so tests can compare the order of calls.
 * StandInLoadingScreen replaces the timed fades with methods that a test calls itself.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework.Tests;

/// <summary>The fixture world with helpers of this project.</summary>
public abstract class FrameworkTest : FixtureWorldTest
{
    protected static T Add<T>(SceneObject obj) where T : Component, new() => obj.AddComponent<T>();
}

public class RecordingPersistentManager : PersistentManager
{
    /// <summary>
    /// Prefix of each entry, so several managers can share one journal and still be told apart.
    /// </summary>
    public string label = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        Journal.Add($"{label}.create");
    }

    public override void OnSceneExit()
    {
        base.OnSceneExit();
        // Lists the scenes still loaded at the moment of the call, which shows whether the exit
        // comes before or after an unload.
        Journal.Add($"{label}.exit(loaded: {string.Join(",", World.LoadedScenes.Select(s => s.Name))})");
    }

    public override void OnSceneLoaded(Scene scene, LoadSceneMode loadSceneMode)
    {
        base.OnSceneLoaded(scene, loadSceneMode);
        Journal.Add($"{label}.loaded({scene.Name}, {loadSceneMode})");
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        Journal.Add($"{label}.{(paused ? "paused" : "resumed")}");
    }
}

public class DerivedPersistentManager : RecordingPersistentManager
{
}

public class TestManager : Manager
{
}

/// <summary>
/// Derives from TestManager, so a lookup by the base type can also match this one.
/// </summary>
public class DerivedTestManager : TestManager
{
}

public class TestGameflowManager : GameflowManager
{
}

public class TestCharacter : Character
{
}

public class OtherCharacter : Character
{
}

public class TestPlayerController : PlayerController
{
}

public class TestCameraController : CameraController
{
}

public class TestUIManager : UIManager
{
}

/// <summary>A game state that journals its enter and exit and each frame it runs.</summary>
public class JournalState : GameState
{
    protected override void OnUpdate()
    {
        base.OnUpdate();
        Journal.Add($"{Name}.update");
    }
}

public class StartGameState : StartGameStateBase
{
}

public class PlayingGameState : PlayingGameStateBase
{
}

public class WinGameState : WinGameStateBase
{
}

public class LoseGameState : LoseGameStateBase
{
}

/// <summary>A transition that journals its action with the machine's state at that moment.</summary>
public class JournalTransition : StateTransition
{
    /// <summary>
    /// May stay null; the entry then has nothing after "current".
    /// </summary>
    public StateMachine? machine;

    public override void Execute()
    {
        base.Execute();
        // Written during the change, while CurrentState is still the state being left: for "A>B"
        // it reads "current A".
        Journal.Add($"execute {Name} (current {machine?.CurrentState?.Name})");
    }
}

/// <summary>A loading screen whose fades complete only when the test says so.</summary>
public class StandInLoadingScreen : LoadingScreenManager
{
    public readonly List<float> progress = [];

    /// <summary>
    /// Does not call the base method, so no fade starts; the screen counts as displayed when the
    /// test calls FinishFadeIn.
    /// </summary>
    public override void Show() => Journal.Add("screen.show");

    /// <summary>
    /// Records the last progress value received before hiding, or NaN if there was none, so a test
    /// can check that progress was complete by then.
    /// </summary>
    public override void Hide() => Journal.Add($"screen.hide(after progress {(progress.Count > 0 ? progress[^1] : float.NaN)})");

    public override void SetProgress(float value)
    {
        base.SetProgress(value);
        progress.Add(value);
    }

    /// <summary>
    /// Calls the completion step directly, in place of the end of a timed fade.
    /// </summary>
    public void FinishFadeIn() => OnDisplayed();

    public void FinishFadeOut() => OnHidden();
}
