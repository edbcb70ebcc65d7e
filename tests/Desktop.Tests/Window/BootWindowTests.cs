using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// The default start in a real window: the boot logos, the boot's hand-over to the game scene, the start
/// panel; then the bot presses Start over at the end of the first level and the game scene is loaded again
/// behind the loading screen, whose bar is pictured part-way. Pixel regions follow the 540×960 window.
/// </summary>
public sealed class BootWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-boot-").FullName;

    [Fact]
    public void TheDefaultStartShowsTheLogosThenTheStartPanelAndStartOverShowsTheProgressBarPartWay()
    {
        display.Require();
        var shots = Path.Combine(dataDir, "shots");

        // A generous frame cap: the run ends by Ctrl+C once the start after the reload is pictured.
        using var app = DesktopProcess.Start(["--autoplay", "--bot-start-over", "--shots", shots, "--seed", "3", "--frames", "6000", "--data-dir", dataDir],
            display.ProcessEnvironment);
        var reached = app.WaitForOutput("Autoplay shot next.png", TimeSpan.FromMinutes(2));
        app.Interrupt();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(reached && result.ExitCode == ExitCodes.Ok, result.ToString());
        AssertInOrder(result.Output,
            "Scene 'boot' on screen", "Autoplay shot boot-logo.png", "[VEXO] Boot: scene 'game' requested after 2.0",
            "Autoplay shot boot-loading.png", "Scene 'game' on screen", "Autoplay shot start.png: Level 1 |",
            "Start over", "Autoplay shot loading.png", "Autoplay shot next.png: Level 1 |");
        Assert.DoesNotContain("Error", result.Output, StringComparison.Ordinal);

        var logo = ScreenPicture.Load(Path.Combine(shots, "boot-logo.png"));
        var handOver = ScreenPicture.Load(Path.Combine(shots, "boot-loading.png"));
        var loading = ScreenPicture.Load(Path.Combine(shots, "loading.png"));
        Assert.Equal((540, 960), (logo.Width, logo.Height));
        // The emblem's orange cubes in the middle, the cream wordmark below it, on the dark backdrop.
        Assert.True(logo.Count(IsOrange, 170, 280, 200, 250) > 3000, "boot-logo.png: the emblem's cubes are missing");
        Assert.True(logo.Count(IsCream, 30, 580, 480, 100) > 3000, "boot-logo.png: the wordmark is missing");
        Assert.True(logo.Count(IsDark, 0, 0, 540, 200) > 100_000, "boot-logo.png: the backdrop is not dark");
        // The frame the boot hands over in: the logos have faded out.
        Assert.True(handOver.Count(IsDark) > 540 * 960 * 99 / 100, "boot-loading.png: not the dark backdrop alone");
        // The loading screen: dark, its bar (90 to 450 across, about 545 down) filled part-way with orange.
        var filled = loading.Count(IsOrange, 90, 535, 360, 20) / 20;
        Assert.InRange(filled, 8, 340);   // 5 % or more (the read has begun), short of the whole bar
        Assert.True(loading.Count(IsDark, 0, 0, 540, 200) > 100_000, "loading.png: the screen is not covered");
        Assert.True(ScreenPicture.Load(Path.Combine(shots, "start.png")).Count(IsOrange, 100, 350, 340, 400) > 3000, "start.png: no cubes");
    }

    private static void AssertInOrder(string output, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = output.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' missing after position {at}:\n{output}");
            at = found + part.Length;
        }
    }

    private static bool IsOrange((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G is > 100 and < 215 && p.B < 120 && p.R > p.G + 30;

    private static bool IsCream((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 210 && p.B > 180;

    private static bool IsDark((byte R, byte G, byte B, byte A) p) => p.R < 40 && p.G < 40 && p.B < 50;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
