using Quorvale.Modules;
using Quorvale.Platform.Analytics;
using Quorvale.Privacy;

namespace Quorvale.Analytics;

/// <summary>
/// Reports level completions to Facebook as the app event "fb_mobile_level_achieved" (level name and
/// score), and app activations: after the SDK's initialization and at every resume. The SDK is initialized
/// once every service has its consent; an initialization that fails is tried again at the next resume,
/// and a resume while one is under way starts no second one.
/// </summary>
public class FacebookManager : AnalyticsManager
{
    public const string LevelAchievedEvent = "fb_mobile_level_achieved";

    private bool initializing;
    // Kept from one event to the next: the SDK reads the parameters during the call.
    private readonly Dictionary<string, object> parameters = new(2);

    /// <summary>An initialization of the SDK is under way.</summary>
    public bool Initializing => initializing;

    private IFacebookSdk Sdk => Sdks.Facebook;

    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus) { }

    protected override void OnPostPrivacyDataAvailable() => Initialize();

    /// <summary>Starts the SDK's initialization unless one is under way or the SDK is initialized already.</summary>
    public void Initialize()
    {
        if (initializing || Sdk.IsInitialized) return;
        initializing = true;
        Sdk.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        initializing = false;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Debug.LogError("Failed to initialize Facebook SDK.", this);
    }

    // A resume can start the initialization before the consent announcement, as on a phone.
    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Initialize();
    }

    protected override void OnLevelLoaded(Level? level) { }

    protected override void OnLevelStarted(Level? level) { }

    protected override void OnLevelCompleted(Level? level, float score)
    {
        parameters.Clear();
        parameters["fb_level"] = GetLevelName(level);
        parameters["fb_score"] = ScoreText(score);
        Sdk.LogAppEvent(LevelAchievedEvent, null, parameters);
    }

    protected override void OnLevelFailed(Level? level, float score) { }
}
