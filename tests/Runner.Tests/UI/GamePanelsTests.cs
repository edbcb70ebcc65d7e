/*
 * Follows the interface through whole levels while the bot supplies the clicks. The constructor
 * builds a seeded scene, installs the bot and steps once, so each test begins on the start panel.
 * Tests wait for a game state or score, then compare the visible panel and its labels with the
 * score, level and progression behind them. The panel and score helpers go through GameInstance,
 * so they depend on the scene being alive.
 */
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.UI;
using Quorvale.Runner.Tests.Flow;

namespace Quorvale.Runner.Tests.UI;

/// <summary>The shipped game scene's panels and HUD, played by the bot through the pointer.</summary>
public sealed class GamePanelsTests : IDisposable
{
    /// <summary>
    /// The seed is fixed because the score bounds below depend on how this particular run plays
    /// out.
    /// </summary>
    private readonly GameScene scene = new(seed: 11);
    private readonly AutoplayBot bot;

    public GamePanelsTests()
    {
        bot = AutoplayBot.Install(scene.World);
        bot.endOfLevelWait = 1.5f;   // long enough to watch the end panels' counts and stars settle
        scene.World.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Inactive panels are included, so a panel can be fetched whether or not it is on screen.
    /// </summary>
    private static T Panel<T>() where T : UIPanel =>
        GameInstance.GetUIManager<MainUIManager>()!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Joins the names of all active state panels, so equality with one name also proves that no
    /// other is showing; two would read as "A,B".
    /// </summary>
    private static string Shown =>
        string.Join(",", GameInstance.GetUIManager<MainUIManager>()!.GetComponentsInChildren<GameStateUIPanel>(includeInactive: true)
            .Where(p => p.SceneObject.ActiveSelf).Select(p => p.GetType().Name));

    /// <summary>
    /// Expects the Text on the same object as the T component, and throws if either is missing.
    /// </summary>
    private static string Label<T>(UIPanel panel) where T : Behaviour =>
        panel.GetComponentInChildren<T>()!.GetComponent<Text>()!.text;

    private static ScoreManager Score => GameInstance.GetManager<ScoreManager>()!;

    [Fact]
    public void FromTheStartPanelThroughTheHudAndTheWinPanelsNextButtonToTheStartOfLevelTwo()
    {
        Assert.Equal("StartUIPanel", Shown);
        Assert.Equal("Level 1", Label<LevelTextUI>(Panel<StartUIPanel>()));

        scene.RunUntil(() => scene.State is PlayingGameState, what: "the bot's first press");
        Assert.Equal("PlayingUIPanel", Shown);
        var hud = Panel<PlayingUIPanel>();
        Assert.Equal("1", Label<LevelNumberUI>(hud));
        var rankingBar = hud.GetComponentInChildren<LevelRankingBarUI>()!;
        Assert.Equal([0f, 9f, 18f, 25f], rankingBar.currentRanking!.rankingValues);

        scene.RunUntil(() => Score.CurrentScore >= 10, what: "ten pickups");
        Assert.Equal(Score.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), Label<ScoreUI>(hud));
        // Ten lies between the thresholds 9 and 18, so the last one reached is index 1.
        Assert.Equal(1, rankingBar.lastTriggeredRankingBarElementIndex);
        Assert.Equal(scene.Level.Progression!.Value, hud.GetComponentInChildren<LevelProgressionBarUI>()!.slider!.value);
        Assert.True(scene.Level.Progression.Value > 0f);

        scene.RunUntil(() => scene.State is WinGameState, what: "the win");
        Assert.Equal("WinUIPanel", Shown);
        var final = Score.CurrentScore;
        // The upper bound of 17 keeps the score under the next threshold, 18, which is why the
        // index stays at 1.
        Assert.InRange(final, 10f, 17f);
        Assert.Equal(1, rankingBar.lastTriggeredRankingBarElementIndex);
        // The win panel counts the score up from 0, and a third of the gems is worth one star of three.
        var winPanel = Panel<WinUIPanel>();
        var count = winPanel.GetComponentInChildren<ScoreCountUpUI>()!;
        // Checked before any further frame runs, while the label still reads 0; the wait below
        // then lets the count reach the final score.
        Assert.True(count.IsCounting);
        Assert.Equal("0", Label<ScoreCountUpUI>(winPanel));
        scene.RunUntil(() => !count.IsCounting, what: "the end of the score count");
        Assert.Equal(final.ToString(System.Globalization.CultureInfo.InvariantCulture), Label<ScoreCountUpUI>(winPanel));
        Assert.Equal(1, winPanel.GetComponentInChildren<LevelStarsUI>()!.earnedStars);

        scene.RunUntil(() => scene.State is StartGameState, what: "the next level");
        Assert.Equal("Next level Button", bot.LastClicked!.Name);
        Assert.Equal("StartUIPanel", Shown);
        Assert.Equal("Level 2", Label<LevelTextUI>(Panel<StartUIPanel>()));
        // The index counts from 0 while the label counts from 1, so index 1 goes with "Level 2";
        // the score is back at 0.
        Assert.Equal((1, 0f), (scene.Levels.CurrentLevel!.LevelIndex, Score.CurrentScore));
    }

    [Fact]
    public void TheLosePanelsRetryButtonRebuildsTheLevelAndReturnsToTheStartPanel()
    {
        scene.RunUntil(() => scene.State is PlayingGameState, what: "the bot's first press");
        scene.RunUntil(() => Score.CurrentScore >= 1, what: "a pickup");
        // Kept from before the retry, so that the old level can be shown to be gone even though
        // the new one is also "Level 1".
        var level = scene.Level;

        // The loss is forced by switching state directly, so the test does not depend on the bot
        // failing.
        Assert.True(scene.Flow.SwitchGameState<LoseGameState>());
        Assert.Equal("LoseUIPanel", Shown);

        scene.RunUntil(() => scene.State is StartGameState, what: "the retry");
        Assert.Equal("Retry Button", bot.LastClicked!.Name);
        Assert.Equal("StartUIPanel", Shown);
        Assert.False(level.IsAlive());
        Assert.Equal(("Level 1", 0f), (Label<LevelTextUI>(Panel<StartUIPanel>()), Score.CurrentScore));
    }
}
