/*
 * Builds a small scene in a TestWorld and checks where the main camera stands after frames have
 * run. The constructor makes the shared scene: a camera with a CameraBrain, a target at the origin
 * and one undamped VirtualCamera that follows it. A test changes the target or the virtual camera,
 * calls Step or RunFor, and then reads camera.Transform, because the real camera takes its new
 * pose during a frame. xUnit constructs the class afresh for each test case, so no change carries
 * over, and Dispose ends the world.
 */
using System.Numerics;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Camera camera;
    private readonly Transform target;
    private readonly VirtualCamera vcam;

    public VirtualCameraTests()
    {
        camera = world.Create<Camera>("main camera");
        camera.SceneObject.AddComponent<CameraBrain>();
        target = new SceneObject("character").Transform;
        vcam = world.Create<VirtualCamera>("follow camera");
        vcam.follow = target;
        vcam.followOffset = new Vector3(0, 3, -5);
        // Without damping one Step brings the camera exactly to its place; tests that want lag set
        // their own damping.
        vcam.damping = Vector3.Zero;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares the straight-line distance, so the tolerance bounds the error of the whole vector,
    /// not of each component. A NaN position fails as well, since NaN is less than nothing.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WithoutDampingTheCameraSticksToTheOffsetInTheTargetsFrame()
    {
        world.Step();
        Near(new Vector3(0, 3, -5), camera.Transform.Position);

        target.Position = new Vector3(10, 0, 20);
        target.LocalEulerAngles = new Vector3(0, 90, 0);   // now facing +x
        world.Step();
        // The offset (0, 3, -5) turned 90° about y becomes (-5, 3, 0), and added to (10, 0, 20)
        // gives (5, 3, 20).
        Near(new Vector3(5, 3, 20), camera.Transform.Position);
        Near(Vector3.UnitX, camera.Transform.Forward);
    }

    [Theory]
    [InlineData(2)]   // z: along the view
    [InlineData(0)]   // x: sideways
    public void DampingLagsOnItsCameraAxisOnlyAndConverges(int axis)
    {
        target.LocalEulerAngles = new Vector3(0, 90, 0);   // camera space z is world +x, camera x is world −z
        // Settles the camera behind the turned target while damping is still zero, so the gap
        // measured later comes from the jump alone.
        world.Step();
        var damping = Vector3.Zero;
        damping[axis] = 1.6f;
        vcam.damping = damping;
        var start = camera.Transform.Position;

        // The target jumps 10 units forward and 10 to its right.
        target.Position += new Vector3(10, 0, -10);
        // Read after the jump and before the frame; the target does not move again, so this stays
        // the goal for the rest of the test.
        var desired = vcam.DesiredPosition;
        world.Step();
        // Turned into camera space so that an index means a camera axis: the world jump (10, 0,
        // -10) reads as 10 on x and 10 on z.
        var gap = Vector3.Transform(desired - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        for (var k = 0; k < 3; k++)
        {
            // If 1 % is left after 1.6 s, one frame of 1/60 s leaves 0.01^(1/96), about 95 %, so a
            // gap near 9.5.
            if (k == axis) Assert.InRange(gap[k], 9f, 10f - 1e-3f);   // lagging but moving
            else Assert.Equal(0f, gap[k], 3);   // undamped axes follow at once
        }

        world.RunFor(1.6);
        gap = Vector3.Transform(desired - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        Assert.InRange(gap[axis], 0.05f, 0.15f);   // about 1 % left after the damping time
        // After 5.6 s in all the gap is about 10 × 0.01^3.5, or 0.000001, well within the
        // tolerance of Near.
        world.RunFor(4);
        Near(desired, camera.Transform.Position);
        Assert.NotEqual(start, camera.Transform.Position);
    }

    [Fact]
    public void SmoothAndHardLockMapToDamping()
    {
        world.Step();
        vcam.SetDamping(new Vector3(0, 0, 1.6f));   // smooth lock
        target.Position = new Vector3(0, 0, 30);
        world.Step();
        Assert.True(camera.Transform.Position.Z < 25);
        vcam.SetDamping(Vector3.Zero);   // hard lock: the next frame jumps to the place behind the target
        world.Step();
        Near(new Vector3(0, 3, 25), camera.Transform.Position);
    }

    [Fact]
    public void LookAtTurnsTheCameraToTheTarget()
    {
        var other = new SceneObject("look point").Transform;
        other.Position = new Vector3(0, 0, 10);
        vcam.lookAt = other;
        world.Step();
        // The camera keeps its place at (0, 3, -5) and only turns; from there to (0, 0, 10) is (0,
        // -3, 15).
        Near(Vector3.Normalize(new Vector3(0, -3, 15)), camera.Transform.Forward);
        Near(new Vector3(0.5f, 0.5f, 0), camera.WorldToViewportPoint(other.Position) with { Z = 0 });
    }

    [Fact]
    public void TheHighestPriorityEnabledCameraIsLive()
    {
        var overview = world.Create<VirtualCamera>("overview");
        // This camera follows nothing, so the pose of its own transform is what the real camera
        // takes over.
        overview.Transform.Position = new Vector3(0, 50, 0);
        overview.priority = 20;
        world.Step();
        Assert.True(overview.IsLive);
        Near(new Vector3(0, 50, 0), camera.Transform.Position);

        overview.Enabled = false;
        world.Step();
        Assert.True(vcam.IsLive);
        Near(new Vector3(0, 3, -5), camera.Transform.Position);
    }

    [Fact]
    public void FollowsMovesMadeInAfterFrameHooksWithinTheSameFrame()
    {
        world.Step();
        var mover = target.SceneObject.AddComponent<LateMover>();
        world.Step();
        // The target's position is read after its late move, so the camera must stand at z = -4;
        // one placed before the late hooks would still be at -5.
        Near(target.Position + new Vector3(0, 3, -5), camera.Transform.Position);
        Assert.True(mover.moves > 0);
    }

    private sealed class LateMover : Behaviour
    {
        /// <summary>
        /// Shows that the hook ran; with a target that never moved the position check would pass
        /// for nothing.
        /// </summary>
        public int moves;

        protected override void OnLateUpdate()
        {
            Transform.Position += new Vector3(0, 0, 1);
            moves++;
        }
    }

    [Fact]
    public void AShakeMovesTheRealCameraAboutTheFollowAndFadesOut()
    {
        world.Step();
        var rest = camera.Transform.Position;
        // A known seed lets the end of the test compare the world's next random number with that
        // of a fresh generator; they match only if the shake drew none.
        world.Random.Seed(5);

        vcam.Shake(0.3f, 0.5f);
        var offsets = new List<float>();
        // Thirty frames of 1/60 s make 0.5 s, the length of the shake, so the checks after the
        // loop see it just ended.
        for (var i = 0; i < 30; i++)
        {
            world.Step();
            offsets.Add(Vector3.Distance(rest, camera.Transform.Position));
            Near(rest, vcam.Transform.Position);   // the follow itself does not shake
        }

        Assert.True(offsets.Take(10).Max() > 0.05f, "the camera did not shake");
        // Up to 0.3 on each of two axes gives a diagonal of at most 0.3 × √2, about 0.424.
        Assert.All(offsets, d => Assert.True(d <= 0.3f * MathF.Sqrt(2f), $"shook {d}, more than its amplitude on each axis"));
        Assert.False(vcam.IsShaking);
        Near(rest, camera.Transform.Position, 1e-5f);   // back in place after 0.5 s
        var fresh = new EngineRandom();
        fresh.Seed(5);
        Assert.Equal(fresh.Range(0, int.MaxValue), world.Random.Range(0, int.MaxValue));   // the game's random sequence is untouched
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void AShakeWithoutStrengthOrLengthIsIgnored(float amplitude, float duration)
    {
        world.Step();
        vcam.Shake(amplitude, duration);
        // Read without a Step, so the request must be refused in the call itself and not dropped
        // by a later frame.
        Assert.False(vcam.IsShaking);
    }
}
