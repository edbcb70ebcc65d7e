using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>Shows the score rounded to a whole number and plays a "gained" animation on each change.</summary>
[RequireManager(typeof(ScoreManager))]
public class ScoreUI : Behaviour
{
    public Text? text;

    /// <summary>Played on every change (gains, losses, resets) unless it is still playing.</summary>
    public UIAnimationGroup? onGainedScoreAnimation;

    protected Text? Text => text;

    protected override void OnCreate()
    {
        base.OnCreate();
        var score = HudLookup.Manager<ScoreManager>(this);
        if (score is null) return;
        score.onScoreChanged += OnScoreChanged;
        WriteScore(score.CurrentScore);   // created late (under a hidden panel): show the score as it stands
    }

    private void OnScoreChanged(ScoreManager scoreManager)
    {
        WriteScore(scoreManager.CurrentScore);
        if (onGainedScoreAnimation.IsAlive() && !onGainedScoreAnimation.IsPlayingAnimation) onGainedScoreAnimation.PlayAnimation();
    }

    private void WriteScore(float score)
    {
        if (text.IsAlive()) text.text = Format(score);
    }

    // The labels of the scores a level reaches, made once: a label written on every gain (and every frame
    // of a count-up) would otherwise be a new string each time.
    private static readonly string[] Small = [.. Enumerable.Range(0, 1000).Select(static n => n.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The score to the nearest whole number, halves to the even neighbour, never "-0".</summary>
    public static string Format(float score)
    {
        var rounded = MathF.Round(score, MidpointRounding.ToEven);
        if (rounded == 0f) rounded = 0f;   // drops the sign of −0
        if (rounded >= 0f && rounded < Small.Length) return Small[(int)rounded];
        return rounded.ToString("0", CultureInfo.InvariantCulture);
    }
}
