/*
 * Checks the local ad service itself: its delayed answers, its journal file, unattended running,
 * pausing, and what happens when a settings file cannot be used. Some tests drive the service
 * directly and read the journal back from a temporary folder, while others go through the chain
 * from the base class. The settings tests write a broken file under the fixtures root, point the
 * component at it before it loads, and delete it in a finally block so that later tests do not
 * meet it.
 */
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Mediation;

namespace Quorvale.Services.Tests.Advertisement;

public sealed class LocalAdServiceTests : AdsTest
{
    [Fact]
    public void AnswersComeLaterOnTheSchedulerAndTheJournalHoldsFingerprintsNotAdUnits()
    {
        // A fresh folder for each run, so the line count below cannot include entries from another
        // test.
        var folder = Directory.CreateTempSubdirectory("quorvale-ads-journal-").FullName;
        try
        {
            var journal = AdsJournal.Open(folder);
            var service = new LocalAdService(World, QuickSettings(), journal);
            var loaded = 0;
            service.InterstitialLoaded += (_, _) => loaded++;
            service.InitializeSdk();
            // Initialization takes 0.1 s; the load is requested only once that has passed.
            World.RunFor(0.2);

            service.LoadInterstitial("secret-unit-1234");
            Assert.Equal(0, loaded);                 // never inside the call
            // The load time is 0, yet the answer still waits for the world to step.
            World.Step(2);
            Assert.Equal(1, loaded);
            service.Dispose();

            var lines = File.ReadAllLines(Path.Combine(folder, AdsJournal.FileName));
            // The second line belongs to the load's answer; it must name the unit as "unit-" and
            // eight hex digits, never by the id passed in.
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"notification\":\"loaded\"", lines[1], StringComparison.Ordinal);
            Assert.DoesNotContain("secret-unit-1234", lines[1], StringComparison.Ordinal);
            Assert.Matches("\"adUnit\":\"unit-[0-9a-f]{8}\"", lines[1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every line stays JSON: a network's name is escaped, and a revenue that is not a number is written as null, not as "NaN".</summary>
    [Fact]
    public void TheJournalWritesEveryLineAsJsonWhateverTheValues()
    {
        var folder = Directory.CreateTempSubdirectory("quorvale-ads-journal-").FullName;
        try
        {
            // The using block closes the journal before the file is read back.
            using (var journal = AdsJournal.Open(folder))
            {
                journal.Write(1.5, AdFormat.Banner, "revenue paid", "unit-a", "Net \"quoted\"", 0.0125);
                journal.Write(2.25, AdFormat.Rewarded, "revenue paid", "unit-a", "House Ads", double.NaN);
            }

            // Parsing is a check in itself: a bare NaN or an unescaped quote is not valid JSON and
            // would throw here.
            var lines = File.ReadAllLines(Path.Combine(folder, AdsJournal.FileName)).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal("Net \"quoted\"", lines[0].GetProperty("network").GetString());
            Assert.Equal(0.0125, lines[0].GetProperty("revenue").GetDouble());
            Assert.Equal(1.5, lines[0].GetProperty("time").GetDouble());
            Assert.Equal(System.Text.Json.JsonValueKind.Null, lines[1].GetProperty("revenue").ValueKind);
            Assert.Equal("rewarded", lines[1].GetProperty("format").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void UnattendedTheServiceAnswersTheDialogAndClosesItsAdsAfterTheirLength()
    {
        var settings = QuickSettings();
        settings.consentDialogState = SdkConsentDialogState.Applies;
        settings.unattendedConsent = true;
        BuildChain(settings, Settings(), o => o.AddComponent<ConsentWitness>());
        // Set before the world first runs, so the service is already unattended when the dialog
        // comes up.
        Service.Unattended = true;
        JournalAdEvents();

        World.RunFor(1.5);
        Assert.Contains("consent True FR", Journal.Entries);
        Max.ShowInterstitial();
        // The interstitial lasts 2 s: after 1.0 s it must still be up, and after 2.2 s in all it
        // must have closed without a click.
        World.RunFor(1.0);
        Assert.Equal(LocalAdScreen.Interstitial, Service.Screens!.Current);
        World.RunFor(1.2);
        Assert.Equal(LocalAdScreen.None, Service.Screens.Current);
        Assert.Contains("interstitial hidden", Journal.Entries);
        Assert.False(World.Pause.IsPaused);
    }

    [Fact]
    public void TheAdScreensStandStillWhileThePlayerHasPausedTheGame()
    {
        BuildChain(QuickSettings(), Settings());
        World.RunFor(0.3);
        Max.ShowRewardedAd();
        World.RunFor(1.0);
        // One of the ad's 3 s has been used. The 5 s under the pause must not count, so 2 s
        // remain; the 2.1 s after resuming bring the total to 3.1 s and earn the reward.
        World.Pause.PauseApplication("test");
        World.RunFor(5.0);
        Assert.Equal("Reward in 2 s", Service.Screens!.CountdownText);
        World.Pause.ResumeApplication();
        World.RunFor(2.1);
        Assert.Equal("Reward earned!", Service.Screens.CountdownText);
    }

    /// <summary>
    /// A wrong value type is reported at the path of its field, while text that breaks off has no
    /// field to blame and is reported at the root, "$".
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"quorvale/1\", \"type\": \"LocalAdServiceSettings\", \"fields\": { \"interstitialFillRate\": \"often\" } }", "$.fields.interstitialFillRate")]
    [InlineData("{ \"format\": \"quorvale/1\", \"type\": \"LocalAdServiceSettings\", \"fields\": { ", "$")]
    public void UnusableServiceSettingsNameTheFileAndPathAndNoAdFills(string text, string jsonPath)
    {
        var file = Path.Combine(FixturesRoot, "settings", "broken-local-ads.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        try
        {
            var mediation = World.GetSystem<MediationSystem>();
            // The path has to be set before Local or Sdk is read, so that the service comes up
            // from the broken file.
            mediation.SettingsPath = "settings/broken-local-ads.json";
            var service = mediation.Local ?? (LocalAdService)mediation.Sdk;
            var error = Assert.Single(World.Errors);
            Assert.Contains("settings/broken-local-ads.json", error.Text, StringComparison.Ordinal);
            Assert.Contains(jsonPath, error.Text, StringComparison.Ordinal);

            // Stays null if no failure is reported, and the check on its text then fails too.
            string? failure = null;
            service.InterstitialLoadFailed += (_, e) => failure = e.AdLoadFailureInfo;
            service.LoadInterstitial("");
            // QuickSettings is not in use here, so the load is given 3 s to answer.
            World.RunFor(3);
            Assert.Contains("fills no ad", failure, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void BrokenAdapterSettingsTurnTheAdsOffButTheConsentIsStillSettled()
    {
        var file = Path.Combine(FixturesRoot, "settings", "broken-max.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ \"format\": \"quorvale/1\", \"type\": \"AppLovinMaxSDK\", \"fields\": { \"bannerPosition\": 12 } }");
        try
        {
            // Assembled by hand because BuildChain assigns a settings object, while this test
            // needs the adapter to load its settings from a path.
            Service = new LocalAdService(World, QuickSettings());
            World.GetSystem<MediationSystem>().Sdk = Service;
            Quorvale.Advertisement.AppLovinMaxManager? max = null;
            BuildGameInstance(
                o => o.AddComponent<Quorvale.Privacy.AppLovinPrivacyManager>(),
                o =>
                {
                    max = o.AddComponent<Quorvale.Advertisement.AppLovinMaxManager>();
                    max.settingsPath = "settings/broken-max.json";
                },
                o => o.AddComponent<ConsentWitness>());
            World.RunFor(1);

            Assert.False(max!.AdsEnabled);
            var error = Assert.Single(World.Errors);
            Assert.StartsWith("The ads are off", error.Text, StringComparison.Ordinal);
            Assert.Contains("settings/broken-max.json: $.fields.bannerPosition", error.Text, StringComparison.Ordinal);
            // The witness gets its last call although the adapter is off, so managers waiting for
            // consent are not held up by bad ad settings.
            Assert.Contains("post", Journal.Entries);
            // Load counts cannot be negative, so a sum of 0 means neither format was requested.
            Assert.Equal(0, Service.Slot(AdFormat.Interstitial).Loads + Service.Slot(AdFormat.Banner).Loads);
            Assert.False(max.ShowInterstitial());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
