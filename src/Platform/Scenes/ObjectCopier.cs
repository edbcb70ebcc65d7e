using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Platform.Events;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Copies a scene object with its whole hierarchy: objects, poses, components and their data fields.
/// References to objects and components inside the copied hierarchy are moved onto the copy (in fields,
/// arrays, lists, nested data and scene events); references outside it are kept. Fields that are not data
/// keep the values the copy's constructors gave them.
/// </summary>
internal sealed class ObjectCopier
{
    /// <summary>How deep copies may be made from the creation hooks of copies.</summary>
    public const int MaxNesting = 64;

    // Kept from copy to copy (see Rent): a large copy would otherwise make large new tables every time.
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> pairs = [];
    private readonly List<(Component Source, Component Copy, FieldCopyPlan Plan)> linked = [];
    private readonly List<(SceneObject Source, int Parent)> sources = [];
    private readonly Stack<(SceneObject Obj, int Parent)> pending = new();
    private readonly List<Transform> made = [];
    // The plans of the classes this copy has met so far: a template holds few classes many times over.
    private readonly List<(Type Type, FieldCopyPlan Plan)> plans = [];
    // Whether the map has been filled: a template whose fields refer to nothing never needs it.
    private bool mapped;

    /// <summary>
    /// A copier of <paramref name="world"/>'s, with its tables from earlier copies; give it back with
    /// <see cref="Return"/> once the copy and its remapping are done. Copies made while another is being
    /// made (from creation hooks) get copiers of their own.
    /// </summary>
    public static ObjectCopier Rent(World world) => world.Copiers.Count > 0 ? world.Copiers.Pop() : new ObjectCopier();

    public void Return(World world)
    {
        // A one-off huge copy does not keep its tables for good: they go once several copies in a row have
        // needed less than a quarter of them. Copies as large as the last come at the cost of their entries
        // (a table let go at every return would be made anew, and grown, by every large copy).
        var capacity = map.EnsureCapacity(0);
        smallCopies = capacity > LargeTable && map.Count < capacity / 4 ? smallCopies + 1 : 0;
        map.Clear();
        mapped = false;
        pairs.Clear();
        linked.Clear();
        plans.Clear();
        sources.Clear();
        pending.Clear();
        made.Clear();
        if (smallCopies >= SmallCopiesBeforeTrim)
        {
            map.TrimExcess();
            if (pairs.Capacity > LargeTable) pairs.Capacity = 0;
            if (linked.Capacity > LargeTable) linked.Capacity = 0;
            if (sources.Capacity > LargeTable) sources.Capacity = 0;
            if (made.Capacity > LargeTable) made.Capacity = 0;
            smallCopies = 0;
        }
        world.Copiers.Push(this);
    }

    private const int LargeTable = 1 << 16;
    private const int SmallCopiesBeforeTrim = 8;
    private int smallCopies;

    /// <summary>The copy of <paramref name="original"/> if it was inside the copied hierarchy, else itself.</summary>
    public EngineObject Remap(EngineObject original)
    {
        if (!mapped) MapAll();
        return map.TryGetValue(original, out var copy) ? copy : original;
    }

