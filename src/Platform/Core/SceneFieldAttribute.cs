namespace Quorvale.Platform;

/// <summary>
/// Marks a non-public field as data: scene files set it and copies of the object carry it. Public instance
/// fields are data without the mark; a public field that is run-time state carries
/// <see cref="NonSerializedAttribute"/> instead and starts from its constructor default in every copy.
/// <para>A field behind a property of the same meaning (one that tells someone when it is set) gives the
/// property's name as its <see cref="Name"/>: scene files and their messages use that name.</para>
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SceneFieldAttribute(string? name = null) : Attribute
{
    /// <summary>The name scene data knows the field by; null for the field's own.</summary>
    public string? Name { get; } = name;
}
