using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>
/// A slider filling with the score up to the live level's top threshold, with one marker per rank placed at
/// its threshold. Each marker plays its get animation once per level, in rank order, when the score first
/// reaches it while the marker is visible; marker 0 counts as reached from the start.
/// </summary>
[RequireManager(typeof(LevelManager), typeof(ScoreManager))]
public class LevelRankingBarUI : Behaviour
{
    /// <summary>The slider on the same object when empty.</summary>
    public Slider? slider;

    /// <summary>One marker per rank, rank 0 first; extra markers are hidden.</summary>
    public LevelRankingBarElementUI?[] rankingElements = [];

    /// <summary>The live level's ranking, taken at each level load.</summary>
    [NonSerialized] public LevelRanking? currentRanking;

    /// <summary>The last marker whose animation was played; 0 at each level load.</summary>
    [NonSerialized] public int lastTriggeredRankingBarElementIndex;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!slider.IsAlive()) slider = GetComponent<Slider>();
        if (slider.IsAlive()) slider.minValue = 0f;
        var levels = HudLookup.Manager<LevelManager>(this);
        var score = HudLookup.Manager<ScoreManager>(this);
        if (levels is not null) levels.onNewLevelLoaded += OnNewLevelLoaded;
        if (score is not null) score.onScoreChanged += OnScoreChanged;
        // Created after the level load (under a panel hidden until now): show the level and score as they
        // stand, without playing markers for a score reached before the bar could see it.
        if (levels is not null && levels.CurrentLevel.IsAlive()) OnNewLevelLoaded(levels);
        if (score is not null && slider.IsAlive()) slider.value = score.CurrentScore;
    }

    private void OnNewLevelLoaded(LevelManager lvlMgr)
    {
        var level = lvlMgr.CurrentLevel;
        currentRanking = level?.Ranking;
        Debug.Assert(currentRanking is not null, string.Format(CultureInfo.InvariantCulture, "Missing LevelRanking component on level {0}", level));
        lastTriggeredRankingBarElementIndex = 0;
        var values = currentRanking?.rankingValues ?? [];
        if (slider.IsAlive()) slider.maxValue = values.Length > 0 ? values[^1] : 1f;
        for (var k = 0; k < rankingElements.Length; k++)
        {
            var marker = rankingElements[k];
            if (!marker.IsAlive()) continue;
            marker.ResetState();
            if (k < values.Length)
            {
                marker.SceneObject.SetActive(true);
                marker.SetPositionAtRatio(currentRanking!.GetRatioFromValue(values[k]));
            }
            else
            {
                marker.SceneObject.SetActive(false);
            }
        }
    }

    private void OnScoreChanged(ScoreManager scoreMgr)
    {
        var score = scoreMgr.CurrentScore;
        if (slider.IsAlive()) slider.value = score;
        var values = currentRanking.IsAlive() ? currentRanking.rankingValues : [];
        for (var i = lastTriggeredRankingBarElementIndex + 1; i < rankingElements.Length && i < values.Length; i++)
        {
            var marker = rankingElements[i];
            if (!marker.IsAlive() || !marker.SceneObject.ActiveInHierarchy || score < values[i]) break;
            lastTriggeredRankingBarElementIndex = i;
            marker.PlayGetAnimation();
        }
    }
}