    // Every object and component of the source with its copy, at the first reference met; the table is sized once.
    private void MapAll()
    {
        mapped = true;
        map.EnsureCapacity(sources.Count + pairs.Count);
        for (var i = 0; i < sources.Count; i++) map[sources[i].Source] = made[i].SceneObject;
        for (var i = 0; i < pairs.Count; i++) map[pairs[i].Source] = pairs[i].Copy;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="world"/>: under <paramref name="parent"/> (keeping
    /// the source's local pose) or as a root of the active scene; with a world pose when one is given.
    /// Creation hooks of the copy run, in rank order, before this returns.
    /// </summary>
    public SceneObject Copy(SceneObject source, World world, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // A copy whose creation hooks copy it again would nest until the stack overflows.
        if (world.CopyNesting >= MaxNesting)
            throw new InvalidOperationException($"Cannot copy '{source.Name}': copies are being made inside the creation of copies {MaxNesting} deep (does a template copy itself when it is created?).");
        world.CopyNesting++;
        try
        {
            return CopyNow(source, world, parent, position, rotation);
        }
        finally
        {
            world.CopyNesting--;
        }
    }

    private SceneObject CopyNow(SceneObject source, World world, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject root;
        using (world.BeginBuild())
        {
            root = CreateObject(source, world, parent);
            // The fields that may refer into the copy, now that all of it exists, in hierarchy order.
            for (var i = 0; i < linked.Count; i++)
            {
                var (src, copy, plan) = linked[i];
                plan.Copy(src, copy, this);
                (copy as ISceneDataReceiver)?.OnSceneDataAssigned();
            }
            // After the data, which may place a transform (a UI rect transform's anchored position).
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        return root;
    }

    private SceneObject CreateObject(SceneObject source, World world, Transform? parent)
    {
        // The whole source hierarchy is taken before anything is made: a copy placed under one of the
        // source's own descendants would otherwise join the walk and be copied again, without end.
        Collect(source);
        var limit = world.GetSystem<AssetDatabase>().Limits.MaxLiveObjects;
        if (world.Lifecycle.LiveObjectCount + sources.Count > limit)
            throw new InvalidOperationException(
                $"Cannot copy '{source.Name}' ({sources.Count} objects): the world would hold more than {limit:N0} objects (the '{AssetLimits.LiveObjects}' limit, which can be raised).");
        for (var i = 0; i < sources.Count; i++)
        {
            var (src, up) = sources[i];
            made.Add(CreateOne(src, world, up < 0 ? parent : made[up]).Transform);
        }
        return made[0].SceneObject;
    }

    // Depth first, a parent before its children, without recursion: a deep hierarchy must not exhaust the stack.
    private void Collect(SceneObject root)
    {
        pending.Push((root, -1));
        while (pending.Count > 0)
        {
            var (obj, up) = pending.Pop();
            var index = sources.Count;
            sources.Add((obj, up));
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) pending.Push((children[i].SceneObject, index));
        }
    }

    private SceneObject CreateOne(SceneObject source, World world, Transform? parent)
    {
        var transform = DataFields.CreateInstance<Transform>(source.Transform.GetType());
        var obj = parent is null
            ? SceneObject.CreateInScene(world, source.Name, world.ActiveScene, transform, source.ComponentCount)
            : SceneObject.CreateChild(world, source.Name, parent, transform, source.ComponentCount);
        obj.Layer = source.Layer;
        if (!source.ActiveSelf) obj.SetActive(false);   // before its components, so their creation waits
        transform.EnsureChildCapacity(source.Transform.ChildCount);   // a parent of many is not grown step by step
        transform.LocalPosition = source.Transform.LocalPosition;
        transform.LocalRotation = source.Transform.LocalRotation;
        transform.LocalScale = source.Transform.LocalScale;
        Pair(source.Transform, transform);

        var components = source.Components;
        for (var i = 1; i < components.Count; i++)
        {
            var src = components[i];
            if (src.IsDestroyed) continue;
            var copy = obj.AddComponent(src.GetType());
            // A behaviour is not created inside the build, so its switch is only a value here.
            if (src is Behaviour { Enabled: false }) ((Behaviour)copy).Enabled = false;
            Pair(src, copy);
        }
        return obj;
    }

    // Plain values are copied while both objects are at hand; fields that may refer into the copy wait until all
    // of it exists, and so does a receiver of scene data (it is told in hierarchy order, once its fields are set).
    private void Pair(Component source, Component copy)
    {
        pairs.Add((source, copy));
        var plan = PlanOf(source.GetType());
        if (plan.Remaps || copy is ISceneDataReceiver) linked.Add((source, copy, plan));
        else if (!plan.CopiesNothing) plan.Copy(source, copy, this);
    }

    private FieldCopyPlan PlanOf(Type type)
    {
        for (var i = 0; i < plans.Count; i++)
        {
            if (plans[i].Type == type) return plans[i].Plan;
        }
        var plan = FieldCopyPlan.For(type);
        if (plans.Count < MaxCachedPlans) plans.Add((type, plan));
        return plan;
    }

    private const int MaxCachedPlans = 8;

    /// <summary>Copies every data field of <paramref name="source"/> into <paramref name="target"/> (same class).</summary>
    internal static void CopyDataFields(object source, object target, ObjectCopier? copier) =>
        FieldCopyPlan.For(source.GetType()).Copy(source, target, copier);

    /// <summary>A value as a copy must hold it: containers and nested data are new, references remapped.</summary>
    internal static object? CopyValue(object? value, ObjectCopier? copier)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case EngineObject e:
                return copier is null ? e : copier.Remap(e);
            case SceneEvent se:
                return se.Copy(copier is null ? null : copier.Remap);
            case Array array:
            {
                // An empty array holds nothing to share or change: the copy may hold the same one.
                if (array.Length == 0) return array;
                var element = array.GetType().GetElementType()!;
                if (!ValueShape.Of(element).HoldsReferences) return array.Clone();
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), copier), i);
                return copy;
            }
        }
        var type = value.GetType();
        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueKind.List:
            {
                var source = (IList)value;
                var copy = (IList)DataFields.CreateInstance<object>(type);
                var deep = ValueShape.Of(shape.Element!).HoldsReferences;
                for (var i = 0; i < source.Count; i++) copy.Add(deep ? CopyValue(source[i], copier) : source[i]);
                return copy;
            }
            case ValueKind.PlainStruct when shape.HoldsReferences:
            {
                var copy = RuntimeHelpers.GetObjectValue(value)!;   // a new box, so the source stays as it was
                CopyDataFields(value, copy, copier);
                return copy;
            }
            case ValueKind.PlainClass:
            {
                var copy = DataFields.CreateInstance<object>(type);
                CopyDataFields(value, copy, copier);
                return copy;
            }
            default:
                return value;   // numbers, vectors, colours, plain structs, loaded assets: shared or copied by value
        }
    }
}
