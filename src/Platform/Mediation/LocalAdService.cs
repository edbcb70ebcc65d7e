using Quorvale.Platform.Logging;
using Quorvale.Platform.Preferences;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Timing;

namespace Quorvale.Platform.Mediation;

/// <summary>
/// The mediation SDK run on this machine: it behaves like the remote service, offline. Every answer
/// (initialization, load, show, dismissal) arrives later, on the main thread, from the world's scheduler,
/// never inside the call that caused it; latency, fill and display-failure rates, the consent-dialog state
/// and the country come from its <see cref="LocalAdServiceSettings"/>, and every random draw from a
/// generator seeded from the engine's seed, so a seeded run is repeatable and the game's own sequence is
/// not disturbed by the ads.
/// <para>Its screens (<see cref="LocalAdScreens"/>) are UI elements on a canvas above the game's: the consent
/// dialog, the interstitial, the rewarded ad with its countdown, the banner at any of the nine positions, the
/// banner's expanded page and the mediation debugger. While a full-screen one is up, game time stands still
/// and the game takes no input (a hold of <see cref="GamePause"/>); a banner reserves its band of the screen
/// (<see cref="UI.ScreenInsets"/>). Loads wait on game time, so a paused game loads nothing; a shown ad's
/// own countdown runs on real time, stopped by the player's pause.</para>
/// <para><see cref="Unattended"/> (no window): the dialog is answered and shown ads close by themselves, after
/// their simulated length, so a run without a window goes through the same path.</para>
/// </summary>
public sealed partial class LocalAdService : IMediationSdk, IDisposable
{
    /// <summary>Where the service keeps the user's consent in the preference store.</summary>
    public const string ConsentKey = "LocalAdService.HasUserConsent";

    private static readonly MediationReward Reward = new("coins", 1);
    private static readonly MediationErrorInfo AlreadyShowing = new(-23, "Ad already showing", "Another ad or dialog is on screen.");
    private static readonly MediationErrorInfo DisplayFailed = new(-23, "Display failed", "The local ad service could not show this ad.");

    private readonly World world;
    private readonly LocalAdServiceSettings settings;
    private readonly AdsJournal journal;
    private readonly string? problem;
    private readonly EngineRandom random = new();
    private readonly AdSlot interstitial = new(AdFormat.Interstitial);
    private readonly AdSlot rewarded = new(AdFormat.Rewarded);
    private readonly AdSlot banner = new(AdFormat.Banner);
    private readonly LoadRequest[] loads;
    private readonly MediationErrorInfo[] notReady;
    private readonly (float FillRate, MediationErrorInfo Error)?[] noFill = new (float, MediationErrorInfo)?[3];
    private readonly MediationErrorInfo? unusable;
    private readonly Action refreshBanner;
    private ScheduledCall? refreshCall;
    private int refreshGeneration;
    private LocalAdScreens? screens;
    private string sdkKey = "";
    private bool initializeRequested;
    private bool hasUserConsent;

    public LocalAdService(World world, LocalAdServiceSettings settings, AdsJournal? journal = null, string? problem = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.journal = journal ?? AdsJournal.None();
        this.problem = problem;
        // Like the remote SDK, the service remembers the user's consent from one run to the next.
        var stored = world.GetSystem<PreferenceSystem>().Store.GetString(ConsentKey);
        hasUserConsent = stored.Length > 0 ? stored == "true" : settings.initialUserConsent;
        // Seeded from the engine generator's seed without drawing from it, so the game's own sequence stays as it was.
        if (world.Random.SeedValue is int seed) random.Seed(unchecked(seed * 31 + 7919));
        Creatives = new LocalAdCreatives(settings);
        loads = [new(this, interstitial), new(this, rewarded), new(this, banner)];
        notReady = [.. loads.Select(l => new MediationErrorInfo(-24, "Ad not ready", $"No {AdsJournal.FormatName(l.Slot.Format)} ad is loaded."))];
        if (problem is not null) unusable = new MediationErrorInfo(-5001, "Invalid configuration", $"The local ad service fills no ad: {problem}.");
        foreach (var l in loads) NoFill(l.Slot.Format);
        refreshBanner = RefreshBanner;
        deliverNotices = DeliverNotices;
    }

