namespace Quorvale.Platform.Assets;

/// <summary>
/// Paths of asset files as scene data writes them: relative to the assets folder, with forward slashes.
/// A path that could reach outside the assets folder is refused.
/// </summary>
public static class AssetPath
{
    /// <summary>
    /// Normalises <paramref name="path"/> (backslashes become slashes) and checks that it stays inside the
    /// assets folder; on failure <paramref name="problem"/> says why.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized, out string problem)
    {
        normalized = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "an asset path must not be empty";
            return false;
        }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(path) || p.StartsWith('~'))
        {
            problem = $"asset path '{path}' leaves the assets folder (it must be relative to it)";
            return false;
        }
        foreach (var part in p.Split('/'))
        {
            if (part is ".." or "." || part.Length == 0)
            {
                problem = part == ".."
                    ? $"asset path '{path}' leaves the assets folder ('..' is not allowed)"
                    : $"asset path '{path}' has an empty or '.' segment";
                return false;
            }
        }
        normalized = p;
        return true;
    }

    /// <summary>Normalises a path or throws <see cref="ArgumentException"/>.</summary>
    public static string Normalize(string path) =>
        TryNormalize(path, out var normalized, out var problem) ? normalized : throw new ArgumentException(problem, nameof(path));
}
