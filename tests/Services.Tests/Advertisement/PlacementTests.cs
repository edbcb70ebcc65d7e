/*
 * Tests the components that decide when ads appear: the interstitial between levels, the permanent
 * banner and the rewarded button. BuildScene sets up a small game with a journaling ad manager, a
 * flow with start, win and lose states, and the placement under test. The tests then let time
 * pass, switch states or raise ad events by hand, and read from the journal what the placement
 * asked of the manager. Nothing closes an ad by itself, so a test must raise the hidden event to
 * restart the interstitial's count and delay.
 */
using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Services.Tests.Advertisement;

public sealed class PlacementTests : ServicesTest
{
    private TestAdManager ads = null!;
    private TestFlow flow = null!;
    private TestWinState win = null!;
    /// <summary>
    /// Stays null in a scene built without a lose state.
    /// </summary>
    private TestLoseState? lose;

    /// <summary>
    /// Builds the scene around one placement and steps once so that it has started. The callback
    /// runs after the ad manager exists but before the placement is added, so a test can put in
    /// place what the placement needs at its start.
    /// </summary>
    private T BuildScene<T>(bool withLose = true, Action<SceneObject>? more = null) where T : Component, new()
    {
        T? placement = null;
        Build(() =>
        {
            var game = new SceneObject("Game");
            game.AddComponent<GameInstance>();
            ads = new SceneObject("Ads", game.Transform).AddComponent<TestAdManager>();
            var root = new SceneObject("Flow");
            flow = root.AddComponent<TestFlow>();
            root.AddComponent<StateMachine>();
            flow.startState = new SceneObject("Start", root.Transform).AddComponent<TestStartState>();
            win = new SceneObject("Win", root.Transform).AddComponent<TestWinState>();
            if (withLose) lose = new SceneObject("Lose", root.Transform).AddComponent<TestLoseState>();
            // Every state may go to every other, so a test switches freely.
            GameState?[] states = [flow.startState, win, lose];
            foreach (var from in states)
            {
                foreach (var to in states)
                {
                    // Skips the missing lose state and a state paired with itself: three states
                    // give six transitions, two give two.
                    if (from is null || to is null || ReferenceEquals(from, to)) continue;
                    new SceneObject($"{from.Name} to {to.Name}", from.Transform).AddComponent<StateTransition>().targetState = to;
                }
            }
            var obj = new SceneObject("Placement");
            more?.Invoke(obj);
            placement = obj.AddComponent<T>();
        });
        World.Step();
        return placement!;
    }

    // Seconds of real time at which levels end, whether an interstitial is ready then, and what is shown.
    public static TheoryData<float, uint, float[], bool, string> DueRules => new()
    {
        // delay, completions, level ends (s), ready, shown at each end ("S" shown, "-" nothing)
        { 60, 2, [10, 20], true, "-S" },
        { 60, 2, [10, 20, 30, 40], true, "-S-S" },      // each close restarts the count
        { 60, 2, [70], true, "S" },                      // the delay passed: the first end shows one
        { 60, 0, [5, 6], true, "SS" },
        { 60, 1, [5, 6], true, "SS" },
        { 60, 2, [10, 20, 30], false, "---" },           // never ready: nothing shown, nothing reset
    };

    /// <summary>
    /// In the row with ends at 10, 20, 30 and 40 s the count reaches 2 at 20 s and an ad shows;
    /// closing it sets the count to 0, so 30 s gives 1 and 40 s gives 2 again, hence "-S-S".
    /// </summary>
    [Theory]
    [MemberData(nameof(DueRules))]
    public void AnInterstitialIsDueAfterTheDelayOrEnoughLevelsAndClosingOneRestartsBoth(float delay, uint completions, float[] ends, bool ready, string expected)
    {
        var interstitial = BuildScene<InterLevelInterstitial>();
        interstitial.minDelayBetweenInterstitials = delay;
        interstitial.minLevelCompletionsBetweenInterstitials = completions;
        ads.interstitialReady = ready;
        var start = World.Time.UnscaledTime;
        var shown = "";
        foreach (var end in ends)
        {
            // Ends are measured from the start, so only the time still missing is run: after the
            // end at 10 s, the one at 20 s needs 10 s more.
            World.RunFor(start + end - World.Time.UnscaledTime);
            // Cleared at each end, so an earlier show cannot be taken for a new one.
            Journal.Entries.Clear();
            interstitial.PlayInterstitialIfNecessary();
            var showed = Journal.Entries.Contains("show interstitial");
            shown += showed ? "S" : "-";
            // Closing the ad, not showing it, restarts the count and the delay.
            if (showed) ads.RaiseInterstitialHidden();
        }
        Assert.Equal(expected, shown);
        // With no ad ever ready the count is never reset, so three ends leave it at 3.
        if (!ready) Assert.Equal((uint)ends.Length, interstitial.CompletedLevelCountSinceLastInterstitial);
    }

