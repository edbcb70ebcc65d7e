namespace Quorvale.Platform;

/// <summary>
/// Marks a data field that scene and settings files must set, to something other than null (a reference
/// to the settings a component cannot work without, a key field of a settings asset). The loader and
/// <c>--validate</c> report a file that leaves it out, naming the file and the JSON path.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class RequiredFieldAttribute : Attribute
{
}
