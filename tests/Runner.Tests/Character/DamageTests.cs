using System.Numerics;
using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Character;

public sealed class DamageTests : GameplayTest
{
    private readonly List<int> changes = [];

    private MainCharacter Stack(int cubes, float value, bool replace = false)
    {
        var character = Character(c =>
        {
            c.numberOfCubeAtStart = cubes;
            c.isRemoveOnlyTheCubeTouched = replace;
        });
        World.RunFor(0.5);
        Reshape(character, value);
        character.onNumberOfCubesChanged += c => changes.Add(c.GetNumberOfCubes);
        return character;
    }

    /// <summary>Touches the cube standing at a local position with a small damaging box, and runs until the contact is handled.</summary>
    private SceneObject Touch(MainCharacter character, Vector3 local, Transform? parent = null)
    {
        var obstacle = Obstacle(character.Transform.TransformPoint(local), parent);
        Assert.True(World.RunUntil(() => changes.Count > 0, 10));
        obstacle.Transform.Position = new Vector3(0, -50, 0);
        return obstacle;
    }

    /// <summary>The top of the silhouette mesh, in the character's space.</summary>
    private static float SilhouetteTop(MainCharacter character) => character.projectFilter!.sharedMesh!.VertexSpan.ToArray().Max(v => v.Y);

    [Fact]
    public void ATwoCubeStackLosesNoCubeAndStaysListening()
    {
        var character = Stack(2, 0f);

        Touch(character, new Vector3(0, 1.5f, 0));

        Assert.Equal([2], changes);
        Assert.Equal(2, character.GetNumberOfCubes);
        Assert.True(character.HasLostCubes);
        Assert.False(character.HasLoseCubesByGate);
        World.RunFor(0.1);
        changes.Clear();
        Touch(character, new Vector3(0, 0.5f, 0));
        Assert.Equal([2], changes);
    }

    [Fact]
    public void TheRemoveRuleLosesTheTouchedCubeAndEveryCubeAboveItLowestFirst()
    {
        var character = Stack(4, 0f);
        var doomed = character.cubes.Skip(1).Select(c => c.SceneObject).ToArray();
        character.GenerateProjectForme();
        Assert.Equal(4f, SilhouetteTop(character));

        Touch(character, new Vector3(0, 1.5f, 0));

        Assert.Equal([1], changes);
        Assert.Equal(1f, SilhouetteTop(character));   // the silhouette shows the stack that is left
        Assert.Single(character.cubes);
        Assert.True(character.HasLostCubes);
        // Bursts 0, 0.12 and 0.24 seconds apart, each cube gone 1.2 seconds after its own start.
        World.RunFor(1.2 + 0.06);
        Assert.Equal([false, true, true], doomed.Select(o => o.IsAlive()));
        World.RunFor(0.12);
        Assert.Equal([false, false, true], doomed.Select(o => o.IsAlive()));
        World.RunFor(0.12);
        Assert.All(doomed, o => Assert.False(o.IsAlive()));
        World.RunFor(0.5);
        Assert.Empty(World.Errors);
    }

    // A column stands on the leading cube: striking that cube loses the column with it, while a ground
    // cube beside it carries nothing.
    [Theory]
    [InlineData(3, 0f, 0, 0)]      // a column of three struck at the ground: the level is lost
    [InlineData(3, 0.5f, 0, 1)]    // leading cube with one on top, one beside: the one beside is left
    [InlineData(3, 0.5f, 1, 2)]    // the cube beside the leading one: only it is lost
    [InlineData(4, 0.5f, 0, 2)]    // a row of three with one on top: the two others of the row are left
    public void TheRemoveRuleLosesTheColumnOfAStruckLeadingCube(int count, float value, int struck, int left)
    {
        var character = Stack(count, value);
        var target = character.cubes[struck].LocalPosition;

        Touch(character, target);

        Assert.Equal([left], changes);
        Assert.Equal(left, character.GetNumberOfCubes);
        Assert.All(character.cubes, c => Assert.True(c.LocalPosition.Y < 1f, "no cube is left in the air"));
    }

