using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// Scene changes for UI controls bound in scene data (a button's clicks): each goes through
/// <see cref="GameInstance.LoadScene(string)"/>, so it passes the loading screen and tells the persistent
/// managers. A control cannot handle an error, so a bad build index is logged instead of thrown.
/// </summary>
public class SceneLoadActions : Behaviour
{
    /// <summary>Loads the scene this component belongs to again, from its scene data.</summary>
    public void ReloadScene()
    {
        var scene = SceneObject.Scene;
        if (scene is null || scene == World.PersistentScene)
        {
            Debug.LogError($"'{Name}' is not part of a loaded scene, so there is no scene to reload.", this);
            return;
        }
        GameInstance.LoadScene(scene.Name);
    }

    public void LoadScene(string sceneName) => GameInstance.LoadScene(sceneName);

    public void LoadSceneByIndex(int sceneBuildIndex)
    {
        var count = GameInstance.ScenesInfo?.sceneNames.Length ?? 0;
        if (GameInstance.ScenesInfo is not null && (sceneBuildIndex < 0 || sceneBuildIndex >= count))
        {
            Debug.LogError($"Cannot load scene #{sceneBuildIndex}: the scene list has {count} scenes.", this);
            return;
        }
        GameInstance.LoadScene(sceneBuildIndex);
    }
}
