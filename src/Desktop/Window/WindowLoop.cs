using System.Diagnostics;
using System.Globalization;
using Quorvale.Desktop.Diagnostics;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>
/// The desktop frame loop: one world frame per window frame, drawn by the <see cref="RaylibRenderer"/> in
/// the render stage. Keeps the screen size current, pauses the game when the window loses focus or is minimised,
/// F11 toggles fullscreen and F12 saves a screenshot into the data folder (see <see cref="KeyScreenshots"/>).
/// The window opens where it was left (<see cref="WindowPlacement"/>, <see cref="DesktopSettings"/>), with
/// vsync, high DPI where the platform scales windows, and its icon; the sound comes from
/// <see cref="RaylibAudio"/>, at the remembered volume.
/// </summary>
public static class WindowLoop
{
    public const string Title = "Quorvale";

    /// <summary>
    /// Opens the window and runs the game in it. The world comes from <paramref name="makeWorld"/>: while the
    /// window opens, a worker makes it with the sound and builds the start scene (<see cref="WindowStart"/>);
    /// it ends after the window has closed.
    /// </summary>
    public static int Run(HostContext context, Func<World> makeWorld)
    {
        var options = context.Options;
        // First: it changes the working directory, which nothing on another thread may be using meanwhile.
        var keyShots = KeyScreenshots.Prepare(context.DataFolder);
        var settings = DesktopSettings.Load(context.DataFolder);
        var (width, height) = options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight) : settings.WindowSize ?? (options.WindowWidth, options.WindowHeight);
        // The library's lines go to the log from here on, the window's as the worker's sound device's.
        if (!RaylibTrace.Install()) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var errors = new ErrorWatch();   // before the worker, whose errors count as the loop's
        using var start = Preparation<WindowStart>.Start(() => WindowStart.Make(context, makeWorld, settings, width, height), "Game start");
        Raylib.SetConfigFlags(WindowFlags());
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Quorvale cannot open its window: the display refused an OpenGL 3.3 context.");
            return ExitCodes.NoDisplay;
        }
        var placement = new WindowPlacement(settings);
        try
        {
            Raylib.SetWindowMinSize(Math.Min(180, width), Math.Min(320, height));
            WindowIcon.Apply();
            placement.Restore(usePosition: !options.WindowSizeGiven);
            LogHeader.WriteWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The device and driver lines are in the log now; from here on the library's warnings and errors.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game, closing the window quits
            // A soak run goes as fast as it can; play is paced to 60 frames a second.
            Raylib.SetTargetFPS(options.SoakMesh is null ? 60 : 0);

            var game = start.Take();
            var world = game.World;
            world.MakeCurrent();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            using var renderer = new RaylibRenderer(context.AssetsFolder);
            world.AddSystem(renderer);
            if (!game.SceneStarted) return ExitCodes.InvalidInput;
            SceneStart.Announce(context);
            var autoplay = AutoplayRun.Start(world, options);
            var soak = options.SoakMesh is int soakFrames ? MeshSoak.Start(world, soakFrames) : null;
            var code = Loop(world, context, keyShots, renderer, autoplay, soak, placement);
            return errors.Finish(code != ExitCodes.Ok ? code : autoplay?.Finish() ?? ExitCodes.Ok, options);
        }
        finally
        {
            placement.Store();
            settings.Save();
            Raylib.CloseWindow();
        }
    }

    private static double SinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static ConfigFlags WindowFlags()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        // X11 has no per-window scaling: there the flag would only resize the window against the user's choice.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        return flags;
    }

    private static int Loop(World world, HostContext context, KeyScreenshots keyShots, RaylibRenderer renderer, AutoplayRun? autoplay, MeshSoak? soak, WindowPlacement placement)
    {
        var options = context.Options;
        var frameLimit = options.SoakMesh ?? options.Frames;
        using var stop = new StopRequest();
        var focus = new FocusTracker(world);
        var frames = 0;
        var failed = false;
        Scene? lastShown = null;
        while (true)
        {
            var drawn = world.ActiveScene;   // a load completes at the end of a frame: the frame draws the scene active before it
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) placement.Toggle();
            placement.Update();
            var keyShot = Raylib.IsKeyPressed(KeyboardKey.F12);

            soak?.BeforeFrame(frames + 1);
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            world.Frame();
            frames++;
            // The frame's own work, the world and the draw calls, without the wait for the next frame's turn.
            autoplay?.AfterFrame(Stopwatch.GetElapsedTime(start));
            if (autoplay?.ShotDue() is string shot && !Screenshots.Save(shot)) failed = true;
            // Closing the window and Ctrl+C end the run like the last of --frames: this frame is the last one.
            var last = (frameLimit is int limit && frames >= limit) || stop.Requested || world.IsQuitRequested || Raylib.WindowShouldClose() || autoplay?.Finished == true;
            if (last && options.Screenshot is not null && !Screenshots.Save(options.Screenshot)) failed = true;
            Raylib.EndDrawing();
            if (!ReferenceEquals(drawn, lastShown))
            {
                lastShown = drawn;
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Scene '{drawn.Name}' on screen {SinceLaunch():0.000} s after launch."));
            }
            keyShots.AfterFrame(keyShot);
            if (soak?.AfterFrame(frames, renderer) == false) failed = true;
            if (last) break;
        }
        keyShots.Finish();
        EngineLog.Info($"Window closed after {frames} frames.");
        return failed ? ExitCodes.RuntimeFailure : ExitCodes.Ok;
    }
}
