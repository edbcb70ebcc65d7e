using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Input;
using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>
/// The desktop frame loop: one world frame per window frame, drawn by the <see cref="RaylibRenderer"/> in
/// the render stage. Keeps the screen size current, turns focus changes into application pause and resume,
/// F11 toggles fullscreen and F12 saves a screenshot into the data folder (see <see cref="KeyScreenshots"/>).
/// </summary>
public static class WindowLoop
{
    public const string Title = "Quorvale";

    public static int Run(World world, HostContext context)
    {
        var options = context.Options;
        var keyShots = KeyScreenshots.Prepare(context.DataFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Quorvale cannot open its window: the display refused an OpenGL 3.3 context.");
            return ExitCodes.NoDisplay;
        }
        try
        {
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game, closing the window quits
            Raylib.SetTargetFPS(60);
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            using var renderer = new RaylibRenderer(context.AssetsFolder);
            world.AddSystem(renderer);
            world.GetSystem<InputSystem>().Backend = new RaylibInput();
            if (!SceneStart.Begin(world, context)) return ExitCodes.InvalidInput;
            var autoplay = AutoplayRun.Start(world, options);
            var code = Loop(world, context, keyShots, autoplay);
            return code != ExitCodes.Ok ? code : autoplay?.Finish() ?? ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(World world, HostContext context, KeyScreenshots keyShots, AutoplayRun? autoplay)
    {
        var options = context.Options;
        using var stop = new StopRequest();
        var focus = new FocusTracker(world);
        var frames = 0;
        var failed = false;
        while (true)
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            focus.Update(Raylib.IsWindowFocused());
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            var keyShot = Raylib.IsKeyPressed(KeyboardKey.F12);

            Raylib.BeginDrawing();
            world.Frame();
            frames++;
            autoplay?.AfterFrame();
            if (autoplay?.ShotDue() is string shot && !Screenshots.Save(shot)) failed = true;
            // Closing the window and Ctrl+C end the run like the last of --frames: this frame is the last one.
            var last = (options.Frames is int limit && frames >= limit) || stop.Requested || Raylib.WindowShouldClose() || autoplay?.Finished == true;
            if (last && options.Screenshot is not null && !Screenshots.Save(options.Screenshot)) failed = true;
            Raylib.EndDrawing();
            keyShots.AfterFrame(keyShot);
            if (last) break;
        }
        EngineLog.Info($"Window closed after {frames} frames.");
        return failed ? ExitCodes.RuntimeFailure : ExitCodes.Ok;
    }
}
