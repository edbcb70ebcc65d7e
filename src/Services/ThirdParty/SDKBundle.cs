using Quorvale.Platform.Assets;

namespace Quorvale.ThirdParty;

/// <summary>A named group of outside-SDK settings, in order: the set a build of the game ships with.</summary>
public class SDKBundle : SettingsAsset
{
    public string name = "SDK Bundle";

    public ThirdPartySDK?[] sdks = [];

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public IReadOnlyList<ThirdPartySDK?> SDKs => sdks;
}
