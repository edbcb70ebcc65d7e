namespace Quorvale.Platform;

/// <summary>
/// Marks a non-public field as data: scene files set it and copies of the object carry it. Public instance
/// fields are data without the mark; a public field that is run-time state carries
/// <see cref="NonSerializedAttribute"/> instead and starts from its constructor default in every copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SceneFieldAttribute : Attribute
{
}
