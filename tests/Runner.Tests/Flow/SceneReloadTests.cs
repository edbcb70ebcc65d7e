using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>Start over: the end panel's button reloads the game scene through the game instance, behind the game's loading screen.</summary>
public sealed class SceneReloadTests
{
    [Fact]
    public void StartOverReloadsTheGameSceneBehindTheLoadingScreenWithItsProgressRunningFromZeroToOne()
    {
        using var game = new GameScene(seed: 3);
        var scenes = game.World.GetSystem<SceneManager>();
        scenes.ReadOnWorkerThread = false;
        scenes.FrameBudget = TimeSpan.Zero;   // one asset a frame, the same frames on every run
        var bot = AutoplayBot.Install(game.World);
        bot.startOver = true;
        var instance = GameInstance.Instance!;
        var screen = Assert.IsType<RunnerLoadingScreen>(instance.LoadingScreen);
        var oldFlow = game.Flow;
        var oldCharacter = game.Character;
        game.RunUntil(() => game.State is WinGameState, 60, "the first level won");
        game.World.ClearLog();   // what the reload logs, and nothing before it

        var shown = new List<float>();
        var oldSceneRanDuringTheLoad = false;
        game.RunUntil(() =>
        {
            if (screen.Background!.Enabled)
            {
                shown.Add(screen.Progress);
                if (screen.Progress is > 0f and < 1f && oldCharacter.IsAlive()) oldSceneRanDuringTheLoad = true;
            }
            return !ReferenceEquals(GameInstance.GameflowMgr, oldFlow) && !instance.IsLoadingScene && game.State is StartGameState;
        }, 10, "the reloaded game scene on screen");

        Assert.True(shown.Count(p => p is > 0f and < 1f) >= 2, $"progress while shown: {string.Join(", ", shown)}");
        Assert.Equal(shown.Order(), shown);
        Assert.Equal([0f, 1f], new[] { shown[0], shown[^1] });
        Assert.True(oldSceneRanDuringTheLoad);
        Assert.Equal(1f, screen.progressBar!.value);
        Assert.False(screen.Background!.Enabled);

        // One game instance and one loading screen: the reloaded scene's copies removed themselves.
        Assert.Same(instance, GameInstance.Instance);
        Assert.Single(game.World.RootObjects(), o => o.GetComponent<GameInstance>() is not null);
        Assert.False(oldCharacter.IsAlive());
        Assert.Equal(0, game.Levels.CurrentLevel!.LevelIndex);
        Assert.Empty(game.World.Errors);
        Assert.Empty(game.World.Warnings);
    }
}