    public LocalAdServiceSettings Settings => settings;

    /// <summary>Answer the dialog and close shown ads without anyone clicking.</summary>
    public bool Unattended { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Whether an SDK key was handed over (the key itself is shown nowhere).</summary>
    public bool HasSdkKey => sdkKey.Length > 0;

    /// <summary>The data-processing options last set for the mediated Facebook Audience Network.</summary>
    public IReadOnlyList<string> FacebookDataProcessingOptions { get; private set; } = [];

    public int FacebookDataProcessingCountry { get; private set; }

    public int FacebookDataProcessingState { get; private set; }

    /// <summary>The screens, once the service has been initialized (none before).</summary>
    public LocalAdScreens? Screens => screens;

    public AdSlot Slot(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        _ => banner,
    };

    internal World World => world;

    internal LocalAdCreatives Creatives { get; }

    // ---- the SDK ----------------------------------------------------------------------------

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action? ConsentDialogDismissed;

    public event Action<string, MediationAdInfo>? InterstitialLoaded;
    public event Action<string, MediationErrorInfo>? InterstitialLoadFailed;
    public event Action<string, MediationAdInfo>? InterstitialClicked;
    public event Action<string, MediationAdInfo>? InterstitialDisplayed;
    public event Action<string, MediationErrorInfo, MediationAdInfo>? InterstitialDisplayFailed;
    public event Action<string, MediationAdInfo>? InterstitialHidden;
    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedAdLoaded;
    public event Action<string, MediationErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, MediationAdInfo>? RewardedAdDisplayed;
    public event Action<string, MediationAdInfo>? RewardedAdClicked;
    public event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;
    public event Action<string, MediationAdInfo>? RewardedAdHidden;
    public event Action<string, MediationErrorInfo, MediationAdInfo>? RewardedAdDisplayFailed;
    public event Action<string, MediationReward, MediationAdInfo>? RewardedAdReceivedReward;

    public event Action<string, MediationAdInfo>? BannerLoaded;
    public event Action<string, MediationErrorInfo>? BannerLoadFailed;
    public event Action<string, MediationAdInfo>? BannerClicked;
    public event Action<string, MediationAdInfo>? BannerRevenuePaid;
    public event Action<string, MediationAdInfo>? BannerExpanded;
    public event Action<string, MediationAdInfo>? BannerCollapsed;

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (initializeRequested) return;
        initializeRequested = true;
        if (sdkKey.Length == 0) EngineLog.Warning("The mediation SDK key is empty: every ad comes from the local ad service, offline.");
        else EngineLog.Info("The local ad service stands in for the mediation service on this machine.");
        world.Scheduler.Delay(() =>
        {
            IsInitialized = true;
            EnsureScreens();
            Record(null, "initialized", "", null);
            SdkInitialized?.Invoke(GetSdkConfiguration());
        }, LocalAdServiceSettings.Seconds(settings.initializationSeconds));
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        this.hasUserConsent = hasUserConsent;
        world.GetSystem<PreferenceSystem>().Store.SetString(ConsentKey, hasUserConsent ? "true" : "false");
    }

    public bool HasUserConsent() => hasUserConsent;

    public SdkConfiguration GetSdkConfiguration() => new(settings.consentDialogState, settings.countryCode ?? "");

    public void ShowConsentDialog()
    {
        // Like the remote SDK, the dialog waits for the initialization; the screens exist from then on.
        if (!IsInitialized || screens is null)
        {
            world.Scheduler.Delay(ShowConsentDialog, 0.1f, unscaled: true);
            return;
        }
        screens.ShowConsent();
    }

    internal void AnswerConsent(bool consent)
    {
        SetHasUserConsent(consent);
        Send(null, consent ? Notice.ConsentAccepted : Notice.ConsentDeclined, "", null);
    }

    public bool IsInterstitialReady(string adUnitId) => interstitial.State == AdSlotState.Ready;

    public void LoadInterstitial(string adUnitId) => Load(interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null) => ShowFullScreen(interstitial, adUnitId, placement);

    public bool IsRewardedAdReady(string adUnitId) => rewarded.State == AdSlotState.Ready;

