using Quorvale.Desktop.Window;
using Quorvale.Platform;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Mediation;
using Quorvale.Platform.Preferences;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Timing;

namespace Quorvale.Desktop.Hosting;

/// <summary>Runs the executable for parsed options: log, display check, world (made while the window opens), start scene, then the window or headless loop.</summary>
public static class DesktopHost
{
    /// <summary>The longest frame the desktop clock lets through (a window drag, a debugger stop).</summary>
    public const float MaxFrameDelta = 0.1f;

    public static int Run(DesktopOptions options)
    {
        var dataFolder = UserDataFolder.Resolve(options.DataDir);
        // A report reads the data folder and touches nothing in it, the log files included.
        if (options.AnalyticsReport) return AnalyticsReportCommand.Run(options.AnalyticsReportDir ?? dataFolder, options.Json, Console.Out);
        using var log = DesktopLog.Start(dataFolder);
        LogHeader.WriteRun(dataFolder, options.Headless);
        try
        {
            var assets = AssetDatabase.FindAssetsRoot();
            if (assets is null || !Directory.Exists(assets))
            {
                EngineLog.Error(assets is null
                    ? $"The assets folder was not found above {AppContext.BaseDirectory} (set {AssetDatabase.RootVariable} to point at it)."
                    : $"The assets folder '{assets}' does not exist (check {AssetDatabase.RootVariable}).");
                return options.Validate ? ExitCodes.InvalidInput : ExitCodes.RuntimeFailure;
            }
            if (options.Validate)
            {
                ApplicationAssemblies.Load();
                return AssetCheck.Run(assets, options.Limits);
            }
            var context = new HostContext(options, dataFolder, assets);
            if (options.Headless)
            {
                using var world = MakeWorld(context, prefetchStartScene: true);
                return HeadlessLoop.Run(world, context);
            }

            if (DisplayCheck.Applies && !DisplayCheck.TryFindDisplay(out var reason))
            {
                Console.Error.WriteLine($"Quorvale cannot open its window: {reason}.");
                Console.Error.WriteLine("Start it from a desktop session, under a virtual X server (xvfb-run), or with --headless.");
                return ExitCodes.NoDisplay;
            }
            // The window loop makes the world on a worker while the window opens, and builds the start scene there.
            return WindowLoop.Run(context, () => MakeWorld(context, prefetchStartScene: false));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return ExitCodes.RuntimeFailure;
        }
    }

    /// <summary>
    /// The world of a run with its services: the game's assemblies loaded (scene files name their classes),
    /// the assets, preferences, analytics files and ad journal in their folders, and, when asked, the start
    /// scene read ahead on a worker. Nothing here needs the window or the main thread.
    /// </summary>
    public static World MakeWorld(HostContext context, bool prefetchStartScene)
    {
        var options = context.Options;
        ApplicationAssemblies.Load();
        var world = new World(options.Headless ? new FixedClock() : new RealClock(MaxFrameDelta));
        try
        {
            if (options.Seed is int seed) world.Random.Seed(seed);
            var database = world.GetSystem<AssetDatabase>();
            database.Root = context.AssetsFolder;
            database.Limits = options.Limits;
            world.GetSystem<PreferenceSystem>().Store = PreferenceStore.Open(context.DataFolder);
            world.GetSystem<AnalyticsServices>().RecordTo(context.DataFolder);
            var mediation = world.GetSystem<MediationSystem>();
            mediation.JournalFolder = context.DataFolder;
            // Without a window nobody can press a button: the local ad service answers and closes by itself.
            mediation.Unattended = options.Headless;
            if (prefetchStartScene) SceneStart.Prefetch(world, context);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }
}

/// <summary>What the loops need besides the world.</summary>
public sealed record HostContext(DesktopOptions Options, string DataFolder, string AssetsFolder);
