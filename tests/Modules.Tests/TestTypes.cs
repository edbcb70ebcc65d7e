using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules.Tests;

/// <summary>The fixture world with helpers of this project.</summary>
public abstract class ModulesTest : FixtureWorldTest
{
    protected Level Template(int index) => World.GetSystem<AssetDatabase>().LoadTemplate($"templates/levels/level{index}.json").GetComponent<Level>()!;

    /// <summary>A game instance and a game-flow manager listing <paramref name="managers"/>, created together.</summary>
    protected TestGameflowManager Scene(params Manager[] managers)
    {
        TestGameflowManager? flow = null;
        Build(() =>
        {
            new SceneObject("Game").AddComponent<GameInstance>();
            var root = new SceneObject("Flow");
            flow = root.AddComponent<TestGameflowManager>();
            root.AddComponent<StateMachine>();
            flow.managers = managers;
        });
        return flow!;
    }
}

/// <summary>A level that journals its release.</summary>
public class JournalLevel : Level
{
    public override void Release()
    {
        Journal.Add($"release {LevelName}");
        base.Release();
    }
}

public class TestGameflowManager : GameflowManager
{
}

/// <summary>A game's own score manager: its sources and widgets find it by the base class.</summary>
public class GameScoreManager : ScoreManager
{
}

/// <summary>A game's own pool: spawners find it by the base class.</summary>
public class GamePoolManager : TemplatePoolManager
{
}

/// <summary>A game's own level manager: its widgets find it by the base class.</summary>
public class GameLevelManager : LevelManager
{
}

/// <summary>A game flow that, like a game's, loads its first level on the first frame before entering the start state.</summary>
public class LevelsFirstGameflowManager : GameflowManager
{
    protected override void OnStart()
    {
        GetManager<LevelManager>()?.LoadLevel(0);
        base.OnStart();
    }
}

public class RecordingPersistentManager : PersistentManager
{
    public string label = "";
}

/// <summary>A component whose public method a scene event can call.</summary>
public class ResetListener : Behaviour
{
    public void Heard() => Journal.Add($"scene event {Name}");
}
