using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner.Tests;

/// <summary>A game flow with nothing of its own, so that the game instance's lookups find the touch controller.</summary>
public class GameplayFlow : GameflowManager
{
}

/// <summary>
/// A headless world on the game's own assets (the cube, post and bar templates), seeded, with helpers
/// to build a character or a gate the way the game scene and the levels do.
/// </summary>
public abstract class GameplayTest : IDisposable
{
    protected GameplayTest(int seed = 1234)
    {
        World = new TestWorld(seed: seed);
        Assets = World.GetSystem<AssetDatabase>();
        Assets.Root = AssetDatabase.FindAssetsRoot() ?? throw new InvalidOperationException("No assets folder above the test binaries.");
    }

    protected TestWorld World { get; }

    protected AssetDatabase Assets { get; }

    protected SceneObject CubeTemplate => Assets.LoadTemplate("templates/cube.json");

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A character with its silhouette holders, a follower and, when asked, a game instance whose flow
    /// lists a touch controller or the scene's pool (as in the game, where cubes come from it and go back);
    /// <paramref name="configure"/> runs before the creation hooks. One frame is run, so the start formation is built.
    /// </summary>
    protected MainCharacter Character(Action<MainCharacter>? configure = null, bool withController = false, bool withPool = false)
    {
        MainCharacter? character = null;
        using (World.BeginBuild())
        {
            MainPlayerController? controller = null;
            if (withController || withPool)
            {
                new SceneObject("Game").AddComponent<GameInstance>();
                var flow = new SceneObject("Flow");
                var manager = flow.AddComponent<GameplayFlow>();
                flow.AddComponent<StateMachine>();
                if (withController)
                {
                    controller = new SceneObject("Touch").AddComponent<MainPlayerController>();
                    manager.playerController = controller;
                }
                if (withPool) manager.managers = [new SceneObject("Pool").AddComponent<TemplatePoolManager>()];
            }
            var root = new SceneObject("Character") { Layer = 10 };
            character = root.AddComponent<MainCharacter>();
            character.cube = CubeTemplate;
            character.Spline = root.AddComponent<SplineFollower>();
            var project = new SceneObject("Projection", root.Transform);
            var silhouette = new SceneObject("Silhouette", project.Transform);
            character.projectParent = project.Transform;
            character.projectFilter = silhouette.AddComponent<MeshFilter>();
            character.projectedRenderer = silhouette.AddComponent<MeshRenderer>();
            character.projectedMatGood = new Material(Shader.Transparent, "Good");
            character.projectedMatNotGood = new Material(Shader.Transparent, "NotGood");
            character.tempParent = new SceneObject("Scratch", root.Transform).Transform;
            if (controller is not null) controller.controlledCharacter = character;
            configure?.Invoke(character);
        }
        World.Step();
        return character!;
    }

    /// <summary>A gate on the default layer with its trigger volume and the game's post and bar templates.</summary>
    protected LevelDoor Gate(Vector3 position = default, Action<LevelDoor>? configure = null)
    {
        LevelDoor? door = null;
        using (World.BeginBuild())
        {
            var root = new SceneObject("Gate");
            root.Transform.Position = position;
            door = root.AddComponent<LevelDoor>();
            door.gateCollider = root.AddComponent<Platform.Physics.BoxCollider>();
            door.gateCollider.isTrigger = true;
            door.gateCollider.size = new Vector3(1, 3, 1);
            door.baseVertical = Assets.LoadTemplate("templates/post.json");
            door.baseHorizontal = Assets.LoadTemplate("templates/bar.json");
            configure?.Invoke(door);
        }
        World.Step();
        return door!;
    }

    /// <summary>A damaging box (layer 9) at a world position: small, so that it touches one cube only.</summary>
    protected SceneObject Obstacle(Vector3 position, Transform? parent = null, float size = 0.2f)
    {
        var obj = new SceneObject("Obstacle", parent) { Layer = 9 };
        obj.Transform.Position = position;
        obj.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(size);
        return obj;
    }

    /// <summary>A drag by <paramref name="pixels"/> (negative is down) since the last step, then one physics step.</summary>
    protected void Drag(MainCharacter character, float pixels)
    {
        character.canUpdateForme = true;
        character.touchY = character.lastTouchY + pixels;
        // A frame of one fixed step's length runs exactly one physics step.
        World.Frame(0.02f);
    }

    /// <summary>Lays the stack out for a formation value through one upward drag step, and lets the moves end.</summary>
    protected void Reshape(MainCharacter character, float value)
    {
        character.currentValue = value + character.slideUpdateValue;
        Drag(character, 20f);
        World.RunFor(0.5);
    }

    /// <summary>Local positions of the stack, leading cube first.</summary>
    protected static Vector3[] Layout(MainCharacter character) => [.. character.cubes.Select(c => c.LocalPosition)];

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    protected static PlayerCube CubeAt(MainCharacter character, int index) => character.cubes[index].SceneObject.GetComponent<PlayerCube>()!;
}
