using Quorvale.Platform.Scenes;

namespace Quorvale.ThirdParty;

/// <summary>
/// The settings of the AppsFlyer attribution SDK. The dev key is a credential and the app store identifier
/// names the app's account: both stay empty in the repository, are filled in only for a release build, and
/// are never written to the log, the screen or the analytics files.
/// </summary>
public class AppsFlyerSDK : ThirdPartySDK, ISceneDataRules
{
    public string appsFlyerAppDevKey = "";
    public string iTunesAppId = "";
    public bool isDebug;

    public string AppsFlyerAppDevKey => appsFlyerAppDevKey;

    public string ITunesAppId => iTunesAppId;

    public bool IsDebug => isDebug;

    public static void CheckSceneData(SceneDataCheck data) => SdkKeyFields.RequireWritten(data, nameof(appsFlyerAppDevKey), nameof(iTunesAppId));
}
