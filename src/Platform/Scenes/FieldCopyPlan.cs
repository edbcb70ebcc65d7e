using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Copies the data fields of one class from an instance to another, compiled once per class: plain
/// values are assigned directly (no boxing), values that hold references go through
/// <see cref="ObjectCopier.CopyValue"/>. Read-only fields and structs fall back to reflection.
/// </summary>
internal static class FieldCopyPlan
{
    private static readonly ConcurrentDictionary<Type, Action<object, object, ObjectCopier?>> Plans = new();

    private static readonly MethodInfo CopyValue =
        typeof(ObjectCopier).GetMethod(nameof(ObjectCopier.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Action<object, object, ObjectCopier?> For(Type type) => Plans.GetOrAdd(type, Compile);

    internal static void Reset() => Plans.Clear();

    private static Action<object, object, ObjectCopier?> Compile(Type type)
    {
        var fields = DataFields.Of(type);
        if (type.IsValueType || fields.Count == 0) return (src, dst, copier) => CopyByReflection(fields, src, dst, copier);

        var source = Expression.Parameter(typeof(object), "source");
        var target = Expression.Parameter(typeof(object), "target");
        var copier = Expression.Parameter(typeof(ObjectCopier), "copier");
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        var slow = new List<FieldInfo>();
        foreach (var f in fields)
        {
            if (f.IsInitOnly)
            {
                slow.Add(f);
                continue;
            }
            Expression value = Expression.Field(typedSource, f);
            if (ValueShape.Of(f.FieldType).HoldsReferences)
                value = Expression.Convert(Expression.Call(CopyValue, Expression.Convert(value, typeof(object)), copier), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedTarget, f), value));
        }
        var compiled = Expression.Lambda<Action<object, object, ObjectCopier?>>(
            Expression.Block([typedSource, typedTarget], body), source, target, copier).Compile();
        if (slow.Count == 0) return compiled;
        return (src, dst, c) =>
        {
            compiled(src, dst, c);
            CopyByReflection(slow, src, dst, c);
        };
    }

    private static void CopyByReflection(IReadOnlyList<FieldInfo> fields, object source, object target, ObjectCopier? copier)
    {
        foreach (var f in fields) f.SetValue(target, ObjectCopier.CopyValue(f.GetValue(source), copier));
    }
}
