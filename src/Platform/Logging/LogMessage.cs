using System.Runtime.CompilerServices;

namespace Quorvale.Platform.Logging;

/// <summary>
/// The text of a log entry written as an interpolated string (<c>EngineLog.Info($"…")</c>): formatted into a
/// pooled buffer instead of a new string, so that a sink that writes text as it comes (the console, the log
/// file) gets the line without anything allocated. Values are formatted as in any interpolated string, with
/// the culture given (the current one unless told otherwise).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private DefaultInterpolatedStringHandler inner;

    public LogMessage(int literalLength, int formattedCount) => inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public LogMessage(int literalLength, int formattedCount, IFormatProvider? provider) => inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(scoped ReadOnlySpan<char> value) => inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    /// <summary>The text so far.</summary>
    public readonly ReadOnlySpan<char> Text => inner.Text;

    /// <summary>Gives the buffer back; the message is empty after.</summary>
    public void Clear() => inner.Clear();
}
