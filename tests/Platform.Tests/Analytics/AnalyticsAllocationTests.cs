/*
 * Proves that sending a level's analytics events and logging its result allocates nothing on the
 * calling thread after warm-up, and that the text written is still correct. The single test starts
 * three local services, plays three levels to warm them, then measures five more. Only after the
 * measurement does it read the files back, since reading and asserting allocate. The last level
 * played, index 7, determines every expected value.
 */
using System.Globalization;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Logging;
using Quorvale.Tests;

namespace Quorvale.Platform.Tests.Analytics;

/// <summary>An event sent is a real write (its JSON line, its log line), made without allocating once the services are warm.</summary>
public sealed class AnalyticsAllocationTests : IDisposable
{
    private readonly TestWorld world = new() { KeepsInformation = false };
    /// <summary>
    /// The random part gives each test instance its own folder, so parallel runs cannot mix their
    /// files.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "quorvale-analytics-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    [Fact]
    public void WarmServicesSendALevelsEventsWithoutAllocating()
    {
        var services = world.GetSystem<AnalyticsServices>();
        services.RecordTo(dataFolder);
        var logFile = new FileLogSink(Path.Combine(dataFolder, "test.log"));
        world.LogBook.AddSink(logFile);
        services.LocalGameAnalytics.Initialize();
        services.LocalGameAnalytics.SubscribeMaxImpressions();
        services.LocalFacebook.Init(() => { });
        services.LocalAppsFlyer.StartSDK();
        // Initialization completes on a later frame, so time must pass before the measured events
        // can take the normal sending path.
        world.RunFor(1);
        // Both dictionaries are created once and refilled: Clear keeps their capacity, so adding
        // the same number of keys again needs no new storage.
        var facebook = new Dictionary<string, object>();
        var appsFlyer = new Dictionary<string, string>();
        // Being called directly and never turned into a delegate, this local function captures its
        // variables without a heap object. The names it sends are literals for the same reason.
        void Level(int index)
        {
            var name = index % 2 == 0 ? "Level_2" : "Level_3";
            services.GameAnalytics.NewProgressionEvent(GAProgressionStatus.Start, name);
            services.LocalGameAnalytics.OnAdImpression("banner", "House Ads", 0.0125 + index * 1e-4);
            services.GameAnalytics.NewProgressionEvent(GAProgressionStatus.Complete, name, 12 + index);
            facebook.Clear();
            facebook["fb_level"] = name;
            facebook["fb_score"] = "12.5";
            services.Facebook.LogAppEvent("fb_mobile_level_achieved", 1.5f, facebook);
            appsFlyer.Clear();
            appsFlyer["af_level"] = "2";
            appsFlyer["af_score"] = "12.5";
            services.AppsFlyer.SendEvent("af_level_achieved", appsFlyer);
            EngineLog.Info(CultureInfo.InvariantCulture, $"Autoplay: level {index} won after {17.25f + index:0.0} s of play with {5} cubes.");
        }
        // Indices 0 to 2 reach both level names before counting starts.
        for (var i = 0; i < 3; i++) Level(i);

        var allocations = ThreadAllocations.Start();
        for (var i = 3; i < 8; i++) Level(i);
        // The count is taken before the sink is closed and the assertions run, so their
        // allocations stay out of it.
        var allocated = allocations.Bytes;
        world.LogBook.RemoveSink(logFile);
        logFile.Dispose();

        Assert.Equal(0, allocated);
        // What the allocation-free path wrote is what the string would have been.
        var log = File.ReadAllLines(Path.Combine(dataFolder, "test.log"));
        // Repeats the same double arithmetic as Level(7) instead of using a literal, so any
        // rounding in the sum appears on both sides.
        var revenue = (0.0125 + 7 * 1e-4).ToString(CultureInfo.InvariantCulture);
        Assert.EndsWith($"Information GameAnalytics sent ad_impression (format=banner, network=House Ads, revenue={revenue})", log.Last(l => l.Contains("ad_impression", StringComparison.Ordinal)));
        Assert.EndsWith("Information Facebook sent fb_mobile_level_achieved (valueToSum=1.5, fb_level=Level_3, fb_score=12.5)", log.Last(l => l.Contains("Facebook", StringComparison.Ordinal)));
        // 17.25 + 7 is 24.25, which the one-decimal format rounds to 24.3.
        Assert.EndsWith("Information Autoplay: level 7 won after 24.3 s of play with 5 cubes.", log[^1]);
        var lines = File.ReadAllLines(Path.Combine(dataFolder, "analytics", "gameanalytics.jsonl"));
        // The score is 12 + 7 = 19; Complete is the last GameAnalytics event a level sends, hence
        // the last line.
        Assert.Contains("\"fields\":{\"status\":\"Complete\",\"progression\":\"Level_3\",\"score\":19}", lines[^1], StringComparison.Ordinal);
    }
}
