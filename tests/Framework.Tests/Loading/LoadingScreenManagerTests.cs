/*
 * Tests the fades of LoadingScreenManager: image state, opacity, and the timing of onDisplayed and
 * onHidden. The constructor builds one screen with a background image and logs each event with the
 * time, alpha and image flag at that moment. Tests call Show and Hide, advance the clock and
 * compare those lines, including fades that overlap. One test uses a separate screen that has no
 * image.
 */
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.Loading;

public sealed class LoadingScreenManagerTests : FrameworkTest
{
    private readonly LoadingScreenManager screen;
    private readonly Image image;
    private readonly List<string> events = [];

    public LoadingScreenManagerTests()
    {
        var root = new SceneObject("Loading screen");
        var holder = new SceneObject("Background", root.Transform);
        holder.SetActive(false);   // found although inactive
        image = holder.AddComponent<Image>();
        // Opaque at the start, so the zero alpha expected after creation must come from the
        // manager, with the colour channels left alone.
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        screen = root.AddComponent<LoadingScreenManager>();
        holder.SetActive(true);
        // The values are read inside the handler, so they show what a subscriber sees when the
        // event is raised, not the state after it.
        screen.onDisplayed += () => events.Add($"displayed at {World.Time.UnscaledTime:0.00} alpha {screen.BackgroundAlpha:0.##} image {(image.Enabled ? "on" : "off")}");
        screen.onHidden += () => events.Add($"hidden at {World.Time.UnscaledTime:0.00} alpha {screen.BackgroundAlpha:0.##} image {(image.Enabled ? "on" : "off")}");
    }

    [Fact]
    public void AtCreationTheImageIsFoundDisabledAndTransparentKeepingItsColour()
    {
        Assert.Same(image, screen.Background);
        Assert.False(image.Enabled);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
        Assert.Empty(World.Log);
    }

    [Fact]
    public void ShowFadesInOverItsDurationOfUnscaledTimeWhileTheGameClockIsStopped()
    {
        // Stops scaled time; the fade can advance only if it uses unscaled time.
        World.Time.TimeScale = 0f;
        screen.Show();
        Assert.True(image.Enabled);

        World.RunFor(0.5);
        Assert.InRange(image.Alpha, 0.45f, 0.55f);
        Assert.Empty(events);
        // 1.02 s in total, just past the end of the one-second fade.
        World.RunFor(0.52);

        Assert.Equal(["displayed at 1.00 alpha 1 image on"], events);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
    }

    [Fact]
    public void HideDisablesTheImageOnlyWhenTheFadeHasFinishedThenRaisesHidden()
    {
        screen.backgroundFadeOutDuration = 0.5f;
        screen.Show();
        World.RunFor(1.02);
        events.Clear();

        screen.Hide();
        World.RunFor(0.45);
        Assert.True(image.Enabled);
        Assert.Empty(events);
        World.RunFor(0.07);

        // The fade-out begins shortly after 1.02 s and lasts 0.5 s, hence 1.53. "image off" shows
        // that the image was disabled before the event.
        Assert.Equal(["hidden at 1.53 alpha 0 image off"], events);
    }

    [Fact]
    public void AFadeOutBegunHalfwayThroughTheFadeInStartsWhereTheImageStandsAndNeitherIsCanceled()
    {
        screen.Show();
        World.RunFor(0.5);
        screen.Hide();
        // Read straight after Hide, before a frame runs, so a jump to full opacity would show
        // here.
        var startedFrom = image.Alpha;

        // Reaches about 2.02 s, past the fade-in's end at 1.0 s and the fade-out's at 1.5 s.
        World.RunFor(1.52);

        Assert.InRange(startedFrom, 0.45f, 0.55f);
        // The fade-in still ends on time; the fade-out, started later, sets the opacity last in each frame.
        Assert.Equal(2, events.Count);
        Assert.StartsWith("displayed at 1.0", events[0], StringComparison.Ordinal);
        Assert.Equal("hidden at 1.50 alpha 0 image off", events[1]);
    }

    [Fact]
    public void AFadeInBegunHalfwayThroughTheFadeOutLastsItsFullDurationAndKeepsTheImageOn()
    {
        screen.Show();
        World.RunFor(1.02);
        events.Clear();
        screen.Hide();
        World.RunFor(0.5);
        // The fade-out has half a second left here. It ends near 2.03 s, while the new fade-in
        // takes its full second and ends at 2.53 s.
        screen.Show();

        World.RunFor(1.02);

        // The fade-out ends first but leaves the image on, since the screen is being shown again.
        Assert.Equal(2, events.Count);
        Assert.StartsWith("hidden at 2.0", events[0], StringComparison.Ordinal);
        Assert.EndsWith("image on", events[0], StringComparison.Ordinal);
        Assert.Equal("displayed at 2.53 alpha 1 image on", events[1]);
    }

    [Fact]
    public void AScreenWithoutAnImageLogsAnErrorAndStillRaisesItsEvents()
    {
        var bare = World.Create<LoadingScreenManager>("Bare screen");
        bare.backgroundFadeInDuration = bare.backgroundFadeOutDuration = 0.1f;
        var seen = new List<string>();
        // BackgroundAlpha must follow the fade without an image: it reads 1 once shown and 0 once
        // hidden.
        bare.onDisplayed += () => seen.Add($"displayed {bare.BackgroundAlpha}");
        bare.onHidden += () => seen.Add($"hidden {bare.BackgroundAlpha}");

        bare.Show();
        World.RunFor(0.15);
        bare.Hide();
        World.RunFor(0.15);

        Assert.Equal(["displayed 1", "hidden 0"], seen);
        // One error covers creation, Show and Hide together, so the missing image is not reported
        // on each call.
        var error = Assert.Single(World.Errors);
        Assert.Contains("'Bare screen' has no Image", error.Text, StringComparison.Ordinal);
    }
}
