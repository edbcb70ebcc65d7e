using System.Numerics;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// A mesh's arrays as the renderer reads them (without copying). Per-vertex arrays whose length is not the
/// vertex count are treated as absent; triangles are index triples into the vertices.
/// </summary>
public readonly ref struct MeshData(
    ReadOnlySpan<Vector3> vertices,
    ReadOnlySpan<Vector3> normals,
    ReadOnlySpan<Vector2> uvs,
    ReadOnlySpan<Platform.Color> colors,
    ReadOnlySpan<int> triangles)
{
    public ReadOnlySpan<Vector3> Vertices { get; } = vertices;
    public ReadOnlySpan<Vector3> Normals { get; } = normals.Length == vertices.Length ? normals : default;
    public ReadOnlySpan<Vector2> UVs { get; } = uvs.Length == vertices.Length ? uvs : default;
    public ReadOnlySpan<Platform.Color> Colors { get; } = colors.Length == vertices.Length ? colors : default;
    public ReadOnlySpan<int> Triangles { get; } = triangles[..(triangles.Length / 3 * 3)];

    public bool HasNormals => Vertices.Length > 0 && Normals.Length == Vertices.Length;
    public bool HasUVs => Vertices.Length > 0 && UVs.Length == Vertices.Length;
    public bool HasColors => Vertices.Length > 0 && Colors.Length == Vertices.Length;
}
