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
        positioner.Percent = 0.25f;
        Assert.Equal(new Vector3(5, 0, 0), gate.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, gate.Transform.Forward) < 1e-4f);   // facing along the path

        path.Transform.Position = new Vector3(0, 0, 3);
        world.Step();
        Assert.Equal(new Vector3(5, 0, 3), gate.Transform.Position);

        positioner.Enabled = false;
        gate.Transform.Rotation = Quaternion.Identity;
        positioner.Percent = 0.75f;
        path.Transform.Position = Vector3.Zero;
        world.Step(3);
        Assert.Equal(new Vector3(5, 0, 3), gate.Transform.Position);
        Assert.Equal(Quaternion.Identity, gate.Transform.Rotation);
    }
}
