/*
 * Runs the boot sequence in simulated time and checks its fades, its zoom, the moment the next
 * scene loads and its error messages. Boot builds a canvas with logos and a BootSceneGameflow, and
 * the constructor's SceneLoaded handler notes in nextLoadedAt when "next" arrives. Tests then
 * advance the clock with RunFor or RunUntil and compare that time, the logos or the logged errors.
 * A second class uses its own temporary assets to try a scene file that cannot be read.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.Loading;

/// <summary>The boot sequence on the fixed 1/60 s clock; the fixtures' build list is [setup, next].</summary>
public sealed class BootSceneGameflowTests : FrameworkTest
{
    /// <summary>
    /// Null until the scene named "next" has loaded, then the unscaled time of its first load.
    /// </summary>
    private double? nextLoadedAt;

    /// <summary>
    /// For another scene the conditional yields null, so the field stays unset and a later load of
    /// "next" can still fill it. Once set, ??= keeps the first time.
    /// </summary>
    public BootSceneGameflowTests() =>
        World.GetSystem<SceneManager>().SceneLoaded += (scene, _) => nextLoadedAt ??= scene.Name == "next" ? World.Time.UnscaledTime : null;

    private BootSceneGameflow Boot(int logoCount, Action<BootSceneGameflow>? configure = null, float parentScale = 1f)
    {
        BootSceneGameflow? boot = null;
        Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            // The logos are children of the canvas, so this factor enters their world scale but
            // not their local scale.
            canvas.Transform.LocalScale = new Vector3(parentScale);
            var logos = new Image[logoCount];
            for (var i = 0; i < logoCount; i++)
                logos[i] = new SceneObject($"Logo {i}", canvas.Transform).AddComponent<Image>();
            boot = new SceneObject("Boot").AddComponent<BootSceneGameflow>();
            boot.logos = logos;
            boot.nextSceneIndex = 1;
            // Runs last, so a test can override the index set just above.
            configure?.Invoke(boot);
        });
        return boot!;
    }

    [Theory]
    [InlineData(0.5f, 1.0f, 0.5f, 2)]      // the defaults
    [InlineData(0.5f, 1.0f, 0.5f, 0)]      // no logos: the timing still runs
    [InlineData(0.25f, 0.5f, 1.0f, 2)]
    [InlineData(1.0f, 0f, 0.25f, 1)]
    public void TheNextSceneIsLoadedWhenFadeInHoldAndFadeOutHaveRun(float fadeIn, float hold, float fadeOut, int logoCount)
    {
        Boot(logoCount, b => (b.fadeInTime, b.delayBeforeFadeOut, b.fadeOutTime) = (fadeIn, hold, fadeOut));

        // 400 frames are about 6.7 s, well beyond the longest sequence here, 2 s.
        Assert.True(World.RunUntil(() => nextLoadedAt is not null, 400));

        // The load can only fall on a frame, so it may be up to 1/60 s from the exact sum; the
        // extra 1e-6 absorbs rounding.
        Assert.Equal(fadeIn + hold + fadeOut, nextLoadedAt!.Value, 1.0 / 60 + 1e-6);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void WithTheDefaultsTheLogosFadeInHoldFadeOutAndTheZoomEndsWithTheFadeOut()
    {
        var boot = Boot(2);
        var logo = boot.logos[0];
        Assert.Equal((0.5f, 1.0f, 0.5f, 1.25f), (boot.fadeInTime, boot.delayBeforeFadeOut, boot.fadeOutTime, boot.scaleMultiplier));
        Assert.Equal((EaseType.easeInOutSine, EaseType.easeInOutSine, EaseType.spring), (boot.fadeInTweenType, boot.fadeOutTweenType, boot.zoomTweenType));

        // Half of the 0.5 s fade-in. The sine ease passes 0.5 at its midpoint, and the wide range
        // leaves room for frame steps.
        World.RunFor(0.25);
        Assert.InRange(logo.color.A, 0.3f, 0.7f);
        Assert.Equal(logo.color.R, logo.color.A);   // black to white, all four channels together
        Assert.Equal(logo.color, boot.logos[1].color);
        // 0.55 s in total, just past the end of the fade-in.
        World.RunFor(0.3);
        Assert.Equal(new Color(1, 1, 1, 1), logo.color);
        World.RunFor(0.9);   // 1.45 s: still holding
        Assert.Equal(new Color(1, 1, 1, 1), logo.color);
        Assert.NotEqual(new Vector3(1.25f), logo.Transform.LocalScale);

        // The predicate overwrites this on each check, so it ends with the values seen when the
        // load was first noticed. The 60 frames allowed exceed the 0.55 s or so that remain.
        var last = (Color: logo.color, Scale: logo.Transform.LocalScale);
        World.RunUntil(() =>
        {
            last = (logo.color, logo.Transform.LocalScale);
            return nextLoadedAt is not null;
        }, 60);

        // In the frame the next scene is asked for, the colours are transparent black and the zoom is at its end.
        Assert.Equal(new Color(0, 0, 0, 0), last.Color);
        Assert.Equal(new Vector3(1.25f), last.Scale);
    }

    [Fact]
    public void TheZoomTargetComesFromTheWorldScale()
    {
        var boot = Boot(1, parentScale: 2f);
        var logo = boot.logos[0];
        var end = Vector3.Zero;
        // Reads the scale as the scene loads, when the zoom has ended.
        World.GetSystem<SceneManager>().SceneLoaded += (_, _) => end = logo.Transform.LocalScale;

        Assert.True(World.RunUntil(() => nextLoadedAt is not null, 200));

        // The local scale starts at 1 under a parent of 2, so the world scale is 2. Times the
        // multiplier 1.25 this gives 2.5, which is set as the local scale; starting from the local
        // scale would give 1.25.
        Assert.Equal(new Vector3(2.5f), end);
    }

    [Fact]
    public void TheFirstBuildIndexIsASceneLikeAnyOther()
    {
        Boot(1, b => b.nextSceneIndex = 0);

        // Slightly longer than the default sequence of 0.5 + 1.0 + 0.5 s, so the load has been
        // attempted.
        World.RunFor(2.2);

        Assert.Equal("setup", World.ActiveScene.Name);
        Assert.Empty(World.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ABuildIndexOutsideTheBuildIsAClearErrorAndLoadsNothing(int index)
    {
        // With two scenes the valid indices are 0 and 1, so 2 is just past the end and -1 just
        // before the start.
        Boot(1, b => b.nextSceneIndex = index);

        World.RunFor(2.2);

        Assert.Null(nextLoadedAt);
        var error = Assert.Single(World.Errors);
        Assert.Equal($"The boot sequence cannot load scene #{index}: the build has 2 scenes. Set nextSceneIndex to a build index.", error.Text);
    }
}

public sealed class BootIntoABrokenSceneTests
{
    [Fact]
    public void AMalformedNextSceneIsAClearErrorNotACrash()
    {
        // The object's name is a number where text is expected, so the scene is listed in the
        // build but fails when it is read.
        using var assets = new TempAssets(
            ("scenes/build.json", """{ "format": "quorvale/1", "type": "ScenesInfo", "fields": { "sceneNames": ["boot", "broken"] } }"""),
            ("scenes/broken.json", """{ "format": "quorvale/1", "objects": [ { "name": 5 } ] }"""));
        var world = assets.World;
        BootSceneGameflow boot = null!;
        using (world.BeginBuild())
        {
            boot = new SceneObject("Boot").AddComponent<BootSceneGameflow>();
            boot.logos = [null!, new SceneObject("Logo").AddComponent<Image>()];   // an empty slot of the list
            boot.nextSceneIndex = 1;
        }

        world.RunFor(2.2);

        // The phase stays at loading after the failure, and the single error shows that the
        // attempt is not reported again in the frames that follow.
        Assert.Equal(BootSceneGameflow.BootPhase.LoadingNextScene, boot.Phase);
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("The boot sequence cannot load scene #1:\n", error.Text, StringComparison.Ordinal);
        Assert.Contains("broken.json", error.Text, StringComparison.Ordinal);
    }
}
