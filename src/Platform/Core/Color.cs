/*
 * Carries a colour as an immutable value, so blending, multiplying and alpha changes return a new
 * one, and hex text is read into the same four floats.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvale.Platform;

/// <summary>A colour as four floats (red, green, blue, alpha) from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// t is not clamped: going from 0 to 1 with t at 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is multiplied too, so 0.5 by 0.5 gives 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves the caller with transparent black, equal to Clear.
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits move up a byte to take an opaque alpha, so both lengths unpack alike: FF8000
        // becomes FF8000FF, about (1, 0.502, 0, 1).
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
