using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// A label's text broken into lines (at line breaks, and at spaces to fit the width when wrapping), each
/// kept as null-terminated UTF-8 with its measured width. Made again only when the text, size, width or
/// font changes, so drawing a label that stays the same allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<byte[]> lines = [];
    private readonly List<float> widths = [];
    private string text = "";
    private float pixelSize = float.NaN;
    private float maxWidth = float.NaN;
    private bool wrap;
    private uint fontTexture;

    public int LineCount => lines.Count;

    public byte[] Line(int index) => lines[index];

    public float Width(int index) => widths[index];

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void Update(string value, Font font, float size, float width, bool wordWrap)
    {
        value ??= "";
        if (ReferenceEquals(value, text) || value == text)
        {
            if (size == pixelSize && width == maxWidth && wordWrap == wrap && font.Texture.Id == fontTexture) return;
        }
        text = value;
        pixelSize = size;
        maxWidth = width;
        wrap = wordWrap;
        fontTexture = font.Texture.Id;
        lines.Clear();
        widths.Clear();
        foreach (var paragraph in value.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wordWrap || width <= 0)
            {
                Add(font, paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                if (current.Length == 0)
                {
                    current.Append(word);
                    continue;
                }
                var candidate = current + " " + word;
                if (Measure(font, candidate) <= width)
                {
                    current.Clear().Append(candidate);
                    continue;
                }
                Add(font, current.ToString());
                current.Clear().Append(word);
            }
            Add(font, current.ToString());
        }
    }

    private void Add(Font font, string line)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        lines.Add(bytes);
        widths.Add(Measure(font, bytes));
    }

    private float Measure(Font font, string line)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        return Measure(font, bytes);
    }

    private unsafe float Measure(Font font, byte[] nullTerminated)
    {
        fixed (byte* p = nullTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, 0).X;
    }

    /// <summary>Draws line <paramref name="index"/> with its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public unsafe void DrawLine(int index, Font font, Vector2 topLeft, Raylib_cs.Color tint)
    {
        fixed (byte* p = lines[index]) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, pixelSize, 0, tint);
    }
}
