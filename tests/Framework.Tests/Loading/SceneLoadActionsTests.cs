/*
 * Checks that SceneLoadActions reloads its own scene, loads by list index and logs unusable
 * requests instead of throwing. The constructor loads "next", then sets up a GameInstance with a
 * two-scene list, then creates the "Button" object that carries the actions. Tests call one
 * action, wait some frames if a load is expected, and inspect the active scene and errors.
 */
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework.Tests.Loading;

public sealed class SceneLoadActionsTests : FrameworkTest
{
    private SceneLoadActions actions = null!;

    public SceneLoadActionsTests()
    {
        World.GetSystem<SceneManager>().LoadScene("next");
        Build(() =>
        {
            var game = World.Create<GameInstance>("Game");
            game.scenesInfo = new ScenesInfo(["setup", "next"]);
        });
        actions = World.Create<SceneLoadActions>("Button");
    }

    [Fact]
    public void ReloadLoadsTheScenesOwnDataAgain()
    {
        // Kept to tell the old object from the reloaded one, since both are called "Marker".
        var marker = World.RootObjects().Single(o => o.Name == "Marker");

        actions.ReloadScene();

        Assert.True(World.RunUntil(() => !marker.IsAlive() && World.RootObjects().Any(o => o.Name == "Marker"), 10));
        Assert.Equal("next", World.ActiveScene.Name);
        Assert.Empty(World.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AnIndexOutsideTheSceneListIsLoggedNotThrown(int index)
    {
        actions.LoadSceneByIndex(index);
        World.Step(3);

        Assert.Equal($"Cannot load scene #{index}: the scene list has 2 scenes.", Assert.Single(World.Errors).Text);
        // The index is rejected before a load begins, so the game is not left marked as loading.
        Assert.False(GameInstance.Instance!.IsLoadingScene);
    }

    [Fact]
    public void AnIndexOfTheSceneListLoadsThatScene()
    {
        actions.LoadSceneByIndex(0);

        Assert.True(World.RunUntil(() => World.ActiveScene.Name == "setup", 10));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void AnObjectThatSurvivesSceneLoadsHasNoSceneToReload()
    {
        actions.SceneObject.SurviveSceneLoads();

        actions.ReloadScene();

        Assert.Equal("'Button' is not part of a loaded scene, so there is no scene to reload.", Assert.Single(World.Errors).Text);
        Assert.False(GameInstance.Instance!.IsLoadingScene);
    }
}
