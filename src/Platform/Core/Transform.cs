using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quorvale.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the hierarchy itself.
/// Axes: +x right, +y up, +z forward. Points transform as scale, then rotation, then translation, and a
/// child's world matrix is its local matrix followed by its parent's. The world matrix is cached and
/// recomputed only after a change above or at this transform.
/// </summary>
public class Transform : Component
{
    // Made with the first child: most transforms never have one.
    private MemberList<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => LiveChildren;

    public int ChildCount => LiveChildren.Count;

    public Transform GetChild(int index) => LiveChildren[index];

    /// <summary>Makes room for <paramref name="count"/> children in all, so that adding up to that many later allocates nothing.</summary>
    public void EnsureChildCapacity(int count)
    {
        if (count > 0) (children ??= new()).EnsureCapacity(count);
    }

    /// <summary>The children, without those destroyed since the last drop; the engine's walks read this list itself, not the interface.</summary>
    internal MemberList<Transform> LiveChildren
    {
        get
        {
            if (children is null) return NoChildren;
            if (children.Destroyed > 0) children.DropDestroyed();
            return children;
        }
    }

    // What a transform without children reads: never added to, since the first child makes a list of the transform's own.
    private static readonly MemberList<Transform> NoChildren = new();

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Increases on every change of this transform's world pose (its own or an ancestor's).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Increases when a direct child comes, goes, changes place among its siblings or changes its own
    /// pose, so that what is built from the children can tell it is out of date without visiting them.
    /// </summary>
    public int ChildrenVersion { get; private set; }

    // A write of the value the transform already holds, bit for bit, moves nothing: no new version, and the
    // descendants and the physics are not told. Behaviours that hold an object in place write the same pose
    // every frame (a gate kept on its path, with its whole wall below it).
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!SameBits(localPosition, value))
            {
                localPosition = value;
                MarkDirty();
            }
            OnLocalPositionChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (SameBits(localRotation, normalized)) return;
            localRotation = normalized;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (SameBits(localScale, value)) return;
            localScale = value;
            MarkDirty();
        }
    }

    // Bits, not values: 0 and -0 differ (either may come out of later arithmetic differently), NaN is itself.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        Vector128.EqualsAll(Unsafe.BitCast<Quaternion, Vector128<int>>(a), Unsafe.BitCast<Quaternion, Vector128<int>>(b));

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>The world rotation, cached with the world matrix: each level's is its parent's times its own, normalised.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (worldDirty)
            {
                // At the root or below a clean parent the rotation needs no matrix, which is left for whoever reads
                // it: a turning object reads its rotation, turns, and is moved again before anyone does.
                if (Parent is null) return localRotation;
                if (!Parent.worldDirty) return Quaternion.Normalize(Parent.worldRotation * localRotation);
                UpdateWorldMatrix();
            }
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale as the product of local scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return localScale;
            var path = PathFromRoot(out var bottom);
            var scale = path[^1].localScale;
            for (var i = path.Count - 2; i >= bottom; i--) scale *= path[i].localScale;
            path.RemoveRange(bottom, path.Count - bottom);
            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, with the translation as the last row.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // What the product of the three matrices holds, written directly instead of two full products.
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            var s = localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty) UpdateWorldMatrix();
            return localToWorld;
        }
    }

    // A clean transform's ancestors are all clean, so the dirty ones form a path up from here; it is
    // worked out from its top down, without recursion (a hierarchy may be deeper than the stack allows).
    private void UpdateWorldMatrix()
    {
        if (Parent is null || !Parent.worldDirty)
        {
            UpdateWorldPose();
            worldDirty = false;
            return;
        }
        var path = World.WalkStack;
        var bottom = path.Count;
        for (var t = this; t is not null && t.worldDirty; t = t.Parent) path.Add(t);
        for (var i = path.Count - 1; i >= bottom; i--)
        {
            var t = path[i];
            t.UpdateWorldPose();
            t.worldDirty = false;
        }
        path.RemoveRange(bottom, path.Count - bottom);
    }

    // The root's rotation is its own as given; below it, the product is normalised at every level, as
    // the nested definition reads.
    private void UpdateWorldPose()
    {
        if (Parent is null)
        {
            localToWorld = LocalMatrix;
            worldRotation = localRotation;
            return;
        }
        localToWorld = LocalMatrix * Parent.localToWorld;
        worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
    }

    /// <summary>This transform and its ancestors up to the root, on the world's walk stack from <paramref name="bottom"/>; the caller takes them off.</summary>
    private List<Transform> PathFromRoot(out int bottom)
    {
        var path = World.WalkStack;
        bottom = path.Count;
        for (var t = this; t is not null; t = t.Parent) path.Add(t);
        return path;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the transform so that its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: make it a root of its scene).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they are;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        // A destroyed object has left its holders for good; moving it would bring it back into a list.
        if (newParent == Parent || IsDestroyed) return;
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
        }
        if (newParent is not null && newParent.World != World)
            throw new InvalidOperationException("Cannot parent across worlds.");
        if (SceneObject.IsTemplate || (newParent is not null && newParent.SceneObject.IsTemplate))
            throw new InvalidOperationException($"Cannot re-parent '{Name}': templates are read-only; copy them with Instantiate.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var obj = SceneObject;
        if (Parent is not null) Parent.RemoveChild(this);
        else obj.Scene?.RemoveRoot(obj);

        Parent = newParent;
        if (newParent is not null) newParent.AddChild(this);
        else obj.Scene?.AddRoot(obj);

        if (keepWorldPose)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            MarkDirty();
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        obj.OnParentChanged();
        OnParentChanged(keepWorldPose);
    }

    /// <summary>After every write of the local position (also through <see cref="Position"/>), for transforms that derive values from it.</summary>
    protected virtual void OnLocalPositionChanged() { }

    /// <summary>At the end of <see cref="SetParent"/>, for transforms whose layout depends on the parent.</summary>
    protected virtual void OnParentChanged(bool keptWorldPose) { }

    public int GetSiblingIndex()
    {
        if (Parent is not null) return Parent.LiveChildren.IndexOf(this);
        return SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = Parent.LiveChildren;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.ChildrenVersion++;
        World.HierarchyEpoch++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.LiveChildren)
            {
                if (child.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    internal void SetParentOnCreate(Transform parent)
    {
        Parent = parent;
        parent.AddChild(this);
        worldDirty = true;
    }

    private void AddChild(Transform child)
    {
        (children ??= new()).Add(child);
        ChildrenVersion++;
        World.HierarchyEpoch++;
    }

    private void RemoveChild(Transform child)
    {
        LiveChildren.Remove(child);
        ChildrenVersion++;
        World.HierarchyEpoch++;
    }

    /// <summary>A child was destroyed: it leaves the list at the next <see cref="DropDestroyedChildren"/> (or read). True when it is the first since the last drop.</summary>
    internal bool ChildGone()
    {
        ChildrenVersion++;
        return children!.MemberGone();
    }

    /// <summary>Drops every destroyed child in one pass, keeping the order of the others.</summary>
    internal void DropDestroyedChildren() => children?.DropDestroyed();

    internal void DetachFromParentOnDestroy() => Parent = null;

    /// <summary>Told of every change of <see cref="Version"/>, if someone watches this object (see <see cref="IObjectWatcher"/>).</summary>
    internal IObjectWatcher? Watcher { get; set; }

    private void MarkDirty()
    {
        Version++;
        Watcher?.ObjectChanged(SceneObject);
        if (Parent is not null) Parent.ChildrenVersion++;
        if (worldDirty) return;   // a dirty transform's descendants are dirty already
        worldDirty = true;
        if (children is null || children.Count == 0) return;
        using var walk = new HierarchyWalk(this);
        walk.Next(out _);
        walk.Enter(this);
        while (walk.Next(out var t))
        {
            t.Version++;
            t.Watcher?.ObjectChanged(t.SceneObject);
            if (t.worldDirty) continue;
            t.worldDirty = true;
            walk.Enter(t);
        }
    }
}