    public void LoadRewardedAd(string adUnitId) => Load(rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null) => ShowFullScreen(rewarded, adUnitId, placement);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        banner.Generation++;
        banner.State = AdSlotState.Idle;
        banner.Ad = null;
        EnsureScreens();
        screens?.PlaceBanner(position);
        Load(banner, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => screens?.SetBannerBackground(color);

    public void ShowBanner(string adUnitId) => screens?.SetBannerVisible(true);

    public void HideBanner(string adUnitId) => screens?.SetBannerVisible(false);

    public void ShowMediationDebugger()
    {
        EnsureScreens();
        screens?.ShowDebugger();
    }

    public void SetFacebookDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        FacebookDataProcessingOptions = [.. options];
        FacebookDataProcessingCountry = country;
        FacebookDataProcessingState = state;
    }

    // ---- loading ----------------------------------------------------------------------------

    private void Load(AdSlot slot, string adUnitId)
    {
        slot.AdUnitId = adUnitId ?? "";
        // One request at a time per format; a loaded ad is kept until shown.
        if (slot.State is AdSlotState.Loading or AdSlotState.Ready) return;
        slot.State = AdSlotState.Loading;
        slot.Loads++;
        var latency = LoadSeconds(slot.Format) * random.Range(0.5f, 1.5f);
        loads[(int)slot.Format].Start(slot.Generation, latency);
    }

    private void FinishLoad(AdSlot slot, int generation)
    {
        if (slot.Generation != generation || slot.State != AdSlotState.Loading) return;
        var id = slot.AdUnitId;
        if (problem is null && random.Chance(FillRate(slot.Format)))
        {
            var ad = NewAd(slot, null);
            slot.State = AdSlotState.Ready;
            slot.Ad = ad;
            slot.ConsecutiveFailures = 0;
            if (slot.Format == AdFormat.Banner)
            {
                screens?.SetBannerAd(ad);
                Send(slot.Format, Notice.Loaded, id, ad);
                Send(slot.Format, Notice.RevenuePaid, id, ad);
                ScheduleBannerRefresh(generation);
            }
            else
            {
                Send(slot.Format, Notice.Loaded, id, ad);
            }
            return;
        }
        slot.State = AdSlotState.Idle;
        slot.Failures++;
        slot.ConsecutiveFailures++;
        Send(slot.Format, Notice.LoadFailed, id, null, unusable ?? NoFill(slot.Format));
    }

    // The answer to a request that found no ad, written again only when the fill rate was changed.
    private MediationErrorInfo NoFill(AdFormat format)
    {
        var rate = FillRate(format);
        if (noFill[(int)format] is { } known && known.FillRate == rate) return known.Error;
        var error = new MediationErrorInfo(204, "No Fill", $"The local ad service had no {AdsJournal.FormatName(format)} ad for this request (fill rate {rate:0%}).");
        noFill[(int)format] = (rate, error);
        return error;
    }

    // A shown banner loads a new creative now and then, as a remote one does; each is a new impression.
    // One record of the scheduler serves every refresh; a banner created again meanwhile makes the last one moot.
    private void ScheduleBannerRefresh(int generation)
    {
        var every = LocalAdServiceSettings.Seconds(settings.bannerRefreshSeconds);
        if (every <= 0) return;
        refreshCall?.Cancel();
        refreshGeneration = generation;
        refreshCall = world.Scheduler.Reschedule(refreshCall, refreshBanner, every);
    }

    private void RefreshBanner()
    {
        if (banner.Generation != refreshGeneration || banner.State != AdSlotState.Ready) return;
        if (screens?.BannerVisible != true)
        {
            ScheduleBannerRefresh(refreshGeneration);
            return;
        }
        banner.State = AdSlotState.Idle;
        Load(banner, banner.AdUnitId);
    }

    // The same draws as ever (network, creative, revenue), so that a seeded run serves the same ads.
    private MediationAdInfo NewAd(AdSlot slot, string? placement)
    {
        var networks = Creatives.Networks;
        var network = random.Range(0, networks.Length);
        var title = random.Range(0, LocalAdCreatives.TitleCount);
        var revenue = Math.Round(random.Range(Math.Max(0, settings.minRevenue), Math.Max(settings.minRevenue, settings.maxRevenue)), 6);
        return new MediationAdInfo(slot.AdUnitId, networks[network], Creatives.Placement(network, slot.Format), placement ?? "", Creatives.Creative(slot.Format, title), revenue);
    }

