using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.UI;
using Raylib_cs;
using Image = Quorvale.Platform.UI.Image;
using RColor = Raylib_cs.Color;
using RRectangle = Raylib_cs.Rectangle;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The 2D pass: the UI system's draw list in order (canvases by sorting order, then hierarchy; graphics in
/// hierarchy order), each with its final colour. Images are rectangles of colour or sprites (filled images
/// draw their filled part); labels are drawn in their font, aligned in their rectangle. Sliders and buttons
/// draw through their images and labels, tinted by the UI model. Only reads the models.
/// </summary>
public sealed class CanvasPass(FontLibrary fonts, GpuTextureCache textures) : IDisposable
{
    private readonly Dictionary<Text, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> gone = [];

    /// <summary>Where the calls of the frames drawn are recorded, if anywhere (see <see cref="DrawRecording"/>).</summary>
    internal DrawRecording? Recording { get; set; }

    public void Draw(World world)
    {
        var items = world.GetSystem<UISystem>().DrawList;
        var height = Screen.Height;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0f) continue;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item.Color, height); break;
                case Text text: DrawText(text, item.Color, height); break;
            }
        }
    }

    /// <summary>Forgets the layouts of labels that are gone; call once per frame.</summary>
    public void EndFrame()
    {
        foreach (var text in layouts.Keys)
        {
            if (!text.IsAlive()) gone.Add(text);
        }
        foreach (var text in gone) layouts.Remove(text);
        gone.Clear();
    }

    private void DrawImage(Image image, Platform.Color color, int screenHeight)
    {
        var rt = image.RectTransform;
        if (rt is null) return;
        var tint = RaylibRenderer.ToRaylib(color);
        var sprite = image.sprite;
        var hasTexture = sprite is not null && sprite.IsAlive() && sprite.Texture.IsAlive();
        if (image.type == ImageType.Sliced && hasTexture)
        {
            var screen = rt.ScreenRect;
            var local = rt.Rect;
            var unitsToScreen = local.Width > 0f ? screen.Width / local.Width : 1f;
            Span<(Platform.Rect area, Platform.Rect uv)> pieces = stackalloc (Platform.Rect, Platform.Rect)[9];
            var count = image.GetSlicedAreas(screen, unitsToScreen, pieces);
            for (var i = 0; i < count; i++) DrawPiece(sprite!, pieces[i].area, pieces[i].uv, tint, screenHeight);
            return;
        }
        var (area, uv) = image.GetFilledArea(rt.ScreenRect);
        if (!(area.Width > 0 && area.Height > 0)) return;
        if (!hasTexture)
        {
            var rect = new RRectangle(area.X, screenHeight - area.YMax, area.Width, area.Height);
            Recording?.Rectangle(rect, tint);
            Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        DrawPiece(sprite!, area, uv, tint, screenHeight);
    }

    // One quad of a sprite: uv is the part of the sprite's rectangle, 0 to 1 from its bottom-left corner.
    private void DrawPiece(Platform.Rendering.Sprite sprite, Platform.Rect area, Platform.Rect uv, RColor tint, int screenHeight)
    {
        var dest = new RRectangle(area.X, screenHeight - area.YMax, area.Width, area.Height);
        var r = sprite.Rect;
        // Textures are stored bottom row first: a negative height turns the source right way up.
        var source = new RRectangle(r.X + uv.X * r.Width, r.Y + uv.Y * r.Height, uv.Width * r.Width, -(uv.Height * r.Height));
        var texture = textures.Get(sprite.Texture);
        Recording?.Texture(texture, source, dest, tint);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawText(Text text, Platform.Color color, int screenHeight)
    {
        var rt = text.RectTransform;
        if (rt is null || string.IsNullOrEmpty(text.text)) return;
        var rect = rt.ScreenRect;
        var pixelSize = text.fontSize * MathF.Abs(rt.LossyScale.Y);
        if (!(pixelSize >= 1f)) return;
        var font = fonts.Get(text.font).Pick(pixelSize);
        if (!layouts.TryGetValue(text, out var layout)) layouts[text] = layout = new TextLayout();
        layout.Update(text.text, font, pixelSize, rect.Width, text.wordWrap);

        var total = layout.LineCount * pixelSize;
        var top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMin + total,
            _ => rect.Center.Y + total * 0.5f,
        };
        var tint = RaylibRenderer.ToRaylib(color);
        for (var i = 0; i < layout.LineCount; i++)
        {
            var w = layout.Width(i);
            var x = text.alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.XMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - w,
                _ => rect.Center.X - w * 0.5f,
            };
            var topLeft = new Vector2(MathF.Round(x), MathF.Round(screenHeight - top + i * pixelSize));
            Recording?.Text(font, layout.Line(i), topLeft, pixelSize, tint);
            layout.DrawLine(i, font, topLeft, tint);
        }
    }

    public void Dispose() => layouts.Clear();
}
