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
/// with one warning and the game goes on.
/// </summary>
public sealed class AdsJournal : IDisposable
{
    public const string FileName = "ads.jsonl";

    private readonly Dictionary<string, string> fingerprints = new(StringComparer.Ordinal);
    private readonly JsonLinesFile? file;

    private AdsJournal(JsonLinesFile? file)
    {
        this.file = file;
    }

    public string? FilePath => file?.Path;

    /// <summary>A journal that writes nothing (tests, runs without a data folder).</summary>
    public static AdsJournal None() => new(null);

    /// <summary>Appends to <see cref="FileName"/> in <paramref name="folder"/>; a file that cannot be written gives one warning and records nothing more.</summary>
    public static AdsJournal Open(string folder) =>
        new(new JsonLinesFile(Path.Combine(Path.GetFullPath(folder), FileName),
            onFailure: (f, reason) => EngineLog.Warning($"The ad journal '{f.Path}' cannot be written ({reason}); ad notifications are not recorded.")));

    public void Write(double time, AdFormat? format, string notification, string adUnitId, string network, double revenue)
    {
        if (file is null || file.Failed) return;
        var line = new StringBuilder(160);
        line.Append("{\"utc\":\"").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))
            .Append("\",\"time\":").Append(time.ToString("0.000", CultureInfo.InvariantCulture))
            .Append(",\"format\":").Append(JsonSerializer.Serialize(format is AdFormat f ? FormatName(f) : "sdk"))
            .Append(",\"notification\":").Append(JsonSerializer.Serialize(notification))
            .Append(",\"adUnit\":").Append(JsonSerializer.Serialize(Fingerprint(adUnitId)))
            .Append(",\"network\":").Append(JsonSerializer.Serialize(network))
            .Append(",\"revenue\":").Append(revenue.ToString("0.######", CultureInfo.InvariantCulture))
            .Append('}');
        file.Append(line.ToString());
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

    public void Dispose() => file?.Dispose();
}
