using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// A label's text broken into lines (at line breaks, and at spaces to fit the width when wrapping), each
/// kept as null-terminated UTF-8 with its measured width. Laid out again only when the text, size, width or
/// font changes, and then in buffers kept from one layout to the next: a label that stays the same costs
/// nothing, and one whose text or scale changes every frame (a count-up score, a pulsing caption)
/// allocates nothing once its buffers have grown to its longest text.
/// </summary>
public sealed class TextLayout
{
    // The lines one after the other, each followed by its terminating zero; a line starts at starts[i].
    private byte[] lines = new byte[64];
    private readonly List<int> starts = [];
    private readonly List<float> widths = [];
    // The whole text as UTF-8, and the line being filled while wrapping (with room for a terminator).
    private byte[] source = new byte[64];
    private byte[] current = new byte[64];
    private int used;
    private string text = "";
    private float pixelSize = float.NaN;
    private float maxWidth = float.NaN;
    private bool wrap;
    private uint fontKey;

    public int LineCount => starts.Count;

    /// <summary>Line <paramref name="index"/> as UTF-8 with its terminating zero; valid until the next layout.</summary>
    public ReadOnlySpan<byte> Line(int index)
    {
        var start = starts[index];
        var end = index + 1 < starts.Count ? starts[index + 1] : used;
        return lines.AsSpan(start, end - start);
    }

    public float Width(int index) => widths[index];

    /// <summary>Lays the text out again if anything it depends on changed, measuring lines with <paramref name="font"/>.</summary>
    public void Update(string value, Font font, float size, float width, bool wordWrap) =>
        Update(value, font.Texture.Id, size, width, wordWrap, new FontMeasure(font, size));

    /// <summary>
    /// Lays the text out again if anything it depends on changed; <paramref name="fontKey"/> stands for the font
    /// (a change of it lays out again) and <paramref name="measure"/> gives a line's width.
    /// </summary>
    public void Update<TMeasure>(string value, uint fontKey, float size, float width, bool wordWrap, TMeasure measure)
        where TMeasure : ILineMeasure
    {
        value ??= "";
        if ((ReferenceEquals(value, text) || value == text)
            && size == pixelSize && width == maxWidth && wordWrap == wrap && fontKey == this.fontKey) return;
        text = value;
        pixelSize = size;
        maxWidth = width;
        wrap = wordWrap;
        this.fontKey = fontKey;
        starts.Clear();
        widths.Clear();
        used = 0;

        var length = Encoding.UTF8.GetByteCount(value);
        Grow(ref source, length);
        Encoding.UTF8.GetBytes(value, source);
        // UTF-8 never uses the bytes of a line break or a space inside another character, so the text splits as bytes.
        var from = 0;
        while (true)
        {
            var end = Array.IndexOf(source, (byte)'\n', from, length - from);
            if (end < 0) end = length;
            // "\r\n" breaks a line as "\n" does.
            var paragraphEnd = end > from && source[end - 1] == (byte)'\r' ? end - 1 : end;
            if (!wordWrap || width <= 0) Add(source.AsSpan(from, paragraphEnd - from), measure);
            else Wrap(source.AsSpan(from, paragraphEnd - from), width, measure);
            if (end == length) break;
            from = end + 1;
        }
    }

    // Words joined by single spaces while the line still fits; a word wider than the width gets a line of its own.
    private void Wrap<TMeasure>(ReadOnlySpan<byte> paragraph, float width, TMeasure measure) where TMeasure : ILineMeasure
    {
        var filled = 0;
        while (true)
        {
            var space = paragraph.IndexOf((byte)' ');
            var word = space < 0 ? paragraph : paragraph[..space];
            if (filled == 0)
            {
                Grow(ref current, word.Length + 1);
                word.CopyTo(current);
                filled = word.Length;
            }
            else
            {
                var candidate = filled + 1 + word.Length;
                Grow(ref current, candidate + 1);
                current[filled] = (byte)' ';
                word.CopyTo(current.AsSpan(filled + 1));
                current[candidate] = 0;
                if (measure.Measure(current.AsSpan(0, candidate + 1)) <= width) filled = candidate;
                else
                {
                    Add(current.AsSpan(0, filled), measure);
                    word.CopyTo(current);
                    filled = word.Length;
                }
            }
            if (space < 0) break;
            paragraph = paragraph[(space + 1)..];
        }
        Add(current.AsSpan(0, filled), measure);
    }

    private void Add<TMeasure>(ReadOnlySpan<byte> line, TMeasure measure) where TMeasure : ILineMeasure
    {
        Grow(ref lines, used + line.Length + 1);
        line.CopyTo(lines.AsSpan(used));
        lines[used + line.Length] = 0;
        starts.Add(used);
        widths.Add(measure.Measure(lines.AsSpan(used, line.Length + 1)));
        used += line.Length + 1;
    }

    // Room for at least `needed` bytes, keeping what the buffer holds.
    private static void Grow(ref byte[] buffer, int needed)
    {
        if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }

    /// <summary>Draws line <paramref name="index"/> with its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public unsafe void DrawLine(int index, Font font, Vector2 topLeft, Raylib_cs.Color tint)
    {
        fixed (byte* p = &lines[starts[index]]) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, pixelSize, 0, tint);
    }

    /// <summary>A line's width in pixels, given as null-terminated UTF-8.</summary>
    public interface ILineMeasure
    {
        float Measure(ReadOnlySpan<byte> nullTerminated);
    }

    // The window library's measure of a line in a font at a size.
    [StructLayout(LayoutKind.Auto)]
    private readonly struct FontMeasure(Font font, float size) : ILineMeasure
    {
        public unsafe float Measure(ReadOnlySpan<byte> nullTerminated)
        {
            fixed (byte* p = nullTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0).X;
        }
    }
}
