/*
 * Checks what the analytics services receive when the game enters its playing, win and lose
 * states. Start loads a level and enters the playing state, EndWith sets the score and enters the
 * win or lose state, and the managers turn these into events that end up in Sent. Starts, wins and
 * losses go to the progression service, while the Facebook event is sent for a win. Events raised
 * before the privacy announcement are held until the services start.
 */
using Quorvale.Analytics;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Logging;

namespace Quorvale.Services.Tests.Analytics;

public sealed class LevelReportTests : AnalyticsTest
{
    [Fact]
    public void EnteringThePlayingStateSendsAStartForTheCurrentLevelAndLogsIt()
    {
        BuildScene();
        AnnounceConsent();
        // Drops the lines written during start-up, so the match below has to come from entering
        // the playing state.
        World.ClearLog();

        Start(4);
        World.Step();

        var start = Assert.Single(SentBy(LocalGameAnalytics.ServiceName, "progression"));
        Assert.Equal("Start", start["status"]);
        Assert.Equal("Level_4", start["progression"]);
        Assert.Null(start["score"]);
        Assert.Contains(World.Log, e => e.Level == LogLevel.Information && e.Text == "[VEXO] Start Level_4.");
        Assert.True(Ga.LevelStarted);
        Assert.Empty(SentBy(LocalFacebook.ServiceName, FacebookManager.LevelAchievedEvent));
    }

    /// <summary>
    /// The sent score is a whole number with halves going to the even neighbour: 12.5 becomes 12,
    /// 13.5 becomes 14. The logged score keeps its fraction up to seven significant digits, so 0.1
    /// stays "0.1" while 1234567.5 reads "1234568".
    /// </summary>
    [Theory]
    [InlineData(true, 12.5f, 12, "12.5")]
    [InlineData(true, 13.5f, 14, "13.5")]
    [InlineData(false, 12.5f, 12, "12.5")]
    [InlineData(false, 13.5f, 14, "13.5")]
    [InlineData(true, 7f, 7, "7")]
    [InlineData(true, 0.1f, 0, "0.1")]
    [InlineData(true, 1234567.5f, 1234568, "1234568")]
    public void AnEndSendsTheScoreRoundedHalfToEvenAndLogsItUnrounded(bool won, float score, int sent, string logged)
    {
        BuildScene();
        AnnounceConsent();
        Start(2);
        World.ClearLog();

        EndWith(won, score);

        // Start has already sent a progression event of its own, so the end is the last one.
        var end = SentBy(LocalGameAnalytics.ServiceName, "progression").Last();
        Assert.Equal(won ? "Complete" : "Fail", end["status"]);
        Assert.Equal("Level_2", end["progression"]);
        Assert.Equal(sent, end["score"]);
        Assert.Contains(World.Log, e => e.Text == $"[VEXO] {(won ? "Complete" : "Fail")} Level_2; Score = {logged}.");
        Assert.False(Ga.LevelStarted);
    }

    [Fact]
    public void OnlyTheProgressionServiceHearsOfStartsAndLosses()
    {
        BuildScene();
        AnnounceConsent();
        // Taken after the announcement, so the start-up events of the other services are part of
        // the baseline and do not count as reactions to a start or a loss.
        var appEvents = Sent.Count(e => e.Service != LocalGameAnalytics.ServiceName);

        Start(1);
        EndWith(won: false, 3f);
        Start(1);
        EndWith(won: false, 1f);

        Assert.Equal(appEvents, Sent.Count(e => e.Service != LocalGameAnalytics.ServiceName));
        Assert.Equal(["Start", "Fail", "Start", "Fail"], SentBy(LocalGameAnalytics.ServiceName, "progression").Select(e => (string)e["status"]!));
    }

    [Theory]
    [InlineData(0, "Level_0")]
    [InlineData(3, "Level_3")]
    public void AWinSendsTheLevelNameAndScoreToFacebook(int index, string name)
    {
        BuildScene();
        AnnounceConsent();
        Start(index);

        EndWith(won: true, 12.5f);

        var achieved = Assert.Single(SentBy(LocalFacebook.ServiceName, FacebookManager.LevelAchievedEvent));
        Assert.Equal(name, achieved["fb_level"]);
        Assert.Equal("12.5", achieved["fb_score"]);
        // The score travels as a text parameter; the event's own sum stays unset.
        Assert.Null(achieved["valueToSum"]);
    }

    [Fact]
    public void WithoutALevelTheLevelZeroIsReported()
    {
        BuildScene();
        AnnounceConsent();

        // The state is entered directly because Start would load a level first.
        Playing.OnEnter();   // the level manager holds no level
        EndWith(won: true, 0f);

        Assert.Equal(["Level_0", "Level_0"], SentBy(LocalGameAnalytics.ServiceName, "progression").Select(e => (string)e["progression"]!));
        Assert.Equal("Level_0", SentBy(LocalFacebook.ServiceName, FacebookManager.LevelAchievedEvent).Single()["fb_level"]);
    }

    [Fact]
    public void TwoStartsInARowAreBothSent()
    {
        BuildScene();
        AnnounceConsent();

        Start(5);
        Start(6);

        Assert.Equal(["Level_5", "Level_6"], SentBy(LocalGameAnalytics.ServiceName, "progression").Select(e => (string)e["progression"]!));
        Assert.Empty(World.Errors);   // the pairing is stated, not enforced
    }

    [Fact]
    public void ASceneWithoutALoseStateReportsWins()
    {
        BuildScene(withLose: false);
        AnnounceConsent();

        Start(1);
        EndWith(won: true, 2f);

        Assert.Equal(["Start", "Complete"], SentBy(LocalGameAnalytics.ServiceName, "progression").Select(e => (string)e["status"]!));
        // A missing lose state is a valid setup, so no warning may mention a state.
        Assert.DoesNotContain(World.Warnings, w => w.Text.Contains("state", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelEventsBeforeTheConsentReachTheServicesOnceTheyStart()
    {
        BuildScene();
        Start(0);
        EndWith(won: true, 4f);
        // Gives the services the same second they get in AnnounceConsent, so the empty result is
        // due to the missing announcement and not to a lack of time.
        World.RunFor(1);
        Assert.Empty(SentBy(LocalGameAnalytics.ServiceName, "progression"));   // held by the service, which has not started

        // A refused consent is an announcement too: the services start and the held events go out.
        AnnounceConsent(consent: false);

        var progression = SentBy(LocalGameAnalytics.ServiceName, "progression");
        Assert.Equal(["Start", "Complete"], progression.Select(e => (string)e["status"]!));
        Assert.Single(SentBy(LocalFacebook.ServiceName, FacebookManager.LevelAchievedEvent));
        // The held events follow the initialization, in the order in which they were raised.
        Assert.Equal(["initialize", "progression", "progression"], SentBy(LocalGameAnalytics.ServiceName).Select(e => e.Name));
    }

    [Fact]
    public void TheProgressionServiceListensToAdImpressionsFromItsFirstFrame()
    {
        BuildScene();
        // BuildScene ends with one World.Step, so the first frame has already run here.
        Assert.True(Services.LocalGameAnalytics.ListensToImpressions);
        Assert.False(Services.LocalGameAnalytics.IsInitialized);   // that waits for the consent
        AnnounceConsent();
        Assert.True(Services.LocalGameAnalytics.IsInitialized);
    }
}
