/*
 * Pins down how Mesh merges, versions, winds, reorders and validates its geometry. Most tests
 * build a small mesh through Quad or PrimitiveMeshes, apply one operation and compare vertices and
 * indices with values worked out by hand. The TestWorld also collects logged errors, which is how
 * refused triangles are observed.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The corners become vertices 0 to 3 in argument order, and the index lists passed by the
    /// tests rely on that.
    /// </summary>
    private static Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int[] triangles)
    {
        var m = new Mesh();
        m.Vertices = [a, b, c, d];
        m.Triangles = triangles;
        return m;
    }

    [Fact]
    public void MergeAppliesEachMatrixAndOffsetsTheIndices()
    {
        var front = Quad(new(-0.5f, 0.5f, -0.5f), new(1.5f, 0.5f, -0.5f), new(1.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), [0, 1, 3, 1, 2, 3]);
        var top = Quad(new(0.5f, 1.5f, -0.5f), new(-0.5f, 1.5f, -0.5f), new(0.5f, 1.5f, 0.5f), new(-0.5f, 1.5f, 0.5f), [3, 2, 1, 2, 0, 1]);
        var merged = new Mesh();
        var v0 = merged.Version;

        // The second matrix scales first and then translates, so the top's first vertex (0.5, 1.5,
        // -0.5) becomes (1, 3, -1) and then (11, 3, -1).
        merged.CombineMeshes([
            new CombineInstance(front, Matrix4x4.Identity),
            new CombineInstance(top, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0)),
        ]);

        Assert.NotEqual(v0, merged.Version);
        Assert.Equal(8, merged.VertexCount);
        Assert.Equal(front.VertexSpan.ToArray(), merged.VertexSpan[..4].ToArray());
        Assert.Equal(new Vector3(11, 3, -1), merged.VertexSpan[4]);
        // The first part keeps its indices, and the second part's are raised by the four vertices
        // before it: 3, 2, 1 becomes 7, 6, 5.
        Assert.Equal([0, 1, 3, 1, 2, 3, 7, 6, 5, 6, 4, 5], merged.Triangles);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -1), merged.Bounds.Min);
        Assert.Equal(new Vector3(11, 3, 1), merged.Bounds.Max);
    }

    [Fact]
    public void EveryEditChangesTheVersion()
    {
        var m = PrimitiveMeshes.Quad();
        // Add returns false for a value already present, so each edit must give a version unlike
        // all earlier ones, not just unlike the last.
        var seen = new HashSet<int> { m.Version };
        // The order matters: Clear comes last, because the edits before it need geometry to work
        // on and the final assertion expects an empty mesh.
        Action[] edits =
        [
            () => m.RecalculateNormals(),
            () => m.RecalculateBounds(),
            () => m.Optimize(),
            () => m.Vertices = m.Vertices,
            () => m.UV = m.UV,
            () => m.Triangles = [0, 1, 2],
            () => m.Clear(),
        ];
        foreach (var edit in edits)
        {
            edit();
            Assert.True(seen.Add(m.Version), "an edit left the version as it was");
        }
        Assert.Equal(0, m.VertexCount);
    }

    [Fact]
    public void NormalsFollowTheClockwiseWinding()
    {
        // The silhouette's front quad faces back along -z, towards the character.
        var front = Quad(new(-0.5f, 0.5f, -0.5f), new(1.5f, 0.5f, -0.5f), new(1.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), [0, 1, 3, 1, 2, 3]);
        front.RecalculateNormals();
        foreach (var n in front.NormalSpan) Assert.Equal(-Vector3.UnitZ, n);

        var cube = PrimitiveMeshes.Cube();
        var t = cube.TriangleSpan;
        var v = cube.VertexSpan;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. The cube is centred
            // on the origin, so the triangle's centre points outwards and a positive dot product
            // means an outward face.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, centre) > 0, "a cube face winds inwards");
        }
    }

    [Fact]
    public void OptimizeOrdersVerticesByFirstUseAndKeepsTheShape()
    {
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(9, 9, 9)];
        m.UV = [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(9, 9)];
        // Vertices are first used in the order 3, 1, 2, 0, so they are renumbered 0, 1, 2, 3 and
        // the second triangle 2, 1, 0 becomes 2, 1, 3.
        m.Triangles = [3, 1, 2, 2, 1, 0];
        var before = Corners(m);

        m.Optimize();

        Assert.Equal([0, 1, 2, 2, 1, 3], m.Triangles);
        Assert.Equal(new Vector3(9, 9, 9), m.VertexSpan[4]);   // the unused vertex goes last
        // Old vertex 3 is now first, and its UV must have moved with it.
        Assert.Equal(new Vector2(3, 0), m.UVSpan[0]);
        Assert.Equal(before, Corners(m));
    }

    /// <summary>
    /// Lists positions in triangle order, which does not depend on vertex numbering, so equal lists
    /// before and after mean the same shape.
    /// </summary>
    private static List<Vector3> Corners(Mesh m)
    {
        var v = m.VertexSpan;
        var list = new List<Vector3>();
        foreach (var i in m.TriangleSpan) list.Add(v[i]);
        return list;
    }

    [Fact]
    public void BadTrianglesAreRefusedWithAnError()
    {
        var m = PrimitiveMeshes.Quad();
        var before = m.Triangles;
        // Index 7 lies beyond the quad's vertices, and the next list is not a multiple of three.
        // Each assignment logs one error and leaves the old triangles in place instead of
        // throwing.
        m.Triangles = [0, 1, 7];
        m.Triangles = [0, 1];
        Assert.Equal(before, m.Triangles);
        Assert.Equal(2, world.Errors.Count());
    }
}
