using System.Numerics;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle.
/// <para>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's
/// rectangle; equal anchors pin the element to a point, different ones stretch it. The element's size is the
/// anchors' span of the parent plus <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> is where the
/// element's <see cref="Pivot"/> stands relative to the anchor reference point (the point of the anchor area
/// at the pivot's fractions). All of it is in the parent's local units, which under a screen canvas are
/// canvas units (pixels divided by the canvas scale).</para>
/// <para>The layout values are the element's data; its local x and y follow from them. Writing the local or
/// world position (a tween, a placement) moves the anchored position instead. When a parent's rectangle
/// changes (a window resize reaching the canvas, a new size, a new parent), its children keep their
/// anchored positions and size deltas, so they stay attached to their anchors. Re-parenting that keeps the
/// world pose keeps the element where it is on screen; without it, the element keeps its layout in the
/// new parent. Under a screen canvas, world positions are screen pixels from the bottom-left corner.</para>
/// </summary>
public sealed class RectTransform : Transform, ISceneDataReceiver
{
    [SceneField] private Vector2 anchorMin = new(0.5f);
    [SceneField] private Vector2 anchorMax = new(0.5f);
    [SceneField] private Vector2 pivot = new(0.5f);
    [SceneField] private Vector2 sizeDelta = new(100f, 100f);
    [SceneField] private Vector2 anchoredPosition;
    private bool placing;

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => ChangeLayout(value, anchorMax, pivot, sizeDelta);
    }

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => ChangeLayout(anchorMin, value, pivot, sizeDelta);
    }

    /// <summary>The point of the element, as fractions of its own rectangle, that is positioned, rotated and scaled about.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => ChangeLayout(anchorMin, anchorMax, value, sizeDelta);
    }

    /// <summary>The size added to the anchors' span: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => ChangeLayout(anchorMin, anchorMax, pivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            Place(LocalPosition.Z);
        }
    }

    /// <summary>The anchored position with the local depth as z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, LocalPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            Place(value.Z);
        }
    }

    /// <summary>All layout values at once (for scene data, copies and canvases).</summary>
    public RectLayout Layout
    {
        get => new() { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, sizeDelta = sizeDelta, anchoredPosition = anchoredPosition };
        set
        {
            anchoredPosition = value.anchoredPosition;
            ChangeLayout(value.anchorMin, value.anchorMax, value.pivot, value.sizeDelta, force: true);
        }
    }

    /// <summary>The element's rectangle in its own local units, relative to its pivot.</summary>
    public Rect Rect => ComputeRect(ParentRect);

    /// <summary>The parent's rectangle in the parent's local units; empty at the origin when the parent is not a UI element.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>
    /// The axis-aligned box around the element's four corners in world units: screen pixels from the bottom-left
    /// under a screen canvas.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                var p = new Vector2(c.X, c.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Writes the world positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>True when the world point (a screen pixel under a screen canvas) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse)) return false;
        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>Makes the element <paramref name="size"/> long along <paramref name="axis"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect.Size;
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    // A write of the local position (a tween, a world placement, a re-parenting that keeps the world pose) moves the anchored position.
    protected override void OnLocalPositionChanged()
    {
        if (placing) return;
        var p = LocalPosition;
        anchoredPosition = new Vector2(p.X, p.Y) - AnchorReferencePoint(ParentRect);
    }

    // Without the world pose kept, the element keeps its layout in the new parent; either way its rectangle may have changed.
    protected override void OnParentChanged(bool keptWorldPose)
    {
        if (!keptWorldPose) Place(LocalPosition.Z);
        RefreshChildren();
    }

    void ISceneDataReceiver.OnSceneDataAssigned() => Place(LocalPosition.Z);

    private Vector2 AnchorReferencePoint(Rect parentRect) => parentRect.PointAt(Vector2.Lerp(anchorMin, anchorMax, pivot));

    private Rect ComputeRect(Rect parentRect)
    {
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    // Derives the local position from the layout.
    private void Place(float z)
    {
        var r = AnchorReferencePoint(ParentRect) + anchoredPosition;
        var target = new Vector3(r.X, r.Y, z);
        if (target == LocalPosition) return;
        placing = true;
        try { LocalPosition = target; }
        finally { placing = false; }
    }

    private void ChangeLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta, bool force = false)
    {
        if (!force && newAnchorMin == anchorMin && newAnchorMax == anchorMax && newPivot == pivot && newSizeDelta == sizeDelta) return;
        var parentRect = ParentRect;
        var oldRect = ComputeRect(parentRect);
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        Place(LocalPosition.Z);
        if (ComputeRect(parentRect) != oldRect) RefreshChildren();
    }

    // Children keep their layout in this element's new rectangle.
    private void RefreshChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            child.Place(child.LocalPosition.Z);
            if (child.anchorMin != child.anchorMax) child.RefreshChildren();
        }
    }
}

/// <summary>The layout values of a <see cref="RectTransform"/> as plain data (scene files, copies).</summary>
public struct RectLayout
{
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot;
    public Vector2 sizeDelta;
    public Vector2 anchoredPosition;

    public RectLayout()
    {
        anchorMin = new Vector2(0.5f);
        anchorMax = new Vector2(0.5f);
        pivot = new Vector2(0.5f);
        sizeDelta = new Vector2(100f, 100f);
    }
}
