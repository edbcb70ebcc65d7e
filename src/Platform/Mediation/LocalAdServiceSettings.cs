using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Mediation;

/// <summary>
/// How the local ad service behaves: how long the service takes to answer, how often each format fills
/// and fails to display, what it reports about the user, how long shown ads last and what a run without a
/// window answers. Rates are chances from 0 to 1 and times are seconds; values outside are clamped.
/// </summary>
public sealed class LocalAdServiceSettings : SettingsAsset
{
    /// <summary>Seconds from the initialize request to the initialized notification.</summary>
    public float initializationSeconds = 0.4f;

    /// <summary>What the service reports about its consent dialog.</summary>
    public SdkConsentDialogState consentDialogState = SdkConsentDialogState.Applies;

    public string countryCode = "FR";

    /// <summary>The consent the service holds before any dialog answer or explicit setting.</summary>
    public bool initialUserConsent;

    public float interstitialLoadSeconds = 1.5f;
    public float interstitialFillRate = 0.9f;
    public float interstitialDisplayFailureRate = 0.02f;

    public float rewardedLoadSeconds = 2f;
    public float rewardedFillRate = 0.85f;
    public float rewardedDisplayFailureRate = 0.02f;

    public float bannerLoadSeconds = 1f;
    public float bannerFillRate = 0.95f;

    /// <summary>A shown banner loads a new creative this often (0: never).</summary>
    public float bannerRefreshSeconds = 30f;

    /// <summary>Seconds an interstitial runs before its close button can be pressed (and, unattended, before it closes).</summary>
    public float interstitialSeconds = 3f;

    /// <summary>Seconds a rewarded ad counts down before it grants its reward.</summary>
    public float rewardedSeconds = 6f;

    /// <summary>Revenue of one impression, drawn between these, in the service's currency.</summary>
    public float minRevenue = 0.0005f;
    public float maxRevenue = 0.02f;

    /// <summary>The networks an ad may come from.</summary>
    public string[] networks = ["Local Exchange", "Offline Bidder", "House Ads"];

    /// <summary>Without a window (nobody to click): the consent given and how long the answer takes.</summary>
    public bool unattendedConsent;
    public float unattendedAnswerSeconds = 1f;

    internal static float Rate(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    internal static float Seconds(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 3600f) : 0f;
}
