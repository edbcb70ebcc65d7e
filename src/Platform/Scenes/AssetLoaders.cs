namespace Quorvale.Platform.Scenes;

/// <summary>
/// Makers of asset kinds that are not scene files (materials, textures, sprites, fonts): a field of a
/// registered type takes <c>{ "asset": path }</c>, and the loader is given the path relative to the assets
/// folder and its full path on disk. Registration is process-wide; each asset database caches what its
/// loaders made.
/// </summary>
public static class AssetLoaders
{
    private static readonly Lock Gate = new();
    private static Dictionary<Type, Func<string, string, object>> loaders = [];

    /// <summary>Registers (or replaces) the loader of <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<string, string, T> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate)
        {
            loaders = new Dictionary<Type, Func<string, string, object>>(loaders) { [typeof(T)] = (rel, full) => loader(rel, full) };
        }
        ValueShape.Reset();
        DataFields.Reset();
        FieldCopyPlan.Reset();
    }

    /// <summary>Registers a loader that needs only the relative path.</summary>
    public static void Register<T>(Func<string, T> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        Register<T>((rel, _) => loader(rel));
    }

    public static bool Has(Type type) => loaders.ContainsKey(type);

    internal static Func<string, string, object>? Find(Type type) => loaders.GetValueOrDefault(type);
}
