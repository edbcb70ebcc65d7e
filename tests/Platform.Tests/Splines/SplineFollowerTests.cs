/*
 * Moves followers along spline paths in a test world and checks where they stand, which way they
 * face and how much distance they count. Stepping the world moves a follower by its speed; Move
 * shifts it directly. Percent is a share of the path, so the tests turn it into units with
 * GetLength before comparing it with a distance. A step lasts a sixtieth of a second, which gives
 * 5 units for 30 steps at speed 10.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Splines;

namespace Quorvale.Platform.Tests.Splines;

public sealed class SplineFollowerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly SplinePath path;

    public SplineFollowerTests()
    {
        // A straight 30-unit path along +z, then a bend to +x.
        path = new SceneObject("path").AddComponent<SplinePath>();
        path.points = [new(0, 0, 0), new(0, 0, 15), new(0, 0, 30), new(10, 0, 40)];
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The speed is set before the path is assigned, as assigning the path puts the follower on it.
    /// </summary>
    private SplineFollower Follower(float speed)
    {
        var follower = world.Create<SplineFollower>("runner");
        follower.followSpeed = speed;
        follower.Spline = path;
        return follower;
    }

    [Fact]
    public void AFollowerAtSpeedTenHasTravelledTenUnitsAfterOneSecond()
    {
        var follower = Follower(10f);
        world.RunFor(1.0);
        Assert.Equal(10f, follower.TravelledDistance, 3);
        Assert.Equal(10f, path.GetLength(0f, follower.Percent), 3);
        // Ten units lie well inside the straight part of 30, so position and heading can be given
        // as plain numbers.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), follower.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, follower.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void AFollowerStopsAtTheEndOfAnOpenPathAndSaysSoOnce()
    {
        var follower = Follower(100f);
        var ends = 0;
        follower.onEndReached += _ => ends++;
        // A second at speed 100 is far more than the path is long. Many of the steps are spent at
        // the end, and the count of one below shows that they do not raise the event again.
        world.Step(60);
        Assert.Equal(1f, follower.Percent);
        Assert.Equal(path.Length, follower.TravelledDistance, 3);
        Assert.Equal(1, ends);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 40), follower.Transform.Position) < 1e-3f);
        var dir = Vector3.Normalize(path.EvaluateDirection(1f));
        Assert.True(Vector3.Distance(dir, follower.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void TheCharactersStopStartAndResetCallsPlaceTheFollower()
    {
        var follower = Follower(10f);
        world.Step(30);

        // Placed at the start, stopped.
        follower.StartPosition = 0f;
        follower.Move(0f);
        follower.followSpeed = 0f;
        world.Step(30);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);

        // Detached: nothing moves it any more.
        follower.Detach();
        // Set to zero once detached, so that the zero asserted below shows that 30 steps at speed
        // 10 added nothing.
        follower.TravelledDistance = 0f;
        follower.followSpeed = 10f;
        follower.Transform.Position = new Vector3(7, 7, 7);
        world.Step(30);
        Assert.Equal(new Vector3(7, 7, 7), follower.Transform.Position);
        Assert.Equal(0f, follower.TravelledDistance);

        // Attached again: back on the path where it stood, and running.
        follower.Spline = path;
        // Holds before any step: assigning the path moves the follower at once from (7, 7, 7) to
        // the position it kept while detached, percent 0.
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        world.Step(30);
        Assert.Equal(5f, follower.TravelledDistance, 3);
    }

    [Fact]
    public void MoveGoesBothWaysAndFollowOffStopsTheFrameMovement()
    {
        var follower = Follower(10f);
        // The speed stays at 10, so it is this switch alone that keeps the steps from moving the
        // follower.
        follower.follow = false;
        follower.StartPosition = 0.5f;
        var start = path.GetLength(0f, 0.5f);
        world.Step(30);
        Assert.Equal(0.5f, follower.Percent);

        follower.Move(4f);
        follower.Move(-6f);
        // Position adds the moves with their signs, 4 - 6 = -2, while the travelled distance adds
        // their sizes, 4 + 6 = 10.
        Assert.Equal(start - 2f, path.GetLength(0f, follower.Percent), 3);
        Assert.Equal(10f, follower.TravelledDistance, 3);
    }

    [Fact]
    public void AFollowerGoesRoundAClosedPath()
    {
        var loop = new SceneObject("loop").AddComponent<SplinePath>();
        loop.points = [.. Enumerable.Range(0, 16).Select(i => new Vector3(5 * MathF.Cos(i * MathF.Tau / 16), 0, 5 * MathF.Sin(i * MathF.Tau / 16)))];
        loop.closed = true;
        var follower = world.Create<SplineFollower>();
        // Read after `closed` is set, so that the length includes the piece from the last point
        // back to the first.
        follower.followSpeed = loop.Length / 2;   // half a lap per second
        follower.Spline = loop;
        world.RunFor(3.0);
        // Three seconds at half a lap each make 1.5 laps. Percent wraps to 0.5, whereas the
        // travelled distance goes on counting to 1.5 lengths.
        Assert.Equal(0.5f, follower.Percent, 2);
        Assert.Equal(1.5f * loop.Length, follower.TravelledDistance, 1);
    }
}
