using System.Globalization;
using System.Text.Json;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Analytics;

public sealed class LocalAnalyticsServiceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "quorvale-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly AnalyticsServices services;

    public LocalAnalyticsServiceTests()
    {
        services = world.GetSystem<AnalyticsServices>();
        services.RecordTo(dataFolder);
    }

    /// <summary>
    /// The world is disposed first, as its services record into the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    private List<JsonElement> Lines(string service) =>
        [.. File.ReadAllLines(Path.Combine(dataFolder, "analytics", service + ".jsonl")).Select(l => JsonDocument.Parse(l).RootElement)];

    [Fact]
    public void InitializationCompletesOnALaterFrameAndEventsSentBeforeItFollowInOrder()
    {
        var ga = services.LocalGameAnalytics;
        // One event comes before Initialize and one after it but before completion; both must be
        // held back and then written behind the "initialize" line.
        ga.NewProgressionEvent(GAProgressionStatus.Start, "Level_0");
        ga.Initialize();
        ga.NewProgressionEvent(GAProgressionStatus.Complete, "Level_0", 12);

        Assert.False(ga.IsInitialized);
        Assert.Equal(0, ga.Journal.Count);
        // The small margin carries the clock past the latency, so that the frame which completes
        // initialization has run.
        world.RunFor(ga.LatencySeconds + 0.05);

        Assert.True(ga.IsInitialized);
        var lines = Lines("gameanalytics");
        Assert.Equal(["initialize", "progression", "progression"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("Start", lines[1].GetProperty("fields").GetProperty("status").GetString());
        // A score that was not given is absent from the record, not written as zero or null.
        Assert.False(lines[1].GetProperty("fields").TryGetProperty("score", out _));
        Assert.Equal(12, lines[2].GetProperty("fields").GetProperty("score").GetInt32());
        Assert.Equal(3, services.EventCount);
    }

    [Fact]
    public void EachLineCarriesBothClocksTheConsentFlagAndInvariantNumbers()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", which would break the JSON, so any number
        // formatted with the current culture shows up here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var consent = (bool?)null;
            // The services ask this function for the consent instead of keeping a value, so
            // changing the captured variable later affects the next events: null for the
            // impression, false for the Facebook event.
            services.UserConsent = () => consent;
            var ga = services.LocalGameAnalytics;
            ga.Initialize();
            world.RunFor(1);
            ga.SubscribeMaxImpressions();
            ga.OnAdImpression("INTER", "Local", 0.0125);
            consent = false;
            // Sent before Init, so it waits and lands behind the initialization record.
            services.LocalFacebook.LogAppEvent("fb_mobile_level_achieved", 1.5f, new Dictionary<string, object> { ["fb_level"] = "Level_3", ["fb_score"] = "12.5" });
            services.LocalFacebook.Init(() => { });
            world.RunFor(1);

            var impression = Lines("gameanalytics")[1];
            Assert.Equal(JsonValueKind.Null, impression.GetProperty("consent").ValueKind);
            Assert.Contains("\"revenue\":0.0125", impression.GetRawText());
            Assert.True(impression.GetProperty("engineTime").GetDouble() >= 1.0);
            Assert.True(DateTime.UtcNow - impression.GetProperty("time").GetDateTime().ToUniversalTime() < TimeSpan.FromMinutes(5));
            var level = Lines("facebook")[1];
            Assert.False(level.GetProperty("consent").GetBoolean());
            Assert.Equal("fb_mobile_level_achieved", level.GetProperty("event").GetString());
            Assert.Contains("\"valueToSum\":1.5", level.GetRawText());
            Assert.Contains(world.Log, e => e.Text == "Facebook sent fb_mobile_level_achieved (valueToSum=1.5, fb_level=Level_3, fb_score=12.5)");
        }
        finally
        {
            // Restored even when an assertion throws, so later code on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void FacebookCanFailItsFirstInitializationAndSucceedOnTheNext()
    {
        var fb = services.LocalFacebook;
        fb.FailFirstInitialization = true;
        var completions = new List<bool>();

        // The callback runs whether or not initialization succeeded, so the caller has to read
        // IsInitialized inside it; a failed attempt can simply be repeated.
        fb.Init(() => completions.Add(fb.IsInitialized));
        Assert.Empty(completions);   // never inside the call
        world.RunFor(1);
        fb.Init(() => completions.Add(fb.IsInitialized));
        world.RunFor(1);

        Assert.Equal([false, true], completions);
        Assert.Equal(2, fb.Initializations);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("network unreachable")]
    public void AppsFlyerDeliversTheConversionDataAfterItsStart(string? error)
    {
        var af = services.LocalAppsFlyer;
        af.ConversionError = error;
        var receiver = new Receiver();
        af.SetIsDebug(true);
        af.InitSDK("dev-key", "app-id", receiver);
        af.StartSDK();
        Assert.Empty(receiver.Calls);
        world.RunFor(1);

        // Success text is reduced to one word because it carries the conversion data; the failure
        // text is compared in full. Exactly one callback may arrive.
        Assert.Equal([error is null ? "success" : "fail: network unreachable"], receiver.Calls.Select(c => c.StartsWith("success", StringComparison.Ordinal) ? "success" : c));
        // Only the start is recorded; delivering conversion data adds no event line.
        var start = Assert.Single(Lines("appsflyer"));
        Assert.True(start.GetProperty("fields").GetProperty("debug").GetBoolean());
        // The key and the app id are passed to InitSDK but must not reach the log.
        Assert.DoesNotContain(world.Log, e => e.Text.Contains("dev-key", StringComparison.Ordinal) || e.Text.Contains("app-id", StringComparison.Ordinal));
        Assert.Equal("Organic", af.CallbackStringToDictionary(af.ConversionData)["af_status"]);
        // Text that is not valid JSON gives an empty dictionary instead of an exception.
        Assert.Empty(af.CallbackStringToDictionary("{not json"));
    }

    [Fact]
    public void AnUnwritableFolderCostsOneWarningAndTheServicesGoOn()
    {
        Directory.CreateDirectory(dataFolder);
        var blocked = Path.Combine(dataFolder, "blocked");
        File.WriteAllText(blocked, "");   // a file where the data folder should be
        // Replaces the folder set in the constructor; every service now fails to open its file.
        services.RecordTo(blocked);

        services.LocalGameAnalytics.Initialize();
        services.LocalFacebook.Init(() => { });
        services.LocalAppsFlyer.StartSDK();
        world.RunFor(1);
        services.LocalGameAnalytics.NewProgressionEvent(GAProgressionStatus.Start, "Level_0");

        Assert.Single(world.Warnings, w => w.Text.StartsWith("Analytics events cannot be recorded", StringComparison.Ordinal));
        // Three starts and one progression event: events are counted even when they cannot be
        // written, and the three failures share a single warning.
        Assert.Equal(4, services.EventCount);
    }

    /// <summary>
    /// Keeps each callback as a prefixed string, so one list shows both which callback ran and what
    /// it was given.
    /// </summary>
    private sealed class Receiver : IAppsFlyerConversionData
    {
        public List<string> Calls { get; } = [];
        public void onConversionDataSuccess(string conversionData) => Calls.Add("success " + conversionData);
        public void onConversionDataFail(string error) => Calls.Add("fail: " + error);
        public void onAppOpenAttribution(string attributionData) => Calls.Add("open " + attributionData);
        public void onAppOpenAttributionFailure(string error) => Calls.Add("open fail: " + error);
    }
}
