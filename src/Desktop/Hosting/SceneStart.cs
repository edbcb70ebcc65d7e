using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;

namespace Quorvale.Desktop.Hosting;

/// <summary>Loads the scene the command line names, through the world's scene manager.</summary>
public static class SceneStart
{
    /// <summary>Starts reading the start scene on a worker thread, so that it is ready by the time the window is.</summary>
    public static void Prefetch(World world, HostContext context) => world.GetSystem<SceneManager>().Prefetch(context.Options.Scene);

    /// <summary>Loads the scene at once (before the first frame); false, with the problem logged, when it cannot be loaded.</summary>
    public static bool Begin(World world, HostContext context)
    {
        var name = context.Options.Scene;
        try
        {
            world.GetSystem<SceneManager>().LoadScene(name);
            EngineLog.Info($"Scene '{name}' loaded.");
            return true;
        }
        catch (SceneDataException ex)
        {
            EngineLog.Error($"Scene '{name}' cannot be started:\n{ex.Message}");
            return false;
        }
    }
}
