using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The fonts of text labels by asset path ("" is DejaVu Sans, the UI font shipped in <c>assets/fonts</c>),
/// each loaded on first use. A font that cannot be read is reported once and drawn with the default.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>The fonts' folder inside the assets folder.</summary>
    public const string Folder = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string DefaultPath = Folder + "/" + RegularFile;

    /// <summary>The font files the window needs.</summary>
    public static readonly string[] Files = [RegularFile, BoldFile];

    private readonly string assetsFolder;
    private readonly Dictionary<string, FontAtlas> byPath = new(StringComparer.Ordinal);
    private FontAtlas? fallback;

    // Nothing is read here: a screen without text (the boot logos) goes up without rasterising a font.
    public FontLibrary(string assetsFolder) => this.assetsFolder = assetsFolder;

    /// <summary>The font at <paramref name="assetPath"/> (relative to the assets folder); the default for "" or an unreadable file.</summary>
    public FontAtlas Get(string? assetPath)
    {
        var key = string.IsNullOrWhiteSpace(assetPath) ? DefaultPath : assetPath;
        if (byPath.TryGetValue(key, out var atlas)) return atlas;
        if (!Platform.Assets.AssetPath.TryNormalize(key, out var normalized, out var problem))
        {
            EngineLog.Warning($"Font '{key}' is drawn with the default font: {problem}.");
            return byPath[key] = DefaultOrBuiltIn();
        }
        atlas = FontAtlas.Load(Path.Combine(assetsFolder, normalized));
        if (atlas is null)
        {
            EngineLog.Warning($"Font '{key}' cannot be read from {assetsFolder}; text uses the {(key == DefaultPath ? "built-in" : "default")} font.");
            atlas = key == DefaultPath ? BuiltIn() : DefaultOrBuiltIn();
        }
        return byPath[key] = atlas;
    }

    private FontAtlas DefaultOrBuiltIn() => byPath.TryGetValue(DefaultPath, out var d) ? d : BuiltIn();

    private FontAtlas BuiltIn() => fallback ??= FontAtlas.BuiltIn();

    public void Dispose()
    {
        foreach (var atlas in byPath.Values.Distinct()) atlas.Dispose();
        byPath.Clear();
    }
}
