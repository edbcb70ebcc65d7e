/*
 * Checks how LevelRanking turns a score into a rank and a ratio using its thresholds, how it
 * reports a list that is out of order, and how a Level finds the ranking on its own object.
 */
using Quorvale.Platform;

namespace Quorvale.Modules.Tests.Score;

public sealed class LevelRankingTests : ModulesTest
{
    /// <summary>
    /// Called without arguments, params passes an empty array and not null, which the empty-list
    /// checks rely on.
    /// </summary>
    private LevelRanking Ranking(params float[] values)
    {
        var ranking = World.Create<LevelRanking>("Level");
        ranking.rankingValues = values;
        return ranking;
    }

    /// <summary>
    /// Reaching a threshold exactly counts: 29.99 gives 2 and 30 gives 3. Three thresholds thus
    /// yield four ranks, 0 to 3, so the result can lie one past the last index of the list.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 0)]
    [InlineData(10f, 1)]
    [InlineData(29.99f, 2)]
    [InlineData(30f, 3)]
    [InlineData(1000f, 3)]
    [InlineData(-5f, 0)]
    public void TheRankIndexCountsTheThresholdsReached(float score, int rank) =>
        Assert.Equal(rank, Ranking(10, 20, 30).GetRankIndexFromScore(score));

    /// <summary>
    /// With 30 on top, 15 gives 0.5, while 45 would give 1.5 and is cut to 1. A top threshold of
    /// zero gives 0 for either sign instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, 15f, 0.5f)]
    [InlineData(new[] { 10f, 20f, 30f }, 45f, 1f)]
    [InlineData(new[] { 10f, 20f, 30f }, -5f, 0f)]
    [InlineData(new[] { 0f }, 50f, 0f)]
    [InlineData(new[] { 0f }, -50f, 0f)]
    public void TheRatioIsTheScoreOverTheTopThresholdClamped(float[] values, float value, float ratio) =>
        Assert.Equal(ratio, Ranking(values).GetRatioFromValue(value));

    /// <summary>
    /// Equal neighbours and an empty list count as sorted; null means there is nothing to report.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 10f, 20f }, true)]
    [InlineData(new[] { 10f, 5f }, false)]
    [InlineData(new float[0], true)]
    public void OutOfOrderThresholdsAreReportedForAuthoring(float[] values, bool sorted) =>
        Assert.Equal(sorted ? null : "Values must be sorted in ascending order.", Ranking(values).RankValuesMessage);

    [Fact]
    public void EndsOfTheListAndTheLevelsLookup()
    {
        var ranking = Ranking(5, 50);
        var level = ranking.SceneObject.AddComponent<Level>();
        Assert.Equal((5f, 50f), (ranking.MinValue, ranking.MaxValue));
        Assert.Same(ranking, level.Ranking);
        Assert.Null(World.Create<Level>("Bare").Ranking);

        // Reading an end of an empty list is the caller's error, reported as an index out of range.
        Assert.Throws<IndexOutOfRangeException>(() => Ranking().MinValue);
        Assert.Throws<IndexOutOfRangeException>(() => Ranking().MaxValue);
    }
}
