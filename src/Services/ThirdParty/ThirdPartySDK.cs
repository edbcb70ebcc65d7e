using Quorvale.Platform.Assets;

namespace Quorvale.ThirdParty;

/// <summary>
/// The base of the settings assets of outside SDKs: the SDK's name and an editor validation hook. Keys and
/// identifiers of outside services live only in such assets, never in the program.
/// </summary>
public class ThirdPartySDK : SettingsAsset
{
    public string name = "";

    /// <summary>The SDK's name; an asset file that names none is known by its file name.</summary>
    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Checks the asset's values when it is edited; nothing in the base.</summary>
    public virtual void OnValidate() { }
}
