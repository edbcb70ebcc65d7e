using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner;

// The silhouette of the formation, stretched forward from the cubes onto the approaching gate and
// coloured by whether the formation fits the gate's hole. It is derived from the formation state (the
// cube count n, the ground-row size g and the leading cube's local position P), not from the cubes'
// momentary positions, so during a cube animation it already shows the formation being reached.
public partial class MainCharacter
{
    /// <summary>Vertices of the merged silhouette: seven quads of four.</summary>
    public const int SilhouetteVertexCount = 28;

    // The silhouette's own mesh and the buffers it is written from.
    private readonly Vector3[] silhouetteCorners = new Vector3[SilhouetteVertexCount];
    private readonly int[] silhouetteTriangles = new int[QuadCount * 6];
    private Mesh? silhouetteMesh;

    /// <summary>Rebuilds, places and colours the silhouette for a gate <paramref name="distance"/> away.</summary>
    public void ProjectOnNextGate(float distance)
    {
        if (projectParent.IsAlive()) projectParent.SceneObject.SetActive(true);
        GenerateProjectForme();
        if (projectParent.IsAlive())
        {
            // One unit deep before stretching, the silhouette then reaches from the cubes' front (z = 0.5) to the gate.
            projectParent.LocalScale = new Vector3(1f, 1f, distance - 0.5f);
            projectParent.LocalPosition = new Vector3(0f, 0f, distance * 0.5f + 0.25f);
        }
        var door = _projectedDoor;
        var h = door.IsAlive() ? door.NumberOnHorizontale : 0;
        var fits = Formation.Passes(h);
        if (projectedRenderer.IsAlive()) projectedRenderer.SharedMaterial = fits ? projectedMatGood : projectedMatNotGood;
        if (cubes.Count == 0) return;
        if (fits) Cube(0)?.SetNormalFace();
        else Cube(0)?.SetThinkFace();
    }

