using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Advertisement;

/// <summary>
/// Shows an interstitial when the player leaves the win or the lose state (goes on or retries), once the
/// minimum delay since the last one has passed, or enough levels were finished within that delay. An ad
/// that is not ready when due shows nothing and resets nothing, so the next exit tries again; the clock
/// and the count restart when any interstitial closes.
/// </summary>
[RequirePersistentManager(typeof(AdvertisementManager))]
public class InterLevelInterstitial : Behaviour
{
    /// <summary>Seconds of real time to wait between two interstitials.</summary>
    public float minDelayBetweenInterstitials = 60f;

    /// <summary>Level completions (wins or losses) to wait between two interstitials.</summary>
    public uint minLevelCompletionsBetweenInterstitials = 2;

    private float lastInterstitialTimestamp;
    private uint completedLevelCountSinceLastInterstitial;
    private AdvertisementManager? adMgr;

    public float LastInterstitialTimestamp => lastInterstitialTimestamp;

    public uint CompletedLevelCountSinceLastInterstitial => completedLevelCountSinceLastInterstitial;

    protected override void OnCreate()
    {
        base.OnCreate();
        var gameflow = GameInstance.GameflowMgr;
        var win = gameflow?.GetGameState<WinGameStateBase>();
        if (win is null) Debug.LogError($"{this} needs a win state in the game scene: no interstitial is shown after a win.", this);
        else win.onExit += PlayInterstitialIfNecessary;
        var lose = gameflow?.GetGameState<LoseGameStateBase>();
        if (lose is not null) lose.onExit += PlayInterstitialIfNecessary;
        adMgr = GameInstance.GetPersistentManager<AdvertisementManager>();
        if (adMgr is not null) adMgr.onInterstitialHidden += OnInterstitialCompleted;
    }

    protected override void OnStart()
    {
        base.OnStart();
        Restart();
    }

    /// <summary>A level was left: shows an interstitial if one is due and ready.</summary>
    public void PlayInterstitialIfNecessary()
    {
        var elapsed = Now - lastInterstitialTimestamp;
        if (elapsed < minDelayBetweenInterstitials)
        {
            completedLevelCountSinceLastInterstitial++;
            if (completedLevelCountSinceLastInterstitial < minLevelCompletionsBetweenInterstitials) return;
        }
        if (adMgr.IsAlive() && adMgr.IsInterstitialReady) adMgr.ShowInterstitial();
    }

    private void OnInterstitialCompleted(AdInfo adInfo) => Restart();

    private void Restart()
    {
        lastInterstitialTimestamp = Now;
        completedLevelCountSinceLastInterstitial = 0;
    }

    private float Now => (float)World.Time.UnscaledTime;
}
