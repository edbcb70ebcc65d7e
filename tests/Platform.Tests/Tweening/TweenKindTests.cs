/*
 * Runs the different tween factories against scene objects or plain callbacks, with 60 world steps
 * to the second. Tests start one or more tweens, usually step to the middle and then to the end,
 * and compare transforms or captured values at both points; the middle shows the route taken,
 * which the end value alone would not. Near compares vectors by distance, to allow for rounding.
 * The spline tests also cover pace, duration from speed, orientation and the rejection of short
 * point lists.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.Tweening;

/// <summary>What each kind of tween changes, at the half-way frame and at the end.</summary>
public sealed class TweenKindTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void LocalMovesActInTheParentsFrameAndWorldMovesInTheWorld()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var local = new SceneObject("local", parent.Transform);
        var worldMover = new SceneObject("world", parent.Transform);
        // Both movers get the same numbers and the parent's offset of 10 tells them apart: the
        // local one ends at world x = 10, the world one at x = 0.
        Tween.MoveLocal(local, new Vector3(0, 2, 0), 1f);
        Tween.Move(worldMover, new Vector3(0, 2, 0), 1f);
        world.Step(60);
        Near(new Vector3(10, 2, 0), local.Transform.Position);
        Near(new Vector3(0, 2, 0), worldMover.Transform.Position);
    }

    [Fact]
    public void MoveToFollowsADestinationThatMoves()
    {
        var mover = new SceneObject("mover");
        var goal = new SceneObject("goal");
        goal.Transform.Position = new Vector3(4, 0, 0);
        Tween.MoveTo(mover, goal, 1f);
        world.Step(30);
        // The goal moves half-way through, so a tween that had stored its destination at the start
        // would end at (4, 0, 0).
        goal.Transform.Position = new Vector3(0, 8, 0);
        world.Step(30);
        Near(new Vector3(0, 8, 0), mover.Transform.Position);
    }

    [Fact]
    public void RotationsTurnTheShortWayAndAboutTheObjectsOwnAxis()
    {
        var a = new SceneObject("a");
        a.Transform.EulerAnglesWorld = new Vector3(0, 350, 0);
        Tween.Rotate(a, new Vector3(0, 10, 0), 1f);
        var b = new SceneObject("b");
        b.Transform.LocalRotation = EulerAngles.ToQuaternion(90, 0, 0);   // pitched, so its own up is not the world's
        Tween.RotateAround(b, Vector3.UnitY, 90f, 1f);

        world.Step(30);
        Assert.Equal(0f, a.Transform.EulerAnglesWorld.Y, 2);   // half-way from -10 to 10, not from 350 down to 10

        world.Step(30);
        Assert.Equal(10f, a.Transform.EulerAnglesWorld.Y, 2);
        // In System.Numerics the right-hand factor of a product is applied first, so the quarter
        // turn is about the object's own y axis, before the pitch.
        var expected = EulerAngles.ToQuaternion(90, 0, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, b.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void RotateLocalAndScaleReachTheirTargets()
    {
        var parent = new SceneObject("parent");
        // The turned parent makes local and world rotation differ, so a tween writing the world
        // rotation would miss the expected local angles.
        parent.Transform.Rotation = EulerAngles.ToQuaternion(0, 45, 0);
        var obj = new SceneObject("o", parent.Transform);
        Tween.RotateLocal(obj, new Vector3(0, 0, 30), 0.5f);
        Tween.Scale(obj, new Vector3(2, 3, 4), 0.5f);
        world.Step(30);
        Near(new Vector3(0, 0, 30), obj.Transform.LocalEulerAngles, 1e-2f);
        Near(new Vector3(2, 3, 4), obj.Transform.LocalScale);
    }

    [Fact]
    public void ValueTweensPassEveryStepsValueToTheirCallback()
    {
        var colours = new List<Color>();
        var vectors = new List<Vector3>();
        var anchored = new Vector2(0, 100);
        var element = new SceneObject("element");
        Tween.Value(null, Color.Clear, Color.White, 0.5f, colours.Add);
        Tween.Value(null, Vector3.Zero, new Vector3(3, 0, 0), 0.5f, vectors.Add);
        // The tween reads and writes this position only through the two delegates; the captured
        // variable stands in for a UI property.
        Tween.MoveAnchored(element, () => anchored, v => anchored = v, new Vector2(50, 0), 0.5f);
        var rect = (RectTransform)SceneObject.CreateWith<RectTransform>("rect").Transform;
        rect.AnchoredPosition = new Vector2(10, 10);
        // The z of 4 must be animated too, so the half-way value from (10, 10, 0) is (20, 0, 2).
        Tween.MoveAnchored(rect, new Vector3(30, -10, 4), 0.5f);
        world.Step(15);
        Assert.Equal(new Vector3(20, 0, 2), rect.AnchoredPosition3D);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colours[^1]);
        Assert.Equal(new Vector2(25, 50), anchored);
        world.Step(20);
        // 35 frames have run but the tween lasts 30: one call per frame, and none after the end.
        Assert.Equal(30, colours.Count);
        Assert.Equal(Color.White, colours[^1]);
        Assert.Equal(new Vector3(3, 0, 0), vectors[^1]);
        Assert.Equal(new Vector2(50, 0), anchored);
        Assert.Equal(new Vector3(30, -10, 4), rect.AnchoredPosition3D);
    }

    [Fact]
    public void AnAnimationCurveEasesATweenWhenItsEaseIsTheCurve()
    {
        var value = 0f;
        // Rises to 1 at the middle and falls back to 0, so the tween peaks at 10 half-way and
        // finishes at its start value. The end is the curve's last value, not the tween's target.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        var h = Tween.Value(null, 0f, 10f, 1f, v => value = v).SetEase(curve);
        world.Step(30);
        Assert.Equal(10f, value, 3);
        world.Step(30);
        Assert.Equal(0f, value, 3);
        Assert.False(h.IsActive);

        var fallback = 0f;
        Tween.Value(null, 0f, 10f, 1f, v => fallback = v).SetEase(EaseType.animationCurve);   // no curve: linear
        world.Step(15);
        Assert.Equal(2.5f, fallback, 3);
    }

    [Fact]
    public void ASplineMovementPassesThroughItsPointsAndEndsOnTheLast()
    {
        var obj = new SceneObject("o");
        Vector3[] points = [new(0, 0, 0), new(2, 0, 0), new(4, 0, 0), new(6, 0, 0)];
        var done = false;
        Tween.MoveSpline(obj, points, 1f).SetOnComplete(() => done = true);
        world.Step(30);
        // Half the time must mean half of the 6-unit length, not just some point between the
        // middle two.
        Near(new Vector3(3, 0, 0), obj.Transform.Position, 1e-3f);   // even pace along a straight path
        world.Step(30);
        Assert.True(done);
        Near(new Vector3(6, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void ASplineMovementOrientsItsObjectIn2DAndTakesItsDurationFromTheSpeed()
    {
        var obj = new SceneObject("o");
        Vector3[] points = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0), new(0, 3, 0)];
        var frame = 0;
        // SetSpeed replaces the 99 seconds with the path's length divided by the speed.
        Tween.MoveSpline(obj, points, 99f).SetSpeed(6f).SetOrientToPath2D().SetOnComplete(() => frame = Time.FrameCount);
        world.Step(40);
        Assert.Equal(30, frame);   // 3 units at 6 per second
        Near(Vector3.UnitY, obj.Transform.Right);   // +x turned to point along +y
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ASplineMovementThroughFewerThanFourPointsIsAnError(int count)
    {
        var obj = new SceneObject("o");
        var points = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray();
        // A rejected movement gives an empty handle and a logged error instead of an exception,
        // and chaining SetSpeed on that handle must be harmless.
        var h = Tween.MoveSpline(obj, points, 1f).SetSpeed(2f);
        Assert.True(h.IsNone);
        Assert.Contains(world.Errors, e => e.Text.Contains("at least 4 points"));
        // Runs well past the requested duration to show that no partial movement was started.
        world.Step(60);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }
}
