using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.Core;

public sealed class SceneLoadingTests : FrameworkTest
{
    private GameInstance instance = null!;
    /// <summary>
    /// Stays null unless CreateInstance is asked for a loading screen.
    /// </summary>
    private StandInLoadingScreen? screen;

    private void CreateInstance(bool withLoadingScreen)
    {
        Build(() =>
        {
            var game = new SceneObject("Game");
            instance = Add<GameInstance>(game);
            // Loads by index depend on this list: 1 stands for next, and 2 is the first index
            // outside it.
            instance.scenesInfo = new ScenesInfo(["boot", "next"]);
            foreach (var label in new[] { "M1", "M2" })
                Add<RecordingPersistentManager>(new SceneObject(label, game.Transform)).label = label;
            if (withLoadingScreen) screen = Add<StandInLoadingScreen>(WithImage(new SceneObject("Screen", game.Transform)));
        });
        // Lies outside the instance's hierarchy, so a load in Single mode has something to remove.
        new SceneObject("Old object");
        // Removes the entries from setup, so that the tests can compare the whole journal.
        Journal.Entries.Clear();
    }

    // The framework's own loading screen, with quick fades.
    private LoadingScreenManager CreateInstanceWithBaseScreen()
    {
        LoadingScreenManager? fader = null;
        Build(() =>
        {
            var game = new SceneObject("Game");
            // No scenesInfo is set here, so tests using this screen have to load by name.
            instance = Add<GameInstance>(game);
            fader = Add<LoadingScreenManager>(WithImage(new SceneObject("Fader", game.Transform)));
            fader.backgroundFadeInDuration = fader.backgroundFadeOutDuration = 0.25f;
        });
        return fader!;
    }

    private static SceneObject WithImage(SceneObject screenObject)
    {
        screenObject.AddComponent<Image>();
        return screenObject;
    }

    private bool NextSceneLoaded => World.LoadedScenes.Any(s => s.Name == "next");

    [Fact]
    public void WithoutALoadingScreenManagersHearTheExitBeforeTheLoadAndTheLoadedSceneAfter()
    {
        CreateInstance(withLoadingScreen: false);

        GameInstance.LoadScene("next");
        // Both exits are journalled before LoadScene returns, with no step in between. The text in
        // brackets names the scene loaded at that moment, still the old one, which proves that the
        // exit comes before the load.
        Assert.Equal(["M1.exit(loaded: Untitled)", "M2.exit(loaded: Untitled)"], Journal.Entries);
        Assert.NotNull(instance.SceneLoading);

        Assert.True(World.RunUntil(() => NextSceneLoaded, 10));
        Assert.Equal(["M1.exit(loaded: Untitled)", "M2.exit(loaded: Untitled)", "M1.loaded(next, Single)", "M2.loaded(next, Single)"], Journal.Entries);
        Assert.Equal("next", instance.ToLoadSceneName);
        // Single mode: the old scene is gone, the instance and its managers stayed.
        Assert.DoesNotContain(World.RootObjects(), o => o.Name == "Old object");
        Assert.True(instance.IsAlive());
        Assert.Equal(2, instance.managers.Count(m => m.IsAlive()));
    }

    [Fact]
    public void WithALoadingScreenNothingHappensUntilTheFadeInEndsAndProgressEndsAtOneBeforeTheFadeOut()
    {
        CreateInstance(withLoadingScreen: true);
        Assert.Same(screen, instance.LoadingScreen);

        GameInstance.LoadScene(1);
        World.Step(5);
        Assert.Equal(["screen.show"], Journal.Entries);
        Assert.False(NextSceneLoaded);
        Assert.Null(instance.SceneLoading);

        screen!.FinishFadeIn();
        Assert.Equal(["screen.show", "M1.exit(loaded: Untitled)", "M2.exit(loaded: Untitled)"], Journal.Entries);
        // Three entries are there by now and the two loaded entries make five, so a count above
        // five means that the screen has been told to hide.
        Assert.True(World.RunUntil(() => Journal.Entries.Count > 5, 20));

        Assert.Equal(["screen.show", "M1.exit(loaded: Untitled)", "M2.exit(loaded: Untitled)", "M1.loaded(next, Single)", "M2.loaded(next, Single)", "screen.hide(after progress 1)"], Journal.Entries);
        Assert.Equal(1.0f, screen.progress[^1]);
        Assert.Contains(screen.progress, p => p < 1f);   // heard while the load ran, not only at its end
        Assert.All(screen.progress, p => Assert.InRange(p, 0f, 1f));
        // The list equals its own sorted copy, so progress never goes back, though a value may
        // repeat.
        Assert.Equal(screen.progress.Order(), screen.progress);
        // The scene is loaded, but SceneLoading is kept through the fade-out and becomes null when
        // that ends.
        Assert.NotNull(instance.SceneLoading);

        screen.FinishFadeOut();
        Assert.Null(instance.SceneLoading);
    }

    [Fact]
    public void TheBaseLoadingScreenFadesInLoadsAndFadesOut()
    {
        var fader = CreateInstanceWithBaseScreen();
        // Lies outside the range of an alpha, so the check below also fails if onDisplayed is
        // never raised.
        var alphaWhenDisplayed = -1f;
        fader.onDisplayed += () => alphaWhenDisplayed = fader.BackgroundAlpha;

        GameInstance.LoadScene("next");

        // SceneLoading is null before a load as well as after it, so the presence of the scene has
        // to be part of the condition.
        Assert.True(World.RunUntil(() => NextSceneLoaded && instance.SceneLoading is null, 120));
        Assert.Equal(1f, alphaWhenDisplayed);
        Assert.Equal(0f, fader.BackgroundAlpha);
    }

