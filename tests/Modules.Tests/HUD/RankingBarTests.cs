/*
 * Checks the ranking bar, a slider that follows the score, with one marker per threshold of the
 * live level. Each test calls `Bar` to build the bar, loads a level with its thresholds and then
 * writes scores. What the markers do is read from the shared journal, where their animations enter
 * plays, resets and completions. Tests clear the journal between steps so that an assertion sees
 * only what the last step caused.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules.Tests.HUD;

public sealed class RankingBarTests : HudTest
{
    private const float BarWidth = 500f, MarkerWidth = 20f;

    private Slider slider = null!;
    private LevelRankingBarUI bar = null!;
    private LevelRankingBarElementUI[] markers = [];

    /// <summary>A bar 500 wide with <paramref name="count"/> markers 20 wide, each with a get animation M0, M1...</summary>
    private void Bar(int count)
    {
        Build(() =>
        {
            var rect = Element("Bar", BarWidth);
            slider = rect.SceneObject.AddComponent<Slider>();
            slider.minValue = -5;   // the bar starts at 0 whatever the slider was authored with
            markers = new LevelRankingBarElementUI[count];
            for (var i = 0; i < count; i++)
            {
                var marker = Element($"Marker{i}", MarkerWidth, rect).SceneObject.AddComponent<LevelRankingBarElementUI>();
                var group = marker.SceneObject.AddComponent<UIAnimationGroup>();
                group.animations = [new SceneObject($"M{i}", marker.Transform).AddComponent<JournalAnimation>()];
                // A `for` loop has one variable for all its turns, so a handler capturing `i`
                // itself would report the final count instead of its own marker.
                var index = i;
                group.AddOnComplete(() => Journal.Add($"complete M{index}"));
                marker.getAnimation = group;
                markers[i] = marker;
            }
            bar = rect.SceneObject.AddComponent<LevelRankingBarUI>();
            bar.rankingElements = markers;
        });
        Assert.Same(slider, bar.slider);   // taken from its own object
    }

    /// <summary>
    /// The filter runs anew over the live journal at each enumeration, so after a clear it yields
    /// only later plays.
    /// </summary>
    private IEnumerable<string> Plays => Journal.Entries.Where(e => e.StartsWith("play", StringComparison.Ordinal));

    [Fact]
    public void MarkersArePlacedAtTheirThresholdsAlongTheBar()
    {
        Bar(4);

        LoadLevel(0, 0, 100, 200, 300);

        // Marker centres travel the bar's width less one marker, 500 - 20 = 480, which keeps the
        // outer markers inside the bar. Threshold 100 of 300 lands at (1/3 - 0.5) * 480 = -80, and
        // the ends at -240 and 240.
        var span = BarWidth - MarkerWidth;
        float[] expected = [-0.5f * span, (1 / 3f - 0.5f) * span, (2 / 3f - 0.5f) * span, 0.5f * span];
        for (var i = 0; i < 4; i++)
        {
            var position = ((RectTransform)markers[i].Transform).AnchoredPosition;
            Assert.Equal(expected[i], position.X, 3);
            Assert.Equal(0f, position.Y);
        }
        Assert.Equal((0f, 300f), (slider.minValue, slider.maxValue));
    }

    [Fact]
    public void AScoreChangePlaysTheNewlyReachedMarkersInRankOrderOncePerLevel()
    {
        Bar(4);
        LoadLevel(0, 0, 100, 200, 300);
        Journal.Entries.Clear();
        var plays = new List<string>();

        // 250 passes 100 and 200 but not 300, so M1 and M2 play. M0 stands for rank 0, which
        // counts as reached from the start and gets no animation.
        Score.CurrentScore = 250;
        plays.Add(string.Join(",", Plays));
        Journal.Entries.Clear();
        Score.CurrentScore = 240;
        Score.CurrentScore = 0;     // a reset: the slider drops, no marker replays or resets
        Assert.Equal(0f, slider.value);
        Assert.Empty(Journal.Entries);
        // The journal stays uncleared from here on, so the empty second entry and the lone M3 in
        // the third show that climbing back to 250 replayed nothing.
        Score.CurrentScore = 250;
        plays.Add(string.Join(",", Plays));
        Score.CurrentScore = 300;
        plays.Add(string.Join(",", Plays));

        Assert.Equal(["play M1,play M2", "", "play M3"], plays);
        Assert.Equal(300f, slider.value);
    }

    [Fact]
    public void MarkersBeyondTheThresholdsAreHiddenAndNeverPlayed()
    {
        Bar(4);

        // Two thresholds serve four markers. M0 does not play even though its threshold of 50 lies
        // above the starting score, because rank 0 is never announced.
        LoadLevel(0, 50, 100);
        Score.CurrentScore = 1000;

        Assert.Equal([true, true, false, false], markers.Select(m => m.SceneObject.ActiveSelf));
        Assert.Equal(["play M1"], Plays);

        LoadLevel(1, 0, 10, 20, 30);   // a level with more thresholds shows them again
        Assert.All(markers, m => Assert.True(m.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelWithoutThresholdsHidesEveryMarkerAndPlaysNone(bool hasRanking)
    {
        Bar(2);

        // `LoadLevel(0)` gives a ranking with an empty threshold array, and the other branch a
        // level without any ranking component. Both must end the same way.
        if (hasRanking) LoadLevel(0);
        else Levels.LoadLevel(World.Create<Level>("Unranked"));
        Score.CurrentScore = 50;

        Assert.All(markers, m => Assert.False(m.SceneObject.ActiveSelf));
        Assert.Empty(Plays);
        // Without thresholds the maximum falls back to 1, yet the slider still holds the full
        // score of 50.
        Assert.Equal((1f, 50f), (slider.maxValue, slider.value));
    }

    [Fact]
    public void ABarCreatedWhileALevelIsLiveShowsItAndTheScoreWithoutPlayingMarkers()
    {
        LoadLevel(0, 0, 100, 200);
        // 150 has already passed the threshold of 100, so M1 counts as reached when the bar
        // appears and must not play late.
        Score.CurrentScore = 150;

        Bar(4);

        Assert.Equal((0f, 200f, 150f), (slider.minValue, slider.maxValue, slider.value));
        Assert.Equal([true, true, true, false], markers.Select(m => m.SceneObject.ActiveSelf));
        Assert.Empty(Plays);
    }

    [Fact]
    public void ANewLevelResetsEveryMarkerCancellingItsAnimationWithCompletionFirst()
    {
        Bar(3);
        LoadLevel(0, 0, 10, 20);
        Score.CurrentScore = 15;
        Journal.Entries.Clear();

        LoadLevel(1, 0, 10, 20, 30);

        // Only M1 was still playing, since 15 passes 10 but not 20. Resetting it first ends its
        // animation, so its completion comes before its own reset, while M0 and M2 are just reset.
        // Release entries are left out because they do not concern the markers.
        Assert.Equal(["reset M0", "complete M1", "reset M1", "reset M2"], Journal.Entries.Where(e => !e.StartsWith("release", StringComparison.Ordinal)));
        // With the index back at 0, M1 can play again in the new level, as the score of 25 shows.
        Assert.Equal(0, bar.lastTriggeredRankingBarElementIndex);
        Score.CurrentScore = 25;
        Assert.Equal(["play M1", "play M2"], Plays);
    }

    [Fact]
    public void AMarkerSkippedWhileTheBarWasHiddenPlaysAtTheFirstChangeAfterItShows()
    {
        Bar(3);
        LoadLevel(0, 0, 10, 20);
        bar.SceneObject.SetActive(false);
        Score.CurrentScore = 15;
        Assert.Empty(Plays);

        bar.SceneObject.SetActive(true);
        // Writing the same 15 again still reaches the bar, which then catches up from the last
        // marker it triggered rather than from the previous score.
        Score.CurrentScore = 15;

        Assert.Equal(["play M1"], Plays);
    }
}