    /// <summary>Hides the silhouette.</summary>
    public void StopProject()
    {
        if (projectParent.IsAlive()) projectParent.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Writes the silhouette mesh from the formation: seven quads merged into one mesh, the same mesh each
    /// time, written in place (nothing is allocated, and an unchanged formation leaves the mesh untouched, so
    /// that it is not uploaded again).
    /// </summary>
    public void GenerateProjectForme()
    {
        if (cubes.Count == 0 || !projectFilter.IsAlive()) return;
        var p = cubes[0].LocalPosition;
        Span<Vector3> corners = stackalloc Vector3[4];
        var changed = false;
        for (var q = 0; q < QuadCount; q++)
        {
            QuadCorners(q, corners);
            var winding = QuadWinding(q);
            for (var i = 0; i < 4; i++)
            {
                var v = p + corners[i];
                changed |= silhouetteCorners[q * 4 + i] != v;
                silhouetteCorners[q * 4 + i] = v;
            }
            for (var i = 0; i < 6; i++) silhouetteTriangles[q * 6 + i] = winding[i] + q * 4;
        }

        var mesh = silhouetteMesh ??= new Mesh("Silhouette");
        if (!changed && ReferenceEquals(projectFilter.sharedMesh, mesh) && mesh.VertexCount == SilhouetteVertexCount) return;
        mesh.SetVertices(silhouetteCorners);
        mesh.SetTriangles(silhouetteTriangles);
        mesh.Optimize();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (!ReferenceEquals(projectFilter.sharedMesh, mesh))
        {
            // A silhouette mesh of the character's own from before is emptied; a mesh shared with other objects is left alone.
            var old = projectFilter.sharedMesh;
            if (old is { IsSharedAsset: false }) old.Clear();
            projectFilter.sharedMesh = mesh;
        }
    }

    // a: the right end of the ground row, b: the top of the column, both relative to the leading cube.
    private float GroundRight => Formation.RowEndFromLeader;

    private float ColumnTop => Formation.ColumnEndFromLeader;

    private const int QuadCount = 7;

    private static readonly string[] QuadNames = ["Front", "FrontVert", "Top", "Top2", "right", "right2", "Left"];

    /// <summary>The four corners of quad <paramref name="quad"/> relative to the leading cube, in the order of its winding.</summary>
    private void QuadCorners(int quad, Span<Vector3> c)
    {
        var a = GroundRight;
        var b = ColumnTop;
        (c[0], c[1], c[2], c[3]) = quad switch
        {
            // Front face of the ground row.
            0 => (new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(a, 0.5f, -0.5f), new Vector3(a, -0.5f, -0.5f), new Vector3(-0.5f, -0.5f, -0.5f)),
            // Front face of the column above the leading cube.
            1 => (new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(0.5f, b, -0.5f), new Vector3(-0.5f, b, -0.5f)),
            // Top of the column.
            2 => (new Vector3(0.5f, b, -0.5f), new Vector3(-0.5f, b, -0.5f), new Vector3(0.5f, b, 0.5f), new Vector3(-0.5f, b, 0.5f)),
            // Top of the ground row right of the column.
            3 => (new Vector3(0.5f, 0.5f, -0.5f), new Vector3(a, 0.5f, -0.5f), new Vector3(a, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f)),
            // Right end of the ground row.
            4 => (new Vector3(a, 0.5f, -0.5f), new Vector3(a, 0.5f, 0.5f), new Vector3(a, -0.5f, 0.5f), new Vector3(a, -0.5f, -0.5f)),
            // Right side of the column.
            5 => (new Vector3(0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, b, 0.5f), new Vector3(0.5f, b, -0.5f)),
            // Left side of the leading cube and the column.
            _ => (new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(-0.5f, b, 0.5f), new Vector3(-0.5f, b, -0.5f)),
        };
    }

    private static int[] QuadWinding(int quad) => quad switch
    {
        0 or 4 => FirstWinding,
        2 => TopWinding,
        _ => ReverseWinding,
    };

    /// <summary>Front face of the ground row, as a quad object of its own under the scratch holder.</summary>
    public MeshFilter GenereteFront() => BuildQuad(0);

    /// <summary>Front face of the column above the leading cube.</summary>
    public MeshFilter GenereteFrontVertical() => BuildQuad(1);

    /// <summary>Top of the column.</summary>
    public MeshFilter GenereteTop() => BuildQuad(2);

    /// <summary>Top of the ground row right of the column.</summary>
    public MeshFilter GenereteTop2() => BuildQuad(3);

    /// <summary>Right end of the ground row.</summary>
    public MeshFilter GenereteRight() => BuildQuad(4);

    /// <summary>Right side of the column.</summary>
    public MeshFilter GenereteRight2() => BuildQuad(5);

    /// <summary>Left side of the leading cube and the column.</summary>
    public MeshFilter GenereteLeft() => BuildQuad(6);

    // Arrays made once: a span written as a list of numbers was a new array on every call.
    private static readonly int[] FirstWinding = [0, 1, 3, 1, 2, 3];

    private static readonly int[] ReverseWinding = [3, 2, 0, 2, 1, 0];

    private static readonly int[] TopWinding = [3, 2, 1, 2, 0, 1];

    /// <summary>One quad on a new object at the world origin under the scratch holder: four vertices, the leading cube's position plus the corners.</summary>
    private MeshFilter BuildQuad(int quad)
    {
        var name = QuadNames[quad];
        var holder = new SceneObject(name);
        var filter = holder.AddComponent<MeshFilter>();
        // The scratch quads are never drawn themselves.
        holder.AddComponent<MeshRenderer>().Enabled = false;
        if (tempParent.IsAlive()) holder.Transform.SetParent(tempParent, keepWorldPose: true);

        var p = cubes[0].LocalPosition;
        Span<Vector3> corners = stackalloc Vector3[4];
        QuadCorners(quad, corners);
        for (var i = 0; i < 4; i++) corners[i] += p;
        var mesh = new Mesh(name);
        mesh.SetVertices(corners);
        mesh.SetTriangles(QuadWinding(quad));
        filter.sharedMesh = mesh;
        return filter;
    }
}
