using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules;

/// <summary>
/// Puts a random texture of <see cref="textures"/> into one texture property of one of the renderer's
/// materials, on the renderer's own copy so that objects sharing the material keep theirs. Invalid
/// settings are reported with a warning and change nothing.
/// </summary>
public class RandomTexture : Behaviour
{
    public const string texturesErrorMessage = "textures array must contain at least one texture and no null texture.";
    public const string materialIndexErrorMessage = "materialIndex must be a valid material index for this renderer.";
    public const string texturePropertyNameErrorMessage = "The material's shader doesn't contain a texture with the given name.";

    /// <summary>The renderer whose material changes; the one on the same object when none is set.</summary>
    public Renderer? renderer;

    public Texture2D?[] textures = [];

    /// <summary>Which of the renderer's materials changes.</summary>
    public int materialIndex;

    public string texturePropertyName = "_BaseMap";

    public bool randomizeOnCreation = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        renderer ??= GetComponent<Renderer>();
        if (randomizeOnCreation) RandomizeTexture();
    }

    /// <summary>Sets a random texture; false, with a warning, when a setting is invalid.</summary>
    public bool RandomizeTexture()
    {
        if (textures is not { Length: > 0 } || Array.Exists(textures, t => t is null))
            return Refuse(texturesErrorMessage);
        var shared = renderer.IsAlive() ? renderer.sharedMaterials : null;
        if (shared is not { Length: > 0 } || shared[0] is null || materialIndex < 0 || materialIndex >= shared.Length)
            return Refuse(materialIndexErrorMessage);
        if (shared[materialIndex] is not { } material || !material.HasTexture(texturePropertyName))
        {
            return Refuse(string.Format(CultureInfo.InvariantCulture,
                "The material {0}'s shader doesn't have a texture property called {1}, so RandomTexture can't work propertly.",
                materialIndex, texturePropertyName));
        }
        renderer!.GetOwnMaterial(materialIndex)!.SetTexture(texturePropertyName, textures.Random());
        return true;
    }

    public void RandomizeTextureNoReturn() => RandomizeTexture();

    private bool Refuse(string message)
    {
        Debug.LogWarning(message, this);
        return false;
    }
}
