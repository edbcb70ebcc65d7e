namespace Quorvale.Platform.Rendering;

/// <summary>The built-in shapes a mesh filter can show without a mesh asset.</summary>
public enum PrimitiveType
{
    None,
    Cube,
    Quad,
    Plane,
}
