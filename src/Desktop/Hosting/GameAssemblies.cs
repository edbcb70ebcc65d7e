using System.Reflection;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// Loads every assembly the executable references, directly or not, before any scene is read: scene files
/// name component classes, and the type registry only sees assemblies that are already loaded. The game
/// assemblies beside the executable are loaded too: the executable's code names none of their classes, so
/// the compiler leaves them out of its references.
/// </summary>
public static class GameAssemblies
{
    public static void LoadAll()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([typeof(GameAssemblies).Assembly]);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Quorvale.*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!seen.Add(name)) continue;
            try { queue.Enqueue(Assembly.Load(new AssemblyName(name))); }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Platform.Logging.EngineLog.Warning($"Assembly {name} could not be loaded: {ex.Message}");
            }
        }
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is not { } name || !seen.Add(name) || !name.StartsWith("Quorvale", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    Platform.Logging.EngineLog.Warning($"Assembly {name} could not be loaded: {ex.Message}");
                }
            }
        }
    }
}
