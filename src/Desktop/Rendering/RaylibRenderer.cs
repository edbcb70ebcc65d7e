using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the world in the render stage. It only reads the render and UI models: a 3D pass of the mesh,
/// sprite and particle renderers as seen by the main camera, then a 2D pass of the canvases.
/// </summary>
public sealed class RaylibRenderer : WorldSystem, IDisposable
{
    private static readonly RColor NoCameraColor = new(0, 0, 0, 255);
    private readonly FontSet fonts;

    public RaylibRenderer(string assetsFolder)
    {
        fonts = new FontSet(Path.Combine(assetsFolder, FontSet.Folder));
    }

    protected override void Render()
    {
        var camera = World.GetSystem<CameraSystem>().Main;
        Raylib.ClearBackground(camera is null ? NoCameraColor : ToRaylib(camera.backgroundColor, opaque: true));
    }

    internal static RColor ToRaylib(Platform.Color c, bool opaque = false) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        opaque ? (byte)255 : (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose() => fonts.Dispose();
}
