using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// The <c>--validate</c> command: reads and checks every scene, template and settings file under the assets
/// folder (with every file it refers to) and the fonts the window needs, and reports each problem.
/// </summary>
public static class AssetCheck
{
    public static int Run(string assetsFolder, AssetLimits? limits = null)
    {
        using var world = new World();
        var database = world.GetSystem<AssetDatabase>();
        database.Root = assetsFolder;
        var problems = new List<string>();
        var files = Directory.EnumerateFiles(assetsFolder, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(assetsFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var error in AssetValidator.ValidateAll(database.Root, limits)) problems.Add(error.ToString());
        foreach (var font in FontLibrary.Files)
        {
            if (!File.Exists(Path.Combine(assetsFolder, FontLibrary.Folder, font))) problems.Add($"{FontLibrary.Folder}/{font}: expected the UI font, but it does not exist");
        }
        problems = [.. problems.Distinct(StringComparer.Ordinal)];
        foreach (var p in problems) EngineLog.Error(p);
        EngineLog.Info(problems.Count == 0
            ? $"All {files.Count} asset files in {assetsFolder} are valid."
            : $"{problems.Count} problem(s) in the assets of {assetsFolder}.");
        return problems.Count == 0 ? ExitCodes.Ok : ExitCodes.InvalidInput;
    }
}
