using Quorvale.Advertisement;
using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>
/// Counts what the game instance's ad manager reports during a run: ads shown, banners loaded, loads that
/// failed. It starts counting once the manager exists (a run may begin in a scene without one).
/// </summary>
public sealed class AdTally
{
    private AdvertisementManager? watched;

    public int Interstitials { get; private set; }

    public int Rewarded { get; private set; }

    public int Banners { get; private set; }

    public int LoadFailures { get; private set; }

    /// <summary>Subscribes to the ad manager the first time there is one; call once per frame.</summary>
    public void Poll()
    {
        if (watched is not null) return;
        var ads = GameInstance.GetPersistentManager<AdvertisementManager>();
        if (ads is null) return;
        watched = ads;
        ads.onInterstitialDisplayed += _ => Interstitials++;
        ads.onRewardedAdDisplayed += _ => Rewarded++;
        ads.onBannerLoaded += _ => Banners++;
        ads.onInterstitialLoadFailed += _ => LoadFailures++;
        ads.onRewardedAdLoadFailed += _ => LoadFailures++;
        ads.onBannerLoadFailed += _ => LoadFailures++;
    }

    public override string ToString() => $"ads: {Interstitials} interstitials, {Rewarded} rewarded, {Banners} banners, {LoadFailures} load failures";
}
