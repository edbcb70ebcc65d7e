using Quorvale.Privacy;

namespace Quorvale.Advertisement;

/// <summary>
/// What game code sees of the ads: load and show operations for interstitials, rewarded ads and the banner,
/// readiness queries, and one event for every step of an ad's life. A concrete subclass binds it to an ad
/// service and calls the protected raisers when the service reports; it configures the service only once
/// the user's consent is known (it is a privacy dependant). Subscriptions are plain: a subscriber added
/// after a notification does not receive it, so code that needs the initialized state reads
/// <see cref="IsInitialized"/> first.
/// </summary>
public abstract class AdvertisementManager : PrivacyMgrDependantPersistentManager
{
    public event Action? onInitialized;
    public event Action<AdInfo>? onInterstitialLoaded;
    public event Action<AdErrorInfo>? onInterstitialLoadFailed;
    public event Action<AdInfo>? onInterstitialClicked;
    public event Action<AdInfo>? onInterstitialDisplayed;
    public event Action<AdInfo, AdErrorInfo>? onInterstitialDisplayFailed;
    public event Action<AdInfo>? onInterstitialHidden;
    public event Action<AdInfo>? onRewardedAdLoaded;
    public event Action<AdErrorInfo>? onRewardedAdLoadFailed;
    public event Action<AdInfo>? onRewardedAdDisplayed;
    public event Action<AdInfo>? onRewardedAdClicked;
    public event Action<AdInfo>? onRewardedAdRevenuePaid;
    public event Action<AdInfo>? onRewardedAdHidden;
    public event Action<AdInfo, AdErrorInfo>? onRewardedAdDisplayFailed;
    public event Action<AdInfo>? onRewardedAdReceivedReward;
    public event Action<AdInfo>? onBannerLoaded;
    public event Action<AdErrorInfo>? onBannerLoadFailed;
    public event Action<AdInfo>? onBannerClicked;
    public event Action<AdInfo>? onBannerRevenuePaid;
    public event Action<AdInfo>? onBannerExpanded;
    public event Action<AdInfo>? onBannerCollapsed;

    private bool isInitialized;

    /// <summary>The ad service has reported that it is initialized.</summary>
    public virtual bool IsInitialized => isInitialized;

    /// <summary>An interstitial is loaded and can be shown now.</summary>
    public virtual bool IsInterstitialReady => false;

    /// <summary>A rewarded ad is loaded and can be shown now.</summary>
    public virtual bool IsRewardedAdReady => false;

    /// <summary>The service reports initialization: called once by the concrete manager.</summary>
    protected virtual void OnInitialized()
    {
        Debug.Assert(!isInitialized, "This method should only be called once when the advertisement manager gets initialized the first time.");
        isInitialized = true;
        onInitialized?.Invoke();
    }

    /// <summary>Asks the service for an interstitial; the loaded or load-failed event tells how it went.</summary>
    public abstract void LoadInterstitial();

    /// <summary>Shows the loaded interstitial; false, with nothing shown, when none is ready.</summary>
    public abstract bool ShowInterstitial();

    protected virtual void OnInterstitialLoaded(AdInfo info) => onInterstitialLoaded?.Invoke(info);

    protected virtual void OnInterstitialLoadFailed(AdErrorInfo error) => onInterstitialLoadFailed?.Invoke(error);

    protected virtual void OnInterstitialClicked(AdInfo info) => onInterstitialClicked?.Invoke(info);

    protected virtual void OnInterstitialDisplayed(AdInfo info) => onInterstitialDisplayed?.Invoke(info);

    protected virtual void OnInterstitialDisplayFailed(AdInfo info, AdErrorInfo error) => onInterstitialDisplayFailed?.Invoke(info, error);

    protected virtual void OnInterstitialHidden(AdInfo info) => onInterstitialHidden?.Invoke(info);

    public abstract void LoadRewardedAd();

    /// <summary>Shows the loaded rewarded ad; false, with nothing shown, when none is ready.</summary>
    public abstract bool ShowRewardedAd();

    protected virtual void OnRewardedAdLoaded(AdInfo info) => onRewardedAdLoaded?.Invoke(info);

    protected virtual void OnRewardedAdLoadFailed(AdErrorInfo error) => onRewardedAdLoadFailed?.Invoke(error);

    protected virtual void OnRewardedAdDisplayed(AdInfo info) => onRewardedAdDisplayed?.Invoke(info);

    protected virtual void OnRewardedAdClicked(AdInfo info) => onRewardedAdClicked?.Invoke(info);

    protected virtual void OnRewardedAdRevenuePaid(AdInfo info) => onRewardedAdRevenuePaid?.Invoke(info);

    protected virtual void OnRewardedAdHidden(AdInfo info) => onRewardedAdHidden?.Invoke(info);

    protected virtual void OnRewardedAdDisplayFailed(AdInfo info, AdErrorInfo error) => onRewardedAdDisplayFailed?.Invoke(info, error);

    protected virtual void OnRewardedAdReceivedReward(AdInfo info) => onRewardedAdReceivedReward?.Invoke(info);

    /// <summary>Creates and loads the banner.</summary>
    public abstract void LoadBanner();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    protected virtual void OnBannerLoaded(AdInfo info) => onBannerLoaded?.Invoke(info);

    protected virtual void OnBannerLoadFailed(AdErrorInfo error) => onBannerLoadFailed?.Invoke(error);

    protected virtual void OnBannerClicked(AdInfo info) => onBannerClicked?.Invoke(info);

    protected virtual void OnBannerRevenuePaid(AdInfo info) => onBannerRevenuePaid?.Invoke(info);

    protected virtual void OnBannerExpanded(AdInfo info) => onBannerExpanded?.Invoke(info);

    protected virtual void OnBannerCollapsed(AdInfo info) => onBannerCollapsed?.Invoke(info);
}
