/*
 * Pins down which posts and bars a gate builds for a cube count and a draw, and what happens to
 * them when the gate is cleared, struck or passed. Shape tests call ConstructDoor with a chosen
 * draw and compare the text made by Pieces, while others go through GenerateDoor, which takes its
 * draw from the world's seeded generator. Outside debug mode pieces appear over time, so a test
 * that reads final sizes either builds in debug mode or runs the world first.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner.Tests.Gates;

/// <summary>
/// The expected values follow one rule for n cubes and draw r. A draw equal to n, or a single cube,
/// gives a column; otherwise 0 or 1 gives a wide row, and a draw in between gives a step r high.
/// NumberOnHorizontale is then 0, n or n - r, so five cubes at draw 3 give 2.
/// </summary>
public sealed class GateShapeTests : GameplayTest
{
    /// <summary>Each piece as "post|bar (x, y) height|length", in creation order.</summary>
    private static string[] Pieces(LevelDoor door) =>
    [
        .. door.gateCubes.Select(p =>
        {
            // A piece whose name does not start with "Post" counts as a bar. Both kinds are
            // stretched along Y, so the Y scale is a post's height and a bar's length.
            var kind = p.Name.StartsWith("Post", StringComparison.Ordinal) ? "post" : "bar";
            var pos = p.Transform.LocalPosition;
            return FormattableString.Invariant($"{kind} ({pos.X}, {pos.Y}) {p.Transform.LocalScale.Y}");
        }),
    ];

    private LevelDoor Built(int n, int r)
    {
        var door = Gate();
        // Must be set before the build: debug pieces get their full scale at once, while others
        // would still read as zero in Pieces.
        door.isDebug = true;
        door.ConstructDoor(n, r);
        return door;
    }

    /// <summary>
    /// A single cube gets the column for draw 0 as well as draw 1, hence the two rows for n = 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void AColumnGateHasTwoColumnsOfPostsUnderOneBar(int n, int r)
    {
        var door = Built(n, r);

        var expected = new List<string>();
        foreach (var x in new[] { -1, 1 })
        {
            // Only the top post of each column is 1.25 high, so the columns end at n + 0.25 and
            // the bar lies 0.25 above that. For three cubes the posts end at 3.25 and the bar is
            // at 3.5.
            for (var i = 0; i < n; i++) expected.Add(FormattableString.Invariant($"post ({x}, {i}) {(i == n - 1 ? 1.25f : 1f)}"));
        }
        expected.Add(FormattableString.Invariant($"bar (1.25, {n + 0.5f}) 2.5"));
        Assert.Equal(expected, Pieces(door));
        Assert.Equal(2 * n + 1, door.gateCubes.Count);
        Assert.Equal(0, door.NumberOnHorizontale);
    }

    /// <summary>
    /// The posts stand at plus and minus (n + 1) / 2 and the bar is n + 1.5 long. Four cubes give
    /// 2.5 and 5.5, so the bar runs from its x of 2.75 back to -2.75, the outer faces of the 0.5
    /// thick posts.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1.5f, 3.5f)]
    [InlineData(2, 1, 1.5f, 3.5f)]
    [InlineData(4, 1, 2.5f, 5.5f)]
    public void AWideGateHasTwoPostsAndABarAcrossTheWholeRow(int n, int r, float x, float length)
    {
        var door = Built(n, r);

        // The posts keep the template's scale (height 1.25); the bar sits 0.25 above the right post's top.
        Assert.Equal(
            [
                FormattableString.Invariant($"post ({-x}, 0) 1.25"),
                FormattableString.Invariant($"post ({x}, 0) 1.25"),
                FormattableString.Invariant($"bar ({x + 0.25f}, 1.5) {length}"),
            ],
            Pieces(door));
        Assert.Equal(n, door.NumberOnHorizontale);
        Assert.Equal(new Vector3(0.5f, 1.25f, 0.5f), door.gateCubes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, length, 0.5f), door.gateCubes[2].Transform.LocalScale);   // as thick as the template's bar
    }

    /// <summary>
    /// One warning is given for each piece that was tried and left out. Without the post template
    /// both rows miss two posts; the wide gate then gives up its bar without a third warning,
    /// because the bar is placed from a post.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1, new[] { "bar (1.25, 1.5) 2.5" }, 2)]   // a column's bar, without its posts
    [InlineData(true, 3, 0, new string[0], 2)]                      // a wide gate: no post to rest the bar on
    [InlineData(false, 3, 0, new[] { "post (-2, 0) 1.25", "post (2, 0) 1.25" }, 1)]
    public void AMissingPieceTemplateIsReportedAndItsPiecesLeftOut(bool postMissing, int n, int r, string[] pieces, int warnings)
    {
        var door = Gate(configure: d =>
        {
            if (postMissing) d.baseVertical = null;
            else d.baseHorizontal = null;
        });
        door.isDebug = true;

        door.ConstructDoor(n, r);

        Assert.Equal(pieces, Pieces(door));
        Assert.Equal(Enumerable.Repeat("[VEXO] Gate 'Gate' has no piece template: a piece is left out.", warnings), World.Warnings.Select(w => w.Text));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void ReservedRoomHoldsTheBiggestWallWithoutGrowingTheList()
    {
        var door = Gate();
        // Four cubes need at most 2 * 4 + 1 = 9 pieces, the column's count; an unchanged capacity
        // after the build shows that the list was not reallocated.
        door.ReservePieces(4);
        var capacity = door.gateCubes.Capacity;

        door.ConstructDoor(4, 4);   // the column: two posts a cube and a bar

        Assert.True(capacity >= 9, $"room for {capacity} pieces");
        Assert.Equal(capacity, door.gateCubes.Capacity);
    }

    [Fact]
    public void AStepGateForFiveCubesAtDrawThreeHasEightPieces()
    {
        var door = Built(5, 3);

        // The left column is three high and ends at 3.25. The middle posts start at 1.25, on top
        // of the opening for the ground cubes, and end at the same height. Each bar's x is its
        // right end: the low one covers 0.25 to 2.25, the high one -2.25 to 0.25. A step of height
        // k therefore has 2k + 2 pieces.
        Assert.Equal(
            [
                "post (-2, 0) 1", "post (-2, 1) 1", "post (-2, 2) 1.25",
                "post (0, 1.25) 1", "post (0, 2.25) 1",
                "post (2, 0) 1.25",
                "bar (2.25, 1.5) 2",
                "bar (0.25, 3.5) 2.5",
            ],
            Pieces(door));
        Assert.Equal(2, door.NumberOnHorizontale);
    }

    [Theory]
    [InlineData(1, 0, 1f)]
    [InlineData(2, 0, 3f)]
    [InlineData(2, 2, 1f)]
    [InlineData(5, 3, 3f)]
    [InlineData(5, 2, 4f)]
    [InlineData(5, 4, 2f)]
    [InlineData(5, 1, 6f)]
    public void TheTriggerIsRebuiltOneWiderThanTheHolesGroundExtension(int n, int r, float width)
    {
        // Built is not used here, since a debug build leaves the trigger's size alone.
        var door = Gate();

        door.ConstructDoor(n, r);

        Assert.Equal(new Vector3(width, 3, 1), door.gateCollider!.size);
    }

    [Fact]
    public void AGateWithoutATriggerVolumeStillBuildsItsWall()
    {
        var door = Gate(configure: d => d.gateCollider = null);

        door.ConstructDoor(3, 0);

        Assert.Equal(3, door.gateCubes.Count);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void EveryDrawIsMadeAndEachReachesItsShape()
    {
        var door = Gate();
        var shapes = new Dictionary<int, HashSet<int>>();
        for (var i = 0; i < 200; i++)
        {
            // Even rounds build for one cube and odd rounds for four, so key 0 holds the piece
            // counts of the single cube and key 1 those of four. A hundred draws each, from a
            // seeded generator, give the same result on every run.
            door.GenerateDoor(i % 2 == 0 ? 1 : 4);
            var counts = shapes.TryGetValue(i % 2, out var s) ? s : shapes[i % 2] = [];
            counts.Add(door.gateCubes.Count);
        }
        World.Step();

        // One cube: always the column (3 pieces). Four: column 9, wide 3, steps k = 2 and 3 with 6 and 8.
        Assert.Equal([3], shapes[0]);
        Assert.Equal([3, 6, 8, 9], shapes[1].Order());
    }

    /// <summary>
    /// A single cube has only one shape, yet its draw must still be consumed, or the random values
    /// that follow would shift. The second half replays the seed with one Range(0, 2) in place of
    /// the gate and expects the same next number.
    /// </summary>
    [Fact]
    public void TheGeneratorIsDrawnAlsoForASingleCube()
    {
        var door = Gate();
        World.Random.Seed(77);
        door.GenerateDoor(1);
        var next = World.Random.Range(0, 1 << 30);

        World.Random.Seed(77);
        World.Random.Range(0, 2);
        Assert.Equal(World.Random.Range(0, 1 << 30), next);
    }

    [Fact]
    public void PiecesGrowInOneAfterAnotherAndTheTriggerIsNotChangedInDebug()
    {
        var door = Gate();
        door.ConstructDoor(1, 1);
        Assert.All(door.gateCubes, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));

        // After 0.1 seconds the first post is growing while the bar, third in the list, has not
        // begun; by 0.6 seconds both have their full scale.
        World.RunFor(0.1);
        Assert.NotEqual(Vector3.Zero, door.gateCubes[0].Transform.LocalScale);
        Assert.Equal(Vector3.Zero, door.gateCubes[2].Transform.LocalScale);
        World.RunFor(0.5);
        Assert.Equal(new Vector3(0.5f, 1.25f, 0.5f), door.gateCubes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 2.5f, 0.5f), door.gateCubes[2].Transform.LocalScale);

        var preview = Gate(configure: d => d.numberOfCubeDebug = 2);
        preview.TestRandom();
        Assert.True(preview.isDebug);
        // This is the size Gate gave the trigger, which the preview must leave as it was.
        Assert.Equal(new Vector3(1, 3, 1), preview.gateCollider!.size);
        Assert.NotEmpty(preview.gateCubes);
        Assert.All(preview.gateCubes, p => Assert.NotEqual(Vector3.Zero, p.Transform.LocalScale));
        preview.ClearTest();
        Assert.Empty(preview.gateCubes);
        Assert.Equal(0, preview.Transform.ChildCount);

        // GenerateDoor switches debug off by itself, so the pieces start from zero again and the
        // trigger becomes one wider than NumberOnHorizontale.
        preview.GenerateDoor(3);   // a real wall after the preview grows in and sets the trigger again
        Assert.False(preview.isDebug);
        Assert.All(preview.gateCubes, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
        Assert.Equal(preview.NumberOnHorizontale + 1, preview.gateCollider.size.X);
    }

    [Fact]
    public void PiecesFallFromAboveWhenSoConfigured()
    {
        var door = Gate(configure: d => d.appearType = DoorAppearType.FromTop);
        door.ConstructDoor(1, 1);
        // The first post belongs at (-1, 0, 0) and starts three units above it, then lands within
        // 0.3 seconds.
        Assert.Equal(new Vector3(-1, 3, 0), door.gateCubes[0].Transform.LocalPosition);

        World.RunFor(0.3);

        Assert.Equal(new Vector3(-1, 0, 0), door.gateCubes[0].Transform.LocalPosition);
    }

    [Fact]
    public void AGateOnThePathKeepsItsTurnAcrossARebuild()
    {
        SplinePath? path = null;
        using (World.BeginBuild())
        {
            path = new SceneObject("Path").AddComponent<SplinePath>();
            path.points = [new Vector3(0, 0, 0), new Vector3(10, 0, 10), new Vector3(20, 0, 10), new Vector3(30, 0, 0)];
        }
        var door = Gate(configure: d =>
        {
            d.positionner = d.SceneObject.AddComponent<SplinePositioner>();
            d.positionner.spline = path;
            d.positionner.percent = 0.3f;
        });
        var turn = door.Transform.Rotation;
        Assert.NotEqual(Quaternion.Identity, turn);

        // Draws 0 to 3 for three cubes cover the wide gate twice, the step and the column, so the
        // turn taken from the path is checked after each kind of rebuild.
        for (var r = 0; r <= 3; r++)
        {
            door.ClearTest();
            door.ConstructDoor(3, r);
            Assert.Equal(turn, door.Transform.Rotation);
        }
        Assert.False(door.positionner!.Enabled);
        // Pieces were laid out in the gate's own frame: the first post of the last (column) wall stands at x = -1.
        Assert.Equal(new Vector3(-1, 0, 0), door.gateCubes[0].Transform.LocalPosition);
    }

    [Fact]
    public void AStruckGateLosesItsPiecesAndNeverBuildsAgain()
    {
        var door = Gate();
        var idle = new SceneObject("Idle", door.Transform).AddComponent<ParticleSystem>();
        door.standParticle = idle;
        door.GenerateDoor(3);
        var h = door.NumberOnHorizontale;
        var struck = door.gateCubes.ToArray();

        door.OnCollide();
        World.Step();
        Assert.All(struck, p => Assert.False(p.IsAlive()));

        // Restarted after the strike, so that finding it stopped at the end is the work of the
        // later calls and not of OnCollide.
        idle.Play();
        World.Random.Seed(77);
        door.GenerateDoor(1);
        // Read before TestRandom runs, so the comparison below covers GenerateDoor alone.
        var next = World.Random.Range(0, 1 << 30);
        door.TestRandom();
        door.ConstructDoor(3, 3);
        World.Step();

        World.Random.Seed(77);
        Assert.Equal(World.Random.Range(0, 1 << 30), next);   // nothing drawn for a wall that is not built
        Assert.Empty(door.gateCubes);
        Assert.False(idle.IsPlaying);
        Assert.Equal(h, door.NumberOnHorizontale);
        Assert.True(idle.SceneObject.IsAlive());
        // The one child left is the idle effect; the wall's pieces are gone and none were added.
        Assert.Equal(1, door.Transform.ChildCount);
    }

    [Fact]
    public void ClearingRemovesPiecesPlacedInTheLevelDataButKeepsTheEffects()
    {
        var door = Gate();
        new SceneObject("Placed", door.Transform);
        new SceneObject("AlsoPlaced", door.Transform);
        var effect = new SceneObject("Effect", door.Transform).AddComponent<ParticleSystem>();

        door.ClearStart();
        World.Step();

        // What saves a child is its ParticleSystem: the two plain objects go and the effect stays.
        Assert.Equal([effect.Transform], door.Transform.Children);
    }

    /// <summary>Placed pieces are swept only from a gate with more than one child; a lone child stays.</summary>
    [Fact]
    public void AGateWithASingleChildKeepsIt()
    {
        var door = Gate();
        var only = new SceneObject("Marker", door.Transform);

        door.ClearStart();
        World.Step();

        Assert.Equal([only.Transform], door.Transform.Children);
    }

    [Fact]
    public void ReleasingThePiecesBeforeTheLevelGoesLeavesNoneBehind()
    {
        var door = Gate();
        door.GenerateDoor(3);
        var pieces = door.gateCubes.ToArray();

        door.ReleasePieces();
        World.Step();

        Assert.Empty(door.gateCubes);
        Assert.All(pieces, p => Assert.False(p.IsAlive()));
        Assert.Equal(0, door.Transform.ChildCount);
    }

    [Fact]
    public void APassedGateTurnsGreenAndPlaysItsEffect()
    {
        var door = Gate();
        var fx = new SceneObject("Success", door.Transform).AddComponent<ParticleSystem>();
        var sparks = new SceneObject("Sparks", fx.Transform).AddComponent<ParticleSystem>();
        fx.Stop();
        door.fx_DestructOnCollide = fx;
        door.GenerateDoor(2);
        // The renderer sits on the piece's first child. Its shared material is kept here to show
        // later that colouring the gate does not tint the asset other renderers may use.
        var shared = door.gateCubes[0].Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.False(fx.IsPlaying || sparks.IsPlaying);

        door.ValideGate();

        Assert.True(fx.IsPlaying);
        Assert.True(sparks.IsPlaying);   // with the systems below it
        Assert.Equal(new Vector3(0, 0.1f, 0), fx.Transform.LocalPosition);
        foreach (var piece in door.gateCubes)
        {
            var renderer = piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(new Color(0, 1, 0, 1), renderer.Material!.Color);
        }
        if (shared is not null) Assert.NotEqual(new Color(0, 1, 0, 1), shared.Color);
    }

    [Fact]
    public void APieceWithoutItsVisualDoesNotKeepTheOthersFromTurningGreen()
    {
        var door = Gate();
        door.GenerateDoor(3);
        var bare = door.gateCubes[^1];
        EngineObject.Destroy(bare.Transform.GetChild(0).SceneObject);
        World.Step();

        door.ValideGate();

        foreach (var piece in door.gateCubes)
        {
            // The piece stripped of its visual has no child left to read, so it is passed over
            // while the rest must be green.
            if (piece == bare) continue;
            var renderer = piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(new Color(0, 1, 0, 1), renderer.Material!.Color);
        }
    }

    [Fact]
    public void AStruckGateThatIsPassedHasNothingToColour()
    {
        var door = Gate();
        door.GenerateDoor(3);
        door.OnCollide();
        World.Step();

        // The strike has already emptied the piece list, so passing the gate must cope with no
        // pieces and log no error.
        door.ValideGate();

        Assert.Empty(World.Errors);
    }
}
