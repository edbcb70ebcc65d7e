using Quorvale.Platform.Scenes;

namespace Quorvale.ThirdParty;

/// <summary>
/// The Facebook app identifier, for the authoring tools that fill in the Facebook SDK's own configuration;
/// the game never reads it at run time.
/// </summary>
public class FacebookSDK : ThirdPartySDK, ISceneDataRules
{
    public string facebookAppId = "";

    /// <summary>The identifier is checked by the Facebook SDK's own configuration, not here.</summary>
    public override void OnValidate() { }

    public static void CheckSceneData(SceneDataCheck data) => SdkKeyFields.RequireWritten(data, nameof(facebookAppId));
}
