/*
 * Tests two widgets that do their work whenever their panel is shown: ScoreCountUpUI, which counts
 * a label up to the score, and LevelStarsUI, which tints the stars earned. Each test loads a
 * level, sets Score.CurrentScore, builds the widget under a hidden panel and then activates the
 * panel. Counting is linear on simulated time, so the label at any moment is the score times the
 * share of the duration that has passed.
 */
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Modules.Tests.HUD;

/// <summary>The widgets of an end-of-level panel, which do their work each time the panel shows them.</summary>
public sealed class EndOfLevelWidgetTests : HudTest
{
    /// <summary>A count-up label on a hidden panel, counting linearly over a second without delay unless told otherwise.</summary>
    private (ScoreCountUpUI count, Text label, SceneObject panel) CountUp(float duration = 1f)
    {
        ScoreCountUpUI count = null!;
        Text label = null!;
        var panel = new SceneObject("Panel");
        // Hidden while the widget is built, so that the first showing is the one the test makes
        // and finds all settings in place.
        panel.SetActive(false);
        Build(() =>
        {
            label = Element("Count", 100, panel.Transform).SceneObject.AddComponent<Text>();
            count = label.SceneObject.AddComponent<ScoreCountUpUI>();
            count.delay = 0f;
            count.duration = duration;
            count.tweenType = EaseType.linear;
        });
        return (count, label, panel);
    }

    [Fact]
    public void EachShowingCountsTheScoreUpFromZeroAndEndsOnItExactly()
    {
        LoadLevel(0);
        // Halfway the value is 20.3, shown as 20; the end shows 41, where flooring would leave 40.
        Score.CurrentScore = 40.6f;   // shown rounded at the end, floored on the way
        var (count, label, panel) = CountUp();

        var seen = new List<string>();
        for (var showing = 0; showing < 2; showing++)
        {
            panel.SetActive(true);
            seen.Add(label.text);
            World.RunFor(0.5);
            seen.Add(label.text);
            Assert.True(count.IsCounting);
            // Together with the first half second this makes 1.1 s, just past the duration of 1 s.
            World.RunFor(0.6);
            seen.Add(label.text);
            Assert.False(count.IsCounting);
            panel.SetActive(false);
        }

        Assert.Equal(["0", "20", "41", "0", "20", "41"], seen);
    }

    [Fact]
    public void TheCountWaitsForItsDelay()
    {
        LoadLevel(0);
        Score.CurrentScore = 40;
        var (count, label, panel) = CountUp();
        // Set after the build but before the showing, so the delay has to be read when the panel
        // appears.
        count.delay = 0.3f;

        panel.SetActive(true);
        World.RunFor(0.25);

        Assert.Equal("0", label.text);
        // In all 0.8 s have passed; less the delay of 0.3 s, that is half the count, or 20 of 40.
        World.RunFor(0.55);   // half a second of counting
        Assert.Equal("20", label.text);
    }

    [Fact]
    public void AChangeWhileCountingMovesTheEndAndAChangeAfterIsShownAtOnce()
    {
        LoadLevel(0);
        Score.CurrentScore = 40;
        var (_, label, panel) = CountUp();
        panel.SetActive(true);
        World.RunFor(0.5);

        // The label keeps its 20 until time moves on, then the same count runs to the new end.
        // Once it is over, no count is left to carry a change, so the 7 appears directly.
        Score.CurrentScore = 100;
        Assert.Equal("20", label.text);
        World.RunFor(0.6);
        Assert.Equal("100", label.text);
        Score.CurrentScore = 7;

        Assert.Equal("7", label.text);
    }

    [Theory]
    [InlineData(0f, 40f)]   // no time to count in
    [InlineData(1f, 0f)]    // nothing to count
    public void WithNothingToCountTheScoreIsShownAtOnce(float duration, float score)
    {
        LoadLevel(0);
        Score.CurrentScore = score;
        var (count, label, panel) = CountUp(duration);

        panel.SetActive(true);

        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        Assert.False(count.IsCounting);
    }

    [Fact]
    public void HidingThePanelStopsTheCount()
    {
        LoadLevel(0);
        Score.CurrentScore = 40;
        var (count, label, panel) = CountUp();
        panel.SetActive(true);
        World.RunFor(0.25);

        panel.SetActive(false);
        World.RunFor(1);

        // A quarter of 40 is 10. The label keeps it, so hiding the panel stops the count without
        // jumping to the end.
        Assert.Equal("10", label.text);
        Assert.False(count.IsCounting);
    }

    [Theory]
    [InlineData(true, 20f, 2)]
    [InlineData(true, 30f, 3)]
    [InlineData(true, 5f, 1)]
    [InlineData(false, 30f, 1)]   // a level without ranking still earns its star
    public void TheStarsEarnedAreTintedWhenShown(bool ranked, float score, int earned)
    {
        // A score of 20 reaches 9 and 18 but not 25, for two stars, and 30 reaches all three. A
        // score of 5 reaches none of them and still earns one.
        if (ranked) LoadLevel(0, 0, 9, 18, 25);
        else Levels.LoadLevel(World.Create<Level>("Unranked"));
        Score.CurrentScore = score;
        LevelStarsUI stars = null!;
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        Build(() =>
        {
            stars = new SceneObject("Stars", panel.Transform).AddComponent<LevelStarsUI>();
            stars.stars = [.. Enumerable.Range(0, 3).Select(i => Element($"Star{i}", 20, stars.Transform).SceneObject.AddComponent<Image>())];
        });

        panel.SetActive(true);

        Assert.Empty(World.Errors);
        Assert.Equal(earned, stars.earnedStars);
        // Stars fill from the front of the list: with two earned, the first two take earnedColor
        // and the third missingColor.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < earned ? stars.earnedColor : stars.missingColor), stars.stars.Select(s => s!.color));
    }
}
