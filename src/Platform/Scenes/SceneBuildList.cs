using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// The scenes of the build in order: entry i is the scene with build index i, stored in
/// <c>scenes/&lt;name&gt;.json</c>. Read from <see cref="SceneManager.BuildListPath"/>.
/// </summary>
public sealed class SceneBuildList : SettingsAsset
{
    public string[] scenes = [];

    public int IndexOf(string sceneName) => Array.IndexOf(scenes, sceneName);
}