    // ---- showing ----------------------------------------------------------------------------

    private void ShowFullScreen(AdSlot slot, string adUnitId, string? placement)
    {
        var id = adUnitId ?? "";
        var ad = slot.Ad is { } loaded ? loaded with { Placement = placement ?? "" } : new MediationAdInfo(id, "", "", placement ?? "", "", 0);
        MediationErrorInfo? error = null;
        if (slot.State != AdSlotState.Ready) error = notReady[(int)slot.Format];
        else if (screens is null || screens.IsFullScreenUp) error = AlreadyShowing;
        else if (random.Chance(LocalAdServiceSettings.Rate(slot.Format == AdFormat.Interstitial ? settings.interstitialDisplayFailureRate : settings.rewardedDisplayFailureRate)))
        {
            slot.State = AdSlotState.Idle;
            slot.Ad = null;
            error = DisplayFailed;
        }
        if (error is not null)
        {
            Send(slot.Format, Notice.DisplayFailed, id, ad, error);
            return;
        }
        slot.State = AdSlotState.Showing;
        slot.Ad = ad;
        slot.Shown++;
        if (slot.Format == AdFormat.Interstitial) screens!.ShowInterstitial(ad, LocalAdServiceSettings.Seconds(settings.interstitialSeconds));
        else screens!.ShowRewarded(ad, LocalAdServiceSettings.Seconds(settings.rewardedSeconds));
        Send(slot.Format, Notice.Displayed, id, ad);
        Send(slot.Format, Notice.RevenuePaid, id, ad);
    }

    internal void FullScreenClicked(AdFormat format)
    {
        var slot = Slot(format);
        if (slot.Ad is not { } ad) return;
        Send(format, Notice.Clicked, slot.AdUnitId, ad);
    }

    internal void RewardEarned()
    {
        if (rewarded.Ad is not { } ad) return;
        Send(AdFormat.Rewarded, Notice.ReceivedReward, rewarded.AdUnitId, ad);
    }

    internal void FullScreenClosed(AdFormat format)
    {
        var slot = Slot(format);
        var ad = slot.Ad ?? new MediationAdInfo(slot.AdUnitId, "", "", "", "", 0);
        var id = slot.AdUnitId;
        slot.State = AdSlotState.Idle;
        slot.Ad = null;
        Send(format, Notice.Hidden, id, ad);
    }

    internal void BannerTapped()
    {
        if (banner.Ad is not { } ad || screens is null || screens.IsFullScreenUp) return;
        var id = banner.AdUnitId;
        screens.ShowExpandedBanner(ad);
        Send(AdFormat.Banner, Notice.Clicked, id, ad);
        Send(AdFormat.Banner, Notice.Expanded, id, ad);
    }

    internal void BannerPageClosed()
    {
        var ad = banner.Ad ?? new MediationAdInfo(banner.AdUnitId, "", "", "", "", 0);
        Send(AdFormat.Banner, Notice.Collapsed, banner.AdUnitId, ad);
    }

    // ---- plumbing ---------------------------------------------------------------------------

    private void EnsureScreens()
    {
        if (screens.IsAlive()) return;
        screens = LocalAdScreens.Build(this);
    }

    private void Record(AdFormat? format, string notification, string adUnitId, MediationAdInfo? ad) =>
        journal.Write(world.Time.UnscaledTime, format, notification, adUnitId, ad?.NetworkName ?? "", ad?.Revenue ?? 0);

    private float LoadSeconds(AdFormat format) => LocalAdServiceSettings.Seconds(format switch
    {
        AdFormat.Interstitial => settings.interstitialLoadSeconds,
        AdFormat.Rewarded => settings.rewardedLoadSeconds,
        _ => settings.bannerLoadSeconds,
    });

    private float FillRate(AdFormat format) => LocalAdServiceSettings.Rate(format switch
    {
        AdFormat.Interstitial => settings.interstitialFillRate,
        AdFormat.Rewarded => settings.rewardedFillRate,
        _ => settings.bannerFillRate,
    });

    public void Dispose() => journal.Dispose();
}
