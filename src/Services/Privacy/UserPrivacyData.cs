using System.Text.Json.Serialization;

namespace Quorvale.Privacy;

/// <summary>
/// The user's privacy record: whether personal data may be shared with the ad and analytics partners, and
/// the country the consent source reported. Only the consent is stored; the country is known for the
/// current run only. Receivers get the privacy manager's own object and must not change it, so the values
/// are read-only.
/// </summary>
public sealed class UserPrivacyData
{
    [JsonInclude]
    private bool dataShareConsent = true;

    [NonSerialized]
    private string countryCode = string.Empty;

    /// <summary>A record with consent given and no country.</summary>
    public UserPrivacyData() { }

    public UserPrivacyData(string countryCode, bool dataShareConsent)
    {
        this.countryCode = countryCode ?? string.Empty;
        this.dataShareConsent = dataShareConsent;
    }

    public bool DataShareConsent => dataShareConsent;

    public string CountryCode => countryCode;

    public override string ToString() => $"dataShareConsent: {dataShareConsent}, countryCode: '{countryCode}'";
}