    [Fact]
    public void ACompletionAfterTheDelayShowsWithoutCountingAndAnUnreadyAdKeepsTryingAtEachExit()
    {
        var interstitial = BuildScene<InterLevelInterstitial>();
        ads.interstitialReady = true;
        World.RunFor(70);
        interstitial.PlayInterstitialIfNecessary();
        // The delay alone made the ad due, so this completion was not added to the count.
        Assert.Equal(0u, interstitial.CompletedLevelCountSinceLastInterstitial);
        Assert.Contains("show interstitial", Journal.Entries);
        Journal.Entries.Clear();

        // Not ready at first: it asks again at the next exits, until one is shown and closed.
        ads.interstitialReady = false;
        // The close restarts the delay, so another 70 s must pass before an ad is due again.
        ads.RaiseInterstitialHidden();
        World.RunFor(70);
        Assert.True(flow.SwitchGameState(win));
        Assert.True(flow.SwitchGameState(lose));     // leaving the win state: due, but not ready
        Assert.True(flow.SwitchGameState(win));      // leaving the lose state: still not ready
        Assert.DoesNotContain("show interstitial", Journal.Entries);
        ads.interstitialReady = true;
        // Leaving the win state asks once more; the ad was still due, as the unready attempts had
        // reset nothing.
        Assert.True(flow.SwitchGameState(lose));
        Assert.Contains("show interstitial", Journal.Entries);
        ads.RaiseInterstitialHidden();
        Assert.Equal(0u, interstitial.CompletedLevelCountSinceLastInterstitial);
        // The close stamps the current unscaled time; the comparison allows for float rounding to
        // three decimals.
        Assert.Equal((float)World.Time.UnscaledTime, interstitial.LastInterstitialTimestamp, 3);
    }

    [Fact]
    public void ASceneWithoutALoseStateStillShowsInterstitialsAfterWins()
    {
        BuildScene<InterLevelInterstitial>(withLose: false);
        ads.interstitialReady = true;
        // Past the default delay, so a single win is enough to make an ad due.
        World.RunFor(61);

        flow.SwitchGameState(win);
        flow.SwitchGameState(flow.startState);

        Assert.Contains("show interstitial", Journal.Entries);
        Assert.Empty(World.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePermanentBannerLoadsAndShowsOnceTheManagerIsInitializedAndAgainAfterEachLoadAndCollapse(bool initializedFirst)
    {
        // Covers both orders: a manager initialized before the banner component exists, and one
        // that initializes after the banner has started. The journal must be the same for both.
        BuildScene<PermanentAdBanner>(more: _ =>
        {
            if (initializedFirst) ads.Initialize();
        });
        if (!initializedFirst)
        {
            Assert.Empty(Journal.Entries);
            ads.Initialize();
        }
        Assert.Equal(["load banner", "show banner"], Journal.Entries);

        Journal.Entries.Clear();
        ads.RaiseBannerLoaded();
        ads.RaiseBannerCollapsed();
        // A finished load only shows the banner again, while a collapse first loads a new one and
        // then shows it.
        Assert.Equal(["show banner", "load banner", "show banner"], Journal.Entries);
    }

    [Fact]
    public void TheRewardedButtonIsMadeInteractableOnlyWithAnAdReadyAndAClickDisablesIt()
    {
        Button? button = null;
        var rewarded = BuildScene<RewardedAdButton>(more: o =>
        {
            // Added ahead of the placement on the same object, so the button is already there when
            // the placement starts.
            button = o.AddComponent<Button>();
            button.interactable = true;
        });

        // With no ad ready Enable returns false and does not touch the button, so it does not
        // switch an interactable button off.
        Assert.False(rewarded.Enable());
        Assert.True(button!.interactable);   // left as it was
        button.Click();
        Assert.Equal(["show rewarded"], Journal.Entries);
        Assert.False(button.interactable);    // disabled after a click, even with nothing shown

        ads.rewardedReady = true;
        Assert.True(rewarded.Enable());
        Assert.True(button.interactable);
    }
}
