namespace Quorvale.Platform.Rendering;

/// <summary>
/// How a surface is drawn: a shader and the values of its properties (colours and textures by name).
/// A material loaded as an asset is shared by every renderer that uses it; a renderer's
/// <see cref="Renderer.Material"/> is its own copy. <see cref="Version"/> changes on every edit.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private Shader shader;

    public Material(Shader shader, string name = "Material")
    {
        this.shader = shader;
        Name = name;
        colors[Shader.BaseColor] = Platform.Color.White;
    }

    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        AssetPath = source.AssetPath;
    }

    /// <summary>The file it was loaded from, relative to the assets folder; null for one made in code.</summary>
    public string? AssetPath { get; internal set; }

    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set { shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(Shader.BaseColor);
        set => SetColor(Shader.BaseColor, value);
    }

    /// <summary>The main texture ("_BaseMap").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(Shader.BaseMap);
        set => SetTexture(Shader.BaseMap, value);
    }

    /// <summary>True when the shader has a colour or texture property of that name.</summary>
    public bool HasProperty(string name) => shader.HasColorProperty(name) || shader.HasTextureProperty(name);

    public bool HasTexture(string name) => shader.HasTextureProperty(name);

    /// <summary>The shader's texture property names, for authoring tools and checks.</summary>
    public IReadOnlyList<string> GetTexturePropertyNames() => shader.TextureProperties;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Platform.Color.White;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value)
    {
        textures[name] = value;
        Version++;
    }

    public Material Clone() => new(this);

    public override string ToString() => $"{Name} ({shader.Name})";
}
