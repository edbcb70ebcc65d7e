using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>The engine's plain scene list, for builds without a scene-list asset of their own.</summary>
public sealed class SceneBuildList : SettingsAsset, ISceneList
{
    public string[] scenes = [];

    string[] ISceneList.SceneNames => scenes ?? [];

    string ISceneList.SceneNamesField => nameof(scenes);

    public int IndexOf(string sceneName) => Array.IndexOf(scenes, sceneName);
}
