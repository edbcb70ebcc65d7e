using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>
/// The persistent manager that covers the screen while the game instance changes scenes with one
/// full-screen background image: <see cref="Show"/> fades it in and raises <see cref="onDisplayed"/>,
/// <see cref="Hide"/> fades it out, disables it and raises <see cref="onHidden"/>.
/// <para>Both fades are linear tweens in unscaled time (a paused or slowed game clock does not slow them),
/// owned by the manager's object, and start from the opacity the image has at the moment of the call: a fade
/// begun halfway through the other continues from where the image stands and lasts its full duration.
/// Neither cancels a fade already running.</para>
/// <para>Hidden (image disabled, opacity 0) → showing → displayed (opaque) → hiding → hidden.
/// <see cref="SetProgress"/> receives the load's progress and is empty here; a game derives from the
/// manager to show it, or overrides <see cref="UpdateBackgroundAlpha"/> to fade more than the image.</para>
/// </summary>
public class LoadingScreenManager : PersistentManager
{
    public float backgroundFadeInDuration = 1.0f;
    public float backgroundFadeOutDuration = 1.0f;

    /// <summary>Raised when a fade-in has completed.</summary>
    public event Action? onDisplayed;

    /// <summary>Raised when a fade-out has completed, after the image was disabled.</summary>
    public event Action? onHidden;

    /// <summary>The full-screen background: the first image on this object or its descendants, inactive ones included, found at creation.</summary>
    protected Image? background;

    // Stands in for the opacity when the screen has no image, so that loads still pass through its fades.
    private float alphaWithoutImage;

    // Counts Show and Hide calls: a fade-out that ends after a later fade-in began leaves the image on.
    private int fadeCalls;
    private int lastShowCall;

    public Image? Background => background;

    /// <summary>The background's current opacity, 0 transparent to 1 opaque.</summary>
    public float BackgroundAlpha => background is not null ? background.Alpha : alphaWithoutImage;

    protected override void OnCreate()
    {
        base.OnCreate();
        background = GetComponentInChildren<Image>(includeInactive: true);
        if (background is null)
        {
            Debug.LogError($"The loading screen '{Name}' has no Image to fade: add one to its object or a child. Scene changes still wait for its fades, with nothing on screen.", this);
            return;
        }
        background.Enabled = false;
        background.Alpha = 0f;
    }

    /// <summary>Starts the fade-in; <see cref="onDisplayed"/> follows when it completes.</summary>
    public virtual void Show()
    {
        lastShowCall = ++fadeCalls;
        if (background is not null) background.Enabled = true;
        Fade(1f, backgroundFadeInDuration, () => OnDisplayed());
    }

    /// <summary>
    /// Starts the fade-out; when it completes the image is disabled and <see cref="onHidden"/> follows. A
    /// fade-in started after it keeps the image on, so that the screen it fades in is seen.
    /// </summary>
    public virtual void Hide()
    {
        var call = ++fadeCalls;
        Fade(0f, backgroundFadeOutDuration, () =>
        {
            if (background is not null && lastShowCall < call) background.Enabled = false;
            OnHidden();
        });
    }

    /// <summary>The load's progress, 0 to 1; called every frame of a load and with exactly 1 at its end. Ignored here.</summary>
    public virtual void SetProgress(float progress) { }

    /// <summary>Sets the background's opacity (0 transparent, 1 opaque), keeping its red, green and blue.</summary>
    public virtual void UpdateBackgroundAlpha(float newAlpha)
    {
        if (background is not null) background.Alpha = newAlpha;
        else alphaWithoutImage = newAlpha;
    }

    protected virtual void OnDisplayed() => onDisplayed?.Invoke();

    protected virtual void OnHidden() => onHidden?.Invoke();

    private void Fade(float to, float duration, Action completed) =>
        Tween.Value(SceneObject, BackgroundAlpha, to, duration, UpdateBackgroundAlpha)
            .SetEase(EaseType.linear)
            .SetUnscaledTime()
            .SetOnComplete(completed);
}
