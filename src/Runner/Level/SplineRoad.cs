using System.Buffers;
using System.Numerics;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner;

/// <summary>
/// A flat road laid along a level's path: a slab <see cref="width"/> wide and <see cref="thickness"/> deep
/// whose top is at the path's height, built once into the mesh filter on this object, so the whole road is
/// one mesh. Stripes of <see cref="edgeColor"/> mark its two edges. A level copied ahead of its load builds
/// its road while it waits (<see cref="IPreparedAhead"/>); otherwise the road is built when it is created.
/// </summary>
public class SplineRoad : Behaviour, IPreparedAhead
{
    [RequiredField] public SplinePath? path;

    /// <summary>Width across the path, in world units.</summary>
    [ValueRange(0, 1000, MinExclusive = true)] public float width = 7f;

    [ValueRange(0, 100)] public float thickness = 0.3f;

    /// <summary>Length of one slice along the path; shorter slices follow curves more closely.</summary>
    [ValueRange(0.05, 1000)] public float sliceLength = 1f;

    /// <summary>How far the road reaches back behind the path's start, so that the character starts on it.</summary>
    [ValueRange(0, 1000)] public float startExtension = 3f;

    /// <summary>Width of each edge stripe, drawn slightly above the road surface.</summary>
    [ValueRange(0, 1000)] public float edgeWidth = 0.25f;

    public Color edgeColor = new(1f, 1f, 1f);

    public Color surfaceColor = new(0.36f, 0.38f, 0.45f);

    /// <summary>How many slices the last build made (0 without a path).</summary>
    [NonSerialized] public int sliceCount;

