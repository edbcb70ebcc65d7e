/*
 * Compares two ways of building the same road mesh: when its level is created, and ahead of time
 * with PrepareAhead while the level waits under an inactive parent. Both levels are copies of one
 * template and end in the same pose. The waiting one is placed and made live only after its mesh
 * exists, and must keep that mesh.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner.Tests.Level;

public sealed class SplineRoadTests : GameplayTest
{
    // A level template with a curved path and its road, under an inactive holder so that it builds nothing itself.
    private SceneObject Template()
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var level = new SceneObject("Level");
        level.Transform.SetParent(holder.Transform);
        var path = World.Create<SplinePath>("Path", level.Transform);
        // The bend to x = 4 makes the slices turn, so the comparison covers more than a straight
        // strip.
        path.points = [new(0, 0, 0), new(0, 0, 10), new(4, 0, 20), new(4, 0, 30)];
        var road = World.Create<SplineRoad>("Road", level.Transform);
        road.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        road.SceneObject.AddComponent<MeshFilter>();
        road.SceneObject.AddComponent<MeshRenderer>();
        road.path = path;
        return level;
    }

    [Fact]
    public void ARoadBuiltAheadWhileItsLevelWaitsIsTheOneShownAndMatchesOneBuiltWhenCreated()
    {
        var template = Template();
        var pose = (Position: new Vector3(3, 0, 12), Rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        // Created with no inactive parent above it, so this copy builds its road at once and
        // serves as the reference.
        var fresh = EngineObject.Instantiate(template, pose.Position, pose.Rotation);
        var waiting = new SceneObject("Waiting");
        waiting.SetActive(false);
        var ahead = EngineObject.Instantiate(template, waiting.Transform);

        // Inactive objects must be included, since the parent of this copy is switched off and a
        // plain search would pass over the road.
        var road = ahead.GetComponentInChildren<SplineRoad>(includeInactive: true)!;
        road.PrepareAhead();
        var built = road.GetComponent<MeshFilter>()!.sharedMesh;
        Assert.NotNull(built);
        Assert.True(road.sliceCount > 30);
        // Taken for its load as the level manager does: placed, then made live under an active parent.
        ahead.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        ahead.Transform.SetParent(null, keepWorldPose: true);
        road.PrepareAhead();   // too late once created: nothing is built again

        Assert.True(road.IsActiveAndEnabled);
        Assert.Same(built, road.GetComponent<MeshFilter>()!.sharedMesh);
        var made = fresh.GetComponentInChildren<SplineRoad>()!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(made.VertexCount, built.VertexCount);
        // Positions get a small tolerance because the two meshes were built in different poses and
        // may round differently; triangles and colours must match exactly.
        for (var i = 0; i < made.VertexCount; i++)
            Assert.True(Vector3.Distance(made.VertexSpan[i], built.VertexSpan[i]) < 1e-3f, $"vertex {i}: {made.VertexSpan[i]} against {built.VertexSpan[i]}");
        Assert.Equal(made.TriangleSpan.ToArray(), built.TriangleSpan.ToArray());
        Assert.Equal(made.ColorSpan.ToArray(), built.ColorSpan.ToArray());
        Assert.Empty(World.Log);
    }
}
