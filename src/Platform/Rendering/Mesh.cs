using System.Numerics;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Rendering;

/// <summary>One mesh to merge, with the matrix that places it (usually its object's local-to-world matrix).</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform)
    {
        this.mesh = mesh;
        this.transform = transform;
    }
}

/// <summary>
/// Triangles over a list of vertices, with optional normals, texture coordinates and colours per vertex.
/// Front faces wind clockwise seen from the front (the engine's axes are left-handed): the normal of the
/// triangle (a, b, c) is the direction of (b − a) × (c − a).
/// <para>Every change raises <see cref="Version"/>, so a renderer knows when to upload the mesh again.
/// Per-vertex lists whose length differs from the vertex count count as absent (see <see cref="HasNormals"/>).
/// The array properties copy on read and on write; the span properties read without copying.</para>
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];
    private Bounds bounds;

    public override string Name { get; set; }

    public Mesh() => Name = "Mesh";

    public Mesh(string name) => Name = name;

    /// <summary>Changes on every edit of the mesh.</summary>
    public int Version { get; private set; }

    /// <summary>True for a mesh shared as an asset (a loaded file, a primitive): a mesh filter copies it before changing it.</summary>
    public bool IsSharedAsset { get; internal set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set => SetNormals(value);
    }

    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set => SetUVs(value);
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => SetColors(value);
    }

    /// <summary>Vertex indices, three per triangle. Setting indices out of range, or a count not divisible by three, is refused with an error.</summary>
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set => SetTriangles(value);
    }

    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UVSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<int> TriangleSpan => triangles;

    public bool HasNormals => normals.Length == vertices.Length && vertices.Length > 0;
    public bool HasUV => uv.Length == vertices.Length && vertices.Length > 0;
    public bool HasColors => colors.Length == vertices.Length && vertices.Length > 0;

    /// <summary>The box around the vertices, in the mesh's own space (as of the last <see cref="RecalculateBounds"/> or edit of the vertices).</summary>
    public Bounds Bounds
    {
        get => bounds;
        set { bounds = value; Touch(); }
    }

    /// <summary>
    /// Replaces the vertices. When the count changes, triangles that no longer fit are dropped with a
    /// warning; the bounds follow the new vertices.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        Copy(values, ref vertices);
        if (!IndicesFit(triangles, vertices.Length))
        {
            EngineLog.Warning($"Mesh '{Name}': the new vertex list is too short for its triangles; the triangles were removed.", this);
            triangles = [];
        }
        ComputeBounds();
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) { Copy(values, ref normals); Touch(); }

    public void SetUVs(ReadOnlySpan<Vector2> values) { Copy(values, ref uv); Touch(); }

    public void SetColors(ReadOnlySpan<Color> values) { Copy(values, ref colors); Touch(); }

    public void SetTriangles(ReadOnlySpan<int> values)
    {
        if (values.Length % 3 != 0)
        {
            EngineLog.Error($"Mesh '{Name}': {values.Length} triangle indices is not a multiple of three; the triangles were not changed.", this);
            return;
        }
        if (!IndicesFit(values, vertices.Length))
        {
            EngineLog.Error($"Mesh '{Name}': a triangle index is outside the {vertices.Length} vertices; the triangles were not changed.", this);
            return;
        }
        Copy(values, ref triangles);
        Touch();
    }

    /// <summary>Empties the mesh: no vertices, no triangles.</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        triangles = [];
        bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        ComputeBounds();
        Touch();
    }

    /// <summary>Sets each vertex normal to the normalised sum of the area-weighted normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var result = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(result);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (var i = 0; i < result.Length; i++)
        {
            var len = result[i].Length();
            result[i] = len > 1e-20f ? result[i] / len : Vector3.Zero;
        }
        normals = result;
        Touch();
    }

    /// <summary>
    /// Reorders the vertices in the order the triangles first use them, so a renderer fetches them in
    /// sequence; unused vertices go to the end in their old order. Triangles keep their order and shape.
    /// </summary>
    public void Optimize()
    {
        var n = vertices.Length;
        var newIndex = Scratch<int>.Take(n);
        Array.Fill(newIndex, -1, 0, n);
        var next = 0;
        foreach (var t in triangles)
        {
            if (newIndex[t] < 0) newIndex[t] = next++;
        }
        for (var v = 0; v < n; v++)
        {
            if (newIndex[v] < 0) newIndex[v] = next++;
        }
        PermuteInPlace(vertices, newIndex);
        if (normals.Length == n) PermuteInPlace(normals, newIndex);
        if (uv.Length == n) PermuteInPlace(uv, newIndex);
        if (colors.Length == n) PermuteInPlace(colors, newIndex);
        for (var i = 0; i < triangles.Length; i++) triangles[i] = newIndex[triangles[i]];
        Touch();
    }

    /// <summary>
    /// Replaces this mesh with the given meshes merged into one, in order, each transformed by its matrix
    /// (with <paramref name="useMatrices"/> false, as they are). Normals are carried over (turned by the
    /// matrices) when every part has them; texture coordinates and colours when any part has them, with zero
    /// coordinates and white for parts without. Missing meshes are skipped.
    /// </summary>
    public void CombineMeshes(ReadOnlySpan<CombineInstance> combine, bool useMatrices = true)
    {
        int vertexCount = 0, indexCount = 0;
        bool allNormals = true, anyUV = false, anyColors = false, anyPart = false;
        foreach (var c in combine)
        {
            if (c.mesh is null) continue;
            anyPart = true;
            vertexCount += c.mesh.VertexCount;
            indexCount += c.mesh.triangles.Length;
            allNormals &= c.mesh.HasNormals;
            anyUV |= c.mesh.HasUV;
            anyColors |= c.mesh.HasColors;
        }
        // A mesh merged into itself needs new arrays; otherwise same-sized ones are reused.
        var self = false;
        foreach (var c in combine) self |= ReferenceEquals(c.mesh, this);
        var v = Reuse(self, vertices, vertexCount);
        var nrm = allNormals && anyPart ? Reuse(self, normals, vertexCount) : [];
        var tex = anyUV ? Reuse(self, uv, vertexCount) : [];
        var col = anyColors ? Reuse(self, colors, vertexCount) : [];
        var tri = Reuse(self, triangles, indexCount);
        int vo = 0, io = 0;
        foreach (var c in combine)
        {
            var m = c.mesh;
            if (m is null) continue;
            var matrix = useMatrices ? c.transform : Matrix4x4.Identity;
            var normalMatrix = Matrix4x4.Invert(matrix, out var inv) ? Matrix4x4.Transpose(inv) : matrix;
            for (var i = 0; i < m.vertices.Length; i++)
            {
                v[vo + i] = Vector3.Transform(m.vertices[i], matrix);
                if (nrm.Length > 0)
                {
                    var n = Vector3.TransformNormal(m.normals[i], normalMatrix);
                    var len = n.Length();
                    nrm[vo + i] = len > 1e-20f ? n / len : Vector3.Zero;
                }
                if (tex.Length > 0) tex[vo + i] = m.HasUV ? m.uv[i] : Vector2.Zero;
                if (col.Length > 0) col[vo + i] = m.HasColors ? m.colors[i] : Color.White;
            }
            for (var i = 0; i < m.triangles.Length; i++) tri[io + i] = m.triangles[i] + vo;
            vo += m.vertices.Length;
            io += m.triangles.Length;
        }
        vertices = v;
        normals = nrm;
        uv = tex;
        colors = col;
        triangles = tri;
        ComputeBounds();
        Touch();
    }

    public void CombineMeshes(CombineInstance[] combine, bool useMatrices = true) => CombineMeshes(combine.AsSpan(), useMatrices);

    /// <summary>A copy with the same data, not shared.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            triangles = (int[])triangles.Clone(),
            bounds = bounds,
        };
        return copy;
    }

    private void Touch() => Version++;

    private void ComputeBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var p in vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    private static bool IndicesFit(ReadOnlySpan<int> indices, int vertexCount)
    {
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertexCount) return false;
        }
        return true;
    }

    // Reuses the array when the length matches, so rebuilding a mesh of the same size allocates nothing.
    private static void Copy<T>(ReadOnlySpan<T> values, ref T[] target)
    {
        if (target.Length != values.Length) target = values.Length == 0 ? [] : new T[values.Length];
        values.CopyTo(target);
    }

    private static T[] Reuse<T>(bool fresh, T[] current, int length) =>
        !fresh && current.Length == length ? current : length == 0 ? [] : new T[length];

    // Through a kept copy, so that optimizing a mesh again and again allocates nothing.
    private static void PermuteInPlace<T>(T[] values, int[] newIndex)
    {
        var n = values.Length;
        var copy = Scratch<T>.Take(n);
        values.AsSpan().CopyTo(copy);
        for (var i = 0; i < n; i++) values[newIndex[i]] = copy[i];
    }

    // The thread's own scratch arrays, kept as large as the largest mesh optimized: a pooled array is given up
    // whenever the pool is trimmed (at every full collection), and the next optimization made it again.
    // Only plain values are kept here (indices, vertices, colours), so nothing is held alive by them.
    private static class Scratch<T>
    {
        [ThreadStatic] private static T[]? kept;

        public static T[] Take(int length)
        {
            if (kept is null || kept.Length < length) kept = new T[Math.Max(length, Math.Max(64, (kept?.Length ?? 0) * 2))];
            return kept;
        }
    }
}
