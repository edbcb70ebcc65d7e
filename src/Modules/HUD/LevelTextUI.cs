using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>
/// Writes "Level N" (the live level's index + 1) on each new level. A widget created while a level is
/// already live (one under a panel that was hidden at the scene's start) shows that level at once.
/// </summary>
[RequireManager(typeof(LevelManager))]
public class LevelTextUI : Behaviour
{
    /// <summary>The label written; when empty, the label on the same object.</summary>
    public Text? textMesh;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!textMesh.IsAlive()) textMesh = GetComponent<Text>();
        var levels = HudLookup.Manager<LevelManager>(this);
        if (levels is null) return;
        levels.onNewLevelLoaded += OnNewLevelLoaded;
        if (levels.CurrentLevel.IsAlive()) OnNewLevelLoaded(levels);
    }

    /// <summary>What a new level displays; subclasses may show something else.</summary>
    protected virtual void OnNewLevelLoaded(LevelManager lvlMgr)
    {
        var level = lvlMgr.CurrentLevel;
        if (!textMesh.IsAlive() || !level.IsAlive()) return;
        textMesh.text = "Level " + (level.levelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
