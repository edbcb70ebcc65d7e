using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Copies the data fields of one class from an instance to another, by a method written once per class:
/// plain values are assigned directly (no boxing), values that hold references go through
/// <see cref="ObjectCopier.CopyValue"/>. The method's instructions are emitted straight from the field list:
/// an expression tree built and compiled per class cost about twice as much by the first copy, and brought
/// the expression compiler into the start. Read-only fields and structs fall back to reflection.
/// </summary>
internal sealed class FieldCopyPlan
{
    private static readonly ConcurrentDictionary<Type, FieldCopyPlan> Plans = new();

    private static readonly MethodInfo CopyValue =
        typeof(ObjectCopier).GetMethod(nameof(ObjectCopier.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private FieldCopyPlan(Action<object, object, ObjectCopier?> copy, bool copiesNothing, bool remaps)
    {
        Copy = copy;
        CopiesNothing = copiesNothing;
        Remaps = remaps;
    }

    /// <summary>Copies the fields: (source, target, the copier whose references are remapped, or none).</summary>
    public Action<object, object, ObjectCopier?> Copy { get; }

    /// <summary>The class has no data fields.</summary>
    public bool CopiesNothing { get; }

    /// <summary>
    /// Some field may hold a reference (an object, a container, nested data): the copy needs the whole copied
    /// hierarchy to exist first, so that references into it can be moved onto the copy. Without one the plan
    /// copies plain values only, and may run as soon as the target exists.
    /// </summary>
    public bool Remaps { get; }

    public static FieldCopyPlan For(Type type) => Plans.GetOrAdd(type, Make);

    internal static void Reset() => Plans.Clear();

    /// <summary>
    /// Makes the plans a copy of <paramref name="type"/> will use, its own and those of the data objects in its
    /// fields, so that a worker can make them ahead of the first copy (a behaviour's own material, made while a
    /// level goes live, would otherwise emit and compile them in that frame).
    /// </summary>
    public static void Prepare(Type type) => Prepare(type, []);

    private static void Prepare(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type) || typeof(EngineObject).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type)) return;
        For(type);
        foreach (var f in DataFields.Of(type))
        {
            var shape = ValueShape.Of(f.FieldType);
            var held = shape.Kind is ValueKind.Array or ValueKind.List ? shape.Element : f.FieldType;
            if (held is null) continue;
            var heldShape = ValueShape.Of(held);
            if (heldShape.Kind == ValueKind.PlainClass || heldShape.Kind == ValueKind.PlainStruct && heldShape.HoldsReferences) Prepare(held, seen);
        }
    }

    private static FieldCopyPlan Make(Type type)
    {
        var fields = DataFields.Of(type);
        var remaps = false;
        foreach (var f in fields) remaps |= f.IsInitOnly || ValueShape.Of(f.FieldType).HoldsReferences;
        return new FieldCopyPlan(MakeCopy(type, fields), fields.Count == 0, remaps);
    }

    private static Action<object, object, ObjectCopier?> MakeCopy(Type type, IReadOnlyList<FieldInfo> fields)
    {
        if (type.IsValueType || fields.Count == 0) return (src, dst, copier) => CopyByReflection(fields, src, dst, copier);

        // (object source, object target, ObjectCopier copier): target.f = source.f, or CopyValue(source.f, copier).
        var method = new DynamicMethod($"CopyFields_{type.Name}", null, [typeof(object), typeof(object), typeof(ObjectCopier)],
            typeof(FieldCopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        var slow = new List<FieldInfo>();
        foreach (var f in fields)
        {
            if (f.IsInitOnly)
            {
                slow.Add(f);
                continue;
            }
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, f);
            if (ValueShape.Of(f.FieldType).HoldsReferences)
            {
                if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, CopyValue);
                il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        var emitted = method.CreateDelegate<Action<object, object, ObjectCopier?>>();
        if (slow.Count == 0) return emitted;
        return (src, dst, c) =>
        {
            emitted(src, dst, c);
            CopyByReflection(slow, src, dst, c);
        };
    }

    private static void CopyByReflection(IReadOnlyList<FieldInfo> fields, object source, object target, ObjectCopier? copier)
    {
        foreach (var f in fields) f.SetValue(target, ObjectCopier.CopyValue(f.GetValue(source), copier));
    }
}
