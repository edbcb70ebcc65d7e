using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>Writes the bare level number (the live level's index + 1 + <see cref="offset"/>) on each new level.</summary>
[RequireManager(typeof(LevelManager))]
public class LevelNumberUI : Behaviour
{
    public Text? textMesh;

    /// <summary>Added to the number shown.</summary>
    public int offset;

    protected override void OnCreate()
    {
        base.OnCreate();
        var levels = HudLookup.Manager<LevelManager>(this);
        if (levels is null) return;
        levels.onNewLevelLoaded += UpdateLevelText;
        if (levels.CurrentLevel.IsAlive()) UpdateLevelText(levels);
    }

    public void UpdateLevelText(LevelManager lvlMgr)
    {
        var level = lvlMgr.CurrentLevel;
        if (!textMesh.IsAlive() || !level.IsAlive()) return;
        textMesh.text = (offset + level.levelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
