using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The asset kinds of the render model, known to scene data as soon as the engine is loaded: a
/// <see cref="Texture2D"/> or <see cref="Sprite"/> field takes a PNG file (a sprite shows the whole
/// image, pivot at its centre, 100 pixels per unit, and the border for sliced images from the PNG's
/// <c>tEXt</c> chunk "border": "left bottom right top" in pixels); materials are settings assets. The asset
/// check decodes every PNG under the assets folder and reads its border.
/// </summary>
public static class RenderAssets
{
#pragma warning disable CA2255 // Scene data must know these kinds before any file is read, whoever reads first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoaders()
    {
        AssetLoaders.RegisterFirst<Texture2D>(LoadTexture);
        AssetLoaders.RegisterFirst<Sprite>(LoadSprite);
        AssetValidator.RegisterFileCheck(".png", (_, full) =>
        {
            var bytes = File.ReadAllBytes(full);
            PngDecoder.Decode(bytes);
            ReadBorder(bytes);
        });
    }

    /// <summary>Reads a PNG file into a texture named after the file.</summary>
    public static Texture2D LoadTexture(string relativePath, string fullPath)
    {
        var texture = Texture2D.FromPng(File.ReadAllBytes(fullPath), Path.GetFileNameWithoutExtension(relativePath));
        texture.AssetPath = relativePath;
        return texture;
    }

    /// <summary>Reads a PNG file into a sprite of the whole image.</summary>
    public static Sprite LoadSprite(string relativePath, string fullPath)
    {
        var bytes = File.ReadAllBytes(fullPath);
        var texture = Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(relativePath));
        texture.AssetPath = relativePath;
        var sprite = Sprite.Create(texture, name: Path.GetFileNameWithoutExtension(relativePath), border: ReadBorder(bytes));
        sprite.AssetPath = relativePath;
        return sprite;
    }

    /// <summary>The "border" text of a PNG as left, bottom, right, top pixels; zero when it has none.</summary>
    /// <exception cref="InvalidDataException">The text is not four numbers of 0 or more.</exception>
    public static Vector4 ReadBorder(ReadOnlySpan<byte> png)
    {
        var text = PngDecoder.ReadText(png, "border");
        if (text is null) return Vector4.Zero;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Span<float> edges = stackalloc float[4];
        if (parts.Length != 4) throw new InvalidDataException($"the border text \"{text}\" should be four numbers: left bottom right top");
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out edges[i]) || !float.IsFinite(edges[i]) || edges[i] < 0f)
                throw new InvalidDataException($"the border text \"{text}\" should be four numbers of 0 or more: left bottom right top");
        }
        return new Vector4(edges[0], edges[1], edges[2], edges[3]);
    }
}
