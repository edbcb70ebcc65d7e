using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Checks every file under an assets folder and reports every problem, so a broken asset is caught before
/// it ships: each scene, template and settings file with everything it refers to (assets of loader-made
/// kinds are loaded through their loaders), the build list's scene names, and files of other kinds through
/// the checks registered for their extensions. Other files (text, or kinds without a check) and hidden files are skipped.
/// </summary>
public static class AssetValidator
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, Action<string, string>> fileChecks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Registers a check for files ending in <paramref name="extension"/> (".png"): it is given the relative
    /// and the full path and throws to report a problem.
    /// </summary>
    public static void RegisterFileCheck(string extension, Action<string, string> check)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        ArgumentNullException.ThrowIfNull(check);
        var key = extension.StartsWith('.') ? extension : "." + extension;
        lock (Gate) fileChecks = new Dictionary<string, Action<string, string>>(fileChecks, StringComparer.OrdinalIgnoreCase) { [key] = check };
    }

    /// <summary>Every problem of every file under <paramref name="assetsRoot"/> (by default the assets folder the engine finds), in file order.</summary>
    public static IReadOnlyList<SceneDataError> ValidateAll(string? assetsRoot = null, AssetLimits? limits = null) => Validate(assetsRoot, limits, out _);

    /// <summary>
    /// Validates and prints each problem, then a summary line, to <paramref name="output"/>; returns the
    /// process exit code (0 when every file is sound). For the executable's <c>--validate</c>.
    /// </summary>
    public static int Run(TextWriter output, string? assetsRoot = null, AssetLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        IReadOnlyList<SceneDataError> errors;
        int files;
        try
        {
            errors = Validate(assetsRoot, limits, out files);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"error: {ex.Message}");
            return 2;
        }
        foreach (var e in errors) output.WriteLine(e);
        output.WriteLine(errors.Count == 0
            ? $"{files} asset files checked, no problems."
            : $"{files} asset files checked, {errors.Count} problem{(errors.Count == 1 ? "" : "s")}.");
        return errors.Count == 0 ? 0 : 1;
    }

    private static IReadOnlyList<SceneDataError> Validate(string? assetsRoot, AssetLimits? limits, out int fileCount)
    {
        var root = assetsRoot ?? AssetDatabase.FindAssetsRoot()
            ?? throw new InvalidOperationException($"No assets folder found: set {AssetDatabase.RootVariable} or pass the folder.");
        if (!Directory.Exists(root)) throw new InvalidOperationException($"The assets folder '{root}' does not exist.");
        var database = new AssetDatabase { Root = root, Limits = limits ?? AssetLimits.Default };
        var errors = new List<SceneDataError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(SceneDataError e)
        {
            if (seen.Add(e.ToString())) errors.Add(e);
        }

        var files = Directory.EnumerateFiles(database.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(database.Root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        fileCount = 0;
        var checks = fileChecks;
        foreach (var file in files)
        {
            var extension = Path.GetExtension(file);
            if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
            {
                fileCount++;
                foreach (var e in database.Check(file)) Add(e);
                CheckLoadedAssets(database, file, Add);
            }
            else if (checks.TryGetValue(extension, out var check))
            {
                fileCount++;
                var full = Path.Combine(database.Root, file);
                if (AssetDatabase.LoadableProblem(full, database.Limits.MaxFileBytes) is { } problem)
                {
                    Add(new SceneDataError(file, "$", $"expected a valid {extension} file: {problem}"));
                    continue;
                }
                try { check(file, full); }
                catch (Exception ex) { Add(new SceneDataError(file, "$", $"expected a valid {extension} file: {ex.Message}")); }
            }
        }
        CheckBuildList(database, Add);
        return errors;
    }

    /// <summary>Runs the loaders of the loader-made assets a file refers to, as a load would.</summary>
    private static void CheckLoadedAssets(AssetDatabase database, string file, Action<SceneDataError> add)
    {
        AssetDocument document;
        try { document = database.ReadDocument(file); }
        catch (SceneDataException) { return; }   // reported by the check already
        foreach (var dep in document.Dependencies)
        {
            if (ValueShape.Of(dep.Type).Kind != ValueKind.LoadedAsset || !database.Exists(dep.Path)) continue;
            var loader = AssetLoaders.Find(dep.Type)!;
            if (AssetDatabase.LoadableProblem(database.FullPath(dep.Path), database.Limits.MaxFileBytes) is { } problem)
            {
                add(new SceneDataError(file, dep.JsonPath, $"expected a loadable {dep.Type.Name}, got '{dep.Path}': {problem}"));
                continue;
            }
            try
            {
                if (loader(dep.Path, database.FullPath(dep.Path)) is null) throw new InvalidOperationException("the loader returned nothing");
            }
            catch (Exception ex)
            {
                add(new SceneDataError(file, dep.JsonPath, $"expected a loadable {dep.Type.Name}, got '{dep.Path}': {ex.Message}"));
            }
        }
    }

    private static void CheckBuildList(AssetDatabase database, Action<SceneDataError> add)
    {
        var path = SceneManager.BuildListPath;
        if (!database.Exists(path) || database.ReadDocumentOrNull(path) is not SettingsDocument document) return;
        if (!typeof(ISceneList).IsAssignableFrom(document.Type))
        {
            add(new SceneDataError(path, "$.type", $"expected a scene list such as \"{nameof(SceneBuildList)}\", got \"{document.Type.Name}\""));
            return;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var list = (ISceneList)database.LoadSettings<SettingsAsset>(path);
        var scenes = list.SceneNames ?? [];
        for (var i = 0; i < scenes.Length; i++)
        {
            var name = scenes[i] ?? "";
            var at = $"$.fields.{list.SceneNamesField}[{i}]";
            if (!names.Add(name))
                add(new SceneDataError(path, at, $"expected each scene once, got '{name}' again"));
            else if (!database.Exists(SceneManager.ScenePath(name)))
                add(new SceneDataError(path, at, $"expected the name of a scene, got '{name}', but {SceneManager.ScenePath(name)} does not exist"));
        }
    }
}
