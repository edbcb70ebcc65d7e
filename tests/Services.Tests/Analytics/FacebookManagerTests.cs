/*
 * Checks when the Facebook manager initializes the local SDK and when it logs an activation.
 * Either the privacy announcement or a resume of the application can start the initialization; a
 * resume retries it after a failure, and once it is done a resume logs an activation. The tests
 * trigger these through AnnounceConsent and World.Pause, then compare the SDK's count of
 * initializations with the activation events in Sent.
 */
using Quorvale.Analytics;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Logging;

namespace Quorvale.Services.Tests.Analytics;

public sealed class FacebookManagerTests : AnalyticsTest
{
    private LocalFacebook Sdk => Services.LocalFacebook;

    private int Activations => SentBy(LocalFacebook.ServiceName, LocalFacebook.ActivateAppEvent).Count;

    [Fact]
    public void TheAnnouncementInitializesTheSdkWhichThenLogsAnActivation()
    {
        BuildScene();
        Assert.Equal(0, Sdk.Initializations);

        AnnounceConsent();

        Assert.True(Sdk.IsInitialized);
        Assert.False(Fb.Initializing);
        Assert.Equal(1, Activations);
    }

    [Fact]
    public void AFailedInitializationIsLoggedAndTheNextResumeTriesAgain()
    {
        Sdk.FailFirstInitialization = true;
        BuildScene();
        AnnounceConsent();

        var error = Assert.Single(World.Errors);
        Assert.Equal("Failed to initialize Facebook SDK.", error.Text);
        Assert.Same(Fb, error.Context);
        Assert.Equal(0, Activations);

        // A resume needs a pause before it; the pause is also checked on its own, so the second
        // attempt can be credited to the resume.
        World.Pause.PauseApplication("focus lost");
        Assert.Equal(1, Sdk.Initializations);   // pausing does nothing
        World.Pause.ResumeApplication();
        World.RunFor(1);

        Assert.Equal(2, Sdk.Initializations);
        Assert.True(Sdk.IsInitialized);
        Assert.Equal(1, Activations);
    }

    [Fact]
    public void AResumeWhileInitializingStartsNoSecondInitialization()
    {
        BuildScene();
        // Decide is called directly because AnnounceConsent would also run the world for a second,
        // and the initialization would be over before the resume.
        PrivacyMgr.Decide(new Quorvale.Privacy.UserPrivacyData("DE", true));
        Assert.True(Fb.Initializing);

        World.Pause.PauseApplication("focus lost");
        World.Pause.ResumeApplication();
        World.RunFor(1);

        Assert.Equal(1, Sdk.Initializations);
        Assert.Equal(1, Activations);
    }

    [Fact]
    public void EveryResumeOfAnInitializedSdkLogsAnActivation()
    {
        BuildScene();
        AnnounceConsent();

        for (var i = 0; i < 3; i++)
        {
            World.Pause.PauseApplication("focus lost");
            World.Pause.ResumeApplication();
        }
        World.Step();

        // One activation comes from the initialization and one from each of the three resumes: 1 +
        // 3 = 4.
        Assert.Equal(4, Activations);
        Assert.Equal(1, Sdk.Initializations);
    }

    [Fact]
    public void AResumeBeforeTheAnnouncementStartsTheInitialization()
    {
        BuildScene();

        World.Pause.PauseApplication("focus lost");
        World.Pause.ResumeApplication();
        Assert.True(Fb.Initializing);
        World.RunFor(1);
        AnnounceConsent();

        Assert.Equal(1, Sdk.Initializations);   // the announcement found it initialized
        Assert.Equal(1, Activations);
        Assert.DoesNotContain(World.Log, e => e.Level == LogLevel.Error);
    }
}
