/*
 * Checks how many stars `LevelStarsUI.StarsFor` gives for a score, from a `LevelRanking` made in a
 * bare `TestWorld` without a scene or managers.
 */
using Quorvale.Platform;
using Quorvale.Platform.Hosting;

namespace Quorvale.Modules.Tests.HUD;

public sealed class LevelStarsTests
{
    // A finished level is worth one star per threshold reached beyond rank 0, and never less than one.
    [Theory]
    [InlineData(0f, 3, 1)]
    [InlineData(8.9f, 3, 1)]
    [InlineData(9f, 3, 1)]
    [InlineData(18f, 3, 2)]
    [InlineData(24.9f, 3, 2)]
    [InlineData(25f, 3, 3)]
    [InlineData(1000f, 3, 3)]
    [InlineData(1000f, 2, 2)]
    [InlineData(25f, 0, 0)]
    public void StarsComeFromTheThresholdsReached(float score, int starCount, int stars)
    {
        using var world = new TestWorld();
        var ranking = new SceneObject("Level").AddComponent<LevelRanking>();
        // Three thresholds lie beyond rank 0. A score of 18 reaches two of them for two stars,
        // while 8.9 reaches none and is lifted to one. The star count caps the result last, so a
        // count of 0 gives 0 even at 25.
        ranking.rankingValues = [0f, 9f, 18f, 25f];

        Assert.Equal(stars, LevelStarsUI.StarsFor(ranking, score, starCount));
    }

    [Fact]
    public void ALevelWithoutThresholdsStillEarnsItsOneStar()
    {
        using var world = new TestWorld();
        var ranking = new SceneObject("Level").AddComponent<LevelRanking>();
        Assert.Equal(1, LevelStarsUI.StarsFor(ranking, 12f, 3));
    }
}
