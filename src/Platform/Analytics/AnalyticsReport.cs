using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Analytics;

/// <summary>One level's figures: its starts and ends, and the mean score of its ends.</summary>
public sealed record LevelFigures(string Level, int Starts, int Completions, int Failures, double? MeanScore)
{
    /// <summary>Completions per start, or none before any start.</summary>
    public double? CompletionRate => Starts == 0 ? null : (double)Completions / Starts;
}

/// <summary>How many notifications of one kind the ad service sent for one format.</summary>
public sealed record AdFigures(string Format, string Notification, int Count);

/// <summary>
/// What the JSON-lines files of a data folder say, for the people who read analytics: per level (from the
/// progression events) starts, completions, failures, completion rate and mean score at the end; the events
/// each service sent; and the ad service's notifications by format (<c>ads.jsonl</c>). Rotated files are read
/// too, oldest first. A line that is not a whole record (cut short, garbage, too long) is counted and
/// skipped; so is a file that cannot be read.
/// </summary>
public sealed class AnalyticsReport
{
    public const string AdsFileName = "ads.jsonl";

    /// <summary>Longer lines are not records of these services: skipped unread.</summary>
    public const int MaxLineChars = 64 * 1024;

    private static readonly string[] Services = [LocalGameAnalytics.ServiceName, LocalFacebook.ServiceName, LocalAppsFlyer.ServiceName];

    private readonly Dictionary<string, LevelTally> levels = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), int> ads = [];

    private AnalyticsReport(string dataFolder) => DataFolder = dataFolder;

    public string DataFolder { get; }

    /// <summary>The files read, relative to the data folder.</summary>
    public List<string> Files { get; } = [];

    public IReadOnlyList<LevelFigures> Levels => [.. levels.OrderBy(l => LevelOrder(l.Key)).ThenBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Value.Figures(l.Key))];

    /// <summary>Events per service, in the order GameAnalytics, Facebook, AppsFlyer.</summary>
    public Dictionary<string, int> EventsByService { get; } = Services.ToDictionary(s => s, _ => 0, StringComparer.Ordinal);

    public IReadOnlyList<AdFigures> Ads => [.. ads.OrderBy(a => a.Key.Item1, StringComparer.Ordinal).ThenBy(a => a.Key.Item2, StringComparer.Ordinal).Select(a => new AdFigures(a.Key.Item1, a.Key.Item2, a.Value))];

    /// <summary>Lines skipped, by file (relative to the data folder); a file that could not be read counts one.</summary>
    public Dictionary<string, int> BadLines { get; } = new(StringComparer.Ordinal);

    public int BadLineCount => BadLines.Values.Sum();

    /// <summary>
    /// Reads the files of <paramref name="dataFolder"/>: <c>analytics/&lt;service&gt;.jsonl</c> and <c>ads.jsonl</c>.
    /// A folder that is itself the analytics folder is read as such.
    /// </summary>
    public static AnalyticsReport Read(string dataFolder)
    {
        var report = new AnalyticsReport(Path.GetFullPath(dataFolder));
        var analytics = Path.Combine(report.DataFolder, AnalyticsServices.FolderName);
        if (!Directory.Exists(analytics) && Services.Any(s => File.Exists(Path.Combine(report.DataFolder, s + JsonLinesFile.Extension))))
            analytics = report.DataFolder;
        foreach (var service in Services)
        {
            foreach (var file in WithRotations(Path.Combine(analytics, service + JsonLinesFile.Extension)))
                report.ReadFile(file, report.TallyServiceLine);
        }
        foreach (var file in WithRotations(Path.Combine(report.DataFolder, AdsFileName)))
            report.ReadFile(file, report.TallyAdLine);
        return report;
    }

    // The rotated files (name.2.jsonl, name.1.jsonl) before the current one: oldest first.
    private static IEnumerable<string> WithRotations(string path)
    {
        var rotated = new List<string>();
        for (var i = 1; File.Exists(JsonLinesFile.RotatedPath(path, i)); i++) rotated.Add(JsonLinesFile.RotatedPath(path, i));
        rotated.Reverse();
        rotated.Add(path);
        return rotated.Where(File.Exists);
    }

    private void ReadFile(string path, Func<JsonElement, bool> tally)
    {
        var name = Path.GetRelativePath(DataFolder, path).Replace('\\', '/');
        // A named pipe or device has no length: nothing to read, and opening it could wait for ever.
        if (new FileInfo(path).Length == 0) return;
        Files.Add(name);
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), Encoding.UTF8);
            var line = new StringBuilder();
            while (ReadLine(reader, line, out var tooLong))
            {
                if (tooLong || !TryTally(line, tally)) Bad(name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Bad(name);
        }
    }

    private void Bad(string file) => BadLines[file] = BadLines.GetValueOrDefault(file) + 1;

    private static bool TryTally(StringBuilder line, Func<JsonElement, bool> tally)
    {
        if (line.Length == 0) return true;   // blank lines carry nothing
        try
        {
            using var document = JsonDocument.Parse(line.ToString());
            return document.RootElement.ValueKind == JsonValueKind.Object && tally(document.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // One line into the builder, at most MaxLineChars of it; false at the end of the file.
    private static bool ReadLine(StreamReader reader, StringBuilder line, out bool tooLong)
    {
        line.Clear();
        tooLong = false;
        var any = false;
        int c;
        while ((c = reader.Read()) >= 0)
        {
            any = true;
            if (c == '\n') return true;
            if (line.Length < MaxLineChars) line.Append((char)c);
            else tooLong = true;
        }
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return any;
    }

    private bool TallyServiceLine(JsonElement record)
    {
        if (!TryString(record, "service", out var service) || !TryString(record, "event", out var name)) return false;
        if (EventsByService.ContainsKey(service)) EventsByService[service]++;
        if (service != LocalGameAnalytics.ServiceName || name != "progression") return true;
        if (!record.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) return false;
        if (!TryString(fields, "progression", out var level) || !TryString(fields, "status", out var status)) return false;
        var tally = levels.TryGetValue(level, out var t) ? t : levels[level] = new LevelTally();
        switch (status)
        {
            case nameof(GAProgressionStatus.Start): tally.Starts++; break;
            case nameof(GAProgressionStatus.Complete): tally.Completions++; tally.AddScore(fields); break;
            case nameof(GAProgressionStatus.Fail): tally.Failures++; tally.AddScore(fields); break;
            default: return false;
        }
        return true;
    }

    private bool TallyAdLine(JsonElement record)
    {
        if (!TryString(record, "format", out var format) || !TryString(record, "notification", out var notification)) return false;
        ads[(format, notification)] = ads.GetValueOrDefault((format, notification)) + 1;
        return true;
    }

    private static bool TryString(JsonElement obj, string name, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        value = element.GetString()!;
        return true;
    }

    private static long LevelOrder(string level) =>
        level.StartsWith("Level_", StringComparison.Ordinal) && int.TryParse(level.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? index : long.MaxValue;

    private sealed class LevelTally
    {
        public int Starts, Completions, Failures, Scored;
        public double ScoreSum;

        public void AddScore(JsonElement fields)
        {
            if (!fields.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetDouble(out var value)) return;
            Scored++;
            ScoreSum += value;
        }

        public LevelFigures Figures(string level) => new(level, Starts, Completions, Failures, Scored == 0 ? null : ScoreSum / Scored);
    }
}
