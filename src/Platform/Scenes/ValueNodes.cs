using System.Collections;
using System.Reflection;
using Quorvale.Platform.Events;

namespace Quorvale.Platform.Scenes;

/// <summary>What a value node needs while an object tree or settings asset is being built.</summary>
internal interface IBuildContext
{
    /// <summary>The object (component index −1) or component of this build that a reference names.</summary>
    EngineObject ResolveLocal(LocalTarget target);

    /// <summary>The asset for a reference; every one was loaded before building began.</summary>
    object ResolveAsset(string path, Type type);
}

/// <summary>An object or component of the same file: component index −1 is the object, 0 its transform, i + 1 its i-th listed component.</summary>
internal readonly record struct LocalTarget(int ObjectIndex, int ComponentIndex);

/// <summary>A checked value of scene data, ready to be made into a field value any number of times.</summary>
internal abstract class ValueNode
{
    public abstract object? Create(IBuildContext context);

    /// <summary>True when <see cref="Create"/> always gives the same immutable value.</summary>
    public virtual bool IsConstant => false;
}

internal sealed class ConstantNode(object? value) : ValueNode
{
    public static readonly ConstantNode Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(IBuildContext context) => Value;

    public override bool IsConstant => true;
}

/// <summary>An array or list; constant contents are kept as a prototype and copied.</summary>
internal sealed class ArrayNode : ValueNode
{
    private readonly Type element;
    private readonly ValueNode[] items;
    private readonly bool asList;
    private readonly Array? prototype;

    public ArrayNode(Type element, ValueNode[] items, bool asList)
    {
        this.element = element;
        this.items = items;
        this.asList = asList;
        if (items.All(i => i.IsConstant))
        {
            prototype = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) prototype.SetValue(((ConstantNode)items[i]).Value, i);
        }
    }

    public IReadOnlyList<ValueNode> Items => items;

    /// <summary>The contents when every element is a constant (do not change it), else null.</summary>
    public Array? Constant => prototype;

    public override object Create(IBuildContext context)
    {
        Array array;
        if (prototype is not null) array = (Array)prototype.Clone();
        else
        {
            array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Create(context), i);
        }
        if (!asList) return array;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Length)!;
        foreach (var item in array) list.Add(item);
        return list;
    }
}

/// <summary>A nested struct or class written as a JSON object.</summary>
internal sealed class PlainNode(Type type, FieldAssignment[] fields) : ValueNode
{
    public override object Create(IBuildContext context)
    {
        var value = DataFields.CreateInstance<object>(type);
        foreach (var f in fields) f.Field.SetValue(value, f.Value.Create(context));
        return value;
    }
}

internal sealed class LocalReferenceNode(LocalTarget target) : ValueNode
{
    public LocalTarget Target { get; } = target;

    public override object Create(IBuildContext context) => context.ResolveLocal(Target);
}

internal sealed class AssetReferenceNode(string path, Type type) : ValueNode
{
    public string Path { get; } = path;

    public Type Type { get; } = type;

    public override object Create(IBuildContext context) => context.ResolveAsset(Path, Type);
}

/// <summary>An editor-configured event: each call's target and method were resolved when the file was read.</summary>
internal sealed class EventNode(EventCallModel[] calls) : ValueNode
{
    public override object Create(IBuildContext context)
    {
        var e = new SceneEvent();
        foreach (var c in calls)
        {
            var target = (Component)context.ResolveLocal(c.Target);
            e.Add(SceneEventCall.Bind(target, c.Method, c.Argument?.Create(context)));
        }
        return e;
    }
}

internal sealed record EventCallModel(LocalTarget Target, MethodInfo Method, ValueNode? Argument);
