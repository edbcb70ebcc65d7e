namespace Quorvale.Platform.Scenes;

/// <summary>
/// The numbers a data field accepts (for an array or list of numbers, each element), declared where the
/// field is: scene data outside the range is refused when the file is read, by the loader and by the
/// validator alike, with the file, the JSON path and the range. Bounds are inclusive unless
/// <see cref="MinExclusive"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>The value must be above <see cref="Min"/> (a speed that must move).</summary>
    public bool MinExclusive { get; init; }

    /// <summary>Names a cap of <see cref="AssetLimits"/> that can raise <see cref="Max"/> for designers who need more.</summary>
    public string? Limit { get; init; }
}

/// <summary>How many elements an array or list field must hold; checked like <see cref="ValueRangeAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ItemCountAttribute(int min, int max = int.MaxValue) : Attribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;

    /// <summary>Names a cap of <see cref="AssetLimits"/> that can raise <see cref="Max"/>.</summary>
    public string? Limit { get; init; }
}

/// <summary>
/// A component whose scene data has rules beyond one field's range (points that must not all coincide,
/// one field bounded by another): <see cref="CheckSceneData"/> is called for each component of the class
/// when a file is read, with its written values, and reports what breaks them.
/// </summary>
public interface ISceneDataRules
{
    static abstract void CheckSceneData(SceneDataCheck data);
}
