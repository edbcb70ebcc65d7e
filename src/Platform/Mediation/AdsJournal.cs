using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Mediation;

/// <summary>
/// Appends one JSON line per notification of the local ad service to a file (ads.jsonl in the data folder),
/// so a developer can follow what happened: time, format, notification, ad unit, network and revenue. Ad
/// unit identifiers are credentials of the app: the file holds a short fingerprint of each, never the
/// identifier itself. The lines go through <see cref="JsonLinesFile"/> like the analytics services' (whole
/// lines, rotation past its size limit, special files refused); a file that cannot be written is given up
/// with one warning and the game goes on. A line is written into buffers kept from one to the next, so
/// that recording a notification allocates nothing; a time or revenue that is not a number is written as null.
/// </summary>
public sealed class AdsJournal : IDisposable
{
    public const string FileName = "ads.jsonl";

    private readonly Dictionary<string, string> fingerprints = new(StringComparer.Ordinal);
    private readonly JsonLinesFile? file;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private bool disposed;

    private AdsJournal(JsonLinesFile? file)
    {
        this.file = file;
        json = new Utf8JsonWriter(line);
    }

    public string? FilePath => file?.Path;

    /// <summary>A journal that writes nothing (tests, runs without a data folder).</summary>
    public static AdsJournal None() => new(null);

    /// <summary>Appends to <see cref="FileName"/> in <paramref name="folder"/>; a file that cannot be written gives one warning and records nothing more.</summary>
    public static AdsJournal Open(string folder) =>
        new(new JsonLinesFile(Path.Combine(Path.GetFullPath(folder), FileName),
            onFailure: (f, reason) => EngineLog.Warning($"The ad journal '{f.Path}' cannot be written ({reason}); ad notifications are not recorded.")));

    /// <summary>One line: <c>{"utc":"…","time":12.345,"format":"banner","notification":"loaded","adUnit":"unit-…","network":"…","revenue":0.0132}</c>.</summary>
    public void Write(double time, AdFormat? format, string notification, string adUnitId, string network, double revenue)
    {
        if (file is null || file.Failed || disposed) return;
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        Span<byte> text = stackalloc byte[64];
        DateTime.UtcNow.TryFormat(text, out var length, "O", CultureInfo.InvariantCulture);
        json.WriteString("utc"u8, text[..length]);
        WriteNumber("time"u8, time, "0.000", text);
        json.WriteString("format"u8, format is AdFormat f ? FormatName(f) : "sdk");
        json.WriteString("notification"u8, notification);
        json.WriteString("adUnit"u8, Fingerprint(adUnitId));
        json.WriteString("network"u8, network);
        WriteNumber("revenue"u8, revenue, "0.######", text);
        json.WriteEndObject();
        json.Flush();
        file.Append(line.WrittenSpan);
    }

    // In the given form (three decimals for the time), which the writer's own number form would not keep.
    private void WriteNumber(ReadOnlySpan<byte> name, double value, string form, Span<byte> text)
    {
        json.WritePropertyName(name);
        if (double.IsFinite(value) && value.TryFormat(text, out var length, form, CultureInfo.InvariantCulture)) json.WriteRawValue(text[..length], skipInputValidation: true);
        else json.WriteNullValue();
    }

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "banner",
    };

    /// <summary>"" for an empty identifier, else "unit-" and the first hex digits of its SHA-256: tells units apart, reveals none.</summary>
    public string Fingerprint(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return "";
        if (fingerprints.TryGetValue(adUnitId, out var known)) return known;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(adUnitId));
        return fingerprints[adUnitId] = "unit-" + Convert.ToHexStringLower(hash, 0, 4);
    }

    public void Dispose()
    {
        disposed = true;
        json.Dispose();
        file?.Dispose();
    }
}
