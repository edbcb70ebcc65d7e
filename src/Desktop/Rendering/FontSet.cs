using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at a few pixel sizes; text is drawn with the smallest atlas
/// at least as large as the wanted size, scaled down with bilinear filtering, so it stays crisp.
/// Falls back to the built-in font when the files are missing.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The fonts' folder inside the assets folder.</summary>
    public const string Folder = "fonts";

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public static readonly string[] Files = [RegularFile, BoldFile];

    private static readonly int[] Sizes = [16, 32, 64, 128];
    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool loaded;

    public FontSet(string fontsFolder)
    {
        regular = new Font[Sizes.Length];
        bold = new Font[Sizes.Length];
        var regularPath = Path.Combine(fontsFolder, RegularFile);
        var boldPath = Path.Combine(fontsFolder, BoldFile);
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            EngineLog.Warning($"The UI fonts were not found in {fontsFolder}; text uses the built-in font.");
            var fallback = Raylib.GetFontDefault();
            Array.Fill(regular, fallback);
            Array.Fill(bold, fallback);
            return;
        }
        // Latin-1 as well as ASCII, so labels with accents render.
        var codepoints = Enumerable.Range(32, 256 - 32).Where(c => c is < 127 or >= 160).ToArray();
        for (var i = 0; i < Sizes.Length; i++)
        {
            regular[i] = Load(regularPath, Sizes[i], codepoints);
            bold[i] = Load(boldPath, Sizes[i], codepoints);
        }
        loaded = true;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize) return set[i];
        }
        return set[^1];
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var f in regular) Raylib.UnloadFont(f);
        foreach (var f in bold) Raylib.UnloadFont(f);
    }
}
