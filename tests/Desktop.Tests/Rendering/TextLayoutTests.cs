/*
 * Checks how TextLayout splits text into lines and that laying out again reuses its buffers. A
 * fixed measure of ten pixels a byte replaces a real font, so the expected breaks can be worked
 * out by hand. Lines reads a layout back as strings and checks the stored bytes and widths on the
 * way.
 */
using System.Text;
using Quorvale.Desktop.Rendering;
using Quorvale.Tests;

namespace Quorvale.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Ten pixels a byte, the terminator not counted: widths follow the UTF-8 length.
    private readonly struct TenPerByte : TextLayout.ILineMeasure
    {
        public float Measure(ReadOnlySpan<byte> nullTerminated) => (nullTerminated.Length - 1) * 10f;
    }

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = layout.Line(i);
            // The stored line includes its terminating zero, which the next line cuts off before
            // decoding.
            Assert.Equal(0, line[^1]);
            lines[i] = Encoding.UTF8.GetString(line[..^1]);
            Assert.Equal(Encoding.UTF8.GetByteCount(lines[i]) * 10f, layout.Width(i));
        }
        return lines;
    }

    /// <summary>
    /// A width of 0 means no limit, and a word wider than the limit stays whole. "héllo" is 6
    /// bytes, so it just fits in 60.
    /// </summary>
    [Theory]
    [InlineData("a b c", false, 20f, new[] { "a b c" })]
    [InlineData("one two three", true, 70f, new[] { "one two", "three" })]
    [InlineData("one two three", true, 0f, new[] { "one two three" })]
    [InlineData("line1\r\nline2", false, 0f, new[] { "line1", "line2" })]
    [InlineData("a\n", false, 0f, new[] { "a", "" })]
    [InlineData("verylongword x", true, 30f, new[] { "verylongword", "x" })]
    [InlineData("héllo wörld", true, 60f, new[] { "héllo", "wörld" })]
    [InlineData("  lead", true, 100f, new[] { "lead" })]
    [InlineData("a b\nc d e", true, 30f, new[] { "a b", "c d", "e" })]
    public void TextBreaksAtLineBreaksAndWrapsAtSpacesToFit(string text, bool wrap, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, 1, 20f, width, wrap, new TenPerByte());
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void ALabelChangingEveryFrameAllocatesNothingOnceItsBuffersHaveGrown()
    {
        var layout = new TextLayout();
        var texts = new[] { "SCORE 1234567 and a long caption to wrap", "SCORE 2", "Tap to play" };
        // Laying out each text once grows the buffers before counting starts.
        foreach (var t in texts) layout.Update(t, 1, 20f, 120f, true, new TenPerByte());

        var allocations = ThreadAllocations.Start();
        // Text and size change together on each frame, so no frame repeats the layout before it.
        for (var frame = 0; frame < 30; frame++)
            layout.Update(texts[frame % texts.Length], 1, 20f + frame % 3, 120f, true, new TenPerByte());
        Assert.Equal(0, allocations.Bytes);

        // The text measures 110, so it fitted in 120 but must wrap at 100, which shows that reused
        // buffers still give correct lines.
        layout.Update("Tap to play", 1, 20f, 100f, true, new TenPerByte());
        Assert.Equal(["Tap to", "play"], Lines(layout));
    }
}
