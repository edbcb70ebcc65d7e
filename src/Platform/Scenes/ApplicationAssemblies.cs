using System.Reflection;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Loads the program's own assemblies that are referenced but not loaded yet: a scene may name a class of an
/// assembly no code has touched so far, and the type registry only sees loaded assemblies. Only assemblies
/// beside the program are considered: those referenced, and those named like this engine's ("Quorvale.*"),
/// since the compiler drops a reference to an assembly whose classes only scene files name (the game's service
/// layer, say). One that is there but cannot be loaded is reported and left out.
/// </summary>
public static class ApplicationAssemblies
{
    public static void Load()
    {
        var folder = AppContext.BaseDirectory;
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        var known = new HashSet<string>(queue.Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        var engineName = typeof(ApplicationAssemblies).Assembly.GetName().Name ?? "";
        var family = engineName.Contains('.') ? engineName[..(engineName.IndexOf('.') + 1)] : engineName;
        foreach (var file in Directory.EnumerateFiles(folder, family + "*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (known.Add(name)) TryLoad(new AssemblyName(name), queue);
        }
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || !known.Add(reference.Name)) continue;
                if (File.Exists(Path.Combine(folder, reference.Name + ".dll"))) TryLoad(reference, queue);
            }
        }
    }

    private static void TryLoad(AssemblyName name, Queue<Assembly> loaded)
    {
        try { loaded.Enqueue(Assembly.Load(name)); }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            EngineLog.Warning($"Assembly {name.Name} could not be loaded: {ex.Message}");
        }
    }
}
