/*
 * Checks the outline that a cube stack projects toward the next gate: seven flat quads measured
 * around the leading cube, merged into one mesh, which is then stretched, hidden or recoloured by
 * the gate's distance and by the fit. Span and AssertFullRectangle turn raw vertices into boxes
 * that can be compared with hand-worked corners. Some tests call ProjectOnNextGate with a chosen
 * distance, while others set ProjectedDoor and step the world so that the running character does
 * the projecting. Reshape has to come before the rebuild or projection that it is meant to change.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner.Tests.Character;

public sealed class SilhouetteTests : GameplayTest
{
    /// <summary>
    /// Starts from inverted extremes so that the first vertex replaces both. An empty span would
    /// therefore come back inverted, with Min above Max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Span(ReadOnlySpan<Vector3> vertices)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>The quad is the whole flat rectangle of its span: its four vertices are the rectangle's corners.</summary>
    private static void AssertFullRectangle(ReadOnlySpan<Vector3> quad, (Vector3 Min, Vector3 Max) span)
    {
        // A flat rectangle has equal Min and Max on one axis, so the eight combinations below
        // collapse to four in the set. A solid box would leave eight and a line two, and both fail
        // the count.
        var corners = new HashSet<Vector3>();
        foreach (var x in new[] { span.Min.X, span.Max.X })
        {
            foreach (var y in new[] { span.Min.Y, span.Max.Y })
            {
                foreach (var z in new[] { span.Min.Z, span.Max.Z }) corners.Add(new Vector3(x, y, z));
            }
        }
        Assert.Equal(4, corners.Count);
        // Vertex order is ignored, but a repeated corner still fails because another one is then
        // missing. The comparison is exact, with no tolerance for rounding.
        Assert.True(corners.SetEquals(quad.ToArray()), $"quad [{string.Join(", ", quad.ToArray())}] spans {span}");
    }

    /// <summary>
    /// Rows list ground, hole, cubes, while Formation takes cubes first. Ground 3 passes hole 2
    /// because 3 = 2 + 1. Ground 3 also passes hole 3 when there are just three cubes, but not with
    /// four, since one cube then stands above the row.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, true)]
    [InlineData(2, 0, 3, false)]
    [InlineData(3, 2, 5, true)]
    [InlineData(2, 2, 5, false)]
    [InlineData(4, 2, 5, false)]
    [InlineData(3, 3, 3, true)]
    [InlineData(3, 3, 4, false)]
    [InlineData(2, 3, 3, false)]
    [InlineData(1, 1, 1, true)]
    public void AFormationFitsWhenTheGroundRowIsOneWiderThanTheHoleOrFillsAWideGate(int ground, int hole, int cubes, bool fits) =>
        Assert.Equal(fits, new Formation(cubes, ground).Passes(hole));

    [Fact]
    public void TheQuadsOfTheStartFormationSpanTheGroundRowAndTheColumn()
    {
        var character = Character();
        character.Transform.Position = new Vector3(3, 0, 7);   // the quads stay at the world origin wherever the character runs
        // The row of two is centred on x = 0, so its cubes sit at -0.5 and 0.5 and the leading one
        // is on the left. The spans below are all worked from this point.
        Near(new Vector3(-0.5f, 0.5f, 0), character.cubes[0].LocalPosition);

        var spans = new Dictionary<string, (Vector3 Min, Vector3 Max)>();
        foreach (var filter in new[]
        {
            character.GenereteFront(), character.GenereteFrontVertical(), character.GenereteTop(), character.GenereteTop2(),
            character.GenereteRight(), character.GenereteRight2(), character.GenereteLeft(),
        })
        {
            Assert.Same(character.tempParent, filter.Transform.Parent);
            // With an identity matrix the mesh vertices are world coordinates too, so the spans
            // can be read straight from the mesh although the character was moved to (3, 0, 7).
            Assert.Equal(Matrix4x4.Identity, filter.Transform.LocalToWorldMatrix);
            Assert.Equal(4, filter.sharedMesh!.VertexCount);
            Assert.Equal(6, filter.sharedMesh.Triangles.Length);
            // The object's name is the key, so the lookups below depend on its exact casing, as in
            // "right" and "Left".
            spans[filter.SceneObject.Name] = Span(filter.sharedMesh.VertexSpan);
            AssertFullRectangle(filter.sharedMesh.VertexSpan, spans[filter.SceneObject.Name]);
            Assert.False(filter.GetComponent<MeshRenderer>()!.Enabled);   // scratch quads are never drawn
        }

        // a = g - 0.5 = 1.5 and b = n - g + 0.5 = 1.5 around the leading cube at (-0.5, 0.5, 0).
        Assert.Equal((new Vector3(-1, 0, -0.5f), new Vector3(1, 1, -0.5f)), spans["Front"]);
        // The column's front starts where the ground row ends: y runs from 0.5 + 0.5 = 1 to 0.5 +
        // b = 2. In the same way Front ends at x = -0.5 + a = 1.
        Assert.Equal((new Vector3(-1, 1, -0.5f), new Vector3(0, 2, -0.5f)), spans["FrontVert"]);
        Assert.Equal((new Vector3(-1, 2, -0.5f), new Vector3(0, 2, 0.5f)), spans["Top"]);
        // Top2 covers only the part of the row that the column leaves open, x from 0 to 1 at
        // height 1. Overlapping the column would put a face inside the silhouette.
        Assert.Equal((new Vector3(0, 1, -0.5f), new Vector3(1, 1, 0.5f)), spans["Top2"]);
        Assert.Equal((new Vector3(1, 0, -0.5f), new Vector3(1, 1, 0.5f)), spans["right"]);
        Assert.Equal((new Vector3(0, 1, -0.5f), new Vector3(0, 2, 0.5f)), spans["right2"]);
        Assert.Equal((new Vector3(-1, 0, -0.5f), new Vector3(-1, 2, 0.5f)), spans["Left"]);
    }

    /// <summary>
    /// The width equals the ground count and the top is cubes - ground + 1. Five cubes at value 0.5
    /// put three on the ground, so x runs from -1.5 to 1.5 and the top is 5 - 3 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, -1f, 1f, 2f)]
    [InlineData(3, 0f, -0.5f, 0.5f, 3f)]
    [InlineData(3, 1f, -1.5f, 1.5f, 1f)]
    [InlineData(5, 0.5f, -1.5f, 1.5f, 3f)]
    public void TheMergedSilhouetteHasTwentyEightVerticesAndCoversTheFormation(int cubes, float value, float left, float right, float top)
    {
        var character = Character(c => c.numberOfCubeAtStart = cubes);
        Reshape(character, value);

        character.GenerateProjectForme();

        var mesh = character.projectFilter!.sharedMesh!;
        Assert.Equal(MainCharacter.SilhouetteVertexCount, mesh.VertexCount);
        // Seven quads of two triangles each; their four vertices apiece give the 28 of the test's
        // name.
        Assert.Equal(14, mesh.Triangles.Length / 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        var (min, max) = Span(mesh.VertexSpan);
        Assert.Equal(new Vector3(left, 0, -0.5f), min);
        Assert.Equal(new Vector3(right, top, 0.5f), max);
        // The stored bounds have to follow the vertices that were written, so bounds left from an
        // earlier formation would fail here.
        Assert.Equal(Quorvale.Platform.Physics.Bounds.FromMinMax(min, max), mesh.Bounds);
        Assert.Equal(Enumerable.Range(0, MainCharacter.SilhouetteVertexCount), mesh.Triangles.Distinct().Order());   // every quad is drawn
        // The Front quad comes first and the vertex order follows the triangles.
        Assert.All(mesh.VertexSpan[..4].ToArray(), v => Assert.Equal(-0.5f, v.Z));
    }

    [Fact]
    public void ARebuildWritesTheSameMeshInPlaceAndOnlyWhenTheFormationChanged()
    {
        var character = Character();
        character.GenerateProjectForme();
        var mesh = character.projectFilter!.sharedMesh!;
        // The version tells whether the mesh was written, which comparing references can't show
        // when the same mesh object is reused.
        var version = mesh.Version;

        character.GenerateProjectForme();
        // The formation is the same as at the first call, so the second one has to leave the mesh
        // untouched.
        Assert.Equal(version, mesh.Version);

        // Moves the stack from two ground cubes to three, which makes the next call a real
        // rebuild.
        Reshape(character, 1f);
        character.GenerateProjectForme();
        World.Step();

        Assert.Same(mesh, character.projectFilter.sharedMesh);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(MainCharacter.SilhouetteVertexCount, mesh.VertexCount);
        // The scratch quads must not outlive the merge, or they would pile up under tempParent
        // with each new formation.
        Assert.Equal(0, character.tempParent!.ChildCount);
    }

    [Fact]
    public void TheSilhouetteStretchesFromTheCubesToTheGate()
    {
        var character = Character();
        var door = Gate(new Vector3(0, 0, 40));
        door.ConstructDoor(3, 3);
        character.ProjectedDoor = door;

        // The length comes from the distance passed in, 4, and not from the gate's own position at
        // z = 40.
        character.ProjectOnNextGate(4f);

        Assert.Equal(MainCharacter.SilhouetteVertexCount, character.projectFilter!.sharedMesh!.VertexCount);
        var holder = character.projectParent!;
        Assert.True(holder.SceneObject.ActiveSelf);
        // The silhouette runs from the cubes' front face at 0.5 to the gate at 4. That is 3.5 long
        // with its middle at 0.5 + 1.75 = 2.25, and as the mesh is one unit deep, the length is
        // also the z scale.
        Assert.Equal(new Vector3(0, 0, 2.25f), holder.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 3.5f), holder.LocalScale);
        var front = holder.TransformPoint(new Vector3(0, 0, -0.5f)).Z;
        var back = holder.TransformPoint(new Vector3(0, 0, 0.5f)).Z;
        Assert.Equal(0.5f, front, 4);
        Assert.Equal(4f, back, 4);
    }

    /// <summary>Past the last gate the level sets the character's gate to none: the silhouette goes then, not at the finish, and the leader stops thinking.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSilhouetteGoesWhenNoGateIsLeft(bool gateDestroyed)
    {
        var character = Character();
        var door = Gate(new Vector3(0, 0, 3));
        character.ProjectedDoor = door;
        World.Step();
        Assert.True(character.projectParent!.SceneObject.ActiveSelf);
        Assert.True(CubeAt(character, 0).isThinKFace);   // two on the ground do not fit the column hole

        // A destroyed gate leaves ProjectedDoor assigned by the test, whereas the other case
        // clears it. Both have to count as having no gate.
        if (gateDestroyed) EngineObject.Destroy(door.SceneObject);
        else character.ProjectedDoor = null;
        World.Step();
        World.Step();

        Assert.False(character.projectParent.SceneObject.ActiveSelf);
        Assert.True(CubeAt(character, 0).isNormalFace);
    }

    /// <summary>
    /// The limit itself is outside the range: 4.9 shows the silhouette and exactly 5 hides it.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]
    [InlineData(12f, false)]
    public void TheSilhouetteShowsOnlyNearerThanTheProjectionDistance(float distance, bool shown)
    {
        var character = Character();
        // The gate starts close so that the silhouette is on first. The far cases then prove that
        // it is switched off, not merely that it never appeared.
        var door = Gate(new Vector3(0, 0, 3));
        character.ProjectedDoor = door;
        World.Step();
        Assert.True(character.projectParent!.SceneObject.ActiveSelf);

        door.Transform.Position = new Vector3(0, 0, distance);
        World.Step();

        Assert.Equal(shown, character.projectParent.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Value 0.5 gives two ground cubes out of three but three out of five, which is why the same
    /// value fails one gate with draw 3 and fits the other. With three cubes, draw 3 takes the
    /// column and draw 0 the full row.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 3, true)]
    [InlineData(0.5f, 3, 3, false)]
    [InlineData(1f, 3, 0, true)]
    [InlineData(0.5f, 3, 0, false)]
    [InlineData(0.5f, 5, 3, true)]
    public void TheFitPicksTheMaterialAndTheLeadingCubesExpression(float value, int cubes, int draw, bool good)
    {
        var character = Character(c => c.numberOfCubeAtStart = cubes);
        Reshape(character, value);
        var door = Gate(new Vector3(0, 0, 40));
        door.ConstructDoor(cubes, draw);
        character.ProjectedDoor = door;

        character.ProjectOnNextGate(3f);

        var material = character.projectedRenderer!.SharedMaterial;
        // Compares by reference, so the renderer must hold the character's own material and not a
        // copy of it.
        Assert.Same(good ? character.projectedMatGood : character.projectedMatNotGood, material);
        var leader = CubeAt(character, 0);
        Assert.Equal(good, leader.isNormalFace);
        Assert.Equal(!good, leader.isThinKFace);
    }

    [Fact]
    public void TheLeaderThinksUntilTheFormationFitsAndThenLooksNormalAgain()
    {
        var character = Character();
        var door = Gate(new Vector3(0, 0, 40));
        door.ConstructDoor(3, 3);
        character.ProjectedDoor = door;
        character.ProjectOnNextGate(3f);
        Assert.True(CubeAt(character, 0).isThinKFace);

        // Value 0 stacks all three cubes into a column, which fits this gate. The face changes
        // only once the projection is run again.
        Reshape(character, 0f);
        character.ProjectOnNextGate(3f);

        Assert.True(CubeAt(character, 0).isNormalFace);
        Assert.False(CubeAt(character, 0).isThinKFace);
    }

    [Fact]
    public void WithoutAGateTheFormationIsMeasuredAgainstAColumnHole()
    {
        // No gate is assigned, and the start stack has two cubes on the ground where a column hole
        // takes one, so the expected material is the one for a bad fit.
        var character = Character();

        character.ProjectOnNextGate(3f);

        Assert.Same(character.projectedMatNotGood, character.projectedRenderer!.SharedMaterial);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void TheThinkFaceWaitsForAHappyLockToEnd()
    {
        var character = Character();
        var door = Gate(new Vector3(0, 0, 40));
        door.ConstructDoor(3, 3);
        character.ProjectedDoor = door;
        var leader = CubeAt(character, 0);
        leader.SetHappyFace();

        character.ProjectOnNextGate(3f);
        Assert.False(leader.isThinKFace);
        // Outlasts the happy lock. The gate at z = 40 is beyond the projection distance, so the
        // world's own steps don't ask for the think face meanwhile.
        World.RunFor(0.45);
        character.ProjectOnNextGate(3f);

        Assert.True(leader.isThinKFace);
        // Checks the sprite as well as the flag, since the two can differ once a lock has ended.
        Assert.Same(leader.thinkFace, leader.face!.GetComponent<SpriteRenderer>()!.sprite);
    }
}
