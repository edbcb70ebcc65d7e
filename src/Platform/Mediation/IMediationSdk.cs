namespace Quorvale.Platform.Mediation;

/// <summary>
/// The ad-mediation service's SDK as the game uses it: its key, initialization and configuration, the
/// user's consent and the consent dialog, interstitial, rewarded and banner ad units, the mediation
/// debugger, the data-processing options of one mediated network, and a notification for every step of an
/// ad's life. Every notification arrives on the main thread, never inside the call that caused it.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Must precede <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Delivered once, after <see cref="InitializeSdk"/>.</summary>
    event Action<SdkConfiguration>? SdkInitialized;

    void InitializeSdk();

    /// <summary>The consent the service respects for later ad requests.</summary>
    void SetHasUserConsent(bool hasUserConsent);

    bool HasUserConsent();

    SdkConfiguration GetSdkConfiguration();

    /// <summary>The user closed the consent dialog; the choice is already recorded (<see cref="HasUserConsent"/>).</summary>
    event Action? ConsentDialogDismissed;

    void ShowConsentDialog();

    /// <summary>True only when a loaded interstitial can be shown now.</summary>
    bool IsInterstitialReady(string adUnitId);

    void LoadInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null);

    bool IsRewardedAdReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null);

    /// <summary>Creates the banner (again) at <paramref name="position"/>, hidden, and starts loading it.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Opens the service's own debugging screen.</summary>
    void ShowMediationDebugger();

    /// <summary>The data-processing options of the mediated Facebook Audience Network ("LDU", country, state).</summary>
    void SetFacebookDataProcessingOptions(IReadOnlyList<string> options, int country, int state);

    event Action<string, MediationAdInfo>? InterstitialLoaded;
    event Action<string, MediationErrorInfo>? InterstitialLoadFailed;
    event Action<string, MediationAdInfo>? InterstitialClicked;
    event Action<string, MediationAdInfo>? InterstitialDisplayed;
    event Action<string, MediationErrorInfo, MediationAdInfo>? InterstitialDisplayFailed;
    event Action<string, MediationAdInfo>? InterstitialHidden;
    event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedAdLoaded;
    event Action<string, MediationErrorInfo>? RewardedAdLoadFailed;
    event Action<string, MediationAdInfo>? RewardedAdDisplayed;
    event Action<string, MediationAdInfo>? RewardedAdClicked;
    event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;
    event Action<string, MediationAdInfo>? RewardedAdHidden;
    event Action<string, MediationErrorInfo, MediationAdInfo>? RewardedAdDisplayFailed;
    event Action<string, MediationReward, MediationAdInfo>? RewardedAdReceivedReward;

    event Action<string, MediationAdInfo>? BannerLoaded;
    event Action<string, MediationErrorInfo>? BannerLoadFailed;
    event Action<string, MediationAdInfo>? BannerClicked;
    event Action<string, MediationAdInfo>? BannerRevenuePaid;
    event Action<string, MediationAdInfo>? BannerExpanded;
    event Action<string, MediationAdInfo>? BannerCollapsed;
}
