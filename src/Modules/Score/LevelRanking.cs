using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>The minimum score of each rank of a level, rank 0 first, in ascending order; sits on the level's own object.</summary>
public class LevelRanking : Behaviour
{
    public float[] rankingValues = [];

    public float[] RankingValues => rankingValues;

    /// <summary>The first threshold; reading it with no thresholds is an error of the caller (index out of range).</summary>
    public float MinValue => rankingValues[0];

    /// <summary>The last threshold; reading it with no thresholds is an error of the caller (index out of range).</summary>
    public float MaxValue => rankingValues[^1];

    /// <summary>Where <paramref name="value"/> stands between 0 and the top threshold, clamped to [0, 1]; 0 when the top threshold is 0.</summary>
    public float GetRatioFromValue(float value)
    {
        var max = MaxValue;
        return max == 0f ? 0f : Math.Clamp(value / max, 0f, 1f);
    }

    /// <summary>The index of the first threshold <paramref name="score"/> is below, or the number of thresholds: the ranks reached.</summary>
    public int GetRankIndexFromScore(float score)
    {
        for (var i = 0; i < rankingValues.Length; i++)
        {
            if (score < rankingValues[i]) return i;
        }
        return rankingValues.Length;
    }

    /// <summary>For authoring tools: true when the thresholds never decrease (an absent or empty list is fine).</summary>
    private bool CheckRankValues()
    {
        if (rankingValues is null) return true;
        for (var i = 1; i < rankingValues.Length; i++)
        {
            if (rankingValues[i] < rankingValues[i - 1]) return false;
        }
        return true;
    }

    /// <summary>The note authoring tools show beside the list while it is out of order, or none.</summary>
    public string? RankValuesMessage => CheckRankValues() ? null : "Values must be sorted in ascending order.";
}
