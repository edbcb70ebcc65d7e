/*
 * Runs the consent dialog, the ad formats, the retry timing and the debugger gesture from end to
 * end against the local ad service. Each test builds the chain, lets the world run past the 0.1 s
 * initialization, acts through the manager, the screens or the pointer, and then steps the world
 * so that the answers can arrive. Results are read from the shared journal, the slots' load counts
 * and the screen that is showing. Checks made before a step prove that nothing is answered inside
 * the call.
 */
using System.Numerics;
using Quorvale.Advertisement;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Mediation;
using Quorvale.Platform.UI;

namespace Quorvale.Services.Tests.Advertisement;

public sealed class AppLovinChainTests : AdsTest
{
    // stored record, the service's dialog state, whether the dialog shows
    public static TheoryData<string?, SdkConsentDialogState, bool> Decisions => new()
    {
        { null, SdkConsentDialogState.Applies, true },
        { null, SdkConsentDialogState.Unknown, true },
        { null, SdkConsentDialogState.DoesNotApply, false },
        { "{\"dataShareConsent\":true}", SdkConsentDialogState.Applies, false },
        // An answer given once is kept, a refusal as much as an agreement.
        { "{\"dataShareConsent\":false}", SdkConsentDialogState.Applies, false },
        { "{}", SdkConsentDialogState.Applies, true },
    };

    /// <summary>
    /// A stored record suppresses the dialog only if it holds the answer: "{}" has no
    /// dataShareConsent and so counts as never answered, while a stored false counts as answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheConsentDialogShowsOnlyToAUserWhoNeverAnswered(string? stored, SdkConsentDialogState state, bool dialog)
    {
        // Stored before the chain is built, because the privacy manager looks for an earlier
        // answer when it starts.
        if (stored is not null) Store.SetString("PrivacyStatus", stored);
        var settings = QuickSettings();
        settings.consentDialogState = state;
        BuildChain(settings, Settings(), o => o.AddComponent<ConsentWitness>());
        JournalAdEvents();

        World.RunFor(0.3);

        var screens = Service.Screens!;
        Assert.Equal(dialog ? LocalAdScreen.ConsentDialog : LocalAdScreen.None, screens.Current);
        Assert.Equal(dialog, World.Pause.IsPaused);
        if (dialog)
        {
            // The SDK reports first; the announcement waits for the answer.
            Assert.Equal(["initialized"], Journal.Entries);
            // The SDK being ready is not enough: the privacy manager stays uninitialized until the
            // user has answered.
            Assert.False(Privacy.HasBeenInitialized);
            screens.AcceptButton.Click();
            // The answer is not handled inside the click, so the world gets two frames to carry it
            // through to the dependants.
            World.Step(2);
        }
        else
        {
            // Without a dialog the record is built, stored and announced before onInitialized.
            Assert.Equal("initialized", Journal.Entries[2]);
        }
        // From here on the path with a dialog and the path without one must have reached the same
        // state.
        Assert.True(Privacy.HasBeenPostInitialized);
        Assert.False(World.Pause.IsPaused);
        Assert.Equal("FR", Privacy.UserPrivacyData!.CountryCode);
        var consent = Privacy.UserPrivacyData.DataShareConsent;
        // The stored text must match the consent in memory, whichever value the case ends with:
        // true gives {"dataShareConsent":true}.
        Assert.Equal($"{{\"dataShareConsent\":{(consent ? "true" : "false")}}}", Store.GetString("PrivacyStatus"));
        Assert.Equal(consent, Service.HasUserConsent());
        // These options are expected in every row, whatever the consent turned out to be.
        Assert.Equal(["LDU"], Service.FacebookDataProcessingOptions);
        Assert.Equal((1, 1000), (Service.FacebookDataProcessingCountry, Service.FacebookDataProcessingState));
    }

