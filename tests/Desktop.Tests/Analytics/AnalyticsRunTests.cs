/*
 * Runs the game's executable as a child process against a temporary data folder, then checks the
 * files it leaves, its console text and the analytics report. The usual path is a headless
 * autoplay run that writes one JSON-lines file per service under "analytics", followed by a second
 * process with --analytics-report that reads the same folder, so the run must end before the
 * report starts. xUnit creates a new instance for each test case, which gives each its own folder,
 * and Dispose deletes it with everything placed inside.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;
using Quorvale.Platform.Scenes;

namespace Quorvale.Desktop.Tests.Analytics;

/// <summary>The executable's analytics: what a headless run leaves in the data folder, the report over it, and keys kept out of every output.</summary>
public sealed partial class AnalyticsRunTests : IDisposable
{
    /// <summary>
    /// Shared by the tests; the one that needs a further variable copies it first, so this
    /// dictionary stays unchanged.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-analytics-run-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Groups 1 to 3 are wins, losses and events: "levels: 7 won, 3 lost; exceptions: 0; analytics:
    /// 42 events" gives 7, 3 and 42. Multiline lets the summary be found at the start of a line
    /// inside the whole console output.
    /// </summary>
    [GeneratedRegex(@"^levels: (\d+) won, (\d+) lost;.*; analytics: (\d+) events", RegexOptions.Multiline)]
    private static partial Regex Summary();

    /// <summary>
    /// Each line is parsed as a document of its own, so a missing file or a torn line throws and
    /// fails the test. Clone detaches the element from its document, which is not kept.
    /// </summary>
    private List<JsonElement> Lines(string service) =>
        [.. File.ReadAllLines(Path.Combine(dataDir, "analytics", service + ".jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// Gives a string's text without quotes and a number's digits; a missing field throws instead
    /// of passing as empty.
    /// </summary>
    private static string Field(JsonElement line, string name) => line.GetProperty("fields").GetProperty(name).ToString();

    [Fact]
    public void TenHeadlessLevelsLeaveOneStartAndOneEndPerLevelAndTheReportAgrees()
    {
        // The split between wins and losses is read from the summary, not fixed here, so only the
        // sum of ten is demanded of this seed.
        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "10", "--seed", "11", "--data-dir", dataDir], NoDisplay, TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var summary = Summary().Match(run.Output);
        Assert.True(summary.Success, run.ToString());
        int Group(int i) => int.Parse(summary.Groups[i].Value, CultureInfo.InvariantCulture);
        var (won, lost) = (Group(1), Group(2));
        Assert.Equal(10, won + lost);

        // The same file also holds ad impressions, so the progression events are picked out before
        // counting.
        var progression = Lines("gameanalytics").Where(l => l.GetProperty("event").GetString() == "progression").ToList();
        int Count(string status) => progression.Count(l => Field(l, "status") == status);
        Assert.Equal(10, Count("Start"));
        Assert.Equal(won, Count("Complete"));
        Assert.Equal(lost, Count("Fail"));
        // Only completions are reported to Facebook, so lost levels must add nothing here.
        Assert.Equal(won, Lines("facebook").Count(l => l.GetProperty("event").GetString() == "fb_mobile_level_achieved"));
        Assert.Equal(won, Lines("appsflyer").Count(l => l.GetProperty("event").GetString() == "af_level_achieved"));
        // Counts every line of the three files, whatever its event, against the summary's own
        // total.
        var total = new[] { "gameanalytics", "facebook", "appsflyer" }.Sum(s => Lines(s).Count);
        Assert.Equal(Group(3), total);
        // GameAnalytics hears of every ad impression the mediation service paid for.
        var paid = File.ReadAllLines(Path.Combine(dataDir, "ads.jsonl")).Count(l => l.Contains("\"revenue paid\"", StringComparison.Ordinal));
        // Without a paid ad the next comparison would hold as 0 = 0 and prove nothing.
        Assert.True(paid > 0, "no ad was paid for in ten levels");
        Assert.Equal(paid, Lines("gameanalytics").Count(l => l.GetProperty("event").GetString() == "ad_impression"));
        // The run answers the consent dialog, so every event carries the answer the ad service holds.
        Assert.All(new[] { "gameanalytics", "facebook", "appsflyer" }.SelectMany(Lines), l => Assert.True(l.GetProperty("consent").ValueKind is JsonValueKind.True or JsonValueKind.False));

        var report = DesktopProcess.Run(["--analytics-report", dataDir, "--json"], NoDisplay);
        Assert.True(report.ExitCode == ExitCodes.Ok, report.ToString());
        // The whole output must be one JSON document; a stray line of text in it would fail the
        // parse.
        var json = JsonDocument.Parse(report.Output).RootElement;
        var levels = json.GetProperty("levels").EnumerateArray().ToList();
        // Summed over the levels, so the check does not depend on how the ten plays are spread
        // among them.
        Assert.Equal(10, levels.Sum(l => l.GetProperty("starts").GetInt32()));
        Assert.Equal(won, levels.Sum(l => l.GetProperty("completions").GetInt32()));
        Assert.Equal(lost, levels.Sum(l => l.GetProperty("failures").GetInt32()));
        Assert.Equal(0, json.GetProperty("badLines").GetInt32());

        var table = DesktopProcess.Run(["--analytics-report", dataDir], NoDisplay);
        Assert.Contains("Level_0 ", table.Output, StringComparison.Ordinal);
        Assert.Matches(new Regex(@"^Level\s+Starts\s+Completions\s+Failures\s+Completion rate\s+Mean score$", RegexOptions.Multiline), table.Output);
    }

    [Fact]
    public void ATornOrGarbledFileStillPlaysWithoutAWarningAndTheReportSaysWhatItSkipped()
    {
        var analytics = Path.Combine(dataDir, "analytics");
        Directory.CreateDirectory(analytics);
        // Two bad lines, the second cut off with no line break. An event appended straight onto
        // that tail would become unreadable with it and be lost, which the start count for Level_0
        // below would reveal.
        File.WriteAllText(Path.Combine(analytics, "gameanalytics.jsonl"), "not json at all\n{\"service\":\"gameanalytics\",\"event\":\"progr");

        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "3", "--data-dir", dataDir], NoDisplay, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var report = DesktopProcess.Run(["--analytics-report", dataDir], NoDisplay);

        Assert.True(report.ExitCode == ExitCodes.Ok, report.ToString());
        Assert.Contains("Skipped 2 unreadable line(s): analytics/gameanalytics.jsonl 2", report.Output, StringComparison.Ordinal);
        Assert.Matches(new Regex(@"^Level_0\s+1\s+", RegexOptions.Multiline), report.Output);
    }

    [Fact]
    public void AnAnalyticsFolderThatCannotBeWrittenCostsOneWarningAndTheGamePlaysOn()
    {
        // A plain file under the folder's name makes creating the folder fail whatever the user's
        // permissions are.
        File.WriteAllText(Path.Combine(dataDir, "analytics"), "a file where the folder should be");

        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "3", "--data-dir", dataDir], NoDisplay, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        // One match exactly: a warning repeated for each event would fail here.
        Assert.Single(Regex.Matches(run.Error, "Analytics events cannot be recorded"));
        Assert.Contains("levels: 1 won, 0 lost; exceptions: 0;", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void KeysInEverySettingsFileAppearInNoOutputOfARun()
    {
        // A copy of the shipped assets with a sentinel in every empty string of the settings: the key fields.
        var source = AssetDatabase.FindAssetsRoot()!;
        var assets = Path.Combine(dataDir, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var sentinels = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, "settings"), "*.json"))
        {
            // The callback runs once per match, and the list's count numbers the sentinels: a
            // first match of "sdkKey": "" becomes "sdkKey": "KEYSENTINEL00xsdkKey".
            var text = EmptyString().Replace(File.ReadAllText(file), m =>
            {
                var sentinel = $"KEYSENTINEL{sentinels.Count:D2}x{m.Groups[1].Value}";
                sentinels.Add(sentinel);
                return $"\"{m.Groups[1].Value}\": \"{sentinel}\"";
            });
            File.WriteAllText(file, text);
        }
        // Guards the search below, which would pass trivially if no sentinel had been planted.
        Assert.True(sentinels.Count >= 7, $"only {sentinels.Count} key fields found");
        // A sibling of the assets copy, because the scan reads every file under this folder and
        // the copy itself holds the sentinels.
        var data = Path.Combine(dataDir, "data");
        var env = new Dictionary<string, string?>(NoDisplay) { [AssetDatabase.RootVariable] = assets };

        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "4", "--data-dir", data], env, TimeSpan.FromMinutes(3));
        var report = DesktopProcess.Run(["--analytics-report", data, "--json"], env);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.DoesNotContain("no dev key", run.All, StringComparison.Ordinal);   // the game did read the keys
        var outputs = new List<(string Where, string Text)> { ("console", run.All), ("report", report.All) };
        outputs.AddRange(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllText(f))));
        // Shows that the scan covers a real analytics file and not just an empty folder.
        Assert.Contains(outputs, o => o.Where.EndsWith("gameanalytics.jsonl", StringComparison.Ordinal));
        foreach (var (where, text) in outputs)
            Assert.False(text.Contains("KEYSENTINEL", StringComparison.Ordinal), $"a key shows in {where}");
    }

    [Theory]
    [InlineData("--json", "--json formats the analytics report; it needs --analytics-report.")]
    [InlineData("--analytics-report /nonexistent/quorvale-data", "There is no data folder at '/nonexistent/quorvale-data': nothing to report.")]
    public void AReportThatCannotBeMadeExitsWithOne(string args, string expected)
    {
        // The arguments are split at spaces, so no path in the cases may contain one.
        var result = DesktopProcess.Run(args.Split(' '), NoDisplay);

        Assert.Equal(ExitCodes.InvalidInput, result.ExitCode);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AReportOfAnEmptyDataFolderSaysThereIsNothingYet()
    {
        var result = DesktopProcess.Run(["--analytics-report", dataDir], NoDisplay);

        // An empty folder is valid input, unlike the missing one in the cases above, which ends
        // with InvalidInput.
        Assert.Equal(ExitCodes.Ok, result.ExitCode);
        Assert.Contains("No analytics or ad files here yet", result.Output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));   // the report writes nothing, not even a log
    }

    /// <summary>
    /// Captures the field's name when its value is an empty string; "name": "x" is left alone, and
    /// so is an empty string inside an array.
    /// </summary>
    [GeneratedRegex("\"(\\w+)\"\\s*:\\s*\"\"")]
    private static partial Regex EmptyString();
}
