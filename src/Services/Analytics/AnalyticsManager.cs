using System.Globalization;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Analytics;
using Quorvale.Privacy;

namespace Quorvale.Analytics;

/// <summary>
/// Base of the persistent managers that report level progress to an analytics service. It turns the game
/// flow into four level notifications: on entering the playing state the level is loaded and started, on
/// entering the win state it is completed with the current score, on entering the lose state (when the
/// scene has one) it is failed with the score. The level is the level manager's current one at that
/// moment. As a privacy dependant, each service is initialized only after the consent announcement;
/// level notifications that come earlier still reach the SDK, which decides what to do with them.
/// </summary>
public abstract class AnalyticsManager : PrivacyMgrDependantPersistentManager
{
    protected LevelManager? levelMgr;
    protected ScoreManager? scoreMgr;

    /// <summary>The world's analytics SDKs (local services unless replaced).</summary>
    protected AnalyticsServices Sdks => World.GetSystem<AnalyticsServices>();

    protected override void OnStart()
    {
        base.OnStart();
        levelMgr = GameInstance.GetManager<LevelManager>();
        scoreMgr = GameInstance.GetManager<ScoreManager>();
        var gameflow = GameInstance.GameflowMgr;
        if (gameflow is null) return;   // GetManager has logged what is missing
        var playing = gameflow.GetGameState<PlayingGameStateBase>();
        var win = gameflow.GetGameState<WinGameStateBase>();
        if (playing is null || win is null)
            Debug.LogWarning($"{GetType().Name} found no {(playing is null ? "playing" : "win")} state in the game flow: those level events are not reported.", this);
        if (playing is not null) playing.onEnter += OnPlayingStateEntered;
        if (win is not null) win.onEnter += OnWinStateEntered;
        var lose = gameflow.GetGameState<LoseGameStateBase>();
        if (lose is not null) lose.onEnter += OnLoseStateEntered;
    }

    protected abstract void OnLevelLoaded(Level? level);

    protected abstract void OnLevelStarted(Level? level);

    protected abstract void OnLevelCompleted(Level? level, float score);

    protected abstract void OnLevelFailed(Level? level, float score);

    /// <summary>The level's index, or 0 without a level.</summary>
    protected static int GetLevelIndex(Level? level) => level.IsAlive() ? level.LevelIndex : 0;

    /// <summary>The level's name ("Level_3"), or "Level_0" without a level.</summary>
    protected static string GetLevelName(Level? level) => level.IsAlive() ? level.LevelName : "Level_0";

    // The texts of the whole numbers a level's index or score usually is, written once: the services take
    // them as text at every level's end.
    private const int WrittenNumbers = 1000;
    private static readonly string[] NumberTexts = [.. Enumerable.Range(0, WrittenNumbers).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A score as the services receive it and the log shows it: up to 7 significant digits, no trailing zeros, invariant.</summary>
    protected static string ScoreText(float score) =>
        score >= 0 && score < WrittenNumbers && score == MathF.Floor(score) && !float.IsNegative(score) ? NumberTexts[(int)score] : score.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A whole number in plain invariant decimal.</summary>
    protected static string NumberText(int value) => value is >= 0 and < WrittenNumbers ? NumberTexts[value] : value.ToString(CultureInfo.InvariantCulture);

    private Level? CurrentLevel => levelMgr.IsAlive() ? levelMgr.CurrentLevel : null;

    private float CurrentScore => scoreMgr.IsAlive() ? scoreMgr.CurrentScore : 0f;

    private void OnPlayingStateEntered()
    {
        var level = CurrentLevel;
        OnLevelLoaded(level);
        OnLevelStarted(level);
    }

    private void OnWinStateEntered() => OnLevelCompleted(CurrentLevel, CurrentScore);

    private void OnLoseStateEntered() => OnLevelFailed(CurrentLevel, CurrentScore);
}
