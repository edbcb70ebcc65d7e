namespace Quorvale.Platform.Scenes;

/// <summary>
/// A transform or component that derives state from its data fields: told once its fields have been set
/// from scene data or copied, parents before children, before any creation hook of the build runs.
/// </summary>
internal interface ISceneDataReceiver
{
    void OnSceneDataAssigned();
}
