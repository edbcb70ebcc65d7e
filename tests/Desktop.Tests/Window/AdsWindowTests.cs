using System.Text.Json;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// The consent dialog and the ads of the local ad service in the real window, played by the bot through
/// the pointer: a first run asks, the bot declines, the answer is stored and the next run does not ask; an
/// interstitial covers the screen after two levels and the game goes on once it is closed. Skipped without
/// a display.
/// </summary>
public sealed class AdsWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quorvale-ads-").FullName;

    private string Data => Path.Combine(dir, "data");

    private ProcessResult Play(int levels, string shots) =>
        DesktopProcess.Run(["--scene", "game", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
                            "--seed", "4", "--shots", Path.Combine(dir, shots), "--data-dir", Data], display.ProcessEnvironment, TimeSpan.FromMinutes(3));

    private List<(string Format, string Notification)> Journal() =>
        [.. File.ReadAllLines(Path.Combine(Data, "ads.jsonl")).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return (doc.RootElement.GetProperty("format").GetString()!, doc.RootElement.GetProperty("notification").GetString()!);
        })];

    [Fact]
    public void TheDeclinedConsentIsStoredAndNotAskedAgainAndAnInterstitialCoversTheScreenAfterTwoLevels()
    {
        display.Require();

        var first = Play(3, "first");

        Assert.True(first.ExitCode == ExitCodes.Ok, first.ToString());
        Assert.Contains("levels: 3 won, 0 lost", first.Output, StringComparison.Ordinal);
        var journal = Journal();
        Assert.Contains(("sdk", "consent declined"), journal);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))))
            Assert.Equal("{\"dataShareConsent\":false}", prefs.RootElement.GetProperty("PrivacyStatus").GetString());

        // The dialog: the white panel with its green accept button in the middle of the window.
        var consent = ScreenPicture.Load(Path.Combine(dir, "first", "consent.png"));
        Assert.True(consent.Count(p => p.R > 240 && p.G > 240 && p.B > 240, 60, 250, 420, 100) > 20000, "the consent panel is missing");
        Assert.True(consent.Count(p => p.G > 170 && p.R < 100 && p.B < 120, 100, 535, 340, 50) > 15000, "the accept button is missing");

        // After the second level an interstitial covers the whole window: its dark page, the yellow badge
        // in the corner; it was closed and the third level was played.
        var interstitial = ScreenPicture.Load(Path.Combine(dir, "first", "interstitial.png"));
        Assert.True(interstitial.Count(p => p.R < 30 && p.G < 30 && p.B < 40, 0, 840, 540, 120) > 50000, "the interstitial does not cover the window");
        Assert.True(interstitial.Count(p => p.R > 230 && p.G > 190 && p.B < 80, 15, 20, 70, 40) > 1500, "the Ad badge is missing");
        var shown = journal.IndexOf(("interstitial", "displayed"));
        Assert.True(shown >= 0, string.Join("\n", journal));
        Assert.Contains(("interstitial", "hidden"), journal[shown..]);

        // The banner along the bottom edge while playing.
        var banner = ScreenPicture.Load(Path.Combine(dir, "first", "banner.png"));
        Assert.True(banner.Count(p => p.R < 60 && p.G < 70 && p.B > 50 && p.B < 90, 0, 895, 540, 65) > 3000, "the banner's background strip is missing");

        var second = Play(1, "second");

        Assert.True(second.ExitCode == ExitCodes.Ok, second.ToString());
        Assert.False(File.Exists(Path.Combine(dir, "second", "consent.png")), "the second run asked again");
        Assert.Equal(1, Journal().Count(e => e.Notification.StartsWith("consent", StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
