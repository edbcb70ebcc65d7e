using Quorvale.Platform.Mediation;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// The GameAnalytics service as the game sees it, on this machine: initialization completes after the
/// service's latency; progression events go to <c>analytics/gameanalytics.jsonl</c> ("progression" with
/// its status, name and score), as do the ad impressions it hears of once subscribed ("ad_impression").
/// </summary>
public sealed class LocalGameAnalytics : LocalAnalyticsService, IGameAnalyticsSdk
{
    public const string ServiceName = "gameanalytics";

    internal LocalGameAnalytics(AnalyticsServices services) : base(services, new AnalyticsJournal(ServiceName, "GameAnalytics")) { }

    public bool IsInitialized { get; private set; }

    private bool initializing;

    /// <summary>True once the game asked it to listen to the mediation SDK's ad impressions.</summary>
    public bool ListensToImpressions { get; private set; }

    public void Initialize()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        Later(() =>
        {
            initializing = false;
            IsInitialized = true;
            Journal.Write(Stamp("initialize"));
            BecomeReady();
        });
    }

    /// <summary>Listens to the revenue notifications of the world's mediation SDK, each one an impression.</summary>
    public void SubscribeMaxImpressions()
    {
        if (ListensToImpressions) return;
        ListensToImpressions = true;
        var ads = World.GetSystem<MediationSystem>().Sdk;
        // Once, with the subscription: the handlers live as long as it does.
        ads.InterstitialRevenuePaid += (_, ad) => OnAdImpression("interstitial", ad.NetworkName, ad.Revenue);
        ads.RewardedAdRevenuePaid += (_, ad) => OnAdImpression("rewarded", ad.NetworkName, ad.Revenue);
        ads.BannerRevenuePaid += (_, ad) => OnAdImpression("banner", ad.NetworkName, ad.Revenue);
    }

    public void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01)
    {
        var fields = default(AnalyticsFields);
        fields.Add(new("status", StatusName(progressionStatus)));
        fields.Add(new("progression", progression01));
        Send(Stamp("progression", fields));
    }

    public void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01, int score) =>
        Send(Stamp("progression", new("status", StatusName(progressionStatus)), new("progression", progression01), new("score", score)));

    private static string StatusName(GAProgressionStatus status) => GAProgressionStatusNames.NameOf(status);

    /// <summary>An ad impression reported by the mediation SDK: sent when the game has subscribed, ignored otherwise.
    /// The ad unit is left out: it is an identifier of the app's account.</summary>
    public void OnAdImpression(string adFormat, string networkName, double revenue)
    {
        if (!ListensToImpressions) return;
        Send(Stamp("ad_impression", new("format", adFormat), new("network", networkName), new("revenue", revenue)));
    }
}
