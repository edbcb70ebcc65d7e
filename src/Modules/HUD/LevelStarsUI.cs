using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>
/// One to <see cref="stars"/>.Length stars for the level just played, from its ranking thresholds: one star
/// per threshold reached beyond the first (rank 0, which every score reaches), and always at least one, since
/// the level was finished. Tints the earned stars when shown; their entrance is the panel's animations.
/// </summary>
[RequireManager(typeof(LevelManager), typeof(ScoreManager))]
public class LevelStarsUI : Behaviour
{
    /// <summary>The stars, first to last.</summary>
    public Image?[] stars = [];

    public Color earnedColor = new(1f, 0.784f, 0.239f, 1f);

    public Color missingColor = new(0.35f, 0.4f, 0.5f, 0.55f);

    /// <summary>The stars earned when last shown.</summary>
    [NonSerialized] public int earnedStars;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var levels = GameInstance.GetManager<LevelManager>(true);
        var score = GameInstance.GetManager<ScoreManager>(true);
        var ranking = levels?.CurrentLevel?.Ranking;
        earnedStars = ranking.IsAlive() && score is not null ? StarsFor(ranking, score.CurrentScore, stars.Length) : Math.Min(1, stars.Length);
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star && star.IsAlive()) star.color = i < earnedStars ? earnedColor : missingColor;
        }
    }

    /// <summary>The stars a finished level is worth: thresholds reached beyond rank 0, between 1 and <paramref name="starCount"/>.</summary>
    public static int StarsFor(LevelRanking ranking, float score, int starCount)
    {
        ArgumentNullException.ThrowIfNull(ranking);
        if (starCount <= 0) return 0;
        return Math.Clamp(ranking.GetRankIndexFromScore(score) - 1, 1, starCount);
    }
}
