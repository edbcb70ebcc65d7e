using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner;

/// <summary>What the win and lose states do before the level is replaced: the level lets go, the character and camera start over.</summary>
internal static class LevelCleanup
{
    public static void Run()
    {
        var character = GameInstance.GetCharacter<MainCharacter>();
        var level = GameInstance.GetManager<LevelManager>(true)?.GetCurrentLevel<MainLevel>();
        GameInstance.GetCameraController<MainCameraController>()?.HardLock();
        level?.ClearLevel();
        character?.Reset();
    }
}
