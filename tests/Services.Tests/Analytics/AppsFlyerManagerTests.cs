/*
 * Checks how the AppsFlyer manager drives the local SDK: its start on the privacy announcement,
 * the event for a win, the callbacks that write to the log, and a scene without settings. A test
 * that needs another Sdk or AfSettings state sets it first, then calls BuildScene, AnnounceConsent
 * and, for level events, Start and EndWith. Results are read from Sent, which BuildScene fills
 * from the service journals, and from the world log.
 */
using Quorvale.Analytics;
using Quorvale.Platform.Analytics;

namespace Quorvale.Services.Tests.Analytics;

public sealed class AppsFlyerManagerTests : AnalyticsTest
{
    private LocalAppsFlyer Sdk => Services.LocalAppsFlyer;

    [Fact]
    public void TheAnnouncementSetsTheSdkUpFromItsSettingsStartsItAndTheConversionDataReachesTheSdkLog()
    {
        BuildScene();
        Assert.False(Sdk.IsStarted);

        AnnounceConsent();

        Assert.True(Sdk.IsDebug);
        Assert.True(Sdk.HasDevKey);
        Assert.True(Sdk.HasAppId);
        Assert.True(Sdk.IsStarted);
        Assert.Equal(["start"], SentBy(LocalAppsFlyer.ServiceName).Select(e => e.Name));
        Assert.Contains(World.Log, e => e.Text == "AppsFlyer didReceiveConversionData: " + Sdk.ConversionData);
        // The dev key and app id in AfSettings both contain "sentinel", so a match in a log line
        // or an event field means that a credential got out.
        Assert.DoesNotContain(World.Log, e => e.Text.Contains("sentinel", StringComparison.Ordinal));
        Assert.DoesNotContain(Sent, e => e.Fields.Any(f => f.Value?.ToString()?.Contains("sentinel", StringComparison.Ordinal) == true));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(3, "3")]
    public void AWinSendsTheLevelIndexAndTheScore(int index, string level)
    {
        BuildScene();
        AnnounceConsent();
        Start(index);

        EndWith(won: true, 12.5f);

        var achieved = Assert.Single(SentBy(LocalAppsFlyer.ServiceName, AppsFlyerManager.LevelAchievedEvent));
        Assert.Equal(level, achieved["af_level"]);
        Assert.Equal("12.5", achieved["af_score"]);
    }

    [Fact]
    public void TheFailureCallbacksOnlyWriteToTheSdkLog()
    {
        // Has to be set before the announcement, because the start that follows it delivers the
        // conversion result.
        Sdk.ConversionError = "no network";
        BuildScene();
        AnnounceConsent();
        Af.onAppOpenAttribution("{broken");
        Af.onAppOpenAttributionFailure("timeout");

        Assert.Contains(World.Log, e => e.Text == "AppsFlyer didReceiveConversionDataWithError: no network");
        Assert.Contains(World.Log, e => e.Text == "AppsFlyer onAppOpenAttribution: {broken");
        Assert.Contains(World.Log, e => e.Text == "AppsFlyer onAppOpenAttributionFailure: timeout");
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void WithoutSettingsTheSdkIsNotStartedAndTheGameGoesOn()
    {
        // BuildScene copies this field into Af.settings, so it is cleared first.
        AfSettings = null;
        BuildScene();
        AnnounceConsent();
        Start(1);
        EndWith(won: true, 1f);

        Assert.False(Sdk.IsStarted);
        Assert.Contains(World.Errors, e => e.Text.StartsWith("AppsFlyerManager on", StringComparison.Ordinal) && ReferenceEquals(e.Context, Af));
        // The other analytics manager still gets both ends of the level.
        Assert.Equal(["Start", "Complete"], SentBy(LocalGameAnalytics.ServiceName, "progression").Select(e => (string)e["status"]!));
    }
}
