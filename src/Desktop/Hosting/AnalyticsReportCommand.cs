/*
 * Checks that the data folder exists, has AnalyticsReport.Read build a report from it, and prints
 * that report either as text tables or as one JSON object. Run is the entry point and the only
 * place that chooses the exit code. The two writers only format what the report already holds,
 * apart from turning rates into percentages and rounding. Both take the same report, so the two
 * forms differ in layout and precision, not in what was counted.
 */
using System.Globalization;
using System.Text.Json;
using Quorvale.Platform.Analytics;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The <c>--analytics-report [DIR]</c> command: reads the analytics and ad files of a data folder and prints,
/// per level, starts, completions, failures, completion rate and mean score, then the events per service
/// and the ad notifications by format, as an aligned table (or one JSON object with <c>--json</c>). Lines
/// that cannot be read are skipped and counted.
/// </summary>
public static class AnalyticsReportCommand
{
    /// <summary>
    /// A missing folder gives InvalidInput; a folder with nothing to report still gives Ok, and so
    /// do skipped lines.
    /// </summary>
    public static int Run(string dataFolder, bool json, TextWriter output)
    {
        if (!Directory.Exists(dataFolder))
        {
            // Goes to the error stream rather than to output, so a caller parsing the JSON never
            // finds this sentence in it.
            Console.Error.WriteLine($"There is no data folder at '{dataFolder}': nothing to report.");
            return ExitCodes.InvalidInput;
        }
        var report = AnalyticsReport.Read(dataFolder);
        if (json) WriteJson(report, output);
        else WriteTable(report, output);
        return ExitCodes.Ok;
    }

    private static void WriteTable(AnalyticsReport report, TextWriter output)
    {
        output.WriteLine($"Analytics of {report.DataFolder}");
        // Without files the table form stops after one sentence, whereas the JSON form still
        // writes its full structure.
        if (report.Files.Count == 0)
        {
            output.WriteLine("No analytics or ad files here yet: play a level first.");
            return;
        }
        output.WriteLine();
        // A rate of 0.875 becomes "87.5 %", and an absent rate or mean becomes "-", which
        // WriteAligned accepts in a numeric column.
        var rows = report.Levels.Select(l => new[]
        {
            l.Level, Number(l.Starts), Number(l.Completions), Number(l.Failures),
            l.CompletionRate is double rate ? (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-",
            l.MeanScore is double mean ? mean.ToString("0.00", CultureInfo.InvariantCulture) : "-",
        });
        WriteAligned(output, ["Level", "Starts", "Completions", "Failures", "Completion rate", "Mean score"], rows);
        output.WriteLine();
        output.WriteLine("Events sent: " + string.Join(", ", report.EventsByService.Select(e => $"{e.Key} {Number(e.Value)}")));
        output.WriteLine();
        if (report.Ads.Count == 0) output.WriteLine("No ad notifications.");
        else WriteAligned(output, ["Ad format", "Notification", "Count"], report.Ads.Select(a => new[] { a.Format, a.Notification, Number(a.Count) }));
        if (report.BadLineCount > 0)
        {
            output.WriteLine();
            output.WriteLine($"Skipped {Number(report.BadLineCount)} unreadable line(s): " +
                string.Join(", ", report.BadLines.Select(b => $"{b.Key} {Number(b.Value)}")));
        }
    }

    // Text columns to the left, numbers to the right, two spaces between.
    private static void WriteAligned(TextWriter output, string[] header, IEnumerable<string[]> body)
    {
        var rows = body.ToList();
        // Each row needs a cell for every header. The row count is tested first because Max throws
        // on an empty sequence.
        var widths = header.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[i].Length))).ToArray();
        // A column is right-aligned when every cell is "-" or starts with a digit, so "87.5 %"
        // counts as a number. The first column stays left-aligned even if a level is named "12".
        var numeric = header.Select((_, i) => i > 0 && rows.Count > 0 && rows.All(r => r[i] == "-" || char.IsDigit(r[i][0]))).ToArray();
        // TrimEnd drops the padding that a left-aligned last column would leave at the end of the
        // line.
        void Line(string[] cells) => output.WriteLine(string.Join("  ", cells.Select((c, i) => numeric[i] ? c.PadLeft(widths[i]) : c.PadRight(widths[i]))).TrimEnd());
        Line(header);
        foreach (var row in rows) Line(row);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void WriteJson(AnalyticsReport report, TextWriter output)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered text into the stream,
        // before ToArray reads it below.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("dataFolder", report.DataFolder);
            json.WriteStartArray("levels");
            foreach (var l in report.Levels)
            {
                json.WriteStartObject();
                json.WriteString("level", l.Level);
                json.WriteNumber("starts", l.Starts);
                json.WriteNumber("completions", l.Completions);
                json.WriteNumber("failures", l.Failures);
                WriteNullable(json, "completionRate", l.CompletionRate);
                WriteNullable(json, "meanScore", l.MeanScore);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartObject("events");
            // Service names serve as property names here, so the keys vary with the data.
            foreach (var (service, count) in report.EventsByService) json.WriteNumber(service, count);
            json.WriteEndObject();
            json.WriteStartArray("ads");
            foreach (var a in report.Ads)
            {
                json.WriteStartObject();
                json.WriteString("format", a.Format);
                json.WriteString("notification", a.Notification);
                json.WriteNumber("count", a.Count);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // Written even when zero, unlike the table's line about skipped input.
            json.WriteNumber("badLines", report.BadLineCount);
            json.WriteStartObject("badLinesByFile");
            foreach (var (file, count) in report.BadLines) json.WriteNumber(file, count);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static void WriteNullable(Utf8JsonWriter json, string name, double? value)
    {
        // Rounds to four places, so two completions in three starts give 0.6667. A missing value
        // is written as null, which keeps the property present for each level.
        if (value is double v) json.WriteNumber(name, Math.Round(v, 4));
        else json.WriteNull(name);
    }
}
