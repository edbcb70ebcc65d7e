using System.Numerics;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The game's space is left-handed (+z forward); OpenGL's is right-handed. The renderer draws every game
/// point at (x, y, −z): model matrices get a z mirror appended, the camera's right-handed matrices match,
/// and because mirroring reverses the winding, the game's clockwise front faces arrive counter-clockwise,
/// which is what OpenGL culls by default. The window library stores matrices transposed relative to
/// System.Numerics, hence <see cref="ToRaylib"/>.
/// </summary>
public static class RenderSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A game point or direction in renderer space.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A model's local-to-world matrix for the renderer.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * MirrorZ;

    /// <summary>A System.Numerics matrix in the window library's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
