using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Rendering;

/// <summary>A named colour property of a material.</summary>
public sealed class MaterialColor
{
    public string name = "";
    public Color value = Platform.Color.White;
}

/// <summary>A named texture property of a material.</summary>
public sealed class MaterialTexture
{
    public string name = Shader.BaseMap;
    public Texture2D? texture;
}

/// <summary>
/// How a surface is drawn: a shader kind and the values of its properties (colours and textures by
/// name). A material file is a settings asset (see assets/README.md) shared by every renderer that uses
/// it; a renderer's <see cref="Renderer.Material"/> is its own copy. <see cref="Version"/> changes on every
/// edit made through the methods and properties.
/// </summary>
public sealed class Material : SettingsAsset
{
    public ShaderKind shader = ShaderKind.Lit;

    /// <summary>The main colour, "_BaseColor".</summary>
    public Color color = Platform.Color.White;

    /// <summary>Colour properties other than the main colour.</summary>
    public MaterialColor[] colors = [];

    public MaterialTexture[] textures = [];

    private Material() => Name = "Material";

    public Material(Shader shader, string name = "Material")
    {
        this.shader = shader.Kind;
        Name = name;
    }

    public int Version { get; private set; }

    public Shader Shader
    {
        get => Shader.Of(shader);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value.Kind;
            Version++;
        }
    }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    /// <summary>The main texture ("_BaseMap").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(Shader.BaseMap);
        set => SetTexture(Shader.BaseMap, value);
    }

    /// <summary>True when the shader has a colour or texture property of that name.</summary>
    public bool HasProperty(string name) => Shader.HasColorProperty(name) || Shader.HasTextureProperty(name);

    public bool HasTexture(string name) => Shader.HasTextureProperty(name);

    /// <summary>The shader's texture property names, for authoring tools and checks.</summary>
    public IReadOnlyList<string> GetTexturePropertyNames() => Shader.TextureProperties;

    public Color GetColor(string name)
    {
        if (name == Shader.BaseColor) return color;
        foreach (var c in colors)
        {
            if (c.name == name) return c.value;
        }
        return Platform.Color.White;
    }

    public void SetColor(string name, Color value)
    {
        Version++;
        if (name == Shader.BaseColor)
        {
            color = value;
            return;
        }
        foreach (var c in colors)
        {
            if (c.name != name) continue;
            c.value = value;
            return;
        }
        colors = [.. colors, new MaterialColor { name = name, value = value }];
    }

    public Texture2D? GetTexture(string name)
    {
        foreach (var t in textures)
        {
            if (t.name == name) return t.texture;
        }
        return null;
    }

    public void SetTexture(string name, Texture2D? value)
    {
        Version++;
        foreach (var t in textures)
        {
            if (t.name != name) continue;
            t.texture = value;
            return;
        }
        textures = [.. textures, new MaterialTexture { name = name, texture = value }];
    }

    /// <summary>A run-time copy: its own property lists, the same textures.</summary>
    public new Material Clone() => (Material)base.Clone();

    public override string ToString() => $"{Name} ({Shader.Name})";
}
