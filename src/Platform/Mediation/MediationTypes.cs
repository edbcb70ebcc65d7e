namespace Quorvale.Platform.Mediation;

/// <summary>Where a banner sits on screen, with the values the mediation service defines and settings store.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Whether the service's consent dialog applies to the user, as the service reports it.</summary>
public enum SdkConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>The three ad formats of the service.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the service reports about the user once it is initialized.</summary>
public sealed record SdkConfiguration(SdkConsentDialogState ConsentDialogState, string CountryCode);

/// <summary>The service's information about one ad: a value, so that handing it to every notification costs nothing.</summary>
public readonly record struct MediationAdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement, string CreativeIdentifier, double Revenue);

/// <summary>The service's account of a failed load or display.</summary>
public sealed record MediationErrorInfo(int Code, string Message, string AdLoadFailureInfo);

/// <summary>What a rewarded ad grants.</summary>
public sealed record MediationReward(string Label, int Amount);
