using Quorvale.Platform.Scenes;

namespace Quorvale.ThirdParty;

/// <summary>
/// The GameAnalytics game and secret keys per platform, for the authoring tools that fill in the
/// GameAnalytics SDK's own configuration; the game never reads them at run time. The secret keys are
/// credentials: empty in the repository, shown nowhere.
/// </summary>
public class GameAnalyticsSDK : ThirdPartySDK, ISceneDataRules
{
    public string androidGameKey = "";
    public string androidSecretKey = "";
    public string iOSGameKey = "";
    public string iOSSecretKey = "";

    /// <summary>The keys are checked by the GameAnalytics SDK's own configuration, not here.</summary>
    public override void OnValidate() { }

    public static void CheckSceneData(SceneDataCheck data) => SdkKeyFields.RequireWritten(data, nameof(androidGameKey), nameof(androidSecretKey), nameof(iOSGameKey), nameof(iOSSecretKey));
}
