/*
 * Checks the geometry of spline paths: length, position and direction by percent, the closest
 * percent to a point, and travel by a distance. Percent runs from 0 to 1 by length and not by
 * control point, which several expected values rest on. Control points come either from the
 * `points` array or from the children of the path's object, and both pass through its transform.
 * The later tests change these sources and query again, to show which changes the path notices by
 * itself.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Splines;

namespace Quorvale.Platform.Tests.Splines;

public sealed class SplinePathTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The new object's transform is left as it is, so expected positions can be written in the
    /// coordinates of the points.
    /// </summary>
    private static SplinePath PathThrough(params Vector3[] points)
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.points = points;
        return path;
    }

    /// <summary>
    /// The last point stops one step short of the first, so closing the path joins them without a
    /// duplicate. With 16 points a step is 22.5 degrees.
    /// </summary>
    private static Vector3[] Circle(int count, float radius) =>
        [.. Enumerable.Range(0, count).Select(i => new Vector3(radius * MathF.Cos(i * MathF.Tau / count), 0, radius * MathF.Sin(i * MathF.Tau / count)))];

    [Fact]
    public void AStraightPathHasExactlyTheLengthOfTheLineAndAnEvenPace()
    {
        // Unevenly spaced points on one line.
        var path = PathThrough(new(0, 0, 0), new(0, 0, 1), new(0, 0, 7), new(0, 0, 8), new(0, 0, 20));
        Assert.Equal(20f, path.Length, 4);
        // A quarter of 20 units is 5. Swapped bounds give the same positive length, and bounds
        // outside 0 to 1 are clamped, so -1 to 2 covers the whole path.
        Assert.Equal(5f, path.GetLength(0.5f, 0.75f), 4);
        Assert.Equal(5f, path.GetLength(0.75f, 0.5f), 4);
        Assert.Equal(20f, path.GetLength(-1f, 2f), 4);
        // An eighth is exact in binary, so the sum meets 1 exactly and the end of the path is
        // tested too.
        for (var p = 0f; p <= 1f; p += 0.125f)
        {
            var at = path.EvaluatePosition(p);
            Assert.Equal(0f, at.X, 5);
            // Half the length is z = 10, which lies between the points at 8 and 20: the uneven
            // spacing does not show in the pace.
            Assert.Equal(20f * p, at.Z, 3);
            Assert.Equal(Vector3.UnitZ, path.EvaluateDirection(p));
        }
    }

    [Theory]
    [InlineData(16, 5f)]
    [InlineData(32, 40f)]
    public void AClosedPathOnACircleStaysWithinAThousandthOfIt(int count, float radius)
    {
        var path = PathThrough(Circle(count, radius));
        path.closed = true;

        var circumference = MathF.Tau * radius;
        Assert.InRange(path.Length, circumference * 0.999f, circumference * 1.001f);
        // Steps of 1/97 do not line up with 16 or 32 points, so after the first sample the path is
        // tested between its control points.
        for (var p = 0f; p < 1f; p += 1f / 97f)
        {
            var r = path.EvaluatePosition(p).Length();
            Assert.InRange(r, radius * 0.999f, radius * 1.001f);
            // The direction is the circle's tangent.
            var radial = Vector3.Normalize(path.EvaluatePosition(p));
            // A tangent is at right angles to the radius, so the dot product is near 0. The
            // absolute value accepts either direction of travel.
            Assert.True(MathF.Abs(Vector3.Dot(radial, path.EvaluateDirection(p))) < 0.01f);
        }
        Assert.Equal(path.EvaluatePosition(0f).X, path.EvaluatePosition(1f).X, 4);   // it closes
    }

    [Fact]
    public void ThePathPassesThroughEveryControlPointAndFindsTheClosestPercent()
    {
        Vector3[] points = [new(0, 0, 0), new(3, 0, 2), new(5, 1, 7), new(2, 0, 11), new(-4, 0, 12)];
        var path = PathThrough(points);
        // Below the range of percent, so that the first point, at 0, passes the strict comparison.
        var previous = -1f;
        foreach (var point in points)
        {
            var p = path.ClosestPercent(point);
            Assert.True(Vector3.Distance(point, path.EvaluatePosition(p)) < 1e-3f, $"{point} missed");
            Assert.True(p > previous);
            previous = p;
        }
        // Points lying beyond either end are answered with that end, 0 here and 1 below.
        Assert.Equal(0f, path.ClosestPercent(new Vector3(-3, 0, -3)));
        Assert.Equal(1f, path.ClosestPercent(new Vector3(-9, 0, 13)), 4);
        Assert.True(Vector3.Distance(points[^1], path.EvaluatePosition(1f)) < 1e-4f);
    }

    [Fact]
    public void ChildrenAreTheControlPointsAndMovingOneRebuildsThePath()
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        // The offset shows that the markers, though placed locally, are used where they stand in
        // the world.
        path.Transform.Position = new Vector3(100, 0, 0);
        var markers = Enumerable.Range(0, 4).Select(i => new SceneObject($"m{i}", path.Transform)).ToArray();
        for (var i = 0; i < 4; i++) markers[i].Transform.LocalPosition = new Vector3(0, 0, 2 * i);

        Assert.Equal(6f, path.Length, 4);
        Assert.Equal(new Vector3(100, 0, 6), path.EvaluatePosition(1f));

        markers[3].Transform.LocalPosition = new Vector3(0, 0, 10);
        // The move was not followed by a call to Rebuild; the next query picks it up, and so it
        // does when the path's own object is moved.
        Assert.Equal(10f, path.Length, 3);
        path.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), path.EvaluatePosition(1f)) < 1e-4f);

        // Reordering, adding and removing children are noticed too.
        markers[3].Transform.SetAsFirstSibling();
        // The order by z is now 10, 0, 2, 4, so the path ends at 4.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), path.EvaluatePosition(1f)) < 1e-4f);
        new SceneObject("m4", path.Transform).Transform.LocalPosition = new Vector3(0, 0, 12);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 12), path.EvaluatePosition(1f)) < 1e-4f);
        EngineObject.DestroyImmediate(markers[0]);
        // Five children less the destroyed one leave four.
        Assert.Equal(4, path.PointCount);
    }

    [Fact]
    public void LocalPointsFollowThePathsTransform()
    {
        var path = PathThrough(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0));
        path.Transform.Position = new Vector3(0, 5, 0);
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        // Two local units at a scale of 2 are 4 in the world. The end is scaled first and then
        // shifted: (2 * 2, 5, 0).
        Assert.Equal(4f, path.Length, 4);
        Assert.Equal(new Vector3(4, 5, 0), path.EvaluatePosition(1f));

        path.points[2] = new Vector3(3, 0, 0);   // edited in place: the path is told
        path.Rebuild();
        Assert.Equal(6f, path.Length, 4);

        path.points = [new(0, 0, 0), new(1, 0, 0)];   // a new array is noticed
        Assert.Equal(2f, path.Length, 4);
    }

    /// <summary>
    /// No point and a single point give a path of length 0 at the origin. Two points give a line to
    /// z = 3, where (1, 1, 1) is closest to z = 1, a third of the way.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, 3f, 1f / 3f)]
    public void AShortPathIsSound(int count, float length, float closestToOne)
    {
        var path = PathThrough([.. Enumerable.Range(0, count).Select(i => new Vector3(0, 0, 3 * i))]);
        Assert.Equal(length, path.Length, 4);
        Assert.Equal(new Vector3(0, 0, length / 2), path.EvaluatePosition(0.5f));
        Assert.Equal(closestToOne, path.ClosestPercent(Vector3.One), 4);
        // Going nowhere keeps the percent on a real path, but with fewer than two points the
        // answer is 0 whatever the start.
        Assert.Equal(count < 2 ? 0f : 0.5f, path.Travel(0.5f, 0f));
    }

    [Fact]
    public void TravelClampsOnAnOpenPathAndWrapsOnAClosedOne()
    {
        var open = PathThrough(new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));
        // 2.5 of 10 units add a quarter to 0.5. Distances past either end stop at exactly 1 or 0.
        Assert.Equal(0.75f, open.Travel(0.5f, 2.5f), 4);
        Assert.Equal(1f, open.Travel(0.5f, 50f));
        Assert.Equal(0f, open.Travel(0.5f, -50f));

        var loop = PathThrough(Circle(16, 1f));
        loop.closed = true;
        // Half a lap from 0.75 reaches 1.25, which wraps to 0.25; backwards from 0.25 it reaches
        // -0.25, which wraps to 0.75.
        Assert.Equal(0.25f, loop.Travel(0.75f, loop.Length / 2), 3);
        Assert.Equal(0.75f, loop.Travel(0.25f, -loop.Length / 2), 3);
    }
}
