using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Autoplay;

/// <summary>The executable with the autoplay bot: the headless soak report, and the bot winning level 0 in a real window.</summary>
public sealed partial class AutoplayTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-autoplay-").FullName;

    [GeneratedRegex(@"^levels: (\d+) won, (\d+) lost; exceptions: (\d+); objects: (\d+) -> (\d+); managed MB: ([\d.]+) -> ([\d.]+); ads: (\d+) interstitials, (\d+) rewarded, (\d+) banners, (\d+) load failures(; .+)?; allocated: (\d+) B in (\d+) frames; allocated B/frame: ([\d.]+)$", RegexOptions.Multiline)]
    private static partial Regex SoakLine();

    // A long soak: CI runs it; skip it locally with --filter-not-trait Category=Soak (see the README).
    [Fact]
    [Trait("Category", "Soak")]
    public void TwoHundredHeadlessLevelsEndWithNoExceptionAndNothingLeftBehind()
    {
        // The limit only catches a run that hangs: 200 of the longer levels took over five minutes on a
        // loaded shared machine (speed is measured by the benchmarks, not here).
        var result = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "200", "--seed", "5", "--data-dir", dataDir], NoDisplay, TimeSpan.FromMinutes(10));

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
        // Steady play allocates nothing at all, over some 390,000 frames with the silhouette, crates and ads.
        Assert.True(Int(13) == 0 && Int(14) > 300_000, line[0].Value);
    }

    [Theory]
    [InlineData("--headless --levels 3", "--levels counts the levels the bot plays; it needs --autoplay.")]
    [InlineData("--headless --autoplay --levels 0", "--levels must be at least 1")]
    [InlineData("--headless --autoplay --shots pics", "--shots needs a window; it cannot be combined with --headless.")]
    public void AutoplayOptionsThatDoNotFitExitWithOne(string args, string expected)
    {
        var result = DesktopProcess.Run(args.Split(' '), NoDisplay);

        Assert.Equal(ExitCodes.InvalidInput, result.ExitCode);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBotWinsLevelZeroInTheWindowWithPicturesOfTheStartAGateAndTheWin()
    {
        display.Require();
        var shots = Path.Combine(dataDir, "shots");

        var result = DesktopProcess.Run(["--autoplay", "--levels", "1", "--shots", shots, "--seed", "3", "--data-dir", dataDir],
            display.ProcessEnvironment, TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("levels: 1 won, 0 lost; exceptions: 0;", result.Output, StringComparison.Ordinal);
        var start = ScreenPicture.Load(Path.Combine(shots, "start.png"));
        var gate = ScreenPicture.Load(Path.Combine(shots, "gate.png"));
        var win = ScreenPicture.Load(Path.Combine(shots, "win.png"));
        Assert.Equal((540, 960), (start.Width, start.Height));

        // The stack of orange cubes stands in the lower middle of the portrait picture.
        foreach (var (name, image) in new[] { ("start", start), ("gate", gate) })
        {
            var cubes = image.Count(IsCubeOrange, 100, 350, 340, 400);
            Assert.True(cubes > 3000, $"{name}.png: only {cubes} orange cube pixels");
        }
        // Near the gate the translucent silhouette of the fitting formation reaches from the cubes to the wall.
        var silhouette = gate.Count(IsSilhouetteGreen, 60, 250, 420, 450);
        Assert.True(silhouette > 2000, $"gate.png: only {silhouette} silhouette pixels");
        Assert.True(start.Count(IsSilhouetteGreen, 60, 250, 420, 450) < silhouette / 4, "start.png already shows a silhouette");
        // At the win the win panel's green next-level button fills the lower third below the stack, and only then.
        var button = win.Count(IsButtonGreen, 60, 680, 420, 170);
        Assert.True(button > 5000, $"win.png: the win panel's button is missing ({button} pixels)");
        Assert.True(start.Count(IsButtonGreen, 60, 680, 420, 170) + gate.Count(IsButtonGreen, 60, 680, 420, 170) < 200, "the next-level button shows before the win");
    }

    private static bool IsCubeOrange((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G is > 100 and < 215 && p.B < 120 && p.R > p.G + 30;

    private static bool IsSilhouetteGreen((byte R, byte G, byte B, byte A) p) => p.G > 130 && p.G > p.R + 40 && p.G > p.B + 20;

    private static bool IsButtonGreen((byte R, byte G, byte B, byte A) p) => p.G > 170 && p.R < 90 && p.B < 110;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
