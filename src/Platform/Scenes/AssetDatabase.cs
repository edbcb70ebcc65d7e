using System.Collections.Concurrent;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Files;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// The asset files of one world: reads and checks them (on any thread), and makes templates, settings
/// assets and loader-made assets from them (on the main thread), each once. Templates are kept outside
/// every scene and are only ever copied (<see cref="EngineObject.Instantiate{T}(T)"/>).
/// <para>The assets folder is, in order: <see cref="Root"/> when set; the QUORVALE_ASSETS environment
/// variable; the nearest folder called <c>assets</c> holding a README.md above the program's folder or
/// the current directory.</para>
/// </summary>
public sealed class AssetDatabase : WorldSystem
{
    public const string RootVariable = "QUORVALE_ASSETS";

    private readonly ConcurrentDictionary<string, AssetDocument> documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettingsAsset> settings = new(StringComparer.Ordinal);
    // Loader-made assets may also be made ahead on a worker (see PrepareLoadedAssets). Keyed by a class, not a
    // tuple: the runtime's precompiled code serves a dictionary of reference keys, one of tuple keys is compiled
    // at run time, on the way to the first frame.
    private readonly ConcurrentDictionary<LoadedKey, object> loaded = new();
    private string? root;
    private AssetLimits limits = AssetLimits.Default;

    /// <summary>The database of the current world.</summary>
    public static AssetDatabase Current => World.Current.GetSystem<AssetDatabase>();

