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
    // The thread's buffer, kept: a pooled one would be given up whenever the pool is trimmed (at every full
    // collection) and made again by the next message. A message formatted while another is (a value whose
    // text logs something) takes one from the pool instead.
    private const int KeptLength = 512;
    [ThreadStatic] private static char[]? kept;
    [ThreadStatic] private static bool keptInUse;

    private DefaultInterpolatedStringHandler inner;
    private readonly IFormatProvider? provider;
    private bool usesKept;

    public LogMessage(int literalLength, int formattedCount) : this(literalLength, formattedCount, null) { }

    public LogMessage(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        this.provider = provider;
        if (keptInUse)
        {
            inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider);
            return;
        }
        keptInUse = usesKept = true;
        inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider, kept ??= new char[KeptLength]);
    }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format)
    {
        // A real number in a format of its own ("0.0") is formatted here: through the general path it left a
        // small object behind each time.
        Span<char> text = stackalloc char[64];
        int written;
        var plain = provider is null or System.Globalization.CultureInfo or System.Globalization.NumberFormatInfo;
        if (plain && typeof(T) == typeof(float) && Unsafe.As<T, float>(ref value).TryFormat(text, out written, format, provider))
        {
            inner.AppendFormatted(text[..written]);
            return;
        }
        if (plain && typeof(T) == typeof(double) && Unsafe.As<T, double>(ref value).TryFormat(text, out written, format, provider))
        {
            inner.AppendFormatted(text[..written]);
            return;
        }
        inner.AppendFormatted(value, format);
    }

    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(scoped ReadOnlySpan<char> value) => inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    /// <summary>The text so far.</summary>
    public readonly ReadOnlySpan<char> Text => inner.Text;

    /// <summary>Gives the buffer back; the message is empty after.</summary>
    public void Clear()
    {
        inner.Clear();
        if (!usesKept) return;
        usesKept = false;
        keptInUse = false;
    }
}
