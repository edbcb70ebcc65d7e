using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Mediation;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tweening;
using Quorvale.Privacy;
using Quorvale.ThirdParty;

namespace Quorvale.Advertisement;

/// <summary>
/// The advertisement manager bound to the mediation SDK (<see cref="MediationSystem.Sdk"/>). At creation it
/// hands the SDK its key and on its first frame initializes it; when the SDK reports, the privacy manager
/// settles the consent (<see cref="onMaxSDKInitialized"/>), and once the consent is announced the adapter
/// passes it on and sets up the three formats: every SDK notification becomes the matching event, formats
/// with auto-load load themselves, and a failed load is retried after 2, 4, 8 … 64 seconds of game time.
/// A press held two seconds along the left screen edge opens the SDK's mediation debugger, when the
/// settings allow it.
/// <para>Settings come from <see cref="settings"/>, or else from the asset file <see cref="settingsPath"/>.
/// Without usable settings the ads are off (the reason is logged once): the SDK still starts, so the
/// consent is still asked and announced, but nothing is loaded or shown.</para>
/// </summary>
public class AppLovinMaxManager : AdvertisementManager
{
    /// <summary>Seconds the debugger gesture must be held.</summary>
    public const float openDebugTouchDelay = 2.0f;

    /// <summary>Width, in pixels from the left screen edge, of the strip where the debugger gesture starts.</summary>
    private const float DebugStripWidth = 100.0f;

    public AppLovinMaxSDK? settings;

    /// <summary>The settings asset read when <see cref="settings"/> is not set in the scene data.</summary>
    public string settingsPath = "";

    public event Action<SdkConfiguration>? onMaxSDKInitialized;

    private uint interstitialRetryAttemptsCount;
    private uint rewardedAdRetryAttemptsCount;
    private uint bannerRetryAttemptsCount;
    private float lastTapTimestamp;
    private bool validDebugPos;
    private IMediationSdk sdk = null!;
    // The retries' calls, made with the manager: made at the first failed load of each format, in the middle of play, otherwise.
    private readonly Action loadInterstitial;
    private readonly Action loadRewardedAd;
    private readonly Action loadBanner;

    /// <summary>The mediation SDK the adapter talks to.</summary>
    public IMediationSdk Sdk => sdk;

    /// <summary>False when no usable settings were found: nothing is loaded or shown.</summary>
    public bool AdsEnabled => settings is not null;

    public uint InterstitialRetryAttemptsCount => interstitialRetryAttemptsCount;

    public uint RewardedAdRetryAttemptsCount => rewardedAdRetryAttemptsCount;

    public uint BannerRetryAttemptsCount => bannerRetryAttemptsCount;

    /// <summary>The retry delay after the <paramref name="attemptCount"/>-th consecutive failure: 2 to the power min(6, count), in seconds.</summary>
    public static float ComputeDelay(uint attemptCount) => MathF.Pow(2f, Math.Min(6u, attemptCount));

    public AppLovinMaxManager()
    {
        loadInterstitial = LoadInterstitial;
        loadRewardedAd = LoadRewardedAd;
        loadBanner = LoadBanner;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        sdk = World.GetSystem<MediationSystem>().Sdk;
        ResolveSettings();
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(settings?.SDKKey ?? "");
    }

    protected override void OnStart()
    {
        base.OnStart();
        sdk.InitializeSdk();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (settings is null || !settings.EnableMediationDebugger) return;
        var pointer = World.GetSystem<InputSystem>().PrimaryPointer;
        var now = (float)World.Time.UnscaledTime;
        if (pointer.IsPressedThisFrame)
        {
            lastTapTimestamp = now;
            validDebugPos = pointer.Position.X <= DebugStripWidth;
        }
        else if (pointer.IsHeld && validDebugPos && now - lastTapTimestamp >= openDebugTouchDelay)
        {
            validDebugPos = false;
            sdk.ShowMediationDebugger();
        }
    }

