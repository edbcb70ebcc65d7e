using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle.
/// <para>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's
/// rectangle; equal anchors pin the element to a point, different ones stretch it. The element's size is the
/// anchors' span of the parent plus <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> is where the
/// element's <see cref="Pivot"/> stands relative to the anchor reference point (the point of the anchor area
/// at the pivot's fractions). All of it is in the parent's local units, which under a screen canvas are
/// canvas units (pixels divided by the canvas scale).</para>
/// <para>When a parent's rectangle changes (a window resize reaching the canvas, a new size), its children
/// keep their anchored positions and size deltas, so they stay attached to their anchors. Under a screen
/// canvas, world positions are screen pixels counted from the bottom-left corner.</para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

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
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReferencePoint(ParentRect);
        }
        set
        {
            var r = AnchorReferencePoint(ParentRect) + value;
            LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        }
    }

    /// <summary>The anchored position with the local depth as z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            var r = AnchorReferencePoint(ParentRect);
            LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
        }
    }

    /// <summary>All layout values at once, in an order that gives the intended result (for scene data and copies).</summary>
    public RectLayout Layout
    {
        get => new() { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, sizeDelta = sizeDelta, anchoredPosition = AnchoredPosition };
        set
        {
            ChangeLayout(value.anchorMin, value.anchorMax, value.pivot, value.sizeDelta);
            AnchoredPosition = value.anchoredPosition;
        }
    }

    /// <summary>The element's rectangle in its own local units, relative to its pivot.</summary>
    public Rect Rect => ComputeRect(ParentRect, anchorMin, anchorMax, pivot, sizeDelta);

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

    private Vector2 AnchorReferencePoint(Rect parentRect)
    {
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return parentRect.PointAt(anchor);
    }

    private static Rect ComputeRect(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    // The anchored position stays; the local position and the children follow.
    private void ChangeLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta)
    {
        if (newAnchorMin == anchorMin && newAnchorMax == anchorMax && newPivot == pivot && newSizeDelta == sizeDelta) return;
        var parentRect = ParentRect;
        var anchored = AnchoredPosition;
        var oldRect = Rect;
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        var r = AnchorReferencePoint(parentRect) + anchored;
        LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        var newRect = Rect;
        if (newRect != oldRect) OnRectChanged(oldRect);
    }

    private void OnRectChanged(Rect oldRect)
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) child.OnParentRectChanged(oldRect);
        }
    }

    private void OnParentRectChanged(Rect oldParentRect)
    {
        var p = LocalPosition;
        var anchored = new Vector2(p.X, p.Y) - AnchorReferencePoint(oldParentRect);
        var oldRect = ComputeRect(oldParentRect, anchorMin, anchorMax, pivot, sizeDelta);
        var r = AnchorReferencePoint(ParentRect) + anchored;
        if (r.X != p.X || r.Y != p.Y) LocalPosition = new Vector3(r.X, r.Y, p.Z);
        var newRect = Rect;
        if (newRect != oldRect) OnRectChanged(oldRect);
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
