using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>
/// The boot scene's only behaviour: when created it shows the studio logos and then loads the first game
/// scene. Fading in → holding → fading out → loading, once per start of the boot scene:
/// <list type="number">
/// <item>The logos' colour runs from transparent black to opaque white over <see cref="fadeInTime"/>, every
/// logo set to the same value on each step.</item>
/// <item>At the same moment each logo zooms: its local scale runs to its world scale times
/// <see cref="scaleMultiplier"/> over the whole sequence (fade-in, hold and fade-out), so the zoom ends
/// with the fade-out. The target comes from the world scale: under a parent scaled by 2 a logo ends at a
/// local scale of 2.5 with the default multiplier.</item>
/// <item>The logos stay fully shown for <see cref="delayBeforeFadeOut"/>, then fade back to transparent
/// black over <see cref="fadeOutTime"/>.</item>
/// <item>The scene with build index <see cref="nextSceneIndex"/> is loaded at once in single mode, straight
/// through the scene manager: the boot scene holds no game instance, so no loading screen is shown. The
/// scene manager prefetches that scene while the logos play, so the load at the end only builds it.</item>
/// </list>
/// With the defaults the sequence lasts 2.0 s. With no logos it still waits out its timing.
/// </summary>
public class BootSceneGameflow : Behaviour
{
    /// <summary>Where the sequence stands.</summary>
    public enum BootPhase
    {
        FadingIn,
        Holding,
        FadingOut,
        /// <summary>The next scene was asked for (or could not be, with the error logged).</summary>
        LoadingNextScene,
    }

    public Image[] logos = [];

    public float fadeInTime = 0.5f;
    public EaseType fadeInTweenType = EaseType.easeInOutSine;
    public float delayBeforeFadeOut = 1.0f;
    public float fadeOutTime = 0.5f;
    public EaseType fadeOutTweenType = EaseType.easeInOutSine;
    public float scaleMultiplier = 1.25f;
    public EaseType zoomTweenType = EaseType.spring;

    /// <summary>Build index of the scene to load after the logos.</summary>
    public int nextSceneIndex;

    public BootPhase Phase { get; private set; }

    private static readonly Color Hidden = new(0f, 0f, 0f, 0f);
    private static readonly Color Shown = new(1f, 1f, 1f, 1f);

    protected override void OnCreate()
    {
        base.OnCreate();
        // The next scene is read and its assets made while the logos play, so that loading it at the end only builds it.
        var scenes = World.GetSystem<SceneManager>();
        if (nextSceneIndex >= 0 && nextSceneIndex < scenes.SceneCountInBuild) scenes.Prefetch(nextSceneIndex);
        Tween.Value(SceneObject, Hidden, Shown, fadeInTime, SetLogoColours)
            .SetEase(fadeInTweenType)
            .SetOnComplete(static state => ((BootSceneGameflow)state!).Hold(), this);
        var zoomTime = fadeInTime + delayBeforeFadeOut + fadeOutTime;
        foreach (var logo in logos ?? [])
        {
            if (!logo.IsAlive()) continue;
            var target = logo.Transform.LossyScale * scaleMultiplier;
            Tween.Scale(logo.SceneObject, target, zoomTime).SetEase(zoomTweenType);
        }
    }

    private void Hold()
    {
        Phase = BootPhase.Holding;
        Tween.Timer(SceneObject, delayBeforeFadeOut, static state => ((BootSceneGameflow)state!).FadeOut(), this);
    }

    private void FadeOut()
    {
        Phase = BootPhase.FadingOut;
        Tween.Value(SceneObject, Shown, Hidden, fadeOutTime, SetLogoColours)
            .SetEase(fadeOutTweenType)
            .SetOnComplete(static state => ((BootSceneGameflow)state!).LoadNextScene(), this);
    }

    private void SetLogoColours(Color colour)
    {
        foreach (var logo in logos ?? [])
        {
            if (logo.IsAlive()) logo.color = colour;
        }
    }

    private void LoadNextScene()
    {
        Phase = BootPhase.LoadingNextScene;
        var scenes = World.GetSystem<SceneManager>();
        if (nextSceneIndex < 0 || nextSceneIndex >= scenes.SceneCountInBuild)
        {
            Debug.LogError($"The boot sequence cannot load scene #{nextSceneIndex}: the build has {scenes.SceneCountInBuild} scenes. Set nextSceneIndex to a build index.", this);
            return;
        }
        try
        {
            scenes.LoadScene(nextSceneIndex, LoadSceneMode.Single);
            Debug.Log($"Boot: scene '{scenes.GetSceneName(nextSceneIndex)}' requested after {World.Time.UnscaledTime:0.00} s.");
        }
        catch (SceneDataException ex)
        {
            Debug.LogError($"The boot sequence cannot load scene #{nextSceneIndex}:\n{ex.Message}", this);
        }
    }
}
