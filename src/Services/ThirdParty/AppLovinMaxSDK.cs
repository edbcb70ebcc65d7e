using Quorvale.Platform;
using Quorvale.Platform.Mediation;

namespace Quorvale.ThirdParty;

/// <summary>
/// The settings of the ad-mediation adapter: the SDK key and the ad unit identifiers (credentials, empty in
/// the repository and shown nowhere), the auto-load options of the three formats, the banner's place and
/// background, and the hidden debugger gesture (for test builds only).
/// </summary>
public class AppLovinMaxSDK : ThirdPartySDK
{
    public bool enableMediationDebugger;
    public string sdkKey = "";
    public string androidInterstitialAdUnitId = "";
    public string androidRewardedAdUnitId = "";
    public string androidBannerAdUnitId = "";
    public bool autoLoadInterstitial = true;
    public bool autoLoadRewardedAd = true;
    public bool autoLoadBanner = true;
    public Color bannerBackgroundColor = Color.White;
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;

    public bool EnableMediationDebugger => enableMediationDebugger;

    public string SDKKey => sdkKey;

    // The game targets one platform: its identifiers are the Android ones.
    public string CurrentPlatformInterstitialAdUnitId => androidInterstitialAdUnitId;

    public string CurrentPlatformRewardedAdUnitId => androidRewardedAdUnitId;

    public string CurrentPlatformBannerAdUnitId => androidBannerAdUnitId;

    public bool AutoLoadInterstitial => autoLoadInterstitial;

    public bool AutoLoadRewardedAd => autoLoadRewardedAd;

    public bool AutoLoadBanner => autoLoadBanner;

    public Color BannerBackgroundColor => bannerBackgroundColor;

    public BannerPosition BannerPosition => bannerPosition;
}
