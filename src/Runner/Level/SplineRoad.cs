using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner;

/// <summary>
/// A flat road laid along a level's path: a slab <see cref="width"/> wide and <see cref="thickness"/> deep
/// whose top is at the path's height, built once when the level is created into the mesh filter on this
/// object, so the whole road is one mesh. Stripes of <see cref="edgeColor"/> mark its two edges.
/// </summary>
public class SplineRoad : Behaviour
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

    protected override void OnCreate()
    {
        base.OnCreate();
        Build();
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
        var back = Math.Max(0f, startExtension);
        var toLocal = Transform.WorldToLocalMatrix;
        var half = width * 0.5f;
        var stripe = Math.Clamp(edgeWidth, 0f, half);

        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();

        // Cross-sections: left edge, right edge, along the path's sideways axis.
        var lefts = new Vector3[slices + 1];
        var rights = new Vector3[slices + 1];
        var centres = new Vector3[slices + 1];
        for (var i = 0; i <= slices; i++)
        {
            var percent = (float)i / slices;
            var forward = path.EvaluateDirection(percent);
            var centre = path.EvaluatePosition(percent);
            // The first cross-section moves back along the start's direction by the extension.
            if (i == 0) centre -= forward * back;
            var side = Vector3.Cross(Vector3.UnitY, forward);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
            centres[i] = centre;
            lefts[i] = centre - side * half;
            rights[i] = centre + side * half;
        }

        var down = new Vector3(0, -thickness, 0);
        var lift = new Vector3(0, 0.01f, 0);
        for (var i = 0; i < slices; i++)
        {
            Quad(lefts[i], rights[i], rights[i + 1], lefts[i + 1], surfaceColor);                          // top
            Quad(lefts[i + 1] + down, rights[i + 1] + down, rights[i] + down, lefts[i] + down, surfaceColor); // bottom
            Quad(lefts[i] + down, lefts[i], lefts[i + 1], lefts[i + 1] + down, surfaceColor);              // left side
            Quad(rights[i + 1] + down, rights[i + 1], rights[i], rights[i] + down, surfaceColor);          // right side
            if (stripe > 0f)
            {
                var inL0 = Vector3.Lerp(lefts[i], rights[i], stripe / width);
                var inL1 = Vector3.Lerp(lefts[i + 1], rights[i + 1], stripe / width);
                var inR0 = Vector3.Lerp(rights[i], lefts[i], stripe / width);
                var inR1 = Vector3.Lerp(rights[i + 1], lefts[i + 1], stripe / width);
                Quad(lefts[i] + lift, inL0 + lift, inL1 + lift, lefts[i + 1] + lift, edgeColor);
                Quad(inR0 + lift, rights[i] + lift, rights[i + 1] + lift, inR1 + lift, edgeColor);
            }
        }
        // The two ends.
        Quad(rights[0] + down, rights[0], lefts[0], lefts[0] + down, surfaceColor);
        Quad(lefts[slices] + down, lefts[slices], rights[slices], rights[slices] + down, surfaceColor);

        var mesh = new Mesh("Road");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        filter.sharedMesh = mesh;

        // a, b, c, d in order around the face; wound so that its normal points towards the viewer of that order.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var start = vertices.Count;
            vertices.Add(Vector3.Transform(a, toLocal));
            vertices.Add(Vector3.Transform(b, toLocal));
            vertices.Add(Vector3.Transform(c, toLocal));
            vertices.Add(Vector3.Transform(d, toLocal));
            for (var k = 0; k < 4; k++) colors.Add(color);
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
    }
}
