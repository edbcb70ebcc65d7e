using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Events;

namespace Quorvale.Platform.Scenes;

/// <summary>The kinds of value scene data can hold; every data field has one of them.</summary>
public enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    /// <summary>A physics layer mask, written as the number whose bits are the layers.</summary>
    LayerMask,
    Array,
    List,
    Event,
    /// <summary>A scene object, transform or component: a reference within the file or to a template.</summary>
    ObjectReference,
    /// <summary>A settings asset, by its file.</summary>
    SettingsReference,
    /// <summary>Another kind of asset (material, sprite...) made by a registered loader.</summary>
    LoadedAsset,
    /// <summary>A template by its file, made when first needed (<see cref="Scenes.TemplateReference{T}"/>); the element is the template's class.</summary>
    TemplateReference,
    /// <summary>A nested struct with data fields, written as a JSON object.</summary>
    PlainStruct,
    /// <summary>A nested class with data fields, written as a JSON object; copies get their own instance.</summary>
    PlainClass,
}

/// <summary>What scene data knows about one field type. Computed once per type.</summary>
public sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    private ValueShape(Type type, ValueKind kind, Type? element, bool holdsReferences)
    {
        Type = type;
        Kind = kind;
        Element = element;
        HoldsReferences = holdsReferences;
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The element type of an array or list; the template's class of a template reference.</summary>
    public Type? Element { get; }

    /// <summary>
    /// False when a value of this type is copied correctly by plain assignment (numbers, strings, vectors,
    /// structs of those); true when copying must look inside it (lists, events, references, nested classes).
    /// </summary>
    public bool HoldsReferences { get; }

    public bool IsSupported => Kind != ValueKind.Unsupported;

    public static ValueShape Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>Forgets what is known, after a loader registration changes which types are assets.</summary>
    internal static void Reset() => Cache.Clear();

    private static ValueShape Compute(Type t)
    {
        if (t == typeof(bool)) return Simple(t, ValueKind.Bool);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return Simple(t, ValueKind.Integer);
        if (t == typeof(float) || t == typeof(double)) return Simple(t, ValueKind.Float);
        if (t == typeof(string)) return Simple(t, ValueKind.String);
        if (t.IsEnum) return Simple(t, ValueKind.Enum);
        if (t == typeof(Vector2)) return Simple(t, ValueKind.Vector2);
        if (t == typeof(Vector3)) return Simple(t, ValueKind.Vector3);
        if (t == typeof(Vector4)) return Simple(t, ValueKind.Vector4);
        if (t == typeof(Quaternion)) return Simple(t, ValueKind.Quaternion);
        if (t == typeof(Color)) return Simple(t, ValueKind.Color);
        if (t == typeof(Physics.LayerMask)) return Simple(t, ValueKind.LayerMask);
        if (t == typeof(SceneEvent)) return new ValueShape(t, ValueKind.Event, null, true);
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            if (t.GetArrayRank() != 1 || e.IsArray || !Of(e).IsSupported) return Unsupported(t);
            return new ValueShape(t, ValueKind.Array, e, true);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            if (e.IsArray || !Of(e).IsSupported) return Unsupported(t);
            return new ValueShape(t, ValueKind.List, e, true);
        }
        if (typeof(SettingsAsset).IsAssignableFrom(t)) return new ValueShape(t, ValueKind.SettingsReference, null, true);
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(EngineObject))
            return new ValueShape(t, ValueKind.ObjectReference, null, true);
        if (AssetLoaders.Has(t)) return new ValueShape(t, ValueKind.LoadedAsset, null, true);
        // Shared by copies like the template it names: a copy refers to the same file.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateReference<>))
            return new ValueShape(t, ValueKind.TemplateReference, t.GetGenericArguments()[0], false);
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef ||
            t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition || t.IsPrimitive || t == typeof(object) || t == typeof(decimal) ||
            (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) || IsSystemType(t))
            return Unsupported(t);
        if (t.IsValueType)
        {
            var holds = false;
            foreach (var f in DataFields.Of(t)) holds |= Of(f.FieldType).HoldsReferences;
            return new ValueShape(t, ValueKind.PlainStruct, null, holds);
        }
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return Unsupported(t);
        return new ValueShape(t, ValueKind.PlainClass, null, true);
    }

    // Framework types (collections other than arrays and lists, Type, delegates...) are not scene data.
    private static bool IsSystemType(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static ValueShape Simple(Type t, ValueKind kind) => new(t, kind, null, false);

    private static ValueShape Unsupported(Type t) => new(t, ValueKind.Unsupported, null, false);

    /// <summary>How scene data writes a value of this type, for error messages.</summary>
    public string Describe() => Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => $"a whole number ({Type.Name})",
        ValueKind.Float => "a number",
        ValueKind.String => "a string",
        ValueKind.Enum => $"a {Type.Name} name or number",
        ValueKind.Vector2 => "an array of 2 numbers",
        ValueKind.Vector3 => "an array of 3 numbers",
        ValueKind.Vector4 => "an array of 4 numbers",
        ValueKind.Quaternion => "an array of 3 Euler angles in degrees",
        ValueKind.Color => "a colour: [r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"",
        ValueKind.LayerMask => "a layer mask: a whole number whose bits are the layers 0 to 31",
        ValueKind.Array or ValueKind.List => $"an array of {Of(Element!).Describe()}",
        ValueKind.Event => "an array of calls { \"target\": { \"ref\": id }, \"method\": name, \"argument\": value }",
        ValueKind.ObjectReference => $"a reference {{ \"ref\": id }} or {{ \"asset\": path }} to a {Type.Name}",
        ValueKind.SettingsReference => $"an asset reference {{ \"asset\": path }} to a {Type.Name}",
        ValueKind.LoadedAsset => $"an asset reference {{ \"asset\": path }} to a {Type.Name}",
        ValueKind.TemplateReference => $"an asset reference {{ \"asset\": path }} to a template of a {Element!.Name}",
        ValueKind.PlainStruct or ValueKind.PlainClass => $"an object with the fields of {Type.Name}",
        _ => $"nothing: {Type.Name} cannot be scene data",
    };
}
