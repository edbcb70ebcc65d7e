using Quorvale.Platform.Mediation;

namespace Quorvale.Advertisement;

/// <summary>What an ad notification says about the ad: a value, which receivers may keep, and which costs nothing to hand out.</summary>
public readonly struct AdInfo(string adUnitId, string networkName, string networkPlacement, string placement, string creativeId, double revenue)
{
    private readonly string adUnitId = adUnitId;
    private readonly string networkName = networkName;
    private readonly string networkPlacement = networkPlacement;
    private readonly string placement = placement;
    private readonly string creativeId = creativeId;
    private readonly double revenue = revenue;

    public string AdUnitId => adUnitId;

    public string NetworkName => networkName;

    public string NetworkPlacement => networkPlacement;

    public string Placement => placement;

    public string CreativeId => creativeId;

    public double Revenue => revenue;

    // The ad unit is an app credential: left out of the text form, which may reach a log.
    public override string ToString() => $"{networkName} / {creativeId} ({revenue})";
}

/// <summary>
/// Why an ad failed to load or to show: a value, like <see cref="AdInfo"/>. One made from the SDK's error writes
/// its text when it is read, so that handing out an error the game has not met before (a first failed load of a
/// format, in the middle of a level) allocates nothing.
/// </summary>
public readonly struct AdErrorInfo
{
    private readonly string? message;
    private readonly MediationErrorInfo? error;

    public AdErrorInfo(string message) => this.message = message;

    internal AdErrorInfo(MediationErrorInfo error) => this.error = error;

    public string Message => message ?? (error is null ? "" : "Message: " + error.Message + "\nFailure: " + error.AdLoadFailureInfo);

    public override string ToString() => Message;
}
