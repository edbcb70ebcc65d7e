/*
 * Sets up the consent and ad chain that the tests in this folder share. A test takes QuickSettings
 * and Settings, adjusts them, and passes them to BuildChain, which installs the local service and
 * then builds the game instance with the privacy manager ahead of the adapter. Afterwards Service,
 * Max and Privacy are set, and JournalAdEvents can subscribe. World time moves only when the test
 * runs it, so changes made between those steps take effect before any answer arrives.
 */
using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Mediation;
using Quorvale.Privacy;
using Quorvale.ThirdParty;

namespace Quorvale.Services.Tests.Advertisement;

/// <summary>
/// The game's ad chain in a headless world: a game instance with the AppLovin privacy manager and adapter,
/// on a local ad service with quick, certain answers unless a test says otherwise.
/// </summary>
public abstract class AdsTest : ServicesTest
{
    protected LocalAdService Service { get; set; } = null!;

    protected AppLovinMaxManager Max { get; private set; } = null!;

    protected AppLovinPrivacyManager Privacy { get; private set; } = null!;

    /// <summary>
    /// Fill rates of 1 and failure rates of 0 take chance out of the answers. Each call returns a
    /// new object; tests keep it and change a rate after BuildChain to alter what the running
    /// service does next.
    /// </summary>
    protected static LocalAdServiceSettings QuickSettings() => new()
    {
        initializationSeconds = 0.1f,
        consentDialogState = SdkConsentDialogState.DoesNotApply,
        interstitialLoadSeconds = 0f,
        rewardedLoadSeconds = 0f,
        bannerLoadSeconds = 0f,
        interstitialFillRate = 1f,
        rewardedFillRate = 1f,
        bannerFillRate = 1f,
        interstitialDisplayFailureRate = 0f,
        rewardedDisplayFailureRate = 0f,
        bannerRefreshSeconds = 0f,
        interstitialSeconds = 2f,
        rewardedSeconds = 3f,
    };

    /// <summary>
    /// The callback runs after the unit ids are filled in, so it can override them as well as the
    /// other fields.
    /// </summary>
    protected static AppLovinMaxSDK Settings(Action<AppLovinMaxSDK>? configure = null)
    {
        var settings = new AppLovinMaxSDK { androidInterstitialAdUnitId = "inter-unit", androidRewardedAdUnitId = "reward-unit", androidBannerAdUnitId = "banner-unit" };
        configure?.Invoke(settings);
        return settings;
    }

    /// <summary>Builds the chain; <paramref name="extra"/> adds more persistent managers after the adapter.</summary>
    protected void BuildChain(LocalAdServiceSettings service, AppLovinMaxSDK? settings, params Action<SceneObject>[] extra)
    {
        // The service goes into the mediation system before the game instance is built, so the
        // managers find it there when they start.
        Service = new LocalAdService(World, service);
        World.GetSystem<MediationSystem>().Sdk = Service;
        BuildGameInstance([
            o => Privacy = o.AddComponent<AppLovinPrivacyManager>(),
            o =>
            {
                Max = o.AddComponent<AppLovinMaxManager>();
                Max.settings = settings;
            },
            .. extra]);
    }

    /// <summary>Journals the ad manager's events under short names.</summary>
    protected void JournalAdEvents()
    {
        // Needs Max, so it must follow BuildChain; events raised before this call are not
        // journaled.
        Max.onInitialized += () => Journal.Add("initialized");
        Max.onInterstitialLoaded += _ => Journal.Add("interstitial loaded");
        Max.onInterstitialLoadFailed += e => Journal.Add("interstitial load failed");
        Max.onInterstitialDisplayed += _ => Journal.Add("interstitial displayed");
        Max.onInterstitialHidden += _ => Journal.Add("interstitial hidden");
        Max.onRewardedAdLoaded += _ => Journal.Add("rewarded loaded");
        Max.onRewardedAdDisplayed += _ => Journal.Add("rewarded displayed");
        Max.onRewardedAdDisplayFailed += (_, _) => Journal.Add("rewarded display failed");
        Max.onRewardedAdReceivedReward += _ => Journal.Add("reward");
        Max.onRewardedAdHidden += _ => Journal.Add("rewarded hidden");
        Max.onBannerLoaded += _ => Journal.Add("banner loaded");
        Max.onBannerCollapsed += _ => Journal.Add("banner collapsed");
    }

    /// <summary>A dependant that journals when the consent reaches it.</summary>
    public class ConsentWitness : PrivacyMgrDependantPersistentManager
    {
        /// <summary>
        /// Writes for example "consent False FR"; with no data the flag reads "none" and the
        /// country is left empty.
        /// </summary>
        protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus) =>
            Journal.Add($"consent {userPrivacyStatus?.DataShareConsent.ToString() ?? "none"} {userPrivacyStatus?.CountryCode}");

        protected override void OnPostPrivacyDataAvailable() => Journal.Add("post");
    }
}
