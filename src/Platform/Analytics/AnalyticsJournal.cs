using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// What one local analytics service has sent: each event becomes one JSON line of its file (when the host
/// gave the services a folder) and one entry of the engine log, and is counted and announced.
/// <para>A line: <c>{"time":"2026-01-31T12:00:00.000Z","engineTime":12.5,"service":"gameanalytics",
/// "event":"progression","fields":{"status":"Start","progression":"Level_4"},"consent":true}</c>. Numbers are
/// written in the invariant form, whatever the machine's culture.</para>
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly StringBuilder text = new();
    private JsonLinesFile? file;

    internal AnalyticsJournal(string service, string displayName)
    {
        Service = service;
        DisplayName = displayName;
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

    internal void Write(AnalyticsEvent e)
    {
        Count++;
        if (file is not null)
        {
            Serialize(e);
            file.Append(line.WrittenSpan);
        }
        EngineLog.Info(Describe(e));
        Sent?.Invoke(e);
    }

    private void Serialize(AnalyticsEvent e)
    {
        line.ResetWrittenCount();
        using var json = new Utf8JsonWriter(line);
        json.WriteStartObject();
        json.WriteString("time", e.WallTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteNumber("engineTime", Math.Round(e.EngineTime, 4));
        json.WriteString("service", e.Service);
        json.WriteString("event", e.Name);
        json.WriteStartObject("fields");
        foreach (var field in e.Fields)
        {
            json.WritePropertyName(field.Name);
            WriteValue(json, field.Value);
        }
        json.WriteEndObject();
        if (e.Consent is bool consent) json.WriteBoolean("consent", consent);
        else json.WriteNull("consent");
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case IFormattable formattable: json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    // "GameAnalytics sent progression (status=Start, progression=Level_4)"
    private string Describe(AnalyticsEvent e)
    {
        text.Clear().Append(DisplayName).Append(" sent ").Append(e.Name);
        for (var i = 0; i < e.Fields.Count; i++)
        {
            text.Append(i == 0 ? " (" : ", ").Append(e.Fields[i].Name).Append('=');
            text.Append(e.Fields[i].Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : e.Fields[i].Value?.ToString() ?? "null");
        }
        if (e.Fields.Count > 0) text.Append(')');
        return text.ToString();
    }

    public void Dispose() => WriteTo(null);
}
