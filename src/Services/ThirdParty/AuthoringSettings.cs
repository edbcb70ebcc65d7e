namespace Quorvale.ThirdParty;

// Settings assets that only the authoring tools read: the game carries them so that its settings stay
// one complete bundle.

/// <summary>The settings of a publisher SDK this game does not use; it has none.</summary>
public class BraskoTanzelSDK : ThirdPartySDK
{
}

/// <summary>Where the runner scene lives in the authoring project.</summary>
public class VEXORunnerPack : ThirdPartySDK
{
    /// <summary>The runner scene's path, relative to the authoring project.</summary>
    public string runnerScenePath = "";
}

/// <summary>Where a publisher SDK's template object lives in the authoring project; nothing in the game reads it.</summary>
public class OstrelFennimixSDK : ThirdPartySDK
{
    public const string DefaultTemplatePath = "Publisher/OstrelFennimix/Templates/OstrelFennimix.json";

    public string fennimixTemplatePath = DefaultTemplatePath;
}
