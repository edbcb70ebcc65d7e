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

    private readonly CombineInstance[] combineScratch = new CombineInstance[7];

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

    /// <summary>Rebuilds the silhouette mesh from the formation: seven quads merged into one mesh.</summary>
    public void GenerateProjectForme()
    {
        if (cubes.Count == 0) return;
        if (!tempParent.IsAlive())
        {
            Debug.LogWarning("The character has no scratch holder for its silhouette: it is not rebuilt.", this);
            return;
        }
        combineScratch[0] = Combine(GenereteFront());
        combineScratch[1] = Combine(GenereteFrontVertical());
        combineScratch[2] = Combine(GenereteTop());
        combineScratch[3] = Combine(GenereteTop2());
        combineScratch[4] = Combine(GenereteRight());
        combineScratch[5] = Combine(GenereteRight2());
        combineScratch[6] = Combine(GenereteLeft());

        var mesh = new Mesh("Silhouette");
        mesh.CombineMeshes(combineScratch, useMatrices: true);
        mesh.Optimize();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        if (projectFilter.IsAlive())
        {
            // The previous silhouette is emptied and let go; a mesh shared with other objects is left alone.
            var old = projectFilter.sharedMesh;
            if (old is { IsSharedAsset: false }) old.Clear();
            projectFilter.sharedMesh = mesh;
        }

        // The quads' meshes go with their objects; only the merged one is kept.
        Array.Clear(combineScratch);
        var children = tempParent.Children;
        for (var i = children.Count - 1; i >= 0; i--) Destroy(children[i].SceneObject);
    }

    private static CombineInstance Combine(MeshFilter filter) =>
        new(filter.sharedMesh!, filter.Transform.LocalToWorldMatrix);

    // a: the right end of the ground row, b: the top of the column, both relative to the leading cube.
    private float GroundRight => Formation.RowEndFromLeader;

    private float ColumnTop => Formation.ColumnEndFromLeader;

    /// <summary>Front face of the ground row.</summary>
    public MeshFilter GenereteFront()
    {
        var a = GroundRight;
        return BuildQuad("Front", new(-0.5f, 0.5f, -0.5f), new(a, 0.5f, -0.5f), new(a, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), FirstWinding);
    }

    /// <summary>Front face of the column above the leading cube.</summary>
    public MeshFilter GenereteFrontVertical()
    {
        var b = ColumnTop;
        return BuildQuad("FrontVert", new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, b, -0.5f), new(-0.5f, b, -0.5f), ReverseWinding);
    }

    /// <summary>Top of the column.</summary>
    public MeshFilter GenereteTop()
    {
        var b = ColumnTop;
        return BuildQuad("Top", new(0.5f, b, -0.5f), new(-0.5f, b, -0.5f), new(0.5f, b, 0.5f), new(-0.5f, b, 0.5f), TopWinding);
    }

    /// <summary>Top of the ground row right of the column.</summary>
    public MeshFilter GenereteTop2()
    {
        var a = GroundRight;
        return BuildQuad("Top2", new(0.5f, 0.5f, -0.5f), new(a, 0.5f, -0.5f), new(a, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), ReverseWinding);
    }

    /// <summary>Right end of the ground row.</summary>
    public MeshFilter GenereteRight()
    {
        var a = GroundRight;
        return BuildQuad("right", new(a, 0.5f, -0.5f), new(a, 0.5f, 0.5f), new(a, -0.5f, 0.5f), new(a, -0.5f, -0.5f), FirstWinding);
    }

    /// <summary>Right side of the column.</summary>
    public MeshFilter GenereteRight2()
    {
        var b = ColumnTop;
        return BuildQuad("right2", new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, b, 0.5f), new(0.5f, b, -0.5f), ReverseWinding);
    }

    /// <summary>Left side of the leading cube and the column.</summary>
    public MeshFilter GenereteLeft()
    {
        var b = ColumnTop;
        return BuildQuad("Left", new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, b, 0.5f), new(-0.5f, b, -0.5f), ReverseWinding);
    }

    private static ReadOnlySpan<int> FirstWinding => [0, 1, 3, 1, 2, 3];

    private static ReadOnlySpan<int> ReverseWinding => [3, 2, 0, 2, 1, 0];

    private static ReadOnlySpan<int> TopWinding => [3, 2, 1, 2, 0, 1];

    /// <summary>One quad on a new object at the world origin under the scratch holder: four vertices, the leading cube's position plus the offsets.</summary>
    private MeshFilter BuildQuad(string name, Vector3 o0, Vector3 o1, Vector3 o2, Vector3 o3, ReadOnlySpan<int> triangles)
    {
        var holder = new SceneObject(name);
        var filter = holder.AddComponent<MeshFilter>();
        // The scratch quads are never drawn themselves: only the merged silhouette is.
        holder.AddComponent<MeshRenderer>().Enabled = false;
        holder.Transform.SetParent(tempParent, keepWorldPose: true);

        var p = cubes[0].LocalPosition;
        var mesh = new Mesh(name);
        mesh.SetVertices([p + o0, p + o1, p + o2, p + o3]);
        mesh.SetTriangles(triangles);
        filter.sharedMesh = mesh;
        return filter;
    }
}
