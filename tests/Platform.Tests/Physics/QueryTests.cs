/*
 * Checks ray casts, sphere casts, overlap tests, box bounds and layer masks against a handful of
 * boxes. Tests that need a scene place it with Box, inherited from the fixture, or with Row, and
 * query at once without running a simulation step. The queries therefore have to see edits to
 * transforms, sizes and switches immediately. Expected distances are worked from unit boxes, whose
 * faces lie half a unit from the centre.
 */
using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

using Physics = Quorvale.Platform.Physics.Physics;

public sealed class QueryTests : PhysicsFixture
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>Three unit boxes on the z axis: "near" (layer 8) at z = 3, "mid" (layer 9) at z = 6, "far" (layer 8) at z = 9.</summary>
    private void Row()
    {
        Box("near", new Vector3(0, 0, 3), layer: 8);
        Box("mid", new Vector3(0, 0, 6), layer: 9);
        Box("far", new Vector3(0, 0, 9), layer: 8);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 9 passes over the nearer box on layer 8 and finds
    /// mid, and 0 finds nothing. With a range of 5 the same ray stops short of mid's face at 5.5.
    /// </summary>
    [Theory]
    [InlineData(-1, 100f, "near", 2.5f)]
    [InlineData(1 << 9, 100f, "mid", 5.5f)]
    [InlineData(1 << 8, 100f, "near", 2.5f)]
    [InlineData((1 << 9) | (1 << 3), 100f, "mid", 5.5f)]
    [InlineData(1 << 9, 5f, null, 0f)]
    [InlineData(0, 100f, null, 0f)]
    public void RaycastReturnsTheNearestHitOnTheMask(int mask, float maxDistance, string? expected, float distance)
    {
        Row();
        var found = Physics.Raycast(Vector3.Zero, Forward, out var hit, maxDistance, mask);
        Assert.Equal(expected is not null, found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RaycastAllIsNearestFirstAndSkipsColliderHoldingTheOrigin()
    {
        Row();
        // Spans −1 to 1 on each axis, so the ray starts inside it; the boxes listed are those it
        // enters from outside.
        Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Forward), 20f);
        Assert.Equal(["near", "mid", "far"], hits.Select(h => h.Collider.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => h.Distance));

        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Forward), buffer, 20f, 1 << 8));
        Assert.Equal(["near", "far"], buffer.Select(h => h.Collider.Name));
    }

    [Fact]
    public void RaycastSeesRotatedScaledBoxesAndIgnoresDisabledOnes()
    {
        var box = Box("slab", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f));
        box.Transform.LocalScale = new Vector3(1, 1, 10);   // 2 units deep
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // now 2 units wide along x, 1 deep along z
        Assert.True(Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        // Hits only because the turned slab reaches x = ±1; unturned it would end at x = 0.5.
        Assert.True(Physics.Raycast(new Vector3(0.9f, 0, 0), Forward, out _));

        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Forward, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 4.0f, 0f, 0f, -0.5f)]          // face
    [InlineData(0.8f, 0f, 4.1f, 0.5f, 0f, -0.5f)]      // edge: √(0.3² + 0.4²) = 0.5
    [InlineData(0.8f, 0.8f, 4.2354249f, 0.5f, 0.5f, -0.5f)]   // corner
    public void SphereCastTouchesFacesEdgesAndCorners(float x, float y, float distance, float px, float py, float pz)
    {
        // The distance is how far the sphere's centre travels. In the corner row it stands 0.3
        // outside in both x and y, leaving √(0.25 − 0.18) ≈ 0.2646 in z, so it stops at z =
        // −0.7646 after 4.2354 units.
        Box("box", Vector3.Zero);
        Assert.True(Physics.SphereCast(new Vector3(x, y, -5), 0.5f, Forward, out var hit, 20f));
        Assert.Equal(distance, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(px, py, pz), hit.Point) < 1e-3f, $"point {hit.Point}");
        // The normal runs from the touched point to the sphere's centre at contact, so at edges
        // and corners it is slanted.
        var centre = new Vector3(x, y, -5 + distance);
        Assert.True(Vector3.Distance(Vector3.Normalize(centre - hit.Point), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void SphereCastMissesWhatPassesBesideItAndAllIsNearestFirst()
    {
        Row();
        // The sphere's side passes at x = 0.51, just clear of the boxes' sides at 0.5; the cast
        // from 0.9 reaches in to 0.4 and hits.
        Assert.False(Physics.SphereCast(new Vector3(1.01f, 0, 0), 0.5f, Forward, out _, 20f));
        var hits = Physics.SphereCastAll(new Vector3(0.9f, 0, 0), 0.5f, Forward, 20f, 1 << 8);
        Assert.Equal(["near", "far"], hits.Select(h => h.Collider.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);
    }

    [Fact]
    public void OverlapQueriesFilterByShapeAndMask()
    {
        Row();
        Assert.Equal(["near", "mid"], Physics.OverlapSphere(new Vector3(0, 0, 4.5f), 1.1f).Select(c => c.Name));
        Assert.Equal(["mid"], Physics.OverlapSphere(new Vector3(0, 0, 4.5f), 1.1f, 1 << 9).Select(c => c.Name));
        // A thin box turned 45° about x reaches from the near box to the mid one.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        // The second vector holds half sizes: z runs from 2.4 to 9.6 and takes in the whole row,
        // where a full length of 3.6 would touch only mid.
        Assert.Equal(["near", "mid", "far"], Physics.OverlapBox(new Vector3(0, 0, 6), new Vector3(0.1f, 0.1f, 3.6f), Quaternion.Identity).Select(c => c.Name));
        // Turned by 45°, the box reaches down 1.1 × 0.707 ≈ 0.78 from y = 2, to about 1.22, and
        // stays above the row's top at 0.5.
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 2, 4.5f), new Vector3(0.1f, 0.1f, 1f), turned));
    }

    [Fact]
    public void TriggersCanBeLeftOutOfQueries()
    {
        Box("trigger", new Vector3(0, 0, 2), trigger: true);
        Box("solid", new Vector3(0, 0, 4));
        Assert.Equal("trigger", Physics.Raycast(Vector3.Zero, Forward, out var hit) ? hit.Collider.Name : null);
        Physics.QueriesHitTriggers = false;
        Assert.Equal("solid", Physics.Raycast(Vector3.Zero, Forward, out hit) ? hit.Collider.Name : null);
    }

    [Fact]
    public void BoundsAndClosestPointFollowTheTurnedBox()
    {
        var box = Box("bar", new Vector3(1, 0, 0), new Vector3(2, 1, 1));
        // The offset is local and puts the world centre at (1, 0.5, 0). The quarter turn swaps the
        // x and z half sizes, so the box spans x 0.5 to 1.5, y 0 to 1 and z −1 to 1.
        box.center = new Vector3(0, 0.5f, 0);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var bounds = box.Bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0), bounds.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1), bounds.Extents) < 1e-5f);
        Assert.True(bounds.Contains(new Vector3(1.4f, 0.9f, -0.9f)));
        Assert.False(bounds.Contains(new Vector3(1.6f, 0.5f, 0)));
        Assert.True(bounds.Intersects(new Bounds(new Vector3(2, 0.5f, 0), Vector3.One)));
        Assert.False(bounds.Intersects(new Bounds(new Vector3(2.6f, 0.5f, 0), Vector3.One)));
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 1), box.ClosestPoint(new Vector3(1, 0.5f, 5))) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1f, 1), box.ClosestPointOnBounds(new Vector3(3, 3, 3))) < 1e-5f);
    }

    [Fact]
    public void LayerMaskHelpers()
    {
        Assert.Equal((1 << 9) | (1 << 10), LayerMask.GetMask(9, 10));
        LayerMask mask = 1 << 8;
        Assert.True(mask.Contains(8));
        Assert.False(mask.Contains(9));
        Assert.True(LayerMask.Contains(1 << 8, 40));   // layer taken modulo 32
        Assert.True(LayerMask.Contains(-1, 31));
    }

    [Fact]
    public void BadCastInputFindsNothing()
    {
        // With the row in place, a cast that let bad values through could report a hit; an empty
        // scene would prove less.
        Row();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Forward, out _, -1f));
        Assert.False(Physics.SphereCast(Vector3.Zero, float.NaN, Forward, out _));
        Assert.Empty(Physics.RaycastAll(new Vector3(float.NaN, 0, 0), Forward));
    }
}
