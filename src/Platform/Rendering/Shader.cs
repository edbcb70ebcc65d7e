namespace Quorvale.Platform.Rendering;

public enum ShaderKind
{
    /// <summary>Opaque, lit by the directional light and the ambient colour.</summary>
    Lit,
    /// <summary>Opaque, drawn in its plain colour.</summary>
    Unlit,
    /// <summary>Blended by its alpha, drawn after the opaque ones from back to front, in its plain colour.</summary>
    Transparent,
}

/// <summary>
/// What a material's properties can be: the shader kind the renderer draws with and the names of its colour
/// and texture properties. Every built-in shader has "_BaseColor" (the material's colour) and "_BaseMap"
/// (its main texture).
/// </summary>
public sealed class Shader
{
    public const string BaseColor = "_BaseColor";
    public const string BaseMap = "_BaseMap";
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionMap = "_EmissionMap";

    public static readonly Shader Lit = new("Quorvale/Lit", ShaderKind.Lit, [BaseColor, EmissionColor], [BaseMap, EmissionMap]);
    public static readonly Shader Unlit = new("Quorvale/Unlit", ShaderKind.Unlit, [BaseColor], [BaseMap]);
    public static readonly Shader Transparent = new("Quorvale/Transparent", ShaderKind.Transparent, [BaseColor], [BaseMap]);

    private Shader(string name, ShaderKind kind, string[] colorProperties, string[] textureProperties)
    {
        Name = name;
        Kind = kind;
        ColorProperties = colorProperties;
        TextureProperties = textureProperties;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public IReadOnlyList<string> ColorProperties { get; }

    public IReadOnlyList<string> TextureProperties { get; }

    public bool IsTransparent => Kind == ShaderKind.Transparent;

    public bool IsLit => Kind == ShaderKind.Lit;

    public static Shader Of(ShaderKind kind) => kind switch
    {
        ShaderKind.Unlit => Unlit,
        ShaderKind.Transparent => Transparent,
        _ => Lit,
    };

    /// <summary>The built-in shader called <paramref name="name"/> (its full name or its kind: "Lit", "Unlit", "Transparent"), or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in (Shader[])[Lit, Unlit, Transparent])
        {
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(s.Kind.ToString(), name, StringComparison.OrdinalIgnoreCase)) return s;
        }
        return null;
    }

    public bool HasColorProperty(string name) => Contains(ColorProperties, name);

    public bool HasTextureProperty(string name) => Contains(TextureProperties, name);

    private static bool Contains(IReadOnlyList<string> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == name) return true;
        }
        return false;
    }

    public override string ToString() => Name;
}