    [Fact]
    public void TheRemoveRuleOnAOneCubeStackLeavesNoCube()
    {
        var character = Stack(1, 0f);

        Touch(character, new Vector3(0, 0.5f, 0));

        Assert.Equal([0], changes);
        Assert.Empty(character.cubes);
    }

    [Theory]
    [InlineData(1.5f, new[] { 0.5f, 1.5f, 2.5f })]
    [InlineData(2.5f, new[] { 0.5f, 1.5f, 2.5f })]
    public void TheReplaceRuleLosesOnlyTheTouchedCubeAndTheCubesAboveCloseTheGap(float touched, float[] heights)
    {
        var character = Stack(4, 0f, replace: true);
        var above = character.cubes.Where(c => c.LocalPosition.Y > touched).ToArray();
        var struck = character.cubes.Single(c => c.LocalPosition.Y == touched).SceneObject;

        character.GenerateProjectForme();

        Touch(character, new Vector3(0, touched, 0));

        Assert.Equal([3], changes);
        Assert.Equal(3, character.GetNumberOfCubes);
        Assert.Equal(3f, SilhouetteTop(character));
        // The cubes whose height changes jump there at once; one that keeps its height stays put.
        Assert.Equal(heights, character.cubes.Select(c => c.LocalPosition.Y));
        World.RunFor(0.5);
        Assert.Equal(heights, character.cubes.Select(c => c.LocalPosition.Y));
        Assert.All(above, c => Assert.True(c.SceneObject.GetComponent<PlayerCube>()!.cubeCollider!.Enabled));
        World.RunFor(1.0);
        Assert.False(struck.IsAlive());   // the struck cube bursts like any lost cube
    }

    [Fact]
    public void ACubeGainedAtAGateIsStruckLikeTheOthers()
    {
        var character = Stack(3, 0f);
        character.AddCube();
        World.RunFor(1.0);
        changes.Clear();

        Touch(character, new Vector3(0, 3.5f, 0));

        Assert.Equal([3], changes);
    }

    [Fact]
    public void TheReplaceRuleGivesCubesAtEqualHeightsAboveTheGapSlotsOfTheirOwn()
    {
        // Mid-move two cubes can stand at one height; they close the gap one above the other, in list order.
        var character = Stack(4, 0f, replace: true);
        World.RunFor(1.0);
        var (second, third) = (character.cubes[2], character.cubes[3]);
        third.LocalPosition = new Vector3(1.2f, 2.5f, 0);

        Touch(character, new Vector3(0, 1.5f, 0));
        World.RunFor(0.5);

        Near(new Vector3(0, 1.5f, 0), second.LocalPosition);
        Near(new Vector3(0, 2.5f, 0), third.LocalPosition);
    }

    [Fact]
    public void TheReplaceRuleDropsAGrownCubeListedAfterTheGroundRowIntoTheGap()
    {
        var character = Stack(3, 0.5f, replace: true);
        character.AddCube();
        World.RunFor(1.0);
        var grown = character.cubes[^1];
        Assert.Equal(2.5f, grown.LocalPosition.Y);
        changes.Clear();

        Touch(character, new Vector3(-0.5f, 1.5f, 0));

        Assert.Equal([3], changes);
        World.RunFor(0.5);
        Near(new Vector3(-0.5f, 1.5f, 0), grown.LocalPosition);
    }

