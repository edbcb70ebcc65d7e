using Quorvale.Modules;
using Quorvale.Platform.Analytics;
using Quorvale.Privacy;

namespace Quorvale.Analytics;

/// <summary>
/// Reports each level's start, completion and failure to GameAnalytics as progression events named after
/// the level ("Level_4"), with the score rounded half to even for completions and failures. On its first
/// frame it has the SDK listen to the mediation SDK's ad impressions; the SDK starts once the consent is known.
/// </summary>
public class GameAnalyticsManager : AnalyticsManager
{
    private bool levelStarted;

    /// <summary>A level has been reported as started and not yet as completed or failed.</summary>
    public bool LevelStarted => levelStarted;

    private IGameAnalyticsSdk Sdk => Sdks.GameAnalytics;

    protected override void OnStart()
    {
        base.OnStart();
        Sdk.SubscribeMaxImpressions();
    }

    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus) => Sdk.Initialize();

    protected override void OnPostPrivacyDataAvailable() { }

    // The assertions state how starts and ends pair up; they have no effect in the shipped build.
    protected override void OnLevelLoaded(Level? level) =>
        Debug.Assert(!levelStarted, "A new level has been loaded but the previous one hasn't been failed/completed.");

    protected override void OnLevelStarted(Level? level)
    {
        Debug.Assert(!levelStarted, "Can't start a level that was not either failed or completed first.");
        levelStarted = true;
        var progression = GetLevelName(level);
        Sdk.NewProgressionEvent(GAProgressionStatus.Start, progression);
        Debug.Log($"Start {progression}.");
    }

    protected override void OnLevelCompleted(Level? level, float score)
    {
        Debug.Assert(levelStarted, "Can't complete a level that has never started.");
        ReportEnd(GAProgressionStatus.Complete, level, score);
    }

    protected override void OnLevelFailed(Level? level, float score)
    {
        Debug.Assert(levelStarted, "Can't fail a level that has never started.");
        ReportEnd(GAProgressionStatus.Fail, level, score);
    }

    // "Complete Level_2; Score = 12.5." or "Fail Level_2; Score = 12.5.": the log keeps the score as given.
    private void ReportEnd(GAProgressionStatus status, Level? level, float score)
    {
        levelStarted = false;
        var progression = GetLevelName(level);
        Sdk.NewProgressionEvent(status, progression, RoundedScore(score));
        Debug.Log($"{GAProgressionStatusNames.NameOf(status)} {progression}; Score = {ScoreText(score)}.");
    }

    /// <summary>The nearest whole number, halves to the even one (12.5 gives 12, 13.5 gives 14); a score beyond the int range is held at its end, and one that is not a number counts as 0.</summary>
    public static int RoundedScore(float score)
    {
        if (float.IsNaN(score)) return 0;
        var rounded = Math.Round((double)score, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }
}
