namespace Quorvale.Platform.Scenes;

/// <summary>One problem in an asset file: the file, where in it (a JSON path such as
/// <c>$.objects[0].components[1].fields.speed</c>) and what was expected there.</summary>
public sealed record SceneDataError(string File, string JsonPath, string Expected)
{
    public override string ToString() => $"{File}: {JsonPath}: {Expected}";
}

/// <summary>
/// A scene, template or settings file that cannot be loaded. Nothing of it was built. The message lists
/// every problem found, one per line, each naming the file, the JSON path and what was expected.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(IReadOnlyList<SceneDataError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        if (errors.Count == 0) throw new ArgumentException("A scene data exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public SceneDataException(SceneDataError error) : this([error]) { }

    public SceneDataException(string file, string jsonPath, string expected) : this(new SceneDataError(file, jsonPath, expected)) { }

    public IReadOnlyList<SceneDataError> Errors { get; }
}