    [Fact]
    public void TheReplaceRuleLaysTheFormationOutAgainAfterAGroundCubeIsLost()
    {
        var character = Stack(4, 1f, replace: true);
        Assert.Equal(4, character.currentNumberCubeOnGround);

        Touch(character, new Vector3(1.5f, 0.5f, 0));
        Assert.Equal(4, character.currentNumberCubeOnGround);
        World.RunFor(0.7);
        Assert.Equal(4, character.currentNumberCubeOnGround);
        World.RunFor(0.2);

        Assert.Equal(3, character.currentNumberCubeOnGround);
        World.RunFor(0.5);
        Assert.Equal([-1f, 0f, 1f], Layout(character).Select(p => MathF.Round(p.X, 4)));
    }

    [Fact]
    public void TheReplaceRuleNeverTakesAStackBelowTwoCubes()
    {
        var character = Stack(3, 0f, replace: true);

        for (var i = 0; i < 3; i++)
        {
            changes.Clear();
            Touch(character, new Vector3(0, 0.5f + character.GetNumberOfCubes - 1, 0));
            World.RunFor(1.5);
        }

        Assert.Equal(2, character.GetNumberOfCubes);
    }

    [Fact]
    public void ALostLeadingCubeHandsTheFaceToTheNextLeaderOnTheNextLayout()
    {
        var character = Stack(4, 1f, replace: true);
        Assert.True(CubeAt(character, 0).IsFace);

        Touch(character, Layout(character)[0]);
        World.RunFor(1.0);

        Assert.False(character.isFaceNeed);
        Assert.True(CubeAt(character, 0).IsFace);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AContactSaysWhetherAGateStruckAndBreaksIt(bool gate)
    {
        var character = Stack(3, 0f);
        var door = gate ? Gate(new Vector3(0, 0, 40)) : null;
        door?.GenerateDoor(1);

        Touch(character, new Vector3(0, 2.5f, 0), door?.Transform);

        Assert.Equal(gate, character.HasLoseCubesByGate);
        Assert.True(character.HasLostCubes);
        if (door is not null)
        {
            Assert.False(door.canConstructGate);
            World.Step();
            Assert.All(door.gateCubes, p => Assert.False(p.IsAlive()));
        }
    }

    // The second contact, struck in the middle of what is left, is handled once and from its own cube.
    [Theory]
    [InlineData(false, 2)]   // the struck cube and the one above it
    [InlineData(true, 3)]    // the struck cube alone
    public void TwoContactsInTurnAreEachHandledOnceFromTheirOwnCube(bool replace, int left)
    {
        var character = Stack(5, 0f, replace);
        Touch(character, new Vector3(0, 4.5f, 0));
        World.RunFor(0.2);
        changes.Clear();
        var struck = character.cubes.Single(c => MathF.Abs(c.LocalPosition.Y - 2.5f) < 0.01f).SceneObject;

        Touch(character, new Vector3(0, 2.5f, 0));
        World.RunFor(1.5);

        Assert.Equal([left], changes);
        Assert.Equal(left, character.GetNumberOfCubes);
        Assert.False(struck.IsAlive() && struck.ActiveInHierarchy);   // it burst
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void ACubeDestroyedFromOutsideTheStackIsSkippedByContactsAndTheStop()
    {
        var character = Stack(3, 0.5f);
        var beside = character.cubes.Single(c => c.LocalPosition.Y < 1f && c != character.cubes[0]);
        EngineObject.DestroyImmediate(beside.SceneObject);

        Touch(character, new Vector3(-0.5f, 1.5f, 0));   // the cube on the leading one
        character.AddCube();
        character.Stop();
        World.RunFor(1.5);

        Assert.Equal([2, 3], changes);
        Assert.Empty(World.Errors);
    }

    [Theory]
    [InlineData(0.5f)]   // the leading cube
    [InlineData(1.5f)]
    public void AStoppedCharacterHandlesNoContact(float height)
    {
        var character = Stack(3, 0f);
        character.Stop();

        Obstacle(character.Transform.TransformPoint(new Vector3(0, height, 0)));
        World.Step(5);

        Assert.Empty(changes);
        Assert.Equal(3, character.GetNumberOfCubes);
    }
}
