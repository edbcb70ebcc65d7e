namespace Quorvale.Platform.Scenes;

/// <summary>
/// Makes the assets a document refers to, one per <see cref="Step"/>, before any of its objects exists, so
/// that a failing loader stops the load before anything was built and a scene load can spread the work
/// over frames. <see cref="Resolver"/> is the lookup the builder uses once every step is done.
/// </summary>
internal sealed class DependencyLoader(AssetDatabase database, AssetDocument document)
{
    private readonly Dictionary<(string, Type), object> made = [];
    private int next;

    public int Count => document.Dependencies.Count;

    public bool IsDone => next >= Count;

    /// <summary>The share of the dependencies made, 0 to 1.</summary>
    public float Fraction => Count == 0 ? 1f : (float)next / Count;

    public Func<string, Type, object> Resolver => (path, type) => made[(path, type)];

    /// <summary>Makes the next dependency; throws <see cref="SceneDataException"/>, naming where the document refers to it, when it cannot be made.</summary>
    public void Step()
    {
        if (IsDone) return;
        var dep = document.Dependencies[next++];
        if (made.ContainsKey((dep.Path, dep.Type))) return;
        if (ValueShape.Of(dep.Type).Kind == ValueKind.TemplateReference)
        {
            // Nothing is read now; the reference remembers where it was written, for the errors of its first load.
            made[(dep.Path, dep.Type)] = TemplateReference.Create(dep.Type, database, dep.Path, document.Path, dep.JsonPath);
            return;
        }
        try
        {
            made[(dep.Path, dep.Type)] = database.Load(dep.Path, dep.Type);
        }
        catch (SceneDataException ex) when (ex.Errors.All(e => e.File != document.Path))
        {
            throw new SceneDataException([new SceneDataError(document.Path, dep.JsonPath, $"expected a loadable asset '{dep.Path}'"), .. ex.Errors]);
        }
    }

    /// <summary>Makes every dependency at once.</summary>
    public Func<string, Type, object> RunToEnd()
    {
        while (!IsDone) Step();
        return Resolver;
    }
}
