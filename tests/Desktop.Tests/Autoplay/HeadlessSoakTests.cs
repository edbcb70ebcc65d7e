using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Autoplay;

/// <summary>The headless soak report of the autoplay bot: it needs no display, so it runs beside the window tests.</summary>
public sealed partial class HeadlessSoakTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-soak-").FullName;

    [GeneratedRegex(@"^levels: (\d+) won, (\d+) lost; exceptions: (\d+); objects: (\d+) -> (\d+); managed MB: ([\d.]+) -> ([\d.]+); ads: (\d+) interstitials, (\d+) rewarded, (\d+) banners, (\d+) load failures(; .+)?; allocated B/frame: (\d+)$", RegexOptions.Multiline)]
    private static partial Regex SoakLine();

    // A long soak: CI runs it; skip it locally with --filter-not-trait Category=Soak (see the README).
    [Fact]
    [Trait("Category", "Soak")]
    public void TwoHundredHeadlessLevelsEndWithNoExceptionAndNothingLeftBehind()
    {
        var result = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "200", "--seed", "5", "--data-dir", dataDir], NoDisplay, TimeSpan.FromMinutes(5));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        var line = SoakLine().Matches(result.Output);
        Assert.True(line.Count == 1, result.ToString());
        var g = line[0].Groups;
        int Int(int i) => int.Parse(g[i].Value, CultureInfo.InvariantCulture);
        double Mb(int i) => double.Parse(g[i].Value, CultureInfo.InvariantCulture);
        Assert.Equal(200, Int(1) + Int(2));
        Assert.Equal(0, Int(3));
        Assert.Equal(Int(4), Int(5));
        // A leak of a few kilobytes per level would add megabytes over 200 levels.
        Assert.True(Mb(7) - Mb(6) < 1.0, $"managed memory grew from {Mb(6)} MB to {Mb(7)} MB");
        // Without a window the local ad service answers the dialog and closes its ads by itself.
        Assert.True(Int(8) > 0 && Int(9) > 0 && Int(10) > 0, result.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
