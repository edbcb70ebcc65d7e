namespace Quorvale.Desktop.Hosting;

/// <summary>Finds the <c>assets</c> folder: beside the executable (the build copies it there), else in the source tree above it.</summary>
public static class AssetsFolder
{
    public const string Name = "assets";

    public static string? Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, Name);
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx"))) return candidate;
        }
        return null;
    }
}
