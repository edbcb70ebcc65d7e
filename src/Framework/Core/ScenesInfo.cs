using Quorvale.Platform.Assets;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework;

/// <summary>
/// The names of the build's scenes: entry i is the scene with build index i. Stored as the build list
/// itself (<c>scenes/build.json</c>), so the game instance's copy and the scene manager's build indices
/// come from one list.
/// </summary>
public class ScenesInfo : SettingsAsset, ISceneList
{
    public string[] sceneNames = [];

    private ScenesInfo()
    {
    }

    public ScenesInfo(string[] sceneNames) => this.sceneNames = sceneNames ?? [];

    string[] ISceneList.SceneNames => sceneNames ?? [];

    string ISceneList.SceneNamesField => nameof(sceneNames);

    /// <summary>The index of the first name equal to <paramref name="sceneName"/> (exact, case-sensitive), or −1.</summary>
    public int GetScene(string sceneName)
    {
        for (var i = 0; i < sceneNames.Length; i++)
        {
            if (string.Equals(sceneNames[i], sceneName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name with build index <paramref name="sceneBuildIndex"/>; an index outside the list is the caller's error.</summary>
    public string GetSceneName(int sceneBuildIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sceneBuildIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(sceneBuildIndex, sceneNames.Length);
        return sceneNames[sceneBuildIndex];
    }
}
