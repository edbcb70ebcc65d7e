/*
 * Replaces a real ad backend and game flow in tests. Readiness comes from two plain fields, and a
 * load, show or hide request only adds a line to the journal. Tests raise notifications by hand
 * through the public wrappers around the protected handlers. The empty flow and state classes add
 * nothing to their bases; they let a scene be assembled.
 */
using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Privacy;

namespace Quorvale.Services.Tests.Advertisement;

/// <summary>An ad manager whose readiness the test sets; it journals what is asked of it.</summary>
public class TestAdManager : AdvertisementManager
{
    public bool interstitialReady;
    public bool rewardedReady;

    public override bool IsInterstitialReady => interstitialReady;

    public override bool IsRewardedAdReady => rewardedReady;

    public void Initialize() => OnInitialized();

    public void RaiseInterstitialHidden() => OnInterstitialHidden(new AdInfo("", "net", "", "", "c", 0));

    public void RaiseBannerLoaded() => OnBannerLoaded(new AdInfo("", "net", "", "", "c", 0));

    public void RaiseBannerCollapsed() => OnBannerCollapsed(new AdInfo("", "net", "", "", "c", 0));

    public override void LoadInterstitial() => Journal.Add("load interstitial");

    /// <summary>
    /// The request is journaled before the answer, so a refused show leaves an entry too. The
    /// result is just the field the test set, and no hidden event follows until the test raises
    /// one.
    /// </summary>
    public override bool ShowInterstitial()
    {
        Journal.Add("show interstitial");
        return interstitialReady;
    }

    public override void LoadRewardedAd() => Journal.Add("load rewarded");

    public override bool ShowRewardedAd()
    {
        Journal.Add("show rewarded");
        return rewardedReady;
    }

    public override void LoadBanner() => Journal.Add("load banner");

    public override void ShowBanner() => Journal.Add("show banner");

    public override void HideBanner() => Journal.Add("hide banner");

    /// <summary>
    /// Both consent hooks do nothing here, so initialization comes from a test calling Initialize.
    /// </summary>
    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus) { }

    protected override void OnPostPrivacyDataAvailable() { }
}

public class TestFlow : GameflowManager
{
}

public class TestStartState : StartGameStateBase
{
}

public class TestWinState : WinGameStateBase
{
}

public class TestLoseState : LoseGameStateBase
{
}
