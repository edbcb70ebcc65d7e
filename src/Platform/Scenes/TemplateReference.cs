using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// A template that a field names by its file (<c>{ "asset": path }</c>) and that is read, checked and built
/// the first time it is needed, not when the file holding the reference is loaded: a scene listing many
/// large templates (the levels of a game) loads as fast as one listing none, and pays for each template when
/// it is first used. Loading the referring file checks only that the named file exists; the template's own
/// problems surface when it is first loaded, reported as a load of the referring file would report them, and
/// <c>--validate</c> checks every template all the same. A template made in code converts to a reference
/// that is loaded already. Templates are made on the main thread: load a reference from there.
/// </summary>
public abstract class TemplateReference
{
    private protected TemplateReference(AssetDatabase? database, string? path, string? referrer, string jsonPath)
    {
        Database = database;
        Path = path;
        Referrer = referrer;
        JsonPath = jsonPath;
    }

    /// <summary>The template's file, relative to the assets folder; null for a template made in code.</summary>
    public string? Path { get; }

    /// <summary>The file that holds the reference, when it came from one, and where in it the reference is written.</summary>
    public string? Referrer { get; }

    public string JsonPath { get; }

    private protected AssetDatabase? Database { get; }

    /// <summary>True once the template has been made (always, for a template made in code).</summary>
    public abstract bool IsLoaded { get; }

    /// <summary>The class of the template's root that the reference hands out.</summary>
    public abstract Type TemplateType { get; }

    /// <summary>A reference to the file <paramref name="path"/> of <paramref name="referenceType"/> (a <see cref="TemplateReference{T}"/>), not loaded yet.</summary>
    internal static TemplateReference Create(Type referenceType, AssetDatabase database, string path, string? referrer, string jsonPath)
    {
        if (!referenceType.IsGenericType || referenceType.GetGenericTypeDefinition() != typeof(TemplateReference<>))
            throw new ArgumentException($"{referenceType.Name} is not a template reference.", nameof(referenceType));
        return (TemplateReference)Activator.CreateInstance(referenceType, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            null, [database, path, referrer, jsonPath], null)!;
    }

    /// <summary>
    /// Starts reading and checking the template's files on a worker thread (see <see cref="AssetDatabase.ReadAhead"/>),
    /// so that its first load on the main thread only builds it: call it well before that load, when it is
    /// known to come (the level after the one just started). Does nothing for a template made already or
    /// being read. The task ends when the files are read (it never fails).
    /// </summary>
    public Task ReadAhead()
    {
        if (IsLoaded || Database is null || Path is null) return Task.CompletedTask;
        return reading ??= Database.ReadAhead(Path);
    }

    /// <summary>True while a read started by <see cref="ReadAhead"/> waits for the template's first load.</summary>
    public bool IsReadAhead => reading is not null;

    // The read started by ReadAhead; a load waits for it rather than read the same files again beside it.
    private protected void FinishReadAhead()
    {
        reading?.Wait();
        reading = null;
    }

    private Task? reading;

    public override string ToString() => Path ?? "(a template made in code)";
}

/// <summary>A lazily made template whose root is (or carries) a <typeparamref name="T"/>; see <see cref="TemplateReference"/>.</summary>
public sealed class TemplateReference<T> : TemplateReference where T : EngineObject
{
    private T? template;

    private TemplateReference(AssetDatabase database, string path, string? referrer, string jsonPath)
        : base(database, path, referrer, jsonPath)
    {
    }

    private TemplateReference(T template) : base(null, null, null, "$") => this.template = template;

    public override bool IsLoaded => template is not null;

    public override Type TemplateType => typeof(T);

    /// <summary>A reference to a template that exists already (one made in code, or loaded by other means).</summary>
    public static implicit operator TemplateReference<T>?(T? template) => template is null ? null : new TemplateReference<T>(template);

    /// <summary>
    /// The template, made the first time; null, with every problem of its file logged as an error (file,
    /// JSON path and what was expected, as a load of the referring file would have reported them), when it
    /// cannot be made. A later call tries again.
    /// </summary>
    public T? Load()
    {
        try
        {
            return LoadOrThrow();
        }
        catch (SceneDataException ex)
        {
            EngineLog.Error($"Template '{Path}' cannot be loaded:{Environment.NewLine}{ex.Message}");
            return null;
        }
    }

    /// <summary>The template, made the first time; throws <see cref="SceneDataException"/> when its file has problems.</summary>
    public T LoadOrThrow()
    {
        if (template is not null) return template;
        FinishReadAhead();
        try
        {
            template = Database!.Load<T>(Path!);
        }
        catch (SceneDataException ex) when (Referrer is not null && ex.Errors.All(e => e.File != Referrer))
        {
            throw new SceneDataException([new SceneDataError(Referrer, JsonPath, $"expected a loadable asset '{Path}'"), .. ex.Errors]);
        }
        return template;
    }
}
