using Quorvale.Platform.Scenes;

namespace Quorvale.ThirdParty;

/// <summary>
/// The rule the settings of outside SDKs share: their key and identifier fields are written in the file,
/// empty until a release build fills them in, so that a file that lost one is caught by the loader and
/// <c>--validate</c> instead of shipping a build that silently has no key.
/// </summary>
internal static class SdkKeyFields
{
    public static void RequireWritten(SceneDataCheck data, params ReadOnlySpan<string> fields)
    {
        foreach (var field in fields)
        {
            if (!data.IsWritten(field))
                data.Fail(field, $"expected the key field '{field}' of {data.ComponentType.Name} to be written (as \"\" until a release build fills it in), but it is missing");
            else if (!data.TryGetValue<string>(field, out _))
                data.Fail(field, $"expected a string for the key field '{field}' of {data.ComponentType.Name} (\"\" until a release build fills it in), got null");
        }
    }
}
