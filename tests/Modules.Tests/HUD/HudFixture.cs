using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Modules.Tests.HUD;

/// <summary>An animation that journals its plays and resets and lasts a second.</summary>
public class JournalAnimation : UIAnimation
{
    public override UIAnimation? PlayAnimation()
    {
        Journal.Add($"play {Name}");
        AddTween(Tween.Timer(SceneObject, 1f, null));
        return this;
    }

    public override void ResetState() => Journal.Add($"reset {Name}");
}

/// <summary>A scene with level and score managers, and levels made in code.</summary>
public abstract class HudTest : ModulesTest
{
    protected HudTest()
    {
        // The game's own classes: the widgets find them by the base classes they ask for.
        Levels = World.Create<GameLevelManager>("Levels");
        Score = World.Create<GameScoreManager>("Score");
        Scene(Levels, Score);
    }

    protected LevelManager Levels { get; }

    protected ScoreManager Score { get; }

    /// <summary>Loads a copy of a level with this index and these thresholds.</summary>
    protected Level LoadLevel(int index, params float[] thresholds)
    {
        var level = World.Create<Level>($"Level {index}");
        level.levelIndex = index;
        level.SceneObject.AddComponent<LevelProgression>();
        level.SceneObject.AddComponent<LevelRanking>().rankingValues = thresholds;
        var live = Levels.LoadLevel(level)!;
        EngineObject.DestroyImmediate(level.SceneObject);
        return live;
    }

    protected static RectTransform Element(string name, float width, Transform? parent = null)
    {
        var rect = (RectTransform)SceneObject.CreateWith<RectTransform>(name, parent).Transform;
        rect.SizeDelta = new Vector2(width, 20);
        return rect;
    }

    protected static Text Label(string name) => Element(name, 100).SceneObject.AddComponent<Text>();
}
