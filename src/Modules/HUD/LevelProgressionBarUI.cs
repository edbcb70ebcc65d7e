/*
 * Binds to the level manager once, on creation, then to the progression of each level as it loads.
 * Each binding copies the current value first-hand, and later changes reach the slider through the
 * progression's event.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>A slider from 0 to 1 following every write of the live level's progression.</summary>
[RequireManager(typeof(LevelManager))]
public class LevelProgressionBarUI : Behaviour
{
    private const string MissingProgression =
        "LevelProgressionBarUI can't bind to the level progression since it doesn't have any. Add a LevelProgression component to the level.";

    public Slider? slider;

    private readonly Action<float> updateProgression;

    public LevelProgressionBarUI()
    {
        updateProgression = UpdateProgression;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (slider.IsAlive())
        {
            // Progress is written to the slider unscaled, so 0.25 fills a quarter only with this
            // range.
            slider.minValue = 0f;
            slider.maxValue = 1f;
        }
        var levels = HudLookup.Manager<LevelManager>(this);
        if (levels is null) return;
        levels.onNewLevelLoaded += OnNewLevelLoaded;
        // A widget created after the load has missed the event, so it binds here.
        if (levels.CurrentLevel.IsAlive()) OnNewLevelLoaded(levels);
    }

    // The level subscribed to before is destroyed with its handlers.
    private void OnNewLevelLoaded(LevelManager lvlMgr)
    {
        var progression = lvlMgr.CurrentLevel?.Progression;
        Debug.Assert(progression is not null, MissingProgression, this);
        if (progression is null)
        {
            Debug.LogWarning(MissingProgression, this);
            // Empties the bar, which would otherwise keep the previous level's fill.
            UpdateProgression(0f);
            return;
        }
        progression.onProgressionChanged += updateProgression;
        // The event reports only later changes; the value already reached must be read here.
        UpdateProgression(progression.Value);
    }

    public void UpdateProgression(float newProgress)
    {
        if (slider.IsAlive()) slider.value = newProgress;
    }
}
