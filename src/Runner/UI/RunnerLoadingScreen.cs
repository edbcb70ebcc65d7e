using System.Globalization;
using Quorvale.Framework;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>
/// The game's loading screen: the base's full-screen background, with a bar and a label showing the load's
/// progress. The bar's group fades with the background, so the whole screen comes and goes together; each
/// fade-in starts the bar again from 0.
/// </summary>
public class RunnerLoadingScreen : LoadingScreenManager
{
    public Slider? progressBar;

    /// <summary>Shows the progress in whole percent through <see cref="labelFormat"/>; may be none.</summary>
    public Text? progressLabel;

    /// <summary>The bar and label, faded with the background; may be none.</summary>
    public CanvasGroup? progressGroup;

    /// <summary>The label's text; {0} is the progress in whole percent.</summary>
    public string labelFormat = "Loading {0}%";

    private int shownPercent = -1;

    /// <summary>The progress last shown, 0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (progressGroup is not null) progressGroup.alpha = 0f;
        ShowProgress(0f);
    }

    public override void Show()
    {
        ShowProgress(0f);
        base.Show();
    }

    public override void SetProgress(float progress)
    {
        base.SetProgress(progress);
        ShowProgress(progress);
    }

    public override void UpdateBackgroundAlpha(float newAlpha)
    {
        base.UpdateBackgroundAlpha(newAlpha);
        if (progressGroup is not null) progressGroup.alpha = newAlpha;
    }

    private void ShowProgress(float progress)
    {
        Progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        if (progressBar is not null) progressBar.value = Progress;
        var percent = (int)MathF.Floor(Progress * 100f);
        if (progressLabel is null || percent == shownPercent) return;
        shownPercent = percent;
        progressLabel.text = string.Format(CultureInfo.InvariantCulture, labelFormat, percent);
    }
}