    [Fact]
    public void AFadeInNobodyAskedForLoadsNothing()
    {
        CreateInstance(withLoadingScreen: true);

        // No LoadScene call came before this, so the end of the fade-in finds no request to act on
        // and must not tell the managers of an exit.
        screen!.FinishFadeIn();
        World.Step(3);

        Assert.Empty(Journal.Entries);
        Assert.Null(instance.SceneLoading);
    }

    [Fact]
    public void ManagersHearOfEveryLoadAlsoThoseNotStartedByTheInstance()
    {
        CreateInstance(withLoadingScreen: false);

        World.GetSystem<SceneManager>().LoadScene("next", LoadSceneMode.Additive);

        // There are no exit entries, since the instance did not start this load; the managers just
        // hear of its result, with the mode it was made in.
        Assert.Equal(["M1.loaded(next, Additive)", "M2.loaded(next, Additive)"], Journal.Entries);
    }

    [Fact]
    public void ADestroyedInstancePassesNoLaterLoadOn()
    {
        CreateInstance(withLoadingScreen: false);
        World.DestroyImmediate(instance);   // the managers on its children stay

        World.GetSystem<SceneManager>().LoadScene("next", LoadSceneMode.Additive);

        // M1 and M2 are still alive and could journal the load, so the empty journal shows that it
        // was the instance that passed loads on to them.
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void LoadByAnIndexOutsideTheListThrowsAndStartsNothing()
    {
        CreateInstance(withLoadingScreen: false);

        // The exception reaches the caller before a manager has heard of an exit, so a bad index
        // leaves the game as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameInstance.LoadScene(2));
        World.Step(3);

        Assert.Empty(Journal.Entries);
        Assert.Null(instance.SceneLoading);
    }

    [Fact]
    public void LoadWithoutAnInstanceOrASceneListLogsAnErrorAndDoesNothing()
    {
        GameInstance.LoadScene("next");
        GameInstance.LoadScene(0);
        // This instance has no scenesInfo, so the same call as before now gets past the check for
        // an instance and fails at the list. Its error carries the instance as context, where the
        // earlier two carry null.
        var withoutList = World.Create<GameInstance>("Game");
        GameInstance.LoadScene(0);
        World.Step(3);

        Assert.False(NextSceneLoaded);
        Assert.Equal(
            [
                new LogEntry(LogLevel.Error, "Cannot load scene 'next': there is no GameInstance. Add a GameInstance to the game scene.", null),
                new LogEntry(LogLevel.Error, "Cannot load scene #0: there is no GameInstance. Add a GameInstance to the game scene.", null),
                new LogEntry(LogLevel.Error, "Cannot load scene #0: the GameInstance has no ScenesInfo. Set its scenesInfo to load scenes by index.", withoutList),
            ],
            World.Log);
    }

    [Fact]
    public void ARequestDuringTheFadeInReplacesTheNameAndOneWhileTheLoadRunsIsRefused()
    {
        CreateInstance(withLoadingScreen: true);

        GameInstance.LoadScene("setup");
        // The load has not begun, so this replaces the requested name instead of being refused,
        // and the fade-in already running serves the new name.
        GameInstance.LoadScene("next");
        Assert.Equal(["screen.show"], Journal.Entries);   // one fade-in for both
        screen!.FinishFadeIn();
        // The end of the fade-in started the load of next, so from here on a request is refused
        // with a warning.
        GameInstance.LoadScene("setup");
        // Waits for the hide entry, the point where next is loaded but the fade-out is not over.
        Assert.True(World.RunUntil(() => NextSceneLoaded && Journal.Entries[^1].StartsWith("screen.hide", StringComparison.Ordinal), 20));
        // Refused like the one before it: a load counts as under way until the fade-out has ended,
        // even with the scene already there.
        GameInstance.LoadScene("setup");
        Assert.True(instance.IsLoadingScene);
        screen.FinishFadeOut();
        World.Step(5);

        Assert.False(instance.IsLoadingScene);
        Assert.Equal("next", instance.ToLoadSceneName);
        Assert.DoesNotContain(World.LoadedScenes, s => s.Name == "setup");
        Assert.Equal(
            [
                "[VEXO] Scene 'setup' was not loaded: the load of 'next' is still under way. Ask again once it has finished.",
                "[VEXO] Scene 'setup' was not loaded: the load of 'next' is still under way. Ask again once it has finished.",
            ],
            World.Warnings.Select(w => w.Text));
        Assert.Single(Journal.Entries, e => e == "screen.show");
    }

    [Fact]
    public void ASceneThatDoesNotExistIsAClearErrorAndTheRunningSceneStaysPlayable()
    {
        var fader = CreateInstanceWithBaseScreen();
        // Belongs to the running scene, so it would be lost if that scene were unloaded before the
        // new one is known to exist.
        var survivor = World.Create<TestManager>("Running scene");

        GameInstance.LoadScene("nowhere");

        Assert.True(World.RunUntil(() => !instance.IsLoadingScene, 120));
        Assert.True(survivor.IsAlive());
        // The fader must not stay in front of the scene after a failed load.
        Assert.False(fader.Background!.Enabled);
        var error = Assert.Single(World.Errors);
        Assert.StartsWith("Scene 'nowhere' was not loaded: scenes/nowhere.json", error.Text, StringComparison.Ordinal);
        // A failed load must leave no state behind that would make the instance refuse the next
        // request.
        GameInstance.LoadScene("next");
        Assert.True(World.RunUntil(() => NextSceneLoaded && !instance.IsLoadingScene, 120));
    }
}
