using System.Runtime.CompilerServices;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The asset kinds of the render model, known to scene data as soon as the engine is loaded: a
/// <see cref="Texture2D"/> or <see cref="Sprite"/> field takes a PNG file (a sprite shows the whole
/// image, pivot at its centre, 100 pixels per unit); materials are settings assets. The asset check
/// decodes every PNG under the assets folder.
/// </summary>
public static class RenderAssets
{
#pragma warning disable CA2255 // Scene data must know these kinds before any file is read, whoever reads first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoaders()
    {
        AssetLoaders.Register<Texture2D>(LoadTexture);
        AssetLoaders.Register<Sprite>(LoadSprite);
        AssetValidator.RegisterFileCheck(".png", (_, full) => PngDecoder.Decode(File.ReadAllBytes(full)));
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
        var sprite = Sprite.Create(LoadTexture(relativePath, fullPath), name: Path.GetFileNameWithoutExtension(relativePath));
        sprite.AssetPath = relativePath;
        return sprite;
    }
}
