using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>A rectangle of a texture drawn as a picture: in UI images, and in the world by sprite renderers.</summary>
public sealed class Sprite : EngineObject
{
    public override string Name { get; set; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The point the sprite is placed at, as fractions of its rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit, for sprite renderers.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>
    /// The edges that a sliced image keeps at their size while it stretches the middle, in pixels of the
    /// sprite: left, bottom, right, top (x, y, z, w). All zero for a sprite that is only ever stretched whole.
    /// </summary>
    public Vector4 Border { get; }

    /// <summary>True when any edge of <see cref="Border"/> is set.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The file it was loaded from, relative to the assets folder; null for one made in code.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>The size in world units: the rectangle divided by <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle in normalised texture coordinates (0 to 1, bottom-left origin).</summary>
    public Rect UVRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>
    /// A sprite of <paramref name="texture"/>: the whole texture unless <paramref name="rect"/> is given (clamped to the texture).
    /// <paramref name="border"/> (left, bottom, right, top pixels) is clamped to the rectangle: negative or
    /// non-finite edges become 0, and two opposite edges never take more than the whole side.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        var x = Math.Clamp(r.X, 0, texture.Width);
        var y = Math.Clamp(r.Y, 0, texture.Height);
        r = new Rect(x, y, Math.Clamp(r.Width, 0, texture.Width - x), Math.Clamp(r.Height, 0, texture.Height - y));
        var ppu = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f), ppu, ClampBorder(border, r), name ?? texture.Name);
    }

    private static Vector4 ClampBorder(Vector4 border, Rect rect)
    {
        static float Edge(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
        var (left, bottom, right, top) = (Edge(border.X), Edge(border.Y), Edge(border.Z), Edge(border.W));
        if (left + right > rect.Width && left + right > 0f)
        {
            var k = rect.Width / (left + right);
            (left, right) = (left * k, right * k);
        }
        if (bottom + top > rect.Height && bottom + top > 0f)
        {
            var k = rect.Height / (bottom + top);
            (bottom, top) = (bottom * k, top * k);
        }
        return new Vector4(left, bottom, right, top);
    }

    public override string ToString() => $"{Name} ({Rect.Width}×{Rect.Height} of {Texture.Name})";
}
