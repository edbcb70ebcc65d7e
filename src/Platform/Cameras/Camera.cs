using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Cameras;

/// <summary>
/// A perspective camera: it looks along its object's forward axis (+z) with its up (+y) up, and shows a
/// vertical <see cref="fieldOfView"/> in degrees across the screen height; the aspect ratio is the screen's.
/// <para><b>Points.</b> Viewport points run from (0, 0) at the bottom-left to (1, 1) at the top-right of the
/// screen; screen points are pixels counted from the bottom-left. The z of a viewport or screen point is the
/// depth in world units along the camera's forward axis.</para>
/// <para><b>Matrices.</b> <see cref="WorldToCameraMatrix"/> and <see cref="ProjectionMatrix"/> work in the game's
/// left-handed space (camera space: +x right, +y up, +z forward) with the row-vector convention of
/// System.Numerics (<c>clip = p × view × projection</c>). The projection maps the near plane to clip depth −1 and
/// the far plane to +1, as OpenGL expects. A right-handed renderer draws every game point at (x, y, −z): it
/// takes <see cref="RightHandedViewMatrix"/> (its world is the mirrored game world, its camera looks down −z)
/// and <see cref="RightHandedProjectionMatrix"/>, which give the same clip coordinates for the mirrored point.
/// Mirroring reverses the winding of every triangle, so such a renderer culls the other face. Transpose the
/// matrices for column-vector APIs.</para>
/// </summary>
public class Camera : Behaviour
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Vertical field of view in degrees (kept between 1 and 179 when used).</summary>
    public float fieldOfView = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float farClipPlane = 1000f;

    /// <summary>Colour the renderer clears the screen with.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Marks the main camera when a scene has several; otherwise the first enabled camera is the main one.</summary>
    public bool isMain;

    /// <summary>The scene's main camera in the current world: the first enabled one marked <see cref="isMain"/>, else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => World.CurrentOrNull?.GetSystem<CameraSystem>().Main;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    private float Fov => Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f);

    private float Near => nearClipPlane > 1e-5f ? nearClipPlane : 1e-5f;

    private float Far => farClipPlane > Near + 1e-4f ? farClipPlane : Near + 1e-4f;

    /// <summary>World to camera space (left-handed, +z forward); scale of the object is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            pose.Translation = Transform.Position;
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (left-handed, depth −1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(Fov * MathUtil.Deg2Rad * 0.5f);
            var n = Near;
            var fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The view for a right-handed renderer whose world is the game's with z mirrored; its camera looks down −z.</summary>
    public Matrix4x4 RightHandedViewMatrix => MirrorZ * WorldToCameraMatrix * MirrorZ;

    /// <summary>The right-handed counterpart of <see cref="ProjectionMatrix"/> (camera looking down −z).</summary>
    public Matrix4x4 RightHandedProjectionMatrix => MirrorZ * ProjectionMatrix;

    /// <summary>Viewport position of a world point: x, y from 0 to 1 across the screen, z its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at a viewport position, <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tanHalf = MathF.Tan(Fov * MathUtil.Deg2Rad * 0.5f);
        var z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect * z, (viewport.Y * 2f - 1f) * tanHalf * z, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>Pixel position of a world point (from the bottom-left), z its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = Near });
        return new Ray(origin, origin - Transform.Position);
    }

    /// <summary>The ray from the near plane through a pixel (counted from the bottom-left); z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<CameraSystem>().Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<CameraSystem>().Unregister(this);
    }
}
