using System.Globalization;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Analytics;
using Quorvale.Privacy;
using Quorvale.ThirdParty;

namespace Quorvale.Analytics;

/// <summary>
/// Reports level completions to AppsFlyer as "af_level_achieved" (level index and score), once the SDK has
/// been set up with the dev key and app identifier of <see cref="settings"/> and started after the consent
/// announcement. It receives the SDK's conversion-data callbacks, which only go to the SDK's own log.
/// </summary>
public class AppsFlyerManager : AnalyticsManager, IAppsFlyerConversionData
{
    public const string LevelAchievedEvent = "af_level_achieved";

    [RequiredField] public AppsFlyerSDK? settings;

    // Kept from one event to the next: the SDK reads the values during the call.
    private readonly Dictionary<string, string> values = new(2);

    private IAppsFlyerSdk Sdk => Sdks.AppsFlyer;

    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus)
    {
        if (settings is null)
        {
            Debug.LogError($"{nameof(AppsFlyerManager)} on '{Name}' has no {nameof(AppsFlyerSDK)} settings: AppsFlyer is not started. Set its settings in the scene.", this);
            return;
        }
        Sdk.SetIsDebug(settings.IsDebug);
        Sdk.InitSDK(settings.AppsFlyerAppDevKey, settings.ITunesAppId, this);
        Sdk.StartSDK();
    }

    protected override void OnPostPrivacyDataAvailable() { }

    protected override void OnLevelLoaded(Level? level) { }

    protected override void OnLevelStarted(Level? level) { }

    protected override void OnLevelCompleted(Level? level, float score)
    {
        values.Clear();
        values["af_level"] = NumberText(GetLevelIndex(level));
        values["af_score"] = ScoreText(score);
        Sdk.SendEvent(LevelAchievedEvent, values);
    }

    protected override void OnLevelFailed(Level? level, float score) { }

    // The conversion data is read into a dictionary and dropped: this game makes no use of it.

    public void onConversionDataSuccess(string conversionData)
    {
        Sdk.AFLog("didReceiveConversionData", conversionData);
        Sdk.CallbackStringToDictionary(conversionData);
    }

    public void onConversionDataFail(string error) => Sdk.AFLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        Sdk.AFLog("onAppOpenAttribution", attributionData);
        Sdk.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => Sdk.AFLog("onAppOpenAttributionFailure", error);
}
