using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// What one local analytics service has sent: each event becomes one JSON line of its file (when the host
/// gave the services a folder) and one entry of the engine log, and is counted and announced.
/// <para>A line: <c>{"time":"2026-01-31T12:00:00.000Z","engineTime":12.5,"service":"gameanalytics",
/// "event":"progression","fields":{"status":"Start","progression":"Level_4"},"consent":true}</c>. Numbers are
/// written in the invariant form, whatever the machine's culture.</para>
/// <para>The line and the log's text are written in buffers kept from one event to the next, so that an event
/// sent allocates nothing.</para>
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private char[] text = new char[256];
    private int textLength;
    private JsonLinesFile? file;

    internal AnalyticsJournal(string service, string displayName)
    {
        Service = service;
        DisplayName = displayName;
        json = new Utf8JsonWriter(line);
    }

    /// <summary>The service's file name and the "service" member of its lines ("gameanalytics").</summary>
    public string Service { get; }

    /// <summary>The name the log uses ("GameAnalytics").</summary>
    public string DisplayName { get; }

    /// <summary>Events sent so far.</summary>
    public long Count { get; private set; }

    /// <summary>The file the lines go to, or none.</summary>
    public JsonLinesFile? File => file;

    /// <summary>Raised after each event has been written.</summary>
    public event Action<AnalyticsEvent>? Sent;

    internal void WriteTo(JsonLinesFile? target)
    {
        file?.Dispose();
        file = target;
    }

    internal void Write(in AnalyticsEvent e)
    {
        Count++;
        if (file is not null)
        {
            Serialize(e);
            file.Append(line.WrittenSpan);
        }
        Describe(e);
        EngineLog.Write(LogLevel.Information, text.AsSpan(0, textLength));
        Sent?.Invoke(e);
    }

    private void Serialize(in AnalyticsEvent e)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        Span<byte> time = stackalloc byte[32];
        e.WallTime.ToUniversalTime().TryFormat(time, out var length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        json.WriteString("time"u8, time[..length]);
        json.WriteNumber("engineTime"u8, Math.Round(e.EngineTime, 4));
        json.WriteString("service"u8, e.Service);
        json.WriteString("event"u8, e.Name);
        json.WriteStartObject("fields"u8);
        for (var i = 0; i < e.FieldCount; i++)
        {
            var field = e.Field(i);
            json.WritePropertyName(field.Name);
            WriteValue(field);
        }
        json.WriteEndObject();
        if (e.Consent is bool consent) json.WriteBoolean("consent"u8, consent);
        else json.WriteNull("consent"u8);
        json.WriteEndObject();
        json.Flush();
    }

    // Numbers that are not finite are written as their invariant text, as strings.
    private void WriteValue(in AnalyticsField field)
    {
        switch (field.Kind)
        {
            case AnalyticsValueKind.None: json.WriteNullValue(); break;
            case AnalyticsValueKind.Text: json.WriteStringValue(field.Text); break;
            case AnalyticsValueKind.Boolean: json.WriteBooleanValue(field.Boolean); break;
            case AnalyticsValueKind.Int32 or AnalyticsValueKind.Int64: json.WriteNumberValue(field.Whole); break;
            case AnalyticsValueKind.Single when float.IsFinite((float)field.Real): json.WriteNumberValue((float)field.Real); break;
            case AnalyticsValueKind.Double when double.IsFinite(field.Real): json.WriteNumberValue(field.Real); break;
            case AnalyticsValueKind.Single or AnalyticsValueKind.Double:
                Span<char> number = stackalloc char[32];
                FormatValue(field, number, out var length);
                json.WriteStringValue(number[..length]);
                break;
            default:
                var value = field.Value;
                json.WriteStringValue(value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value?.ToString());
                break;
        }
    }

    // "GameAnalytics sent progression (status=Start, progression=Level_4)"
    private void Describe(in AnalyticsEvent e)
    {
        textLength = 0;
        Append(DisplayName);
        Append(" sent ");
        Append(e.Name);
        Span<char> number = stackalloc char[32];
        for (var i = 0; i < e.FieldCount; i++)
        {
            var field = e.Field(i);
            Append(i == 0 ? " (" : ", ");
            Append(field.Name);
            Append("=");
            switch (field.Kind)
            {
                case AnalyticsValueKind.None: Append("null"); break;
                case AnalyticsValueKind.Text: Append(field.Text); break;
                case AnalyticsValueKind.Boolean: Append(field.Boolean ? bool.TrueString : bool.FalseString); break;
                case AnalyticsValueKind.Other:
                    var value = field.Value;
                    Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "null");
                    break;
                default:
                    FormatValue(field, number, out var length);
                    Append(number[..length]);
                    break;
            }
        }
        if (e.FieldCount > 0) Append(")");
    }

    // A number in its invariant text form, as its ToString(null, invariant) would write it.
    private static void FormatValue(in AnalyticsField field, Span<char> into, out int length)
    {
        var done = field.Kind switch
        {
            AnalyticsValueKind.Int32 => ((int)field.Whole).TryFormat(into, out length, default, CultureInfo.InvariantCulture),
            AnalyticsValueKind.Int64 => field.Whole.TryFormat(into, out length, default, CultureInfo.InvariantCulture),
            AnalyticsValueKind.Single => ((float)field.Real).TryFormat(into, out length, default, CultureInfo.InvariantCulture),
            _ => field.Real.TryFormat(into, out length, default, CultureInfo.InvariantCulture),
        };
        if (!done) length = 0;
    }

    private void Append(scoped ReadOnlySpan<char> part)
    {
        if (textLength + part.Length > text.Length) Array.Resize(ref text, Math.Max(textLength + part.Length, text.Length * 2));
        part.CopyTo(text.AsSpan(textLength));
        textLength += part.Length;
    }

    public void Dispose()
    {
        WriteTo(null);
        json.Dispose();
    }
}
