using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// The data fields of a class: the values scene files set and copies carry. They are the public instance
/// fields without <see cref="NonSerializedAttribute"/> and the non-public ones marked
/// <see cref="SceneFieldAttribute"/>, of a type scene data can hold (see <see cref="ValueShape"/>).
/// Everything else is run-time state and starts from the constructor's value in every copy. A field is
/// known by its name, or by the one its mark gives (<see cref="NameOf"/>).
/// </summary>
public static class DataFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ByName = new();

    /// <summary>Data fields in declaration order, base classes first; a field hidden by a derived one is left out.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>The data field called <paramref name="name"/> in scene data, or null.</summary>
    public static FieldInfo? Find(Type type, string name) =>
        ByName.GetOrAdd(type, static t => Of(t).ToDictionary(NameOf, StringComparer.Ordinal)).GetValueOrDefault(name);

    /// <summary>The name scene data knows the field by: the one its <see cref="SceneFieldAttribute"/> gives, else its own.</summary>
    public static string NameOf(FieldInfo field) =>
        Names.GetOrAdd(field, static f => f.GetCustomAttribute<SceneFieldAttribute>()?.Name ?? f.Name);

    private static readonly ConcurrentDictionary<FieldInfo, string> Names = new();

    /// <summary>
    /// Any field called <paramref name="name"/> that is not data, to explain why it cannot be set (a field
    /// known to scene data by another name is not one: its own name means nothing there).
    /// </summary>
    internal static FieldInfo? FindNonData(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return NameOf(f) == name ? f : null;
        }
        return null;
    }

    /// <summary>True when the field is data by its declaration (marks and visibility), whatever its type.</summary>
    internal static bool IsDeclaredData(FieldInfo f) =>
        !f.IsStatic && !f.IsLiteral &&
        (f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute), false) : f.IsDefined(typeof(SceneFieldAttribute), false));

    private static FieldInfo[] Compute(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsDeclaredData(f) || !ValueShape.Of(f.FieldType).IsSupported) continue;
                var name = NameOf(f);
                list.RemoveAll(existing => NameOf(existing) == name);
                list.Add(f);
            }
        }
        return [.. list];
    }

    internal static void Reset()
    {
        Cache.Clear();
        ByName.Clear();
        Names.Clear();
        Defaults.Clear();
    }

    private static readonly ConcurrentDictionary<Type, object?> Defaults = new();

    /// <summary>
    /// The value <paramref name="field"/> has in a new <paramref name="type"/> (its constructor's), from one
    /// instance made per class and only ever read; false when the class cannot be made without a world.
    /// </summary>
    internal static bool TryGetDefault(Type type, FieldInfo field, out object? value)
    {
        var instance = Defaults.GetOrAdd(type, static t =>
        {
            try { return CreateInstance<object>(t); }
            catch (Exception ex) when (ex is InvalidOperationException or TargetInvocationException or MemberAccessException or NullReferenceException)
            {
                return null;
            }
        });
        value = instance is null ? null : field.GetValue(instance);
        return instance is not null;
    }

    /// <summary>A new instance through the constructor without arguments (public or not).</summary>
    internal static T CreateInstance<T>(Type type) where T : class
    {
        if (!type.IsValueType && !HasDefaultConstructor.GetOrAdd(type, static t => t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
            throw new InvalidOperationException($"{type.Name} needs a constructor without arguments (it may be private).");
        try
        {
            // The runtime keeps what it needs per class, so this is as quick as a compiled factory after the first call.
            return (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> HasDefaultConstructor = new();
}
