using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the world in the render stage, after the UI system has prepared its draw list. It only reads the
/// render and UI models: the 3D pass of the main camera (<see cref="WorldPass"/>), then the canvases
/// (<see cref="CanvasPass"/>). Without a camera the screen is cleared to black and only the UI is drawn. Each
/// frame it also uploads ahead what the registry's preloads list (a level copied ahead of its load), and then has
/// the young generations collected once for it (<see cref="CollectionAhead"/>).
/// </summary>
public sealed class RaylibRenderer : WorldSystem, IDisposable
{
    private static readonly RColor NoCameraColor = new(0, 0, 0, 255);
    private readonly FontLibrary fonts;
    private readonly WorldPass worldPass;
    private readonly CanvasPass canvasPass;
    private readonly CollectionAhead collectionAhead = new();

    public RaylibRenderer(string assetsFolder)
    {
        fonts = new FontLibrary(assetsFolder);
        worldPass = new WorldPass();
        canvasPass = new CanvasPass(fonts, worldPass.Textures);
    }

    /// <summary>After the UI system (which rebuilds its draw list at the start of the stage).</summary>
    public override int Order => 1000;

    /// <summary>The GPU mesh cache, for soak checks and benchmarks.</summary>
    public GpuMeshCache Meshes => worldPass.Meshes;

    public GpuTextureCache Textures => worldPass.Textures;

    protected override void Render() => Draw(World);

    /// <summary>Draws one frame of <paramref name="world"/> into the current frame buffer.</summary>
    public void Draw(World world)
    {
        var camera = world.GetSystem<CameraSystem>().Main;
        var background = camera is null ? NoCameraColor : ToRaylib(camera.backgroundColor, opaque: true);
        worldPass.Recording?.Clear(background);
        Raylib.ClearBackground(background);
        if (camera is not null) worldPass.Draw(world, camera);
        canvasPass.Draw(world);
        var registry = world.GetSystem<RenderRegistry>();
        collectionAhead.AfterUploadsAhead(registry.Preloads, worldPass.UploadAhead(registry));
        worldPass.EndFrame();
        canvasPass.EndFrame();
    }

    /// <summary>Draws one frame as <see cref="Draw"/> does, recording its window-library calls into <paramref name="recording"/> (cleared first).</summary>
    public void Record(World world, DrawRecording recording)
    {
        recording.Clear();
        worldPass.Recording = canvasPass.Recording = recording;
        try { Draw(world); }
        finally { worldPass.Recording = canvasPass.Recording = null; }
    }

    internal static RColor ToRaylib(Platform.Color c, bool opaque = false) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), opaque ? (byte)255 : ToByte(c.A));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        canvasPass.Dispose();
        worldPass.Dispose();
        fonts.Dispose();
    }
}
