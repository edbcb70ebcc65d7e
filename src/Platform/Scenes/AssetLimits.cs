namespace Quorvale.Platform.Scenes;

/// <summary>
/// How large asset data may be, so that no file can make the game hang or grow without bound: a size
/// per file, a number of objects per scene or template file and in the whole world, and the named caps that data fields
/// declare with <see cref="ValueRangeAttribute.Limit"/> or <see cref="ItemCountAttribute.Limit"/> (the
/// cube counts, say). Level designers who need more raise them (the executable's <c>--limit</c>).
/// </summary>
public sealed record AssetLimits
{
    /// <summary>The limits a database starts with.</summary>
    public static readonly AssetLimits Default = new();

    /// <summary>The name of <see cref="MaxFileBytes"/>, in kibibytes, among the named limits.</summary>
    public const string FileKilobytes = "asset-kb";

    /// <summary>The name of <see cref="MaxObjectsPerFile"/> among the named limits.</summary>
    public const string ObjectsPerFile = "objects-per-file";

    /// <summary>The name of <see cref="MaxLiveObjects"/> among the named limits.</summary>
    public const string LiveObjects = "objects";

    /// <summary>Bytes one asset file may hold (the largest shipped level is under 100 KB).</summary>
    public long MaxFileBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Objects one scene or template file may hold.</summary>
    public int MaxObjectsPerFile { get; init; } = 20_000;

    /// <summary>
    /// Scene objects a world may hold at once: a copy that would go beyond is refused, so templates that
    /// copy themselves over and over stop with a clear error instead of exhausting memory.
    /// </summary>
    public int MaxLiveObjects { get; init; } = 200_000;

    /// <summary>Raised values of caps that fields declare by name; a cap not listed keeps its declared value.</summary>
    public IReadOnlyDictionary<string, double> Caps { get; init; } = new Dictionary<string, double>(StringComparer.Ordinal);

    /// <summary>The value of the cap <paramref name="name"/>, or <paramref name="declared"/> when it was not raised.</summary>
    public double Cap(string name, double declared) => Caps.TryGetValue(name, out var v) ? v : declared;

    /// <summary>These limits with <paramref name="name"/> set to <paramref name="value"/> (the two built-in names, or a declared cap).</summary>
    public AssetLimits With(string name, double value) => name switch
    {
        FileKilobytes => this with { MaxFileBytes = (long)(value * 1024) },
        ObjectsPerFile => this with { MaxObjectsPerFile = (int)Math.Min(value, int.MaxValue) },
        LiveObjects => this with { MaxLiveObjects = (int)Math.Min(value, int.MaxValue) },
        _ => this with { Caps = new Dictionary<string, double>(Caps, StringComparer.Ordinal) { [name] = value } },
    };
}
