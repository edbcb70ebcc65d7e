/*
 * Steps the world with no window until a signal, a quit request, the frame limit or autoplay ends
 * the loop. StopRequest's signal handler only sets a flag, which the loop reads between frames.
 * The exit code comes from autoplay, then passes through ErrorWatch.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvale.Platform;
using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>Runs the world without a window, as fast as it goes, on its fixed clock.</summary>
public static class HeadlessLoop
{
    public static int Run(World world, HostContext context)
    {
        // Made before the scene loads, so errors logged while loading count too.
        var errors = new ErrorWatch();
        if (!SceneStart.Begin(world, context)) return ExitCodes.InvalidInput;
        var autoplay = AutoplayRun.Start(world, context.Options);
        using var stop = new StopRequest();
        var frames = context.Options.Frames;
        var count = 0;
        // With frames null there is no limit; with 0 no frame runs.
        while (!stop.Requested && !world.IsQuitRequested && (frames is null || count < frames) && autoplay?.Finished != true)
        {
            var start = Stopwatch.GetTimestamp();
            world.Frame();
            count++;
            autoplay?.AfterFrame(Stopwatch.GetElapsedTime(start));
        }
        EngineLog.Info($"Headless run ended after {count} frames.");
        return errors.Finish(autoplay?.Finish() ?? ExitCodes.Ok, context.Options);
    }
}

/// <summary>Turns Ctrl+C (SIGINT) and SIGTERM into a request to end the loop after the current frame.</summary>
public sealed class StopRequest : IDisposable
{
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    /// <summary>
    /// Volatile because the signal handler runs on another thread than the loop.
    /// </summary>
    private volatile bool requested;

    public StopRequest()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        // Without this the signal's default handling would end the process mid-frame.
        context.Cancel = true;
        requested = true;
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }
}