    private void ResolveSettings()
    {
        if (settings is not null) return;
        if (string.IsNullOrWhiteSpace(settingsPath))
        {
            Debug.LogError($"{this}: no AppLovinMaxSDK settings are set, so the ads are off. Set settings or settingsPath in the scene data.", this);
            return;
        }
        try
        {
            settings = World.GetSystem<AssetDatabase>().LoadSettings<AppLovinMaxSDK>(settingsPath);
        }
        catch (Exception ex) when (ex is SceneDataException or InvalidCastException or ArgumentException)
        {
            Debug.LogError($"The ads are off: the AppLovinMaxSDK settings cannot be used.\n{ex.Message}", this);
        }
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        onMaxSDKInitialized?.Invoke(configuration);
        OnInitialized();
    }

    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus)
    {
        // Without a record nobody has agreed to anything: the SDK is told there is no consent.
        sdk.SetHasUserConsent(userPrivacyStatus?.DataShareConsent ?? false);
        sdk.SetFacebookDataProcessingOptions(["LDU"], 1, 1000);
    }

    protected override void OnPostPrivacyDataAvailable()
    {
        if (settings is null) return;
        InitializeInterstitials();
        InitializeRewardedAds();
        InitializeBanners();
    }

    // ---- format set-up ----------------------------------------------------------------------

    private void InitializeInterstitials()
    {
        sdk.InterstitialLoaded += OnSdkInterstitialLoaded;
        sdk.InterstitialLoadFailed += OnSdkInterstitialLoadFailed;
        sdk.InterstitialClicked += OnSdkInterstitialClicked;
        sdk.InterstitialDisplayed += OnSdkInterstitialDisplayed;
        sdk.InterstitialDisplayFailed += OnSdkInterstitialDisplayFailed;
        sdk.InterstitialHidden += OnSdkInterstitialHidden;
        if (settings!.AutoLoadInterstitial) LoadInterstitial();
    }

    private void InitializeRewardedAds()
    {
        sdk.RewardedAdLoaded += OnSdkRewardedAdLoaded;
        sdk.RewardedAdLoadFailed += OnSdkRewardedAdLoadFailed;
        sdk.RewardedAdDisplayed += OnSdkRewardedAdDisplayed;
        sdk.RewardedAdClicked += OnSdkRewardedAdClicked;
        sdk.RewardedAdRevenuePaid += OnSdkRewardedAdRevenuePaid;
        sdk.RewardedAdHidden += OnSdkRewardedAdHidden;
        sdk.RewardedAdDisplayFailed += OnSdkRewardedAdDisplayFailed;
        sdk.RewardedAdReceivedReward += OnSdkRewardedAdReceivedReward;
        if (settings!.AutoLoadRewardedAd) LoadRewardedAd();
    }

    private void InitializeBanners()
    {
        sdk.BannerLoaded += OnSdkBannerLoaded;
        sdk.BannerLoadFailed += OnSdkBannerLoadFailed;
        sdk.BannerClicked += OnSdkBannerClicked;
        sdk.BannerRevenuePaid += OnSdkBannerRevenuePaid;
        sdk.BannerExpanded += OnSdkBannerExpanded;
        sdk.BannerCollapsed += OnSdkBannerCollapsed;
        if (settings!.AutoLoadBanner) LoadBanner();
    }

    // ---- the operations -------------------------------------------------------------------------

    public override bool IsInterstitialReady => settings is not null && sdk.IsInterstitialReady(settings.CurrentPlatformInterstitialAdUnitId);

    public override bool IsRewardedAdReady => settings is not null && sdk.IsRewardedAdReady(settings.CurrentPlatformRewardedAdUnitId);

    public override void LoadInterstitial()
    {
        if (settings is not null) sdk.LoadInterstitial(settings.CurrentPlatformInterstitialAdUnitId);
    }

    public override bool ShowInterstitial()
    {
        if (!IsInterstitialReady) return false;
        sdk.ShowInterstitial(settings!.CurrentPlatformInterstitialAdUnitId);
        return true;
    }

    public override void LoadRewardedAd()
    {
        if (settings is not null) sdk.LoadRewardedAd(settings.CurrentPlatformRewardedAdUnitId);
    }

    public override bool ShowRewardedAd()
    {
        if (!IsRewardedAdReady) return false;
        sdk.ShowRewardedAd(settings!.CurrentPlatformRewardedAdUnitId);
        return true;
    }

    public override void LoadBanner()
    {
        if (settings is null) return;
        var id = settings.CurrentPlatformBannerAdUnitId;
        sdk.CreateBanner(id, settings.BannerPosition);
        sdk.SetBannerBackgroundColor(id, settings.BannerBackgroundColor);
    }

    public override void ShowBanner()
    {
        if (settings is not null) sdk.ShowBanner(settings.CurrentPlatformBannerAdUnitId);
    }

    public override void HideBanner()
    {
        if (settings is not null) sdk.HideBanner(settings.CurrentPlatformBannerAdUnitId);
    }

    // ---- notifications ----------------------------------------------------------------------

    private void OnSdkInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        interstitialRetryAttemptsCount = 0;
        OnInterstitialLoaded(ConvertAdInfo(info));
    }

    private void OnSdkInterstitialLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        RetryLater(ref interstitialRetryAttemptsCount, loadInterstitial);
        OnInterstitialLoadFailed(ConvertErrorInfo(error));
    }

    private void OnSdkInterstitialClicked(string adUnitId, MediationAdInfo info) => OnInterstitialClicked(ConvertAdInfo(info));

    private void OnSdkInterstitialDisplayed(string adUnitId, MediationAdInfo info) => OnInterstitialDisplayed(ConvertAdInfo(info));

    private void OnSdkInterstitialDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info)
    {
        if (settings!.AutoLoadInterstitial) LoadInterstitial();
        OnInterstitialDisplayFailed(ConvertAdInfo(info), ConvertErrorInfo(error));
    }

    private void OnSdkInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        if (settings!.AutoLoadInterstitial) LoadInterstitial();
        OnInterstitialHidden(ConvertAdInfo(info));
    }

    private void OnSdkRewardedAdLoaded(string adUnitId, MediationAdInfo info)
    {
        rewardedAdRetryAttemptsCount = 0;
        OnRewardedAdLoaded(ConvertAdInfo(info));
    }

    private void OnSdkRewardedAdLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        RetryLater(ref rewardedAdRetryAttemptsCount, loadRewardedAd);
        OnRewardedAdLoadFailed(ConvertErrorInfo(error));
    }

    private void OnSdkRewardedAdDisplayed(string adUnitId, MediationAdInfo info) => OnRewardedAdDisplayed(ConvertAdInfo(info));

    private void OnSdkRewardedAdClicked(string adUnitId, MediationAdInfo info) => OnRewardedAdClicked(ConvertAdInfo(info));

    private void OnSdkRewardedAdRevenuePaid(string adUnitId, MediationAdInfo info) => OnRewardedAdRevenuePaid(ConvertAdInfo(info));

    private void OnSdkRewardedAdHidden(string adUnitId, MediationAdInfo info)
    {
        if (settings!.AutoLoadRewardedAd) LoadRewardedAd();
        OnRewardedAdHidden(ConvertAdInfo(info));
    }

    private void OnSdkRewardedAdDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info)
    {
        if (settings!.AutoLoadRewardedAd) LoadRewardedAd();
        OnRewardedAdDisplayFailed(ConvertAdInfo(info), ConvertErrorInfo(error));
    }

    // The reward's label and amount are not used by the game.
    private void OnSdkRewardedAdReceivedReward(string adUnitId, MediationReward reward, MediationAdInfo info) => OnRewardedAdReceivedReward(ConvertAdInfo(info));

    private void OnSdkBannerLoaded(string adUnitId, MediationAdInfo info)
    {
        bannerRetryAttemptsCount = 0;
        OnBannerLoaded(ConvertAdInfo(info));
    }

    private void OnSdkBannerLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        RetryLater(ref bannerRetryAttemptsCount, loadBanner);
        OnBannerLoadFailed(ConvertErrorInfo(error));
    }

    private void OnSdkBannerClicked(string adUnitId, MediationAdInfo info) => OnBannerClicked(ConvertAdInfo(info));

    private void OnSdkBannerRevenuePaid(string adUnitId, MediationAdInfo info) => OnBannerRevenuePaid(ConvertAdInfo(info));

    private void OnSdkBannerExpanded(string adUnitId, MediationAdInfo info) => OnBannerExpanded(ConvertAdInfo(info));

    private void OnSdkBannerCollapsed(string adUnitId, MediationAdInfo info)
    {
        if (settings!.AutoLoadBanner) LoadBanner();
        OnBannerCollapsed(ConvertAdInfo(info));
    }

    /// <summary>One more consecutive failure, and one load of the format after its back-off delay, whatever the auto-load flag.</summary>
    private void RetryLater(ref uint attemptCount, Action load)
    {
        attemptCount++;
        World.GetSystem<TweenSystem>().Timer(SceneObject, ComputeDelay(attemptCount), load);
    }

    private static AdInfo ConvertAdInfo(MediationAdInfo info) =>
        new(info.AdUnitIdentifier, info.NetworkName, info.NetworkPlacement, info.Placement, info.CreativeIdentifier, info.Revenue);

    private static AdErrorInfo ConvertErrorInfo(MediationErrorInfo error) => new(error);
}
