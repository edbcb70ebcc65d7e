/*
 * Checks the report that AnalyticsReport.Read builds from a folder of JSON-lines files: figures
 * per level, events per service, ad counts and rejected lines. Each test writes small files
 * through Write, mostly with lines from Progression, reads the folder once and compares the result
 * with hand-counted numbers. The cases cover rotated files, damaged lines and a file that is not a
 * regular one.
 */
using System.Diagnostics;
using Quorvale.Platform.Analytics;

namespace Quorvale.Platform.Tests.Analytics;

public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("quorvale-report-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// Two dollar signs make single braces literal and double braces interpolate. The score field
    /// is left out altogether when score is null, as for a Start event.
    /// </summary>
    private static string Progression(string status, int level, int? score = null) =>
        $$"""{"time":"2026-01-01T00:00:00.000Z","engineTime":1,"service":"gameanalytics","event":"progression","fields":{"status":"{{status}}","progression":"Level_{{level}}"{{(score is int s ? $",\"score\":{s}" : "")}}},"consent":true}""";

    /// <summary>
    /// Ends each line with a line feed, so a torn last line has to be appended separately.
    /// </summary>
    private void Write(string relativePath, params string[] lines)
    {
        var path = Path.Combine(dataFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, string.Concat(lines.Select(l => l + "\n")));
    }

    [Fact]
    public void LevelsAreTalliedFromTheProgressionEventsOfEveryFileOldestFirst()
    {
        // The rotated file holds the older events, so Level_10 collects figures from two files:
        // two starts, one completion, one failure, and a mean score of (3 + 7) / 2 = 5.
        Write("analytics/gameanalytics.1.jsonl", Progression("Start", 10), Progression("Fail", 10, 3));
        Write("analytics/gameanalytics.jsonl", Progression("Start", 2), Progression("Complete", 2, 12), Progression("Start", 10), Progression("Complete", 10, 7), Progression("Start", 2));
        Write("analytics/facebook.jsonl", """{"service":"facebook","event":"fb_mobile_level_achieved","fields":{"fb_level":"Level_2","fb_score":"12"}}""");
        Write("ads.jsonl",
            """{"utc":"x","time":1,"format":"interstitial","notification":"displayed","adUnit":"","network":"Local","revenue":0.01}""",
            """{"utc":"x","time":2,"format":"interstitial","notification":"displayed","adUnit":"","network":"Local","revenue":0.01}""",
            """{"utc":"x","time":3,"format":"banner","notification":"load failed","adUnit":"","network":"","revenue":0}""");

        var report = AnalyticsReport.Read(dataFolder);

        // Levels are ordered by number, since as text Level_10 would come before Level_2. The
        // Facebook event for Level_2 adds to its service's count but not to these figures.
        Assert.Equal(
            [new LevelFigures("Level_2", 2, 1, 0, 12), new LevelFigures("Level_10", 2, 1, 1, 5)],
            report.Levels);
        Assert.Equal(0.5, report.Levels[0].CompletionRate);
        // Two events from the rotated file and five from the current one.
        Assert.Equal(7, report.EventsByService["gameanalytics"]);
        Assert.Equal(1, report.EventsByService["facebook"]);
        Assert.Equal([new AdFigures("banner", "load failed", 1), new AdFigures("interstitial", "displayed", 2)], report.Ads);
        Assert.Equal(0, report.BadLineCount);
        Assert.Equal(["analytics/gameanalytics.1.jsonl", "analytics/gameanalytics.jsonl", "analytics/facebook.jsonl", "ads.jsonl"], report.Files);
    }

    [Fact]
    public void BadAndPartialLinesAreCountedAndSkipped()
    {
        var cut = Progression("Complete", 1, 9);
        Write("analytics/gameanalytics.jsonl",
            Progression("Start", 1),
            "garbage",
            "[1, 2]",
            """{"service":"gameanalytics","event":"progression","fields":{"status":"Sideways","progression":"Level_1"}}""",
            new string('x', AnalyticsReport.MaxLineChars + 10),
            "",
            Progression("Complete", 1, 9));
        File.AppendAllText(Path.Combine(dataFolder, "analytics/gameanalytics.jsonl"), cut[..(cut.Length / 2)]);   // a run killed mid-line
        Write("ads.jsonl", """{"format":"rewarded"}""");

        var report = AnalyticsReport.Read(dataFolder);

        // The completion after the overlong line still counts, so the reader must find the next
        // line start after giving a line up.
        Assert.Equal([new LevelFigures("Level_1", 1, 1, 0, 9)], report.Levels);
        // The five are the garbage, the array, the unknown status, the overlong line and the cut
        // one; the empty line is not counted as bad.
        Assert.Equal(5, report.BadLines["analytics/gameanalytics.jsonl"]);
        Assert.Equal(1, report.BadLines["ads.jsonl"]);
        Assert.Equal(6, report.BadLineCount);
    }

    [Fact]
    public void AnAnalyticsFolderGivenDirectlyAndANamedPipeAreHandled()
    {
        Write("analytics/gameanalytics.jsonl", Progression("Start", 0));
        // Opening a pipe that nobody writes to would block the reader, so the report has to pass
        // over it, and without counting a bad line. Elsewhere than on Linux only the folder
        // handling is tested.
        if (OperatingSystem.IsLinux()) Process.Start("mkfifo", Path.Combine(dataFolder, "analytics", "facebook.jsonl")).WaitForExit();

        var report = AnalyticsReport.Read(Path.Combine(dataFolder, "analytics"));

        Assert.Equal([new LevelFigures("Level_0", 1, 0, 0, null)], report.Levels);
        Assert.Null(report.Levels[0].MeanScore);
        Assert.Equal(0, report.BadLineCount);
    }
}
