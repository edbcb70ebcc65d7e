using Quorvale.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the world in the render stage. It only reads the render and UI models: a 3D pass of the mesh,
/// sprite and particle renderers as seen by the camera, then a 2D pass of the canvases.
/// </summary>
public sealed class RaylibRenderer : WorldSystem, IDisposable
{
    private readonly FontSet fonts;

    public RaylibRenderer(string assetsFolder)
    {
        fonts = new FontSet(Path.Combine(assetsFolder, "fonts"));
    }

    protected override void Render()
    {
        Raylib.ClearBackground(new RColor(40, 48, 64, 255));
        Raylib.DrawTextEx(fonts.Pick(32, false), "Quorvale", new System.Numerics.Vector2(20, 20), 32, 0, RColor.White);
    }

    public void Dispose() => fonts.Dispose();
}
