using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;

namespace Quorvale.Desktop.Hosting;

/// <summary>Loads the scene the command line names, through the world's scene manager.</summary>
public static class SceneStart
{
    /// <summary>Starts reading the start scene on a worker thread, so that it is ready by the time the window is.</summary>
    public static void Prefetch(World world, HostContext context) => world.GetSystem<SceneManager>().Prefetch(context.Options.Scene);

    /// <summary>
    /// Loads the scene at once (before the first frame); false, with the problem logged, when it cannot be loaded.
    /// The line saying it is loaded is written at once, or, when <paramref name="announce"/> is false, left for
    /// <see cref="Announce"/>: a scene built on a worker while the window opens is announced once the window is
    /// there, as a run watched from outside (a test driving the window) takes the line to mean.
    /// </summary>
    public static bool Begin(World world, HostContext context, bool announce = true)
    {
        var name = context.Options.Scene;
        try
        {
            world.GetSystem<SceneManager>().LoadScene(name);
            if (announce) Announce(context);
            return true;
        }
        catch (SceneDataException ex)
        {
            EngineLog.Error($"Scene '{name}' cannot be started:\n{ex.Message}");
            return false;
        }
    }

    /// <summary>Logs that the start scene is loaded and the run is about to draw it.</summary>
    public static void Announce(HostContext context) => EngineLog.Info($"Scene '{context.Options.Scene}' loaded.");
}
