/*
 * Checks the widgets that show the live level's number and progression, and the score, on labels
 * and a slider. Most tests build the widgets first and then load a level through the fixture, so
 * the widgets must react to the manager's news. One test loads first and builds afterwards, so the
 * widgets must read the current state as they are created.
 */
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules.Tests.HUD;

public sealed class LevelWidgetTests : HudTest
{
    /// <summary>
    /// Both widgets count from one, and only the number widget adds its offset: index 9 with offset
    /// 5 gives "Level 10" and 9 + 1 + 5 = 15, and index 1 with offset -1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Level 1", "1")]
    [InlineData(9, 5, "Level 10", "15")]
    [InlineData(1, -1, "Level 2", "1")]
    public void TheLevelIsShownAsTextAndAsANumberWithItsOffset(int index, int offset, string text, string number)
    {
        LevelTextUI levelText = null!;
        Text numberLabel = null!;
        Build(() =>
        {
            // The text widget is handed no label and has to take the `Text` on its own object,
            // which the assertion reads back through `textMesh`.
            levelText = Label("Text").SceneObject.AddComponent<LevelTextUI>();
            numberLabel = Label("Number");
            var levelNumber = numberLabel.SceneObject.AddComponent<LevelNumberUI>();
            levelNumber.textMesh = numberLabel;
            levelNumber.offset = offset;
        });

        LoadLevel(index);

        Assert.Equal(text, levelText.textMesh!.text);
        Assert.Equal(number, numberLabel.text);
    }

    [Fact]
    public void LevelWidgetsWithoutALabelShowNothingAndFailNothing()
    {
        // `Element` makes a bare rectangle without a `Text`, so neither widget can find a label to
        // write to.
        Build(() =>
        {
            Element("Text", 100).SceneObject.AddComponent<LevelTextUI>();
            Element("Number", 100).SceneObject.AddComponent<LevelNumberUI>();
        });

        LoadLevel(2);

        Assert.Empty(World.Errors);
    }

    [Fact]
    public void WidgetsCreatedWhileALevelIsLiveShowItAtOnce()
    {
        // Progression and score are set before any widget exists, so no later announcement can
        // supply 0.25 or 12.
        LoadLevel(3);
        Levels.CurrentLevel!.Progression!.Value = 0.25f;

        Score.CurrentScore = 12;

        Text text = null!, number = null!, score = null!;
        Slider bar = null!;
        Build(() =>
        {
            text = Label("Text");
            text.SceneObject.AddComponent<LevelTextUI>();
            number = Label("Number");
            number.SceneObject.AddComponent<LevelNumberUI>().textMesh = number;
            score = Label("Score");
            score.SceneObject.AddComponent<ScoreUI>().text = score;
            bar = World.Create<Slider>("Bar");
            bar.SceneObject.AddComponent<LevelProgressionBarUI>().slider = bar;
        });
        Assert.Equal("Level 4", text.text);
        Assert.Equal("4", number.text);
        Assert.Equal("12", score.text);
        Assert.Equal(0.25f, bar.value);
        // A further write shows that the bar also listens to a level that was live before it.
        Levels.CurrentLevel.Progression.Value = 0.5f;
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void TheProgressionBarFollowsEveryWriteOfEachNewLevel()
    {
        Slider bar = null!;
        Build(() =>
        {
            bar = World.Create<Slider>("Bar");
            bar.minValue = -5;
            bar.maxValue = 5;
            bar.SceneObject.AddComponent<LevelProgressionBarUI>().slider = bar;
        });
        // The authored range of -5 to 5 has already given way to 0 to 1, before any level is
        // loaded.
        Assert.Equal((0f, 1f), (bar.minValue, bar.maxValue));
        var first = LoadLevel(0);
        var values = new List<float>();

        first.Progression!.Value = 0.5f;
        values.Add(bar.value);
        // The bar is moved away by hand so that the repeated write shows: were equal values not
        // announced, 0.9 would stay.
        bar.value = 0.9f;
        first.Progression.Value = 0.5f;   // the same value again still reaches the bar
        values.Add(bar.value);
        var second = LoadLevel(1);
        values.Add(bar.value);            // a new level starts at its own progression
        second.Progression!.Value = 0.75f;
        values.Add(bar.value);

        Assert.Equal([0.5f, 0.5f, 0f, 0.75f], values);
    }

    [Fact]
    public void ALevelWithoutProgressionLeavesTheBarEmptyWithAWarning()
    {
        Slider bar = null!;
        Build(() =>
        {
            bar = World.Create<Slider>("Bar");
            // Starting from 0.5 makes the final 0 proof that the load emptied the bar.
            bar.value = 0.5f;
            bar.SceneObject.AddComponent<LevelProgressionBarUI>().slider = bar;
        });
        var level = World.Create<Level>("Bare");
        // The log is emptied right before the load, so the single warning counted below comes from
        // loading the level.
        World.ClearLog();

        Levels.LoadLevel(level);

        Assert.Equal(0f, bar.value);
        Assert.Single(World.Warnings);
    }
}
