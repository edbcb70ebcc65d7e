using System.Numerics;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Splines;

/// <summary>
/// A smooth path through control points, in world space. The control points are <see cref="points"/>
/// (in this object's local space) or, when that list is empty, the world positions of this object's
/// direct children in sibling order. Percents are shares of the path's length (0 the start, 1 the end).
/// The length table is rebuilt on the first query after this object, one of its children (when they are
/// the control points) or the <see cref="points"/> array is replaced; a query costs the same however many
/// points the path has. After editing <see cref="points"/> in place, call <see cref="Rebuild"/>.
/// </summary>
public sealed class SplinePath : Component, ISceneDataRules
{
    /// <summary>The name of the cap on a path's control points, which level designers can raise.</summary>
    public const string PointLimit = "path-points";

    /// <summary>Control points in this object's local space; empty to use the children instead.</summary>
    [ItemCount(0, 100_000, Limit = PointLimit)] public Vector3[] points = [];

    /// <summary>Runs on from the last point back to the first.</summary>
    public bool closed;

    private readonly SplineCurve curve = new();
    private Vector3[] worldPoints = [];
    private Vector3[]? builtFrom;
    private int builtCount = -1;
    private int builtVersion = -1;
    private int builtChildrenVersion = -1;
    private bool builtClosed;
    private bool builtFromChildren;

    private int builds;

    /// <summary>Counts the builds of the curve, brought up to date first: a new count means the curve (or the path's pose) may have changed.</summary>
    public int Builds
    {
        get
        {
            if (IsStale()) Rebuild();
            return builds;
        }
    }

    /// <summary>The curve in world space, brought up to date.</summary>
    public SplineCurve Curve
    {
        get
        {
            if (IsStale()) Rebuild();
            return curve;
        }
    }

    /// <summary>Length in world units.</summary>
    public float Length => Curve.Length;

    /// <summary>Control points in use (after merging neighbours that coincide).</summary>
    public int PointCount => Curve.PointCount;

    /// <summary>A path is made of at least two distinct points, from <see cref="points"/> or from the children.</summary>
    public static void CheckSceneData(SceneDataCheck data)
    {
        var fromPoints = data.TryGetValue<Vector3[]>(nameof(points), out var written) && written.Length > 0;
        IReadOnlyList<Vector3> used = fromPoints ? written : data.ChildPositions;
        for (var i = 1; i < used.Count; i++)
        {
            if (used[i] != used[0]) return;
        }
        var source = fromPoints ? "" : " (none are written, so the object's children are the points)";
        data.Fail(nameof(points), $"expected at least two distinct points{source}, got {used.Count} in at most one place");
    }

    /// <summary>Replaces <see cref="points"/> with a copy of <paramref name="localPoints"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> localPoints) => points = localPoints.ToArray();

    /// <summary>The world length between two percents, whatever their order.</summary>
    public float GetLength(float fromPercent = 0f, float toPercent = 1f) => Curve.GetLength(fromPercent, toPercent);

    /// <summary>The world position at <paramref name="percent"/> (clamped to 0..1).</summary>
    public Vector3 EvaluatePosition(float percent) => Curve.Evaluate(percent);

    /// <summary>The unit direction of travel at <paramref name="percent"/>.</summary>
    public Vector3 EvaluateDirection(float percent) => Curve.Direction(percent);

    /// <summary>Facing along the path at <paramref name="percent"/>, up as near this object's up as the path allows.</summary>
    public Quaternion EvaluateRotation(float percent)
    {
        var forward = Curve.Direction(percent);
        return forward == Vector3.Zero ? Transform.Rotation : MathUtil.LookRotation(forward, Transform.Up);
    }

    /// <summary>The percent of the path's point nearest to <paramref name="worldPoint"/>.</summary>
    public float ClosestPercent(Vector3 worldPoint) => Curve.ClosestPercent(worldPoint);

    /// <summary>
    /// The percent reached by going <paramref name="distance"/> world units from <paramref name="fromPercent"/>
    /// (backwards when negative): clamped at the ends of an open path, wrapped round a closed one.
    /// </summary>
    public float Travel(float fromPercent, float distance)
    {
        var c = Curve;
        if (c.Length <= 0f) return 0f;
        var d = Math.Clamp(fromPercent, 0f, 1f) * c.Length + distance;
        if (c.Closed)
        {
            d %= c.Length;
            if (d < 0) d += c.Length;
            return d / c.Length;
        }
        return Math.Clamp(d / c.Length, 0f, 1f);
    }

    /// <summary>Rebuilds the length table now (needed after editing <see cref="points"/> in place).</summary>
    public void Rebuild()
    {
        var fromChildren = points.Length == 0;
        var count = fromChildren ? Transform.ChildCount : points.Length;
        if (worldPoints.Length < count) worldPoints = new Vector3[count];
        if (fromChildren)
        {
            for (var i = 0; i < count; i++) worldPoints[i] = Transform.GetChild(i).Position;
        }
        else
        {
            var toWorld = Transform.LocalToWorldMatrix;
            for (var i = 0; i < count; i++) worldPoints[i] = Vector3.Transform(points[i], toWorld);
        }
        curve.Build(worldPoints.AsSpan(0, count), closed);
        builtFrom = fromChildren ? null : points;
        builtCount = count;
        builtFromChildren = fromChildren;
        builtClosed = closed;
        builtVersion = Transform.Version;
        builtChildrenVersion = Transform.ChildrenVersion;
        builds++;
    }

    private bool IsStale()
    {
        if (builtClosed != closed || builtFromChildren != (points.Length == 0)) return true;
        if (Transform.Version != builtVersion) return true;
        return builtFromChildren
            ? Transform.ChildrenVersion != builtChildrenVersion
            : !ReferenceEquals(points, builtFrom) || points.Length != builtCount;
    }
}