    /// <summary>The assets folder (full path). Setting it forgets everything read so far.</summary>
    public string Root
    {
        get => root ??= FindAssetsRoot() ?? throw new InvalidOperationException(
            $"No assets folder found: set {RootVariable} or AssetDatabase.Root, or run from inside the repository.");
        set
        {
            root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>How large files and their data may be. Setting it forgets everything read so far.</summary>
    public AssetLimits Limits
    {
        get => limits;
        set
        {
            limits = value ?? throw new ArgumentNullException(nameof(value));
            ClearCache();
        }
    }

    /// <summary>Registers the loader of an asset kind for every database (see <see cref="AssetLoaders"/>).</summary>
    public static void RegisterLoader<T>(Func<string, T> loader) where T : class => AssetLoaders.Register(loader);

    /// <summary>The assets folder the environment points to, or null when none is found.</summary>
    public static string? FindAssetsRoot()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(RootVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>Forgets every document and asset made so far (copies already made are not touched).</summary>
    public void ClearCache()
    {
        documents.Clear();
        templates.Clear();
        settings.Clear();
        loaded.Clear();
    }

    /// <summary>The full path of an asset file; throws for a path that leaves the assets folder.</summary>
    public string FullPath(string path) => Path.Combine(Root, AssetPath.Normalize(path));

    public bool Exists(string path) => AssetPath.TryNormalize(path, out var p, out _) && File.Exists(Path.Combine(Root, p));

    // ---- reading and checking (thread-safe) -----------------------------------------------------

    /// <summary>Reads and checks one file (not the files it refers to); throws <see cref="SceneDataException"/>.</summary>
    public AssetDocument ReadDocument(string path)
    {
        if (!AssetPath.TryNormalize(path, out var p, out var problem)) throw new SceneDataException(path, "$", problem);
        if (documents.TryGetValue(p, out var cached)) return cached;
        var json = ReadText(p, Path.Combine(Root, p), limits.MaxFileBytes);
        return documents.GetOrAdd(p, DocumentParser.Parse(p, json, limits));
    }

    /// <summary>
    /// The text of an asset file: a regular file within the size cap, in valid UTF-8 (a byte order mark
    /// is skipped); throws <see cref="SceneDataException"/> saying which of these it is not.
    /// </summary>
    internal static string ReadText(string path, string fullPath, long maxBytes)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(fullPath, maxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneDataException(path, "$", "expected an asset file here, but it does not exist");
        }
        catch (FileTooLargeException ex)
        {
            throw new SceneDataException(path, "$", $"expected a file of at most {ex.MaxBytes:N0} bytes (the '{AssetLimits.FileKilobytes}' limit, which can be raised), got {ex.Length:N0} bytes");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(path, "$", $"expected a readable file: {ex.Message}");
        }
        return DecodeText(path, bytes);
    }

    /// <summary>The text of an asset file's bytes: UTF-8, a byte order mark skipped; throws <see cref="SceneDataException"/> at the first invalid byte.</summary>
    internal static string DecodeText(string path, ReadOnlySpan<byte> text)
    {
        var bom = text.StartsWith("\uFEFF"u8) ? 3 : 0;
        var chars = new char[text.Length - bom];
        var status = System.Text.Unicode.Utf8.ToUtf16(text[bom..], chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new SceneDataException(path, "$", $"expected UTF-8 text, got an invalid byte sequence at byte offset {bom + read}");
        return new string(chars, 0, written);
    }

    /// <summary>The checked document of one file, or null when it has problems.</summary>
    public AssetDocument? ReadDocumentOrNull(string path)
    {
        try { return ReadDocument(path); }
        catch (SceneDataException) { return null; }
    }

    /// <summary>
    /// Every problem of <paramref name="path"/> and of the files it refers to, directly or not: each
    /// file's own problems, each reference to a file that is missing or of the wrong kind, and each
    /// reference cycle through a template (copying one would copy it again, without end).
    /// </summary>
    /// <para>Templates named through a <see cref="TemplateReference{T}"/> are checked like the others: this is
    /// the check of <c>--validate</c>. A load reads them only when they are first needed (see <see cref="Prepare"/>).</para>
    public IReadOnlyList<SceneDataError> Check(string path)
    {
        var walk = new DependencyWalk { FollowTemplateReferences = true };
        Check(path, walk);
        return walk.Errors;
    }

    /// <summary>
    /// Checks a file and everything it refers to, as <see cref="Check"/> does, except that of a template named
    /// through a <see cref="TemplateReference{T}"/> only its existence is checked now: it is read when first
    /// needed. Throws <see cref="SceneDataException"/> with every problem.
    /// </summary>
    public AssetDocument Prepare(string path)
    {
        var walk = new DependencyWalk();
        Check(path, walk);
        if (walk.Errors.Count > 0) throw new SceneDataException(walk.Errors);
        return ReadDocument(path);
    }

    private AssetDocument? Check(string path, DependencyWalk walk)
    {
        AssetDocument document;
        try
        {
            document = ReadDocument(path);
        }
        catch (SceneDataException ex)
        {
            if (walk.Visited.Add(path)) walk.Errors.AddRange(ex.Errors);
            return null;
        }
        if (!walk.Visited.Add(document.Path)) return document;
        walk.InProgress.Add(document.Path);
        foreach (var dep in document.Dependencies) CheckDependency(document, dep, walk);
        walk.InProgress.Remove(document.Path);
        return document;
    }

    private void CheckDependency(AssetDocument from, AssetDependency dep, DependencyWalk walk)
    {
        void Fail(string expected) => walk.Errors.Add(new SceneDataError(from.Path, dep.JsonPath, expected));

        if (!File.Exists(Path.Combine(Root, dep.Path)))
        {
            Fail($"expected an asset file, got '{dep.Path}', which does not exist");
            return;
        }
        var shape = ValueShape.Of(dep.Type);
        if (shape.Kind == ValueKind.LoadedAsset) return;   // its loader checks the content when it loads
        if (shape.Kind == ValueKind.TemplateReference)
        {
            if (!dep.Path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                Fail($"expected a template file (.json) for a {shape.Element!.Name}, got '{dep.Path}'");
            // Made when first needed, and never as part of this file's load, so it closes no cycle.
            else if (walk.FollowTemplateReferences && !walk.InProgress.Contains(dep.Path))
                CheckDependency(from, dep with { Type = shape.Element! }, walk);
            return;
        }
        if (!dep.Path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            Fail($"expected a template or settings file (.json) for a {dep.Type.Name}, got '{dep.Path}'");
            return;
        }
        if (walk.InProgress.Contains(dep.Path))
        {
            if (walk.CycleThroughTemplate(from, dep, this) is { } cycle)
                Fail($"expected no reference cycle through a template (each copy would make another), got {cycle}");
            return;
        }
        var link = from is not MissingDocument;   // a load asked for by code is not a reference of a file
        if (link) walk.Chain.Add((from.Path, dep.JsonPath));
        var target = Check(dep.Path, walk);
        if (link) walk.Chain.RemoveAt(walk.Chain.Count - 1);
        switch (target)
        {
            case null:
                return;   // its own problems are listed already
            case SettingsDocument s when shape.Kind == ValueKind.SettingsReference || dep.Type == typeof(EngineObject):
                if (!dep.Type.IsAssignableFrom(s.Type)) Fail($"expected a {dep.Type.Name} settings asset, got '{dep.Path}', which is a {s.Type.Name}");
                return;
            case SettingsDocument s:
                Fail($"expected a template for a {dep.Type.Name}, got '{dep.Path}', which is a {s.Type.Name} settings asset");
                return;
            case ObjectTreeDocument when shape.Kind == ValueKind.SettingsReference:
                Fail($"expected a {dep.Type.Name} settings asset, got '{dep.Path}', which is a scene or template");
                return;
            case ObjectTreeDocument tree when !tree.IsTemplate:
                Fail($"expected a template (a file with one root object), got '{dep.Path}', which has {tree.Roots.Count} root objects");
                return;
            case ObjectTreeDocument tree:
                if (dep.Type == typeof(SceneObject) || dep.Type == typeof(EngineObject)) return;
                var rootModel = tree.Roots[0];
                if (!dep.Type.IsAssignableFrom(rootModel.TransformType) && !rootModel.Components.Any(c => dep.Type.IsAssignableFrom(c.Type)))
                    Fail($"expected a template whose root object has a {dep.Type.Name}, got '{dep.Path}', whose root has none");
                return;
        }
    }

    /// <summary>One check of a file and everything it refers to: what was seen, the files being checked, and the references that led here.</summary>
    private sealed class DependencyWalk
    {
        /// <summary>Whether templates named through template references are checked in full, or only for their existence.</summary>
        public bool FollowTemplateReferences { get; init; }

        public List<SceneDataError> Errors { get; } = [];
        public HashSet<string> Visited { get; } = new(StringComparer.Ordinal);
        public HashSet<string> InProgress { get; } = new(StringComparer.Ordinal);
        public List<(string File, string JsonPath)> Chain { get; } = [];

        /// <summary>
        /// The cycle closed by <paramref name="dep"/>, written file by file with the JSON path of each
        /// reference; null when no file of it is a template (settings assets that refer to each other
        /// are shared, never copied).
        /// </summary>
        public string? CycleThroughTemplate(AssetDocument from, AssetDependency dep, AssetDatabase database)
        {
            var start = Chain.FindIndex(link => link.File == dep.Path);
            var links = start < 0 ? [] : Chain[start..];
            links.Add((from.Path, dep.JsonPath));
            if (!links.Any(link => database.ReadDocumentOrNull(link.File) is ObjectTreeDocument)) return null;
            return string.Join(" -> ", links.Select(link => $"{link.File} {link.JsonPath}")) + $" -> {dep.Path}";
        }
    }

    // ---- making assets (main thread) ------------------------------------------------------------

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>: a template's root object,
    /// transform or root component; a settings asset; or what the loader of <typeparamref name="T"/> makes.</summary>
    public T Load<T>(string path) where T : class => (T)Load(path, typeof(T));

    /// <summary>The root object of the template at <paramref name="path"/>, loaded once.</summary>
    public SceneObject LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>The settings asset at <paramref name="path"/>, loaded once and shared; change a <see cref="SettingsAsset.Clone"/>.</summary>
    public T LoadSettings<T>(string path) where T : SettingsAsset => Load<T>(path);

    public object Load(string path, Type type)
    {
        var p = AssetPath.Normalize(path);
        var shape = ValueShape.Of(type);
        if (shape.Kind == ValueKind.LoadedAsset) return LoadWithLoader(p, type);
        if (shape.Kind == ValueKind.TemplateReference)
        {
            if (!Exists(p)) throw new SceneDataException(p, "$", $"expected a template of a {shape.Element!.Name} here, but it does not exist");
            return TemplateReference.Create(type, this, p, null, "$");
        }
        if (shape.Kind is not (ValueKind.ObjectReference or ValueKind.SettingsReference))
            throw new ArgumentException($"{type.Name} is not an asset type: use a scene object, a component, a settings asset or a type with a registered loader.", nameof(type));

        if (!settings.ContainsKey(p) && !templates.ContainsKey(p))
        {
            var walk = new DependencyWalk();
            CheckDependency(new MissingDocument(p), new AssetDependency(p, type, "$"), walk);
            if (walk.Errors.Count > 0) throw new SceneDataException(walk.Errors);
        }
        switch (ReadDocument(p))
        {
            case SettingsDocument s:
                return BuildSettings(p, s);
            case ObjectTreeDocument tree:
                var templateRoot = BuildTemplate(p, tree);
                if (type == typeof(SceneObject) || type == typeof(EngineObject)) return templateRoot;
                return templateRoot.GetComponent(type)!;
            default:
                throw new InvalidOperationException($"Unknown document kind for {p}.");
        }
    }

    private SceneObject BuildTemplate(string path, ObjectTreeDocument tree)
    {
        if (templates.TryGetValue(path, out var cached)) return cached;
        var builder = new SceneBuilder(tree, World);
        builder.CreateObjects(null);
        var templateRoot = builder.Roots[0];
        // Known before its fields are set, so templates that refer to each other (or to themselves) resolve.
        templates[path] = templateRoot;
        try
        {
            var resolver = MaterializeDependencies(tree);
            builder.AssignFields(resolver);
        }
        catch
        {
            templates.Remove(path);
            throw;
        }
        return templateRoot;
    }

    private SettingsAsset BuildSettings(string path, SettingsDocument document)
    {
        if (settings.TryGetValue(path, out var cached)) return cached;
        var asset = DataFields.CreateInstance<SettingsAsset>(document.Type);
        asset.Name = Path.GetFileNameWithoutExtension(path);
        asset.AssetPath = path;
        settings[path] = asset;
        try
        {
            SceneBuilder.AssignSettings(asset, document, MaterializeDependencies(document));
        }
        catch
        {
            settings.Remove(path);
            throw;
        }
        return asset;
    }

    private object LoadWithLoader(string path, Type type)
    {
        if (loaded.TryGetValue(new LoadedKey(path, type), out var cached)) return cached;
        var loader = AssetLoaders.Find(type) ?? throw new InvalidOperationException($"No loader is registered for {type.Name}.");
        var full = Path.Combine(Root, path);
        if (!File.Exists(full)) throw new SceneDataException(path, "$", $"expected a {type.Name} asset file here, but it does not exist");
        if (LoadableProblem(full, limits.MaxFileBytes) is { } problem) throw new SceneDataException(path, "$", $"expected a loadable {type.Name}: {problem}");
        object asset;
        try
        {
            asset = loader(path, full) ?? throw new InvalidOperationException("the loader returned nothing");
        }
        catch (Exception ex) when (ex is not SceneDataException)
        {
            throw new SceneDataException(path, "$", $"expected a loadable {type.Name}: {ex.Message}");
        }
        // A worker making the same asset ahead may have come first: everyone shares the one kept.
        return loaded.GetOrAdd(new LoadedKey(path, type), asset);
    }

    /// <summary>
    /// Makes ahead, on the calling thread (a worker), the loader-made assets (textures, sprites...) that
    /// <paramref name="document"/> and the files it refers to need, so that its load on the main thread finds
    /// them made, and the copy plans of the data assets among them. Only files read already are followed; an
    /// asset that cannot be made is left for that load to report. Loaders are static and keep no state, so
    /// they may run off the main thread.
    /// </summary>
    internal void PrepareLoadedAssets(AssetDocument document)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { document.Path };
        var queue = new Queue<AssetDocument>([document]);
        while (queue.Count > 0)
        {
            foreach (var dep in queue.Dequeue().Dependencies)
            {
                var kind = ValueShape.Of(dep.Type).Kind;
                // Data assets are shared by copies, but a behaviour may make its own copy of one as it goes live.
                if (typeof(SettingsAsset).IsAssignableFrom(dep.Type)) FieldCopyPlan.Prepare(dep.Type);
                if (kind == ValueKind.LoadedAsset)
                {
                    if (loaded.ContainsKey(new LoadedKey(dep.Path, dep.Type))) continue;
                    try { LoadWithLoader(dep.Path, dep.Type); }
                    catch (Exception ex) when (ex is SceneDataException or InvalidOperationException) { }
                }
                else if (kind != ValueKind.TemplateReference && seen.Add(dep.Path) && documents.TryGetValue(dep.Path, out var next))
                {
                    queue.Enqueue(next);
                }
            }
        }
    }

    /// <summary>
    /// Reads and checks <paramref name="path"/> and the files it refers to on a worker thread, and makes there
    /// the loader-made assets they need, so that a later <see cref="Load(string, Type)"/> of it on the main
    /// thread only builds. Templates named through a <see cref="TemplateReference{T}"/> inside it are not
    /// followed. A problem is left for that load to report; the task never fails.
    /// </summary>
    public Task ReadAhead(string path)
    {
        _ = Root;   // found on the calling thread, so that the worker does not race the main thread to it
        return Task.Run(() =>
        {
            try
            {
                var walk = new DependencyWalk();
                if (Check(path, walk) is { } document && walk.Errors.Count == 0) PrepareLoadedAssets(document);
            }
            catch (Exception)
            {
                // Only a head start: the load reads the files again and reports what went wrong there.
            }
        });
    }

    /// <summary>Why a loader must not be given <paramref name="fullPath"/> (a special file, or one over the size cap), or null.</summary>
    internal static string? LoadableProblem(string fullPath, long maxBytes)
    {
        if (RegularFile.KindOf(fullPath) == RegularFile.Kind.Special) return "it is not a regular file (a FIFO, device or socket), so it is not read";
        var length = new FileInfo(fullPath).Length;
        return length > maxBytes ? $"{RegularFile.TooLarge(length, maxBytes)} (the '{AssetLimits.FileKilobytes}' limit, which can be raised)" : null;
    }

    /// <summary>
    /// Makes every asset <paramref name="document"/> refers to, before any of its objects exists, so a
    /// failing loader stops the load before anything was built. Returns the lookup the builder uses.
    /// </summary>
    internal Func<string, Type, object> MaterializeDependencies(AssetDocument document) => new DependencyLoader(this, document).RunToEnd();

    private sealed record LoadedKey(string Path, Type Type);

    /// <summary>Stands for the caller of <see cref="Load(string, Type)"/> in error messages.</summary>
    private sealed class MissingDocument(string path) : AssetDocument(path, []);
}
