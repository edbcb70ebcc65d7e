/*
 * Checks what the framework's components hold after coming into being in two ways: from the data
 * of a scene, and from code without data. The first test loads the scene, steps once and reaches
 * the components through the static GameInstance lookups. The second reads the defaults of freshly
 * made ones.
 */
using System.Reflection;
using Quorvale.Platform;
using Quorvale.Platform.Input.Actions;
using Quorvale.Platform.Scenes;

namespace Quorvale.Framework.Tests.Core;

/// <summary>The framework's components are set up from scene data by their field names.</summary>
public sealed class SceneSetupTests : FrameworkTest
{
    [Fact]
    public void ASceneSetsUpTheFrameworksComponents()
    {
        World.GetSystem<SceneManager>().LoadScene("setup");
        // The state machine enters its start state on the first step; without it CurrentState
        // would still be null.
        World.Step();

        Assert.Empty(World.Log);
        Assert.Equal(["setup", "next"], GameInstance.ScenesInfo!.sceneNames);
        Assert.True(GameInstance.ScenesInfo.IsRuntimeCopy);
        var screen = GameInstance.GetPersistentManager<LoadingScreenManager>()!;
        Assert.Same(screen, GameInstance.Instance!.LoadingScreen);
        // The two values differ from each other and from the default of 1, so swapped or ignored
        // fields would be noticed.
        Assert.Equal((0.25f, 0.5f), (screen.backgroundFadeInDuration, screen.backgroundFadeOutDuration));

        var flow = GameInstance.GetGameflowManager<TestGameflowManager>()!;
        Assert.IsType<StartGameState>(flow.CurrentState);
        // IsType demands the exact type, so a lookup by the base type has to return the derived
        // manager from the scene.
        Assert.IsType<DerivedTestManager>(GameInstance.GetManager<TestManager>());
        Assert.NotNull(GameInstance.GetUIManager<TestUIManager>());
        Assert.NotNull(GameInstance.GetCameraController<TestCameraController>()!.ControlledCamera);

        var player = GameInstance.GetPlayerController<TestPlayerController>()!;
        // The default also includes NonPublic, so its absence shows that the value came from the
        // scene.
        Assert.Equal(BindingFlags.Instance | BindingFlags.Public, player.methodFlags);
        Assert.IsType<TestCharacter>(GameInstance.GetCharacter<Character>());
        var jump = player.InputSource!.FindAction("Jump")!;
        Assert.Equal([new InputBinding("Space", 1f), new InputBinding("W", 0.5f)], jump.Bindings);
    }

    [Fact]
    public void ComponentsMadeWithoutSceneDataHaveTheirDefaults()
    {
        var screen = World.Create<LoadingScreenManager>();
        var machine = World.Create<StateMachine>();
        var player = World.Create<TestPlayerController>();

        Assert.Equal((1.0f, 1.0f), (screen.backgroundFadeInDuration, screen.backgroundFadeOutDuration));
        Assert.Null(machine.startState);
        Assert.Empty(machine.AllStates);
        Assert.Equal(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, player.methodFlags);
        Assert.Null(player.inputSource);
        Assert.Null(player.controlledCharacter);
        // The list starts out empty rather than null.
        Assert.Empty(new SceneObject("Game").AddComponent<GameInstance>().managers);
    }
}
