using Quorvale.Platform;
using Quorvale.Platform.Routines;

namespace Quorvale.Framework;

/// <summary>
/// The persistent manager that covers the screen while the game instance changes scenes: <see cref="Show"/>
/// fades in and raises <see cref="onDisplayed"/>, <see cref="Hide"/> fades out and raises
/// <see cref="onHidden"/>. <see cref="SetProgress"/> receives the load's progress; the base ignores it.
/// </summary>
public class LoadingScreenManager : PersistentManager
{
    public float backgroundFadeInDuration = 1.0f;
    public float backgroundFadeOutDuration = 1.0f;

    /// <summary>Raised when a fade-in has completed.</summary>
    public event Action? onDisplayed;

    /// <summary>Raised when a fade-out has completed.</summary>
    public event Action? onHidden;

    private float alpha;

    /// <summary>The background's current opacity, 0 transparent to 1 opaque.</summary>
    public float BackgroundAlpha => alpha;

    /// <summary>Starts the fade-in; <see cref="onDisplayed"/> follows when it completes.</summary>
    public virtual void Show() => StartRoutine(Fade(1f, backgroundFadeInDuration, OnDisplayed));

    /// <summary>Starts the fade-out; <see cref="onHidden"/> follows when it completes.</summary>
    public virtual void Hide() => StartRoutine(Fade(0f, backgroundFadeOutDuration, OnHidden));

    /// <summary>The load's progress, 0 to 1; exactly 1 at its end.</summary>
    public virtual void SetProgress(float progress) { }

    public virtual void UpdateBackgroundAlpha(float newAlpha) => alpha = newAlpha;

    protected virtual void OnDisplayed() => onDisplayed?.Invoke();

    protected virtual void OnHidden() => onHidden?.Invoke();

    // Linear in unscaled time, from the opacity at the moment of the call.
    private System.Collections.IEnumerator Fade(float to, float duration, Action completed)
    {
        var from = alpha;
        var start = World.Time.UnscaledTime;
        while (duration > 0 && World.Time.UnscaledTime - start < duration)
        {
            UpdateBackgroundAlpha(from + (to - from) * (float)((World.Time.UnscaledTime - start) / duration));
            yield return null;
        }
        UpdateBackgroundAlpha(to);
        completed();
    }
}
