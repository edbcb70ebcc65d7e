/*
 * Checks the score widget: how it rounds the score for its label, and when it plays its animation
 * for a gained score. The tests change the score through the fixture's manager and read the label
 * or the journal.
 */
using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules.Tests.HUD;

public sealed class ScoreUITests : HudTest
{
    /// <summary>
    /// Halves go to the even neighbour: 12.5 to 12, 13.5 to 14. -0.4 shows no minus sign, and large
    /// scores get no separators.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(2.5f, "2")]
    [InlineData(-0.4f, "0")]
    [InlineData(-2.6f, "-3")]
    [InlineData(1234567f, "1234567")]
    public void TheScoreIsShownRoundedHalfToEven(float score, string shown)
    {
        Quorvale.Platform.UI.Text label = null!;
        Build(() =>
        {
            label = Label("Score");
            label.SceneObject.AddComponent<ScoreUI>().text = label;
        });

        Score.CurrentScore = score;

        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void EveryChangePlaysTheGainedAnimationUnlessItIsStillPlaying()
    {
        UIAnimationGroup group = null!;
        Build(() =>
        {
            var label = Label("Score");
            group = label.SceneObject.AddComponent<UIAnimationGroup>();
            group.animations = [new SceneObject("Gained", label.Transform).AddComponent<JournalAnimation>()];
            var widget = label.SceneObject.AddComponent<ScoreUI>();
            widget.onGainedScoreAnimation = group;
        });
        Assert.Empty(Journal.Entries);   // creation shows the score without playing

        Score.AddScore(3);
        Score.AddScore(-1);               // still playing: not restarted
        // The journalled animation lasts one second, so after 1.1 seconds the next change may play
        // it again. Three changes thus give two plays.
        World.RunFor(1.1);
        Score.OnReset(null!);             // a reset is a change too

        Assert.Equal(["play Gained", "play Gained"], Journal.Entries);
    }

    [Fact]
    public void AWidgetWithoutLabelOrAnimationSkipsThoseParts()
    {
        World.Create<ScoreUI>("Bare");
        Score.AddScore(1);
        Assert.Empty(World.Warnings);
    }
}
