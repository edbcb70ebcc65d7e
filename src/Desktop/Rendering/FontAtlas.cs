using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One TrueType font rasterised at a few pixel sizes; text is drawn with the smallest atlas at least as
/// large as the wanted size, scaled down with bilinear filtering, so it stays crisp at any size.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private static readonly int[] Sizes = [16, 32, 64, 128];
    private static readonly int[] Codepoints = Enumerable.Range(32, 256 - 32).Where(c => c is < 127 or >= 160).ToArray();   // ASCII and Latin-1
    private readonly Font[] fonts;
    private readonly bool owned;

    private FontAtlas(Font[] fonts, bool owned)
    {
        this.fonts = fonts;
        this.owned = owned;
    }

    /// <summary>Loads <paramref name="path"/>; null when it is missing or is not a font the library can read.</summary>
    public static FontAtlas? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var fonts = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], Codepoints, Codepoints.Length);
            if (fonts[i].GlyphCount == 0 || fonts[i].Texture.Id == 0)
            {
                for (var j = 0; j <= i; j++) Raylib.UnloadFont(fonts[j]);
                return null;
            }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return new FontAtlas(fonts, owned: true);
    }

    /// <summary>The window library's small built-in font, for when no font file can be read.</summary>
    public static FontAtlas BuiltIn() => new([Raylib.GetFontDefault()], owned: false);

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Pick(float pixelSize)
    {
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].BaseSize >= pixelSize) return fonts[i];
        }
        return fonts[^1];
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
