/*
 * Compares the engine's renderer with direct Raylib calls that draw a hand-copied version of the
 * demo scene. Setup opens the window, loads the scene into a world and advances it, then creates
 * the renderer and the resources the bare loop uses. Each benchmark draws one complete frame, from
 * BeginDrawing to EndDrawing, in that same window. The bare loop's positions, colours and text are
 * constants, so a change to the demo scene has to be repeated there by hand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvale.DesktopBenchmarks;

/// <summary>
/// One frame of the demo scene drawn by our renderer from the scene model, against the same picture drawn
/// by a bare Raylib-cs loop with the library's own primitives (the baseline): the Ratio column is what the
/// renderer costs over hand-written drawing. Both draw into a 540×960 window with no frame cap.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class RendererBenchmarks
{
    private World world = null!;
    private RaylibRenderer renderer = null!;
    private Model cube;
    private Font font;
    private Texture2D star;
    private Camera3D camera;

    [GlobalSetup]
    public void Setup()
    {
        // Checked before the native window call, so a run without a display ends with the reason.
        if (!DisplayCheck.TryFindDisplay(out var reason)) throw new InvalidOperationException($"No display: {reason}.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen when the window is created, so the flag has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Quorvale renderer benchmark");
        Raylib.SetTargetFPS(0);

        var assets = AssetDatabase.FindAssetsRoot() ?? throw new InvalidOperationException("No assets folder.");
        world = new World();
        // The screen is the world's: sized once the world exists.
        Screen.SetSize(540, 960);
        world.GetSystem<AssetDatabase>().Root = assets;
        world.GetSystem<SceneManager>().LoadScene("demo");
        for (var i = 0; i < 60; i++) world.Frame();   // particles out, tweens running, the UI's draw list made
        renderer = new RaylibRenderer(assets);

        // The mesh, font and texture go to the graphics card on loading, which needs the context
        // InitWindow created.
        cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
        // Glyphs are rasterised at 32 pixels; the bare loop's texts of size 40 and 30 are scaled
        // from these.
        font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "DejaVuSans.ttf"), 32, null, 0);
        star = Raylib.LoadTexture(Path.Combine(assets, "sprites", "star.png"));
        // The demo camera, in the library's right-handed space.
        camera = new Camera3D(new Vector3(0, 3.6f, 7.5f), new Vector3(0, 3.6f - MathF.Tan(22 * MathF.PI / 180f), 6.5f), Vector3.UnitY, 60, CameraProjection.Perspective);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(30, 38, 54, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(40, 40), new RColor(92, 100, 120, 255));
        Raylib.DrawModelEx(cube, new Vector3(-1.5f, 0.5f, -0.4f), Vector3.UnitY, -20, Vector3.One, new RColor(229, 57, 53, 255));
        Raylib.DrawModelEx(cube, new Vector3(0, 0.5f, -2f), Vector3.UnitY, 15, Vector3.One, new RColor(67, 160, 71, 255));
        Raylib.DrawModelEx(cube, new Vector3(1.5f, 0.5f, -0.4f), Vector3.UnitY, -35, Vector3.One, new RColor(30, 136, 229, 255));
        // 72 degrees a second gives a full turn every five seconds. The remainder is taken in
        // double, before the cast, so precision does not fade as the run goes on.
        Raylib.DrawModelEx(cube, new Vector3(0, 2f, -0.8f), Vector3.Normalize(new Vector3(1, 1, 0)), (float)(Raylib.GetTime() * 72 % 360), new Vector3(0.8f), new RColor(255, 179, 0, 255));
        Raylib.DrawBillboard(camera, star, new Vector3(-1.5f, 2.5f, -1.8f), 0.7f, RColor.White);
        // Stands in for the particles: 60 translucent cubes in a column from y 0.2 to 3.15, with x
        // swaying between 1.3 and 1.9.
        for (var i = 0; i < 60; i++)
            Raylib.DrawCubeV(new Vector3(1.6f + 0.3f * MathF.Sin(i), 0.2f + i * 0.05f, -3.2f), new Vector3(0.16f), new RColor(255, 224, 130, 160));
        // The translucent panel is nearest the camera and comes last in the 3D part, so it blends
        // over what is already drawn behind it.
        Raylib.DrawCubeV(new Vector3(0.9f, 0.9f, 1.6f), new Vector3(1.7f, 1.2f, 0.01f), new RColor(77, 230, 255, 115));
        Raylib.EndMode3D();
        // After EndMode3D coordinates are window pixels, and later calls cover earlier ones: the
        // bar's 160-pixel fill goes over its 400-pixel track, and the label over its button.
        Raylib.DrawTextEx(font, "Quorvale demo", new Vector2(125, 30), 40, 0, RColor.White);
        Raylib.DrawTextEx(font, "Press the button", new Vector2(168, 103), 30, 0, RColor.White);
        Raylib.DrawRectangle(70, 728, 400, 22, new RColor(58, 66, 86, 255));
        Raylib.DrawRectangle(70, 728, 160, 22, new RColor(255, 154, 60, 255));
        Raylib.DrawRectangle(120, 790, 300, 80, new RColor(61, 123, 242, 255));
        Raylib.DrawTextEx(font, "Press me", new Vector2(202, 814), 32, 0, RColor.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void QuorvaleRendererFrame()
    {
        Raylib.BeginDrawing();
        // The world is not advanced here, so every iteration draws the state Setup left.
        renderer.Draw(world);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Graphics resources are released while the window's context still exists, so CloseWindow
        // has to stay last.
        renderer.Dispose();
        world.Dispose();
        Raylib.UnloadModel(cube);
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(star);
        Raylib.CloseWindow();
    }
}
