using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Marks a static method that makes an asset kind from its file, found by <see cref="AssetLoaders"/> in
/// the program's assemblies: <c>static T Load(string relativePath, string fullPath)</c> or
/// <c>static T Load(string relativePath)</c>. It throws to report a file it cannot use.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AssetLoaderAttribute : Attribute
{
}

/// <summary>
/// Makers of asset kinds that are not scene files (materials, textures, sprites, fonts): a field of a type
/// with a loader takes <c>{ "asset": path }</c>, and the loader is given the path relative to the assets
/// folder and its full path on disk. Loaders are static methods marked <see cref="AssetLoaderAttribute"/>,
/// found when first needed, or registered in code (which takes precedence). Loaders are process-wide; each
/// asset database caches what they made.
/// </summary>
public static class AssetLoaders
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static Dictionary<Type, Func<string, string, object>> registered = [];
    private static Dictionary<Type, Func<string, string, object>> discovered = [];
    private static int assemblyCountAtScan = -1;

    /// <summary>Registers (or replaces) the loader of <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<string, string, T> loader) where T : class
    {
        Add(loader);
        ForgetShapes();
    }

    /// <summary>
    /// Registers a loader from a module initializer: it runs before any code of its assembly, so before any
    /// field type has been looked at, and there is nothing to forget yet (forgetting would only make the
    /// caches' classes now, on the main thread, early in the start).
    /// </summary>
    internal static void RegisterFirst<T>(Func<string, string, T> loader) where T : class => Add(loader);

    private static void Add<T>(Func<string, string, T> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate)
        {
            registered = new Dictionary<Type, Func<string, string, object>>(registered) { [typeof(T)] = (rel, full) => loader(rel, full) };
        }
    }

    /// <summary>Registers a loader that needs only the relative path.</summary>
    public static void Register<T>(Func<string, T> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        Register<T>((rel, _) => loader(rel));
    }

    public static bool Has(Type type) => Find(type) is not null;

    internal static Func<string, string, object>? Find(Type type)
    {
        if (registered.TryGetValue(type, out var loader)) return loader;
        Discover();
        return discovered.GetValueOrDefault(type);
    }

    private static void Discover()
    {
        if (AppDomain.CurrentDomain.GetAssemblies().Length == Volatile.Read(ref assemblyCountAtScan)) return;
        var found = false;
        lock (Gate)
        {
            var assemblies = SceneTypeRegistry.EngineAssemblies(out var count);
            var map = new Dictionary<Type, Func<string, string, object>>(discovered);
            foreach (var asm in assemblies)
            {
                if (!Scanned.Add(asm)) continue;
                foreach (var method in LoaderMethods(asm))
                {
                    map[method.ReturnType] = Wrap(method);
                    found = true;
                }
            }
            discovered = map;
            Volatile.Write(ref assemblyCountAtScan, count);
        }
        if (found) ForgetShapes();
    }

    private static IEnumerable<MethodInfo> LoaderMethods(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
        {
            if (t is null) continue;
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(AssetLoaderAttribute), false)) continue;
                var ps = m.GetParameters();
                var shapeFits = !m.ReturnType.IsValueType && m.ReturnType != typeof(void) && !m.IsGenericMethodDefinition &&
                                ps.Length is 1 or 2 && ps.All(p => p.ParameterType == typeof(string));
                if (!shapeFits)
                    throw new InvalidOperationException($"{t.FullName}.{m.Name} is marked [AssetLoader] but is not 'static T {m.Name}(string relativePath, string fullPath)'.");
                yield return m;
            }
        }
    }

    private static Func<string, string, object> Wrap(MethodInfo method)
    {
        var twoArguments = method.GetParameters().Length == 2;
        return (rel, full) =>
        {
            try { return method.Invoke(null, twoArguments ? [rel, full] : [rel])!; }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        };
    }

    private static void ForgetShapes()
    {
        ValueShape.Reset();
        DataFields.Reset();
        FieldCopyPlan.Reset();
    }
}
