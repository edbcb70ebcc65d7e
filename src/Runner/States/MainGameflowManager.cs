using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner;

/// <summary>The runner scene's game-flow manager: on the first frame it loads level 0, then enters the start state.</summary>
public class MainGameflowManager : GameflowManager
{
    protected override void OnStart()
    {
        var levelManager = GameInstance.GetManager<LevelManager>(true);
        if (levelManager is null)
            Debug.LogError($"{nameof(MainGameflowManager)} on '{Name}' finds no LevelManager among its managers: no level is loaded.", this);
        else
            levelManager.LoadLevel(0);
        base.OnStart();
    }
}
