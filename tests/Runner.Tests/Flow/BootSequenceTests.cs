/*
 * Runs the boot scene from the repository's assets and follows it until the game scene waits in
 * its start state. The constructor sets the screen size and the assets root before loading the
 * scene, and Dispose ends the world after the test. The time of the scene change is caught by an
 * event handler, since it happens inside a run of the world.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.UI;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The shipped boot scene in a headless world: logos, then the game scene by build index.</summary>
public sealed class BootSequenceTests : IDisposable
{
    private readonly TestWorld world = new(seed: 1);

    public BootSequenceTests()
    {
        Screen.SetSize(540, 960);
        world.GetSystem<AssetDatabase>().Root = AssetDatabase.FindAssetsRoot()
            ?? throw new InvalidOperationException("The repository's assets folder was not found.");
        world.GetSystem<SceneManager>().LoadScene("boot");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheBootShowsBothLogosForTwoSecondsThenTheGameSceneStartsInItsStartState()
    {
        // Held across the scene change so that the test can check below that the boot object is
        // gone.
        var boot = world.ActiveScene.RootObjects.Single(o => o.Name == "Boot").GetComponent<BootSceneGameflow>()!;
        Assert.Equal(2, boot.logos.Length);
        Assert.All(boot.logos, logo => Assert.NotNull(logo.sprite));
        var gameAt = 0.0;
        // Keeps the earlier value for any scene other than the game.
        world.GetSystem<SceneManager>().SceneLoaded += (scene, _) => gameAt = scene.Name == "game" ? world.Time.UnscaledTime : gameAt;

        world.RunFor(1.0);
        Assert.All(boot.logos, logo => Assert.Equal(Color.White, logo.color));
        Assert.True(world.RunUntil(() => GameInstance.GameflowMgr?.CurrentState is StartGameState, 120));

        // Allows one frame at 60 per second, because the load can only fall on a frame.
        Assert.Equal(2.0, gameAt, 1.0 / 60 + 1e-6);
        Assert.Equal("game", world.ActiveScene.Name);
        Assert.Equal(1, world.ActiveScene.BuildIndex);
        Assert.False(boot.IsAlive());
        Assert.Equal(["boot", "game", "demo"], GameInstance.ScenesInfo!.sceneNames);
        Assert.Empty(world.Errors);
        // The one warning of a build without the mediation service's key: the local ad service serves the ads.
        Assert.Equal(["The mediation SDK key is empty: every ad comes from the local ad service, offline."], world.Warnings.Select(w => w.Text));
    }
}