    [Fact]
    public void DecliningThroughThePointerIsWhatTheServiceHoldsAndTheGameTimeStandsStillMeanwhile()
    {
        var settings = QuickSettings();
        settings.consentDialogState = SdkConsentDialogState.Applies;
        BuildChain(settings, Settings(), o => o.AddComponent<ConsentWitness>());
        World.RunFor(0.3);
        // RunFor goes by unscaled time, so the second that follows does pass in the world while
        // the scaled clock stays where it is.
        var scaled = World.Time.ScaledTime;
        World.RunFor(1.0);
        Assert.Equal(scaled, World.Time.ScaledTime);   // no game time passes under the dialog
        Assert.Empty(Journal.Entries);

        // The click goes to the button's centre on the screen instead of calling Click, so the
        // pointer's path to the dialog is tested while the game is paused.
        var decline = Service.Screens!.DeclineButton.RectTransform().ScreenRect.Center;
        World.Pointer().Click(decline.X, decline.Y);
        World.Step(4);

        // JournalAdEvents was not called, so only the witness writes here and the whole list can
        // be compared.
        Assert.Equal(["consent False FR", "post"], Journal.Entries);
        Assert.False(Service.HasUserConsent());
        Assert.Equal("{\"dataShareConsent\":false}", Store.GetString("PrivacyStatus"));
        Assert.True(World.Time.ScaledTime > scaled);
    }

    [Fact]
    public void FormatsAreSetUpAfterTheAnnouncementAndEveryAnswerComesLaterThanTheCall()
    {
        // With the banner's auto-load off, no "banner loaded" entry can get into the exact list
        // compared below.
        BuildChain(QuickSettings(), Settings(s => s.autoLoadBanner = false));
        JournalAdEvents();
        World.RunFor(0.3);
        Assert.Equal(["initialized", "interstitial loaded", "rewarded loaded"], Journal.Entries);
        Assert.True(Max.IsInterstitialReady);

        Journal.Entries.Clear();
        // True means only that the ad was handed to the service; the displayed event needs a step
        // of the world.
        Assert.True(Max.ShowInterstitial());
        Assert.Empty(Journal.Entries);                                    // not inside the call
        World.Step();
        Assert.Equal(["interstitial displayed"], Journal.Entries);
        Assert.Equal(LocalAdScreen.Interstitial, Service.Screens!.Current);
        Assert.True(Max.ShowRewardedAd());                                // handed over, but another ad is up:
        World.Step();
        Assert.Contains("rewarded display failed", Journal.Entries);      // the service refuses it
        // Runs past the interstitial's 2 s, after which its dismiss button is expected to be
        // there.
        World.RunFor(2.1);
        var close = Service.Screens.DismissButton!;
        close.Click();
        World.Step(2);
        Assert.Contains("interstitial hidden", Journal.Entries);
        Assert.False(World.Pause.IsPaused);
        Assert.True(Max.IsInterstitialReady);                             // auto-load after the close
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedAdGrantsItsRewardOnlyWhenItRanToTheEnd(bool watchToTheEnd)
    {
        BuildChain(QuickSettings(), Settings());
        JournalAdEvents();
        World.RunFor(0.3);
        Max.ShowRewardedAd();
        // The ad lasts 3 s: 3.1 s takes it past the end, while 1.0 s leaves the 2 s that the
        // countdown shows.
        World.RunFor(watchToTheEnd ? 3.1 : 1.0);

        var screens = Service.Screens!;
        Assert.Equal(watchToTheEnd ? "Reward earned!" : "Reward in 2 s", screens.CountdownText);
        // A patient player waits for the reward; an impatient one skips.
        Assert.Equal(watchToTheEnd, screens.DismissButton is not null);
        // Looked up by name because DismissButton is null before the reward is earned, while the
        // close button can already be clicked to skip.
        FindButton("Rewarded Ad", "Close Button").Click();
        World.Step(2);

        Assert.Equal(watchToTheEnd, Journal.Entries.Contains("reward"));
        Assert.Contains("rewarded hidden", Journal.Entries);
    }

    /// <summary>
    /// With a fill rate of 0 each interstitial load fails, and the manager asks again after a
    /// growing wait. The other formats' auto-loads that are switched off here play no part in the
    /// timing.
    /// </summary>
    [Fact]
    public void ConsecutiveFailuresAreRetriedAfterTwoFourEightSixteenThirtyTwoAndSixtyFourSecondsOfGameTime()
    {
        var settings = QuickSettings();
        settings.interstitialFillRate = 0f;
        BuildChain(settings, Settings(s =>
        {
            s.autoLoadRewardedAd = false;
            s.autoLoadBanner = false;
        }));
        var slot = Service.Slot(AdFormat.Interstitial);
        var requests = new List<double>();
        var failures = new List<double>();
        Max.onInterstitialLoadFailed += _ => failures.Add(World.Time.UnscaledTime);
        var seen = 0;
        // The condition doubles as a probe: whenever it is evaluated, a rise in the slot's load
        // count is noted as a new request with its time. The seven waits add up to 190 s, so the
        // limit must leave room for more than that.
        World.RunUntil(() =>
        {
            if (slot.Loads > seen)
            {
                seen = slot.Loads;
                requests.Add(World.Time.UnscaledTime);
            }
            return failures.Count >= 8;
        }, 60 * 400);

        // Pairs request n+1 with failure n, so each difference is the wait after that failure.
        // Skipping the first request lines the lists up, and rounding removes the frames lost
        // between the events.
        var delays = requests.Skip(1).Zip(failures, (next, failed) => Math.Round(next - failed)).Take(7).ToArray();
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], delays);
        // The counter goes on past the cap: the sixth, seventh and eighth failures each mean 64 s,
        // yet all eight are counted.
        Assert.Equal(8u, Max.InterstitialRetryAttemptsCount);

