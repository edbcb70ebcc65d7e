/*
 * Checks the camera's conversions between world, viewport and screen space, its picking rays, its
 * projection matrices and the choice of the main camera. Viewport points run from (0, 0) at the
 * bottom left to (1, 1) at the top right, with depth along the view direction in z. Most tests
 * place a camera with CameraAt and compare points through Near, which allows for rounding.
 * Expected pixels rest on the 1080 by 1920 screen set in the constructor.
 */
using System.Numerics;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Cameras;

using Physics = Quorvale.Platform.Physics.Physics;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// The size is static state, so it is set again for each test instead of relying on what
    /// another test left.
    /// </summary>
    public CameraTests() => Screen.SetSize(1080, 1920);

    public void Dispose() => world.Dispose();

    private Camera CameraAt(Vector3 position, Vector3 lookPoint)
    {
        var camera = world.Create<Camera>("camera");
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookPoint);
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TheLookPointIsTheViewportCentre()
    {
        var look = new Vector3(3, 0, 2);
        var camera = CameraAt(new Vector3(1, 5, -10), look);
        // The look point lies on the view axis, so its depth equals the straight distance from the
        // camera.
        Near(new Vector3(0.5f, 0.5f, Vector3.Distance(camera.Transform.Position, look)), camera.WorldToViewportPoint(look));
        Near(new Vector3(540, 960, 0), camera.WorldToScreenPoint(look) with { Z = 0 });
    }

    /// <summary>
    /// Here right and up run from −1 to 1 across the view, and the viewport value is (value + 1) /
    /// 2: −0.5 gives 0.25 and 0.5 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 1f)]      // top edge of the vertical field of view
    [InlineData(0f, -1f, 0.5f, 0f)]     // bottom edge
    [InlineData(1f, 0f, 1f, 0.5f)]      // right edge: the horizontal extent follows the aspect
    [InlineData(-0.5f, 0.5f, 0.25f, 0.75f)]
    public void ViewportSpansTheFieldOfViewFromTheBottomLeft(float right, float up, float vx, float vy)
    {
        var camera = CameraAt(Vector3.Zero, Vector3.UnitZ);
        camera.fieldOfView = 60f;
        // Half of the 60° vertical field of view is 30°, or π/6. At depth 10 the top edge is at 10
        // × 0.577 = 5.77, and the right edge at 5.77 × 1080/1920 = 3.25.
        var tan = MathF.Tan(MathF.PI / 6);
        var point = new Vector3(right * tan * camera.Aspect * 10, up * tan * 10, 10);
        Near(new Vector3(vx, vy, 10), camera.WorldToViewportPoint(point));
        Near(point, camera.ViewportToWorldPoint(new Vector3(vx, vy, 10)));
        // Pixels magnify a viewport error by up to 1920, hence the wider tolerance.
        Near(new Vector3(vx * 1080, vy * 1920, 10), camera.WorldToScreenPoint(point), 0.05f);
        Near(new Vector3(vx, vy, 10), camera.ScreenToViewportPoint(new Vector3(vx * 1080, vy * 1920, 10)));
    }

    [Fact]
    public void ScreenPointRayPicksWhatIsDrawnThere()
    {
        var camera = CameraAt(new Vector3(0, 6, -8), new Vector3(0, 0, 4));
        var target = new Vector3(2, 0.5f, 6);
        var box = world.Create<BoxCollider>("target");
        box.Transform.Position = target;
        var screen = camera.WorldToScreenPoint(target);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray starts on the near plane, not at the camera. Measuring along Forward matters
        // because away from the centre the straight distance to that plane is longer.
        Assert.Equal(camera.nearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
        Assert.True(Physics.Raycast(ray, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        // A ray near the bottom-left corner must miss, which shows that the hit above depends on
        // the chosen pixel.
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(5, 5)), 100f));
    }

    [Fact]
    public void RightHandedMatricesGiveTheSameClipForTheMirroredPoint()
    {
        var camera = CameraAt(new Vector3(1, 4, -6), new Vector3(0, 0, 3));
        var p = new Vector3(0.5f, 1, 2);
        var clip = Vector4.Transform(new Vector4(p, 1), camera.ViewProjectionMatrix);
        // The right-handed matrices expect world points with z negated. Mirrored in this way, the
        // point must reach the same clip position as through the left-handed pair.
        var mirrored = new Vector4(p.X, p.Y, -p.Z, 1);
        var view = Vector4.Transform(mirrored, camera.RightHandedViewMatrix);
        Assert.True(view.Z < 0, "a right-handed camera sees what lies down its −z axis");
        var clipRh = Vector4.Transform(view, camera.RightHandedProjectionMatrix);
        Assert.True(Vector4.Distance(clip, clipRh) < 1e-3f);
        // Depth range: the near plane at −1, the far plane at +1.
        var nearPoint = camera.Transform.Position + camera.Transform.Forward * camera.nearClipPlane;
        var nearClip = Vector4.Transform(new Vector4(nearPoint, 1), camera.ViewProjectionMatrix);
        // Clip z must be divided by w before it can be compared with the depth range.
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraUnlessOneIsMarked()
    {
        Assert.Null(Camera.Main);
        var first = world.Create<Camera>("first");
        var second = world.Create<Camera>("second");
        Assert.Same(first, Camera.Main);
        // Main follows the current state: disabling the first camera passes the role on, and
        // enabling it again takes the role back.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // The mark outranks order, as the first camera is still enabled.
        second.isMain = true;
        Assert.Same(second, Camera.Main);
    }
}
