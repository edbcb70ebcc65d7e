using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework.Tests;

/// <summary>A shared journal the test components write into, in call order.</summary>
public static class Journal
{
    public static readonly List<string> Entries = [];

    public static void Add(string entry) => Entries.Add(entry);
}

/// <summary>A headless world whose assets are this project's fixtures, with a fresh journal.</summary>
public abstract class FrameworkTest : IDisposable
{
    public static readonly string FixturesRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    protected FrameworkTest()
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

    protected static T Add<T>(SceneObject obj) where T : Component, new() => obj.AddComponent<T>();
}

public class RecordingPersistentManager : PersistentManager
{
    public string label = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        Journal.Add($"{label}.create");
    }

    public override void OnSceneExit()
    {
        base.OnSceneExit();
        Journal.Add($"{label}.exit(loaded: {string.Join(",", World.LoadedScenes.Select(s => s.Name))})");
    }

    public override void OnSceneLoaded(Scene scene, LoadSceneMode loadSceneMode)
    {
        base.OnSceneLoaded(scene, loadSceneMode);
        Journal.Add($"{label}.loaded({scene.Name}, {loadSceneMode})");
    }
}

public class DerivedPersistentManager : RecordingPersistentManager
{
}

public class TestManager : Manager
{
}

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
    public StateMachine? machine;

    public override void Execute()
    {
        base.Execute();
        Journal.Add($"execute {Name} (current {machine?.CurrentState?.Name})");
    }
}

/// <summary>A loading screen whose fades complete only when the test says so.</summary>
public class StandInLoadingScreen : LoadingScreenManager
{
    public readonly List<float> progress = [];

    public override void Show() => Journal.Add("screen.show");

    public override void Hide() => Journal.Add($"screen.hide(after progress {(progress.Count > 0 ? progress[^1] : float.NaN)})");

    public override void SetProgress(float value)
    {
        base.SetProgress(value);
        progress.Add(value);
    }

    public void FinishFadeIn() => OnDisplayed();

    public void FinishFadeOut() => OnHidden();
}
