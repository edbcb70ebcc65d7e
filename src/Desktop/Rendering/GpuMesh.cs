using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One mesh on the GPU: vertex buffers with 16-bit indices, or, for a mesh with more vertices than 16-bit
/// indices reach, several unindexed parts. A new version of the same shape (vertex, triangle count and
/// attributes) is written into the existing buffers; anything else needs a new <see cref="GpuMesh"/>.
/// Missing normals are computed here from the triangles (the model is never written), missing texture
/// coordinates are zero and missing colours white.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>The most vertices one indexed part can address.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>Vertices per unindexed part: whole triangles below the window library's per-buffer limit.</summary>
    public const int UnindexedPartVertices = 65535;

    private RMesh[] parts;
    private readonly int sourceVertices;
    private readonly int sourceIndices;
    private readonly bool hasColors;
    private bool disposed;

    private GpuMesh(MeshData data, bool dynamic)
    {
        sourceVertices = data.Vertices.Length;
        sourceIndices = data.Triangles.Length;
        hasColors = data.HasColors;
        Indexed = sourceVertices <= MaxIndexedVertices;
        parts = Indexed ? [Allocate(sourceVertices, sourceIndices / 3, hasColors, indexed: true)] : AllocateUnindexed(sourceIndices, hasColors);
        Fill(data);
        for (var i = 0; i < parts.Length; i++) Raylib.UploadMesh(ref parts[i], dynamic);
    }

    /// <summary>False for a mesh split into unindexed parts.</summary>
    public bool Indexed { get; }

    public int PartCount => parts.Length;

    /// <summary>Bytes held in GPU buffers (an estimate from the buffer sizes).</summary>
    public long GpuBytes
    {
        get
        {
            long total = 0;
            foreach (var p in parts) total += (long)p.VertexCount * (12 + 12 + 8 + (hasColors ? 4 : 0)) + (Indexed ? p.TriangleCount * 6L : 0);
            return total;
        }
    }

    /// <summary>The vertex-array object of the first part (0 for an empty mesh), to watch GPU names being reused.</summary>
    public uint FirstVertexArray => parts.Length > 0 ? parts[0].VaoId : 0;

    /// <summary>Uploads <paramref name="data"/>; null for a mesh without triangles (nothing to draw).</summary>
    public static GpuMesh? Create(MeshData data, bool dynamic = false) =>
        data.Vertices.Length == 0 || data.Triangles.Length == 0 ? null : new GpuMesh(data, dynamic);

    /// <summary>True when <paramref name="data"/> has this mesh's shape, so it can be written in place.</summary>
    public bool CanUpdate(MeshData data) =>
        data.Vertices.Length == sourceVertices && data.Triangles.Length == sourceIndices && data.HasColors == hasColors;

    /// <summary>Writes a new version of the same shape into the existing buffers.</summary>
    public void Update(MeshData data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!CanUpdate(data)) throw new ArgumentException("The mesh changed shape; upload it as a new GPU mesh.", nameof(data));
        Fill(data);
        foreach (var p in parts)
        {
            var v = p.VertexCount;
            Raylib.UpdateMeshBuffer(p, 0, p.Vertices, v * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(p, 1, p.TexCoords, v * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(p, 2, p.Normals, v * 3 * sizeof(float), 0);
            if (hasColors) Raylib.UpdateMeshBuffer(p, 3, p.Colors, v * 4, 0);
            if (Indexed) Raylib.UpdateMeshBuffer(p, 6, p.Indices, p.TriangleCount * 3 * sizeof(ushort), 0);
        }
    }

    public void Draw(RMaterial material, Matrix4x4 raylibTransform)
    {
        foreach (var p in parts) Raylib.DrawMesh(p, material, raylibTransform);
    }

    private static RMesh Allocate(int vertices, int triangles, bool colors, bool indexed)
    {
        var mesh = new RMesh
        {
            VertexCount = vertices,
            TriangleCount = triangles,
            Vertices = Raylib.New<float>((uint)(vertices * 3)),
            Normals = Raylib.New<float>((uint)(vertices * 3)),
            TexCoords = Raylib.New<float>((uint)(vertices * 2)),
        };
        if (colors) mesh.Colors = Raylib.New<byte>((uint)(vertices * 4));
        if (indexed) mesh.Indices = Raylib.New<ushort>((uint)(triangles * 3));
        return mesh;
    }

    private static RMesh[] AllocateUnindexed(int indexCount, bool colors)
    {
        var count = (indexCount + UnindexedPartVertices - 1) / UnindexedPartVertices;
        var result = new RMesh[count];
        for (var i = 0; i < count; i++)
        {
            var v = Math.Min(UnindexedPartVertices, indexCount - i * UnindexedPartVertices);
            result[i] = Allocate(v, v / 3, colors, indexed: false);
        }
        return result;
    }

    private void Fill(MeshData data)
    {
        if (Indexed) FillIndexed(parts[0], data);
        else FillUnindexed(data);
    }

    private static void FillIndexed(RMesh p, MeshData data)
    {
        var vertices = data.Vertices;
        var n = vertices.Length;
        for (var i = 0; i < n; i++)
        {
            p.Vertices[i * 3] = vertices[i].X;
            p.Vertices[i * 3 + 1] = vertices[i].Y;
            p.Vertices[i * 3 + 2] = vertices[i].Z;
        }
        var tris = data.Triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // A triangle naming a vertex that does not exist is drawn as nothing.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) a = b = c = 0;
            p.Indices[t] = (ushort)a;
            p.Indices[t + 1] = (ushort)b;
            p.Indices[t + 2] = (ushort)c;
        }
        if (data.HasNormals)
        {
            var normals = data.Normals;
            for (var i = 0; i < n; i++)
            {
                p.Normals[i * 3] = normals[i].X;
                p.Normals[i * 3 + 1] = normals[i].Y;
                p.Normals[i * 3 + 2] = normals[i].Z;
            }
        }
        else
        {
            ComputeNormals(p, vertices, tris);
        }
        var uvs = data.UVs;
        for (var i = 0; i < n; i++)
        {
            // Textures are uploaded bottom row first (see GpuTextureCache), so v needs no flip.
            p.TexCoords[i * 2] = data.HasUVs ? uvs[i].X : 0f;
            p.TexCoords[i * 2 + 1] = data.HasUVs ? uvs[i].Y : 0f;
        }
        if (p.Colors is not null)
        {
            var colors = data.Colors;
            for (var i = 0; i < n; i++) WriteColor(p.Colors + i * 4, colors[i]);
        }
    }

    private void FillUnindexed(MeshData data)
    {
        var vertices = data.Vertices;
        var tris = data.Triangles;
        var n = vertices.Length;
        for (var partIndex = 0; partIndex < parts.Length; partIndex++)
        {
            var p = parts[partIndex];
            var start = partIndex * UnindexedPartVertices;
            for (var k = 0; k < p.VertexCount; k += 3)
            {
                int a = tris[start + k], b = tris[start + k + 1], c = tris[start + k + 2];
                var valid = (uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n;
                Vector3 pa = valid ? vertices[a] : default, pb = valid ? vertices[b] : default, pc = valid ? vertices[c] : default;
                var face = Vector3.Cross(pb - pa, pc - pa);
                face = face.LengthSquared() > 1e-30f ? Vector3.Normalize(face) : Vector3.Zero;
                for (var j = 0; j < 3; j++)
                {
                    var source = j == 0 ? a : j == 1 ? b : c;
                    var pos = j == 0 ? pa : j == 1 ? pb : pc;
                    var o = k + j;
                    p.Vertices[o * 3] = pos.X;
                    p.Vertices[o * 3 + 1] = pos.Y;
                    p.Vertices[o * 3 + 2] = pos.Z;
                    var normal = valid && data.HasNormals ? data.Normals[source] : face;
                    p.Normals[o * 3] = normal.X;
                    p.Normals[o * 3 + 1] = normal.Y;
                    p.Normals[o * 3 + 2] = normal.Z;
                    var uv = valid && data.HasUVs ? data.UVs[source] : Vector2.Zero;
                    p.TexCoords[o * 2] = uv.X;
                    p.TexCoords[o * 2 + 1] = uv.Y;
                    if (p.Colors is not null) WriteColor(p.Colors + o * 4, valid ? data.Colors[source] : Platform.Color.White);
                }
            }
        }
    }

    /// <summary>Area-weighted vertex normals, accumulated straight into the upload buffer.</summary>
    private static void ComputeNormals(RMesh p, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> tris)
    {
        var n = vertices.Length;
        new Span<float>(p.Normals, n * 3).Clear();
        for (var t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Add(p.Normals, a, face);
            Add(p.Normals, b, face);
            Add(p.Normals, c, face);
        }
        for (var i = 0; i < n; i++)
        {
            var v = new Vector3(p.Normals[i * 3], p.Normals[i * 3 + 1], p.Normals[i * 3 + 2]);
            var len = v.Length();
            v = len > 1e-20f ? v / len : Vector3.Zero;
            p.Normals[i * 3] = v.X;
            p.Normals[i * 3 + 1] = v.Y;
            p.Normals[i * 3 + 2] = v.Z;
        }

        static void Add(float* normals, int i, Vector3 v)
        {
            normals[i * 3] += v.X;
            normals[i * 3 + 1] += v.Y;
            normals[i * 3 + 2] += v.Z;
        }
    }

    private static void WriteColor(byte* target, Platform.Color c)
    {
        target[0] = ToByte(c.R);
        target[1] = ToByte(c.G);
        target[2] = ToByte(c.B);
        target[3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Frees the GPU buffers and the CPU arrays allocated above.
        foreach (var p in parts) Raylib.UnloadMesh(p);
        parts = [];
    }
}