    // Built while the level waited for its load: the creation hook has nothing left to do.
    [NonSerialized] private bool builtAhead;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (builtAhead) builtAhead = false;
        else Build();
    }

    /// <summary>Builds the road while its level waits inactive; the level moves as a whole, so the mesh, in this object's space, stays right.</summary>
    public void PrepareAhead()
    {
        if (LifecycleState != BehaviourState.New) return;
        Build();
        builtAhead = true;
    }

    /// <summary>Builds the road mesh from the path as it stands now.</summary>
    public void Build()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Quorvale.Debug.LogError($"{nameof(SplineRoad)} on '{Name}' needs a MeshFilter on its object to hold the road.", this);
            return;
        }
        if (!path.IsAlive() || path.Length <= 0f)
        {
            Quorvale.Debug.LogWarning($"{nameof(SplineRoad)} on '{Name}' has no path with a length: no road is built.", this);
            sliceCount = 0;
            return;
        }

        var length = path.Length;
        var slices = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(0.05f, sliceLength)));
        sliceCount = slices;
        var half = width * 0.5f;
        var stripe = Math.Clamp(edgeWidth, 0f, half);
        // Four faces a slice (top, bottom, two sides), two stripes on top when they have a width, and the two ends.
        var quads = slices * (stripe > 0f ? 6 : 4) + 2;
        // The arrays are only read while the mesh copies them: rented, so a level's road leaves about its mesh behind.
        var buffers = new Buffers(quads, slices + 1, Transform.WorldToLocalMatrix);
        try
        {
            Fill(ref buffers, slices, half, stripe);
            var mesh = new Mesh("Road");
            mesh.SetVertices(buffers.Vertices.AsSpan(0, buffers.Count));
            mesh.SetColors(buffers.Colors.AsSpan(0, buffers.Count));
            mesh.SetTriangles(buffers.Triangles.AsSpan(0, buffers.Count / 4 * 6));
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            filter.sharedMesh = mesh;
        }
        finally
        {
            buffers.Return();
        }
    }

    private void Fill(ref Buffers b, int slices, float half, float stripe)
    {
        // Cross-sections: left edge, right edge, along the path's sideways axis.
        var back = Math.Max(0f, startExtension);
        var lefts = b.Lefts;
        var rights = b.Rights;
        for (var i = 0; i <= slices; i++)
        {
            var percent = (float)i / slices;
            var forward = path!.EvaluateDirection(percent);
            var centre = path.EvaluatePosition(percent);
            // The first cross-section moves back along the start's direction by the extension.
            if (i == 0) centre -= forward * back;
            var side = Vector3.Cross(Vector3.UnitY, forward);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
            lefts[i] = centre - side * half;
            rights[i] = centre + side * half;
        }

        var down = new Vector3(0, -thickness, 0);
        var lift = new Vector3(0, 0.01f, 0);
        for (var i = 0; i < slices; i++)
        {
            b.Quad(lefts[i], rights[i], rights[i + 1], lefts[i + 1], surfaceColor);                          // top
            b.Quad(lefts[i + 1] + down, rights[i + 1] + down, rights[i] + down, lefts[i] + down, surfaceColor); // bottom
            b.Quad(lefts[i] + down, lefts[i], lefts[i + 1], lefts[i + 1] + down, surfaceColor);              // left side
            b.Quad(rights[i + 1] + down, rights[i + 1], rights[i], rights[i] + down, surfaceColor);          // right side
            if (stripe > 0f)
            {
                var inL0 = Vector3.Lerp(lefts[i], rights[i], stripe / width);
                var inL1 = Vector3.Lerp(lefts[i + 1], rights[i + 1], stripe / width);
                var inR0 = Vector3.Lerp(rights[i], lefts[i], stripe / width);
                var inR1 = Vector3.Lerp(rights[i + 1], lefts[i + 1], stripe / width);
                b.Quad(lefts[i] + lift, inL0 + lift, inL1 + lift, lefts[i + 1] + lift, edgeColor);
                b.Quad(inR0 + lift, rights[i] + lift, rights[i + 1] + lift, inR1 + lift, edgeColor);
            }
        }
        // The two ends.
        b.Quad(rights[0] + down, rights[0], lefts[0], lefts[0] + down, surfaceColor);
        b.Quad(lefts[slices] + down, lefts[slices], rights[slices], rights[slices] + down, surfaceColor);
    }

    // The road's quads as they are written, in this object's space, in arrays rented for one build.
    private struct Buffers(int quads, int sections, Matrix4x4 toLocal)
    {
        public readonly Vector3[] Vertices = ArrayPool<Vector3>.Shared.Rent(quads * 4);
        public readonly Color[] Colors = ArrayPool<Color>.Shared.Rent(quads * 4);
        public readonly int[] Triangles = ArrayPool<int>.Shared.Rent(quads * 6);
        public readonly Vector3[] Lefts = ArrayPool<Vector3>.Shared.Rent(sections);
        public readonly Vector3[] Rights = ArrayPool<Vector3>.Shared.Rent(sections);
        public int Count;

        // a, b, c, d in order around the face; wound so that its normal points towards the viewer of that order.
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var start = Count;
            Vertices[start] = Vector3.Transform(a, toLocal);
            Vertices[start + 1] = Vector3.Transform(b, toLocal);
            Vertices[start + 2] = Vector3.Transform(c, toLocal);
            Vertices[start + 3] = Vector3.Transform(d, toLocal);
            Colors.AsSpan(start, 4).Fill(color);
            var t = start / 4 * 6;
            Triangles[t] = start;
            Triangles[t + 1] = start + 2;
            Triangles[t + 2] = start + 1;
            Triangles[t + 3] = start;
            Triangles[t + 4] = start + 3;
            Triangles[t + 5] = start + 2;
            Count += 4;
        }

        public readonly void Return()
        {
            ArrayPool<Vector3>.Shared.Return(Vertices);
            ArrayPool<Color>.Shared.Return(Colors);
            ArrayPool<int>.Shared.Return(Triangles);
            ArrayPool<Vector3>.Shared.Return(Lefts);
            ArrayPool<Vector3>.Shared.Return(Rights);
        }
    }
}
