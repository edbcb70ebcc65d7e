using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>What the player sees around a loss and a win in the shipped scene: the shake, the delayed lose panel, the celebration.</summary>
public sealed class PlayFeelTests
{
    [Fact]
    public void LostCubesShakeTheCameraAndTheLosePanelWaitsForThemToFlyOff()
    {
        using var game = new GameScene(seed: 5);
        game.Character.numberOfCubeAtStart = 1;
        // A wall across the road before the first gate takes the one cube.
        var wall = new SceneObject("Wall") { Layer = 9 };
        wall.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(12f, 6f, 1f);
        wall.Transform.Position = new Vector3(0f, 3f, 16f);
        AutoplayBot.Install(game.World);
        var vCam = game.Camera.vCam!;
        game.RunUntil(() => game.State is LoseGameState, 20, "the loss");

        Assert.True(vCam.IsShaking, "the loss did not shake the camera");
        var title = GameInstance.GetUIManager<MainUIManager>()!.GetComponentInChildren<LoseUIPanel>()!.Transform.Find("Title")!;
        var cubes = game.Character.Transform.GetComponentsInChildren<PlayerCube>().Select(c => c.Transform).ToList();
        Assert.NotEmpty(cubes);   // the last cubes are still flying off
        var heights = cubes.Select(c => c.LocalPosition.Y).ToList();
        game.World.RunFor(0.6f);
        Assert.Equal(Vector3.Zero, title.LocalScale with { Z = 0 });   // the panel's title has not come in yet
        Assert.All(cubes.Where(c => c.IsAlive()).Zip(heights), p => Assert.True(p.First.LocalPosition.Y > p.Second + 0.5f, "a lost cube did not fly off"));
        game.World.RunFor(1.4f);
        Assert.Equal(1f, title.LocalScale.X, 3);
        Assert.False(vCam.IsShaking);
    }

    [Fact]
    public void AWinPlaysConfettiAndTheStackHopsBackIntoPlaceWithoutAShakeFromTheCleanUp()
    {
        using var game = new GameScene(seed: 3);
        var bot = AutoplayBot.Install(game.World);
        bot.endOfLevelWait = 2f;
        var celebration = game.Character.GetComponent<WinCelebration>()!;
        Assert.NotNull(celebration.winState);
        Assert.NotNull(celebration.confetti);
        game.RunUntil(() => game.State is WinGameState, 60, "the win");
        Assert.True(celebration.confetti!.IsPlaying);
        var confetti = game.Character.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        Assert.Equal("Confetti", confetti.Name);
        var cubes = game.Character.cubes.ToList();
        // Where each cube stands: its slot (heights 0.5, 1.5...), the hop having started this frame.
        var rest = cubes.Select(c => c.LocalPosition with { Y = MathF.Floor(c.LocalPosition.Y) + 0.5f }).ToList();

        game.World.RunFor(0.2f);
        Assert.True(confetti.IsPlaying && confetti.ParticleCount > 0, "no confetti at the finish");
        Assert.Contains(cubes, c => c.LocalPosition.Y > rest[cubes.IndexOf(c)].Y + 0.3f);
        game.World.RunFor(0.8f);
        Assert.Equal(rest, cubes.Select(c => c.LocalPosition));

        // Next level: the clean-up puts the stack back to its starting size, which is no loss to feel.
        game.RunUntil(() => game.State is StartGameState, 5, "the next level");
        Assert.False(game.Camera.vCam!.IsShaking);
    }
}
