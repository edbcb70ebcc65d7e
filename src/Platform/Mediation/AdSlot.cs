namespace Quorvale.Platform.Mediation;

/// <summary>Where an ad unit of the local ad service stands in its life.</summary>
public enum AdSlotState
{
    Idle,
    Loading,
    Ready,
    Showing,
}

/// <summary>The local ad service's state and counts for one format: what the mediation debugger shows.</summary>
public sealed class AdSlot(AdFormat format)
{
    public AdFormat Format { get; } = format;

    /// <summary>The ad unit of the last request (an app credential: shown nowhere).</summary>
    public string AdUnitId { get; internal set; } = "";

    public AdSlotState State { get; internal set; }

    /// <summary>The loaded (or showing) ad, if any.</summary>
    public MediationAdInfo? Ad { get; internal set; }

    public int Loads { get; internal set; }

    public int Failures { get; internal set; }

    /// <summary>Load failures since the last success: the retry the app is on.</summary>
    public int ConsecutiveFailures { get; internal set; }

    public int Shown { get; internal set; }

    /// <summary>Changes whenever a banner is created again, so that answers to the old one are dropped.</summary>
    internal int Generation { get; set; }
}
