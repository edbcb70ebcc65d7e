using BenchmarkDotNet.Attributes;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Rendering;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Preferences;
using Quorvale.Platform.Scenes;
using Quorvale.Runner;
using Raylib_cs;

namespace Quorvale.DesktopBenchmarks;

/// <summary>
/// One frame of the game at level 10 (index 9), mid-level: the bot has played up to a gate, the silhouette
/// stands before it, gems and the path ahead are in view, the HUD is up. Our renderer draws it from the
/// scene model; the baseline replays the window-library calls that same frame made, recorded once
/// (<see cref="DrawRecording"/>): the same meshes, matrices, colours, quads and text, with none of the work of
/// finding them. The Ratio column is what the renderer costs over the calls alone. The world stands still
/// while both draw. With QUORVALE_BENCH_SHOTS set to a folder, the two pictures are saved there once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class GameFrameBenchmarks
{
    public const int LevelIndex = 9;

    private World world = null!;
    private RaylibRenderer renderer = null!;
    private readonly DrawRecording recording = new();
    private ReplayMaterial replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.TryFindDisplay(out var reason)) throw new InvalidOperationException($"No display: {reason}.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Quorvale game frame benchmark");
        Raylib.SetTargetFPS(0);

        world = new World();
        world.Random.Seed(9);
        Screen.SetSize(540, 960);
        var assets = AssetDatabase.FindAssetsRoot() ?? throw new InvalidOperationException("No assets folder.");
        world.GetSystem<AssetDatabase>().Root = assets;
        // A returning player who agreed to the data sharing: no consent dialog over the game.
        world.GetSystem<PreferenceSystem>().Store.SetString("PrivacyStatus", "{\"dataShareConsent\":true}");
        world.GetSystem<SceneManager>().LoadScene("game");
        PlayToAGateOfLevel(world, LevelIndex);

        renderer = new RaylibRenderer(assets);
        // The first frame uploads the meshes and textures; the one recorded is a frame like any after it.
        for (var i = 0; i < 3; i++) Frame(() => renderer.Draw(world));
        Frame(() => renderer.Record(world, recording));

        replay = new ReplayMaterial();
        CheckSamePicture();
        Console.WriteLine($"// Level {LevelIndex + 1} frame: {recording.MeshDraws} mesh draws, {recording.Count} calls recorded.");
    }

    /// <summary>Jumps to level <paramref name="index"/> the way the win panel's Next does, and lets the bot play to its third gate.</summary>
    private static void PlayToAGateOfLevel(World world, int index)
    {
        for (var i = 0; i < 10; i++) world.Frame();
        var levels = GameInstance.GetManager<LevelManager>()!;
        GameInstance.GetCameraController<MainCameraController>()?.HardLock();
        levels.GetCurrentLevel<MainLevel>()?.ClearLevel();
        GameInstance.GetCharacter<MainCharacter>()?.Reset();
        levels.LoadLevel(index);
        GameInstance.GameflowMgr!.SwitchGameState<StartGameState>(true);
        AutoplayBot.Install(world);
        var character = () => GameInstance.GetCharacter<MainCharacter>()!;
        bool AtAGate()
        {
            var c = character();
            var door = c.ProjectedDoor;
            var level = levels.GetCurrentLevel<MainLevel>();
            return level?.levelIndex == index && door.IsAlive() && level.doors.IndexOf(door) >= 2
                && c.projectParent?.SceneObject.ActiveInHierarchy == true
                && System.Numerics.Vector3.Distance(c.Transform.Position, door.Transform.Position) < 4f;
        }
        for (var frame = 0; frame < 60 * 120 && !AtAGate(); frame++) world.Frame();
        if (!AtAGate()) throw new InvalidOperationException($"The bot did not reach a gate of level {index + 1} with the silhouette up.");
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    // The yardstick is only fair if it draws what the renderer draws: the two pictures must match to the pixel.
    private void CheckSamePicture()
    {
        var ours = Shot(() => renderer.Draw(world));
        var theirs = Shot(() => recording.Replay(replay));
        if (Environment.GetEnvironmentVariable("QUORVALE_BENCH_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            Raylib.ExportImage(ours, Path.Combine(folder, $"level{LevelIndex + 1}-renderer.png"));
            Raylib.ExportImage(theirs, Path.Combine(folder, $"level{LevelIndex + 1}-replay.png"));
        }
        var same = Pixels(ours).SequenceEqual(Pixels(theirs));
        Raylib.UnloadImage(ours);
        Raylib.UnloadImage(theirs);
        if (!same) throw new InvalidOperationException("The replayed calls do not draw the renderer's picture.");
    }

    private static unsafe ReadOnlySpan<byte> Pixels(Image image) =>
        new(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format));

    // Drawn into the back buffer and read back before it is presented (the batched 2D part flushed first).
    private static Image Shot(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    [Benchmark(Baseline = true)]
    public void BareReplayFrame()
    {
        Raylib.BeginDrawing();
        DrawReplay();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void QuorvaleRendererFrame()
    {
        Raylib.BeginDrawing();
        DrawRenderer();
        Raylib.EndDrawing();
    }

    /// <summary>The calls of the frame alone, between the frame's begin and end (what the renderer adds shows here undiluted by the presentation).</summary>
    internal void DrawReplay() => recording.Replay(replay);

    internal void DrawRenderer() => renderer.Draw(world);

    [GlobalCleanup]
    public void Cleanup()
    {
        replay.Dispose();
        renderer.Dispose();
        world.Dispose();
        Raylib.CloseWindow();
    }
}
