using System.Reflection;
using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Finds the component and settings classes scene files name. A class is found by its simple name
/// ("MainCharacter") across the loaded assemblies that use the engine, or by its full name
/// ("Quorvale.Runner.MainCharacter", nested classes with '+'); a simple name that two classes share must
/// be written in full. Assemblies are scanned when a name is first asked for, and again when an unknown
/// name is asked for after assemblies were loaded; a name once resolved is answered from memory until a
/// class is added. Classes can also be registered explicitly (a plug-in loaded late, say).
/// </summary>
public static class SceneTypeRegistry
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    // Names already resolved, so that loading a scene asks the assemblies nothing once every name was seen;
    // emptied whenever a class is added, since a new class can make a simple name ambiguous.
    private static readonly Dictionary<(string Name, Type Base), Type> Resolved = [];
    private static int assemblyCountAtScan = -1;

    /// <summary>Makes <paramref name="type"/> known by its simple and full names.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) Add(type);
    }

    /// <summary>
    /// The class called <paramref name="name"/> that derives from <paramref name="baseType"/>; on failure
    /// <paramref name="problem"/> says what went wrong (unknown, ambiguous, or of the wrong kind).
    /// </summary>
    public static bool TryResolve(string name, Type baseType, out Type type, out string problem)
    {
        type = null!;
        problem = "";
        List<Type> candidates;
        lock (Gate)
        {
            if (Resolved.TryGetValue((name, baseType), out var known))
            {
                type = known;
                return true;
            }
            ScanIfNeeded();
            candidates = Lookup(name);
            if (candidates.Count == 0 && RescanNow()) candidates = Lookup(name);
        }
        var fitting = candidates.Where(baseType.IsAssignableFrom).ToList();
        var kind = KindName(baseType);
        if (fitting.Count == 0)
        {
            problem = candidates.Count > 0
                ? $"'{name}' is not a {kind} type ({candidates[0].FullName} does not derive from {baseType.Name})"
                : $"unknown {kind} type '{name}'";
            return false;
        }
        if (fitting.Count > 1)
        {
            problem = $"{kind} type name '{name}' is ambiguous; write the full name: {string.Join(" or ", fitting.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
            return false;
        }
        var found = fitting[0];
        if (found.IsAbstract || found.IsGenericTypeDefinition)
        {
            problem = $"{kind} type '{name}' is abstract and cannot be created";
            return false;
        }
        if (!found.IsValueType && found.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            problem = $"{kind} type '{name}' has no constructor without arguments";
            return false;
        }
        type = found;
        lock (Gate) Resolved[(name, baseType)] = found;
        return true;
    }

    private static string KindName(Type baseType) =>
        baseType == typeof(SettingsAsset) ? "settings" : baseType == typeof(Component) ? "component" : baseType.Name;

    private static List<Type> Lookup(string name)
    {
        if (ByFullName.TryGetValue(name, out var exact)) return [exact];
        if (ByFullName.TryGetValue(name.Replace('.', '+'), out exact)) return [exact];
        return BySimpleName.TryGetValue(name, out var list) ? list : [];
    }

    private static void ScanIfNeeded()
    {
        if (AppDomain.CurrentDomain.GetAssemblies().Length != assemblyCountAtScan) RescanNow();
    }

    /// <summary>The engine and the loaded assemblies that use it (the program's own ones are loaded first); <paramref name="domainCount"/> is the number of assemblies loaded then.</summary>
    internal static List<Assembly> EngineAssemblies(out int domainCount)
    {
        ApplicationAssemblies.Load();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        domainCount = assemblies.Length;
        var engine = typeof(SceneTypeRegistry).Assembly;
        var engineName = engine.GetName().Name;
        return [.. assemblies.Where(a => !a.IsDynamic && (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName)))];
    }

    private static bool RescanNow()
    {
        var assemblies = EngineAssemblies(out assemblyCountAtScan);
        var added = false;
        foreach (var asm in assemblies)
        {
            if (!Scanned.Add(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is not null && (typeof(Component).IsAssignableFrom(t) || typeof(SettingsAsset).IsAssignableFrom(t)))
                {
                    Add(t);
                    added = true;
                }
            }
        }
        return added;
    }

    private static void Add(Type type)
    {
        if (type.FullName is null) return;
        if (ByFullName.TryGetValue(type.FullName, out var known) && known == type) return;
        Resolved.Clear();
        ByFullName[type.FullName] = type;
        if (!BySimpleName.TryGetValue(type.Name, out var list)) BySimpleName[type.Name] = list = [];
        if (!list.Contains(type)) list.Add(type);
    }
}
