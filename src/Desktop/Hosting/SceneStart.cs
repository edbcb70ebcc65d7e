using Quorvale.Platform;
using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>Starts the scene the command line names.</summary>
public static class SceneStart
{
    public static bool Begin(World world, HostContext context)
    {
        EngineLog.Warning($"Scene '{context.Options.Scene}' was not loaded: scene loading is not wired into the executable yet.");
        return true;
    }
}
