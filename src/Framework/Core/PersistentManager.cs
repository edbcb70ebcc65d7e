using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// Base of the services that live under the <see cref="GameInstance"/> for the whole run and survive
/// scene changes (loading screen, privacy, advertising, analytics). The game instance tells each of them,
/// in its list order, when a scene is being left and when one has been loaded.
/// </summary>
[ExecutionRank(-95)]
public class PersistentManager : Behaviour
{
    /// <summary>The platform has loaded <paramref name="scene"/>; sent for every load, also those not started by the game instance.</summary>
    public virtual void OnSceneLoaded(Scene scene, LoadSceneMode loadSceneMode) { }

    /// <summary>The current scene is about to be replaced by a load started through <see cref="GameInstance.LoadScene(string)"/>.</summary>
    public virtual void OnSceneExit() { }
}
