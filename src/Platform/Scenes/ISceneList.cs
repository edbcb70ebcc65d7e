namespace Quorvale.Platform.Scenes;

/// <summary>
/// A settings asset that orders the build's scenes: entry i is the scene with build index i, stored in
/// <c>scenes/&lt;name&gt;.json</c>. The scene manager reads the one at <see cref="SceneManager.BuildListPath"/>,
/// whatever its class, so that a game's own scene-list asset can be the build list.
/// </summary>
public interface ISceneList
{
    string[] SceneNames { get; }

    /// <summary>The data field that holds the names, for messages that point into the file.</summary>
    string SceneNamesField { get; }
}
