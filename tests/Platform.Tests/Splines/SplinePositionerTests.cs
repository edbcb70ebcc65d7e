/*
 * Checks how a SplinePositioner places its object on a SplinePath, through a TestWorld that xUnit
 * builds afresh for each test case and disposes after it. A test builds a path and a gate, sets
 * the percent, changes something the placement depends on, then steps the world and compares the
 * gate's position and rotation with the path. The first test covers setting, following and
 * disabling. The second first shows that an undisturbed gate is not written again, then makes one
 * change and expects the gate to be correct after a single step.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Splines;

namespace Quorvale.Platform.Tests.Splines;

public sealed class SplinePositionerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void APositionerHoldsItsObjectOnThePathUntilSwitchedOff()
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.points = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0)];

        var gate = new SceneObject("gate");
        var positioner = gate.AddComponent<SplinePositioner>();
        positioner.spline = path;
        // Setting the property places the gate without a world step: a quarter of the 20-unit path
        // is x = 5.
        positioner.Percent = 0.25f;
        Assert.Equal(new Vector3(5, 0, 0), gate.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, gate.Transform.Forward) < 1e-4f);   // facing along the path

        path.Transform.Position = new Vector3(0, 0, 3);
        world.Step();
        Assert.Equal(new Vector3(5, 0, 3), gate.Transform.Position);

        positioner.Enabled = false;
        gate.Transform.Rotation = Quaternion.Identity;
        // With the component disabled, neither the property setter nor the later steps may touch
        // the gate, so it stays at (5, 0, 3) with the rotation set by hand.
        positioner.Percent = 0.75f;
        path.Transform.Position = Vector3.Zero;
        world.Step(3);
        Assert.Equal(new Vector3(5, 0, 3), gate.Transform.Position);
        Assert.Equal(Quaternion.Identity, gate.Transform.Rotation);
    }

    public enum Change { None, Percent, PathMoved, PointsReplaced, ObjectMoved, ParentMoved, OrientationOff, OtherPath }

    // The object is placed again only when something it is placed from changed; each change still moves it at once.
    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.Percent)]
    [InlineData(Change.PathMoved)]
    [InlineData(Change.PointsReplaced)]
    [InlineData(Change.ObjectMoved)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.OrientationOff)]
    [InlineData(Change.OtherPath)]
    public void APositionerHeldInPlaceFollowsEveryChangeOfWhatPlacesIt(Change change)
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.points = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 10)];
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(1, 2, 3);
        var gate = new SceneObject("gate", holder.Transform);
        var positioner = gate.AddComponent<SplinePositioner>();
        positioner.spline = path;
        positioner.Percent = 0.25f;
        // Lets the first placement settle, so that the version read next changes only if the
        // transform is written again.
        world.Step(2);
        var version = gate.Transform.Version;
        world.Step(2);
        Assert.Equal(version, gate.Transform.Version);   // held, not written again

        switch (change)
        {
            // Writes the field, not the property that places at once, so the change has to be
            // noticed during the next step.
            case Change.Percent: positioner.percent = 0.6f; break;
            case Change.PathMoved: path.Transform.Position = new Vector3(0, 0, 4); break;
            case Change.PointsReplaced: path.points = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 20)]; break;
            case Change.ObjectMoved: gate.Transform.Position = new Vector3(50, 0, 0); gate.Transform.Rotation = Quaternion.Identity; break;
            // Moving the holder carries its child along, so the gate has to be put back on the
            // path in world space.
            case Change.ParentMoved: holder.Transform.Position = new Vector3(-7, 0, 0); break;
            case Change.OrientationOff: positioner.orientToPath = false; gate.Transform.Rotation = Quaternion.Identity; break;
            case Change.OtherPath:
                var other = new SceneObject("other").AddComponent<SplinePath>();
                other.points = [new(0, 5, 0), new(0, 5, 10)];
                positioner.spline = other;
                break;
        }
        world.Step();

        // Read after the switch because OtherPath replaces the spline; the expected values must
        // come from the one now in use.
        var used = positioner.spline!;
        Assert.True(Vector3.Distance(used.EvaluatePosition(positioner.percent), gate.Transform.Position) < 1e-4f, $"{gate.Transform.Position}");
        var expectedRotation = positioner.orientToPath ? used.EvaluateRotation(positioner.percent) : Quaternion.Identity;
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, gate.Transform.Rotation)) > 1 - 1e-5f, $"{gate.Transform.Rotation}");
    }
}
