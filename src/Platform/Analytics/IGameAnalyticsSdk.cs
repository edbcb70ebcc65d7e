namespace Quorvale.Platform.Analytics;

/// <summary>The status of a progression event, with the values the GameAnalytics service defines.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The statuses' names, as the enumeration writes them, without a new string each time (an enumeration's names are looked up again after a full collection).</summary>
public static class GAProgressionStatusNames
{
    public static string NameOf(GAProgressionStatus status) => status switch
    {
        GAProgressionStatus.Undefined => "Undefined",
        GAProgressionStatus.Start => "Start",
        GAProgressionStatus.Complete => "Complete",
        GAProgressionStatus.Fail => "Fail",
        _ => status.ToString(),
    };
}

/// <summary>
/// The GameAnalytics SDK as the game uses it. The SDK reads its game and secret keys from its own
/// configuration, so nothing here carries them.
/// </summary>
public interface IGameAnalyticsSdk
{
    /// <summary>Starts the SDK; it completes later, on the main thread.</summary>
    void Initialize();

    /// <summary>Has the SDK listen to the mediation SDK's ad impressions and report their revenue itself.</summary>
    void SubscribeMaxImpressions();

    /// <summary>A progression event without a score (a start).</summary>
    void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01);

    /// <summary>A progression event with a score (a completion or a failure).</summary>
    void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01, int score);
}