        // A success puts the counter back to 0, so the next failure waits 2 seconds again.
        settings.interstitialFillRate = 1f;
        // The eighth failure has left a 64 s wait pending, and the new fill rate helps only once
        // that retry is sent, hence a limit above 64.
        World.RunUntil(() => Max.IsInterstitialReady, 60 * 70);
        World.Step(2);
        Assert.Equal(0u, Max.InterstitialRetryAttemptsCount);
        // The wait is 2 to the power of the attempt, held at 64 from the sixth on: attempt 1 gives
        // 2, and attempt 40 still gives 64.
        Assert.Equal(2f, AppLovinMaxManager.ComputeDelay(1));
        Assert.Equal(64f, AppLovinMaxManager.ComputeDelay(40));
    }

    [Fact]
    public void WithoutAutoLoadNothingLoadsAtStartButAFailedLoadIsStillRetried()
    {
        var settings = QuickSettings();
        settings.interstitialFillRate = 0f;
        BuildChain(settings, Settings(s => s.autoLoadInterstitial = false));
        World.RunFor(1);
        var slot = Service.Slot(AdFormat.Interstitial);
        Assert.Equal(0, slot.Loads);

        Max.LoadInterstitial();
        World.RunFor(2.2);
        // The requested load fails and its retry follows 2 s later, which makes two by 2.2 s; a
        // third would wait another 4 s.
        Assert.Equal(2, slot.Loads);
    }

    [Fact]
    public void ARewardedAdThatFailsToDisplayIsReloadedBeforeTheEventsSubscribersRun()
    {
        var settings = QuickSettings();
        BuildChain(settings, Settings());
        World.RunFor(0.3);
        // Raised only after the ad has loaded; the service applies the rate when the ad is shown.
        settings.rewardedDisplayFailureRate = 1f;
        // No load count can be -1, so the comparison at the end also fails if the handler never
        // ran.
        var loadsAtFailure = -1;
        Max.onRewardedAdDisplayFailed += (_, error) =>
        {
            loadsAtFailure = Service.Slot(AdFormat.Rewarded).Loads;
            Assert.StartsWith("Message: Display failed\nFailure: ", error.Message, StringComparison.Ordinal);
        };
        var loads = Service.Slot(AdFormat.Rewarded).Loads;

        Assert.True(Max.ShowRewardedAd());
        World.Step(2);

        // The handler saw one load more than before the show, so the manager had already asked for
        // the next ad when its subscribers were called.
        Assert.Equal(loads + 1, loadsAtFailure);
        Assert.False(World.Pause.IsPaused);
    }

    [Fact]
    public void ACollapsedBannerIsLoadedAgainBeforeTheCollapseSubscribersRun()
    {
        BuildChain(QuickSettings(), Settings(s => s.bannerPosition = BannerPosition.TopRight));
        World.RunFor(0.3);
        var slot = Service.Slot(AdFormat.Banner);
        var loadsAtCollapse = -1;
        Max.onBannerCollapsed += _ => loadsAtCollapse = slot.Loads;
        // Taken before the banner is shown, so the one extra load seen at the collapse comes from
        // the collapse itself.
        var loads = slot.Loads;

        Max.ShowBanner();
        FindButton("Banner", "Banner Ad").Click();          // the banner opens its page...
        World.Step(2);
        Assert.Equal(LocalAdScreen.BannerPage, Service.Screens!.Current);
        Service.Screens.DismissButton!.Click();              // ...and collapses when it is closed
        World.Step(2);

        Assert.Equal(loads + 1, loadsAtCollapse);
        Assert.Equal(BannerPosition.TopRight, Service.Screens.BannerPosition);
    }

    public static TheoryData<bool, float, float, bool> Gestures => new()
    {
        // debugger enabled, press x, seconds held, opens
        { true, 100f, 2.05f, true },
        { true, 101f, 3f, false },
        { true, 20f, 1.9f, false },
        { false, 20f, 3f, false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void APressHeldTwoSecondsAlongTheLeftEdgeOpensTheDebugger(bool enabled, float x, float seconds, bool opens)
    {
        BuildChain(QuickSettings(), Settings(s => s.enableMediationDebugger = enabled));
        World.RunFor(0.3);

        // The pointer calls only queue the gesture, and the steps below play it. At 60 frames a
        // second 3 s becomes 181 frames; 1.9 s becomes 115, still short of the 120 that make two
        // seconds.
        World.Pointer().Press(x, 500).Hold((int)(seconds * 60) + 1).Release();
        World.Step((int)(seconds * 60) + 1);

        Assert.Equal(opens ? LocalAdScreen.Debugger : LocalAdScreen.None, Service.Screens!.Current);
    }

    [Fact]
    public void ReleasingBeforeTwoSecondsAndPressingAgainRestartsTheTiming()
    {
        BuildChain(QuickSettings(), Settings(s => s.enableMediationDebugger = true));
        World.RunFor(0.3);

        // Each press lasts 90 frames, or 1.5 s. Together they exceed two seconds, so the debugger
        // would open if the time from the first press were carried over.
        World.Pointer().Press(10, 500).Hold(90).Release().Hold(2).Press(10, 500).Hold(90).Release();
        World.Step(185);
        Assert.Equal(LocalAdScreen.None, Service.Screens!.Current);
    }

    /// <summary>
    /// Accepts a button whose parent or grandparent is the named screen, and searches inactive
    /// objects too. First throws if nothing matches, so a renamed button fails the test at once.
    /// </summary>
    private Button FindButton(string screen, string name)
    {
        var root = Service.Screens!.Transform;
        var found = root.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)
            .First(b => b.Name == name && b.Transform.Parent?.SceneObject.Name is { } p && (p == screen || b.Transform.Parent.Parent?.SceneObject.Name == screen));
        return found;
    }
}

internal static class UIExtensions
{
    /// <summary>
    /// The cast throws for a component that does not sit on a UI transform, so call this only on UI
    /// objects.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
