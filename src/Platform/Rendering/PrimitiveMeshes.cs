using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>Builders of the basic shapes, centred on the origin, with normals and texture coordinates.</summary>
public static class PrimitiveMeshes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<PrimitiveType, Mesh> SharedMeshes = [];

    /// <summary>The one shared mesh of a primitive (unit size), or null for <see cref="PrimitiveType.None"/>. Mesh filters copy it before an edit.</summary>
    public static Mesh? Shared(PrimitiveType type)
    {
        if (type == PrimitiveType.None) return null;
        lock (Gate)
        {
            if (SharedMeshes.TryGetValue(type, out var mesh)) return mesh;
            mesh = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Quad => Quad(),
                PrimitiveType.Plane => Plane(),
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
            mesh.IsSharedAsset = true;
            SharedMeshes[type] = mesh;
            return mesh;
        }
    }

    /// <summary>A cube of side <paramref name="size"/>: 24 vertices (4 per face, so each face has its own normals), 12 triangles.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size * 0.5f;
        var builder = new Builder();
        builder.Face(new Vector3(0, 0, -h), Vector3.UnitX * h, Vector3.UnitY * h, -Vector3.UnitZ);
        builder.Face(new Vector3(0, 0, h), -Vector3.UnitX * h, Vector3.UnitY * h, Vector3.UnitZ);
        builder.Face(new Vector3(-h, 0, 0), -Vector3.UnitZ * h, Vector3.UnitY * h, -Vector3.UnitX);
        builder.Face(new Vector3(h, 0, 0), Vector3.UnitZ * h, Vector3.UnitY * h, Vector3.UnitX);
        builder.Face(new Vector3(0, h, 0), Vector3.UnitX * h, Vector3.UnitZ * h, Vector3.UnitY);
        builder.Face(new Vector3(0, -h, 0), Vector3.UnitX * h, -Vector3.UnitZ * h, -Vector3.UnitY);
        return builder.Build("Cube");
    }

    /// <summary>A square of side <paramref name="size"/> in the x-y plane, facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size * 0.5f;
        var builder = new Builder();
        builder.Face(Vector3.Zero, Vector3.UnitX * h, Vector3.UnitY * h, -Vector3.UnitZ);
        return builder.Build("Quad");
    }

    /// <summary>A flat square of side <paramref name="size"/> in the x-z plane facing up, split into <paramref name="subdivisions"/>² cells.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        var n = subdivisions + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                vertices[z * n + x] = new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size);
                normals[z * n + x] = Vector3.UnitY;
                uv[z * n + x] = new Vector2(u, v);
            }
        }
        var triangles = new int[subdivisions * subdivisions * 6];
        var t = 0;
        for (var z = 0; z < subdivisions; z++)
        {
            for (var x = 0; x < subdivisions; x++)
            {
                int a = z * n + x, b = a + n, c = b + 1, d = a + 1;
                // Clockwise seen from above.
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
            }
        }
        var mesh = new Mesh("Plane");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uv = [];
        private readonly List<int> triangles = [];

        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            var i = vertices.Count;
            vertices.AddRange([centre - u - v, centre - u + v, centre + u + v, centre + u - v]);
            normals.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            // Wind so that (b − a) × (c − a) points along the normal.
            var faces = Vector3.Dot(Vector3.Cross(vertices[i + 1] - vertices[i], vertices[i + 2] - vertices[i]), normal) > 0;
            if (faces) triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            else triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(vertices.ToArray());
            mesh.SetNormals(normals.ToArray());
            mesh.SetUVs(uv.ToArray());
            mesh.SetTriangles(triangles.ToArray());
            return mesh;
        }
    }
}
