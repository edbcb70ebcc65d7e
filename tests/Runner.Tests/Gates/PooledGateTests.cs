/*
 * Builds gates in a world that has a template pool and checks what a piece carries over when a
 * wall is generated again. The constructor assembles the game, flow and pool and steps once, so
 * each test starts with a running pool. The tests then call GenerateDoor, usually follow it with
 * ValideGate, OnCollide or a second GenerateDoor, and compare gateCubes before and after by
 * identity, colour or position.
 */
using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner.Tests.Gates;

/// <summary>Gates in a scene with a pool, as in the game: pieces and loose pieces come from it and go back.</summary>
public sealed class PooledGateTests : GameplayTest
{
    public PooledGateTests()
    {
        using (World.BeginBuild())
        {
            new SceneObject("Game").AddComponent<GameInstance>();
            var flow = new SceneObject("Flow");
            var manager = flow.AddComponent<GameplayFlow>();
            flow.AddComponent<StateMachine>();
            manager.managers = [new SceneObject("Pool").AddComponent<TemplatePoolManager>()];
        }
        World.Step();
    }

    /// <summary>
    /// Reads the first child's renderer, so it suits only pieces whose first child has a
    /// MeshRenderer with a material; the bare templates used further down would throw here.
    /// </summary>
    private static Color ColourOf(SceneObject piece) =>
        piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!.Color;

    [Fact]
    public void APieceTurnedGreenAtOneGateHasItsOwnColourAgainAtTheNext()
    {
        var door = Gate();
        door.GenerateDoor(2);
        var colour = ColourOf(door.gateCubes[0]);
        // Copied to an array, so that the rebuild cannot alter the list being compared.
        var first = door.gateCubes.ToArray();
        door.ValideGate();

        door.GenerateDoor(2);

        Assert.NotEmpty(door.gateCubes.Intersect(first));   // the same pieces, reused
        Assert.All(door.gateCubes, p => Assert.Equal(colour, ColourOf(p)));
    }

    [Fact]
    public void ARebuiltWallReusesEveryPieceAndLeavesNoneStanding()
    {
        var door = Gate();
        door.GenerateDoor(1);
        var first = door.gateCubes.ToArray();

        door.GenerateDoor(1);
        World.Step();

        // Compared as sets because the pool may hand the pieces back in another order.
        Assert.Equal(first.ToHashSet(), door.gateCubes.ToHashSet());
        // The gate's children must be exactly the current pieces: one left over from the first
        // wall would show as an extra child.
        Assert.Equal(door.gateCubes.Select(p => p.Transform).ToHashSet(), door.Transform.Children.ToHashSet());
    }

    [Fact]
    public void AReusedPieceThatStayedItsOwnColourKeepsTheSharedMaterial()
    {
        var door = Gate();
        var template = door.baseVertical!.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        door.GenerateDoor(1);

        door.GenerateDoor(1);

        // Same asks for the very same material object, so a private copy of equal colour would
        // fail. Only the first two pieces are held to the material of baseVertical.
        Assert.All(door.gateCubes.Take(2), p => Assert.Same(template, p.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial));
    }

    /// <summary>Piece templates made otherwise than the game's: a post whose child draws nothing, a bar with no child.</summary>
    [Fact]
    public void PiecesWithoutAVisualAreNeitherColouredNorRestored()
    {
        var post = new SceneObject("Post");
        post.AddComponent<Poolable>();
        new SceneObject("Bare", post.Transform);
        var bar = new SceneObject("Bar");
        bar.AddComponent<Poolable>();
        var door = Gate(configure: d => (d.baseVertical, d.baseHorizontal) = (post, bar));

        // The second round matters: it generates after ValideGate has already run on a wall, so
        // both colouring and restoring meet pieces without a renderer.
        for (var i = 0; i < 2; i++)
        {
            door.GenerateDoor(1);
            door.ValideGate();
        }

        Assert.Equal(3, door.gateCubes.Count);
        Assert.All(door.gateCubes, p => Assert.NotSame(post, p));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void AStruckGateThrowsALoosePieceForEachOfItsPiecesForwardAndUp()
    {
        var door = Gate(new Vector3(0, 0, 10), d => d.brokenPiece = Assets.LoadTemplate("templates/effects/gate-piece.json").GetComponent<Poolable>());
        door.GenerateDoor(3);
        World.RunFor(1);   // the pieces have grown in
        // Recorded before the strike, because gateCubes is empty afterwards.
        var places = door.gateCubes.Select(p => p.Transform.Position).ToArray();

        door.OnCollide();
        // Inactive bodies are left out, so only loose pieces now in the scene are counted.
        var loose = World.FindComponents<Rigidbody>().Where(b => b.SceneObject.Name.StartsWith("Loose", StringComparison.Ordinal) && b.SceneObject.ActiveInHierarchy).ToArray();

        Assert.Equal(places.Length, loose.Length);
        Assert.All(places, p => Assert.Contains(loose, b => Vector3.Distance(b.Transform.Position, p) < 1e-3f));
        Assert.All(loose, b => Assert.True(b.Velocity.Z > 0 && b.Velocity.Y > 0, $"{b.Name} thrown at {b.Velocity}"));
        Assert.Empty(door.gateCubes);
    }
}
