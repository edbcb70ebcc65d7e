using System.Globalization;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;
using Quorvale.Runner;

namespace Quorvale.Desktop.Hosting;

/// <summary>The limits on asset data that <c>--limit NAME=N</c> raises, for level designers who need more.</summary>
public static class AssetDataLimits
{
    /// <summary>The names, with the value each starts at.</summary>
    private static readonly Limit[] Known =
    [
        new(AssetLimits.FileKilobytes, AssetLimits.Default.MaxFileBytes / 1024),
        new(AssetLimits.ObjectsPerFile, AssetLimits.Default.MaxObjectsPerFile),
        new(AssetLimits.LiveObjects, AssetLimits.Default.MaxLiveObjects),
        new(MainCharacter.CubeLimit, 100),
        new(SplinePath.PointLimit, 100_000),
    ];

    public static IEnumerable<string> Names => Known.Select(k => k.Name);

    public static string DefaultOf(string name) => Known.First(k => k.Name == name).Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads one NAME=N; null when it is sound, else the problem.</summary>
    public static string? Parse(string text, out string name, out double value)
    {
        var parts = text.Split('=', 2, StringSplitOptions.TrimEntries);
        name = parts[0];
        value = 0;
        if (parts.Length != 2 || !Known.Any(k => k.Name == parts[0]))
            return $"--limit takes NAME=N with NAME one of {string.Join(", ", Names)}, not '{text}'.";
        if (!double.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < 1)
            return $"--limit {parts[0]} needs a whole number of at least 1, not '{parts[1]}'.";
        return null;
    }

    public static AssetLimits From(IEnumerable<string> texts)
    {
        var limits = AssetLimits.Default;
        foreach (var text in texts)
        {
            if (Parse(text, out var name, out var value) is null) limits = limits.With(name, value);
        }
        return limits;
    }

    // A class rather than a tuple: the command line reads these on the way to the first frame, and queries over
    // a class run precompiled code where queries over a tuple are compiled at run time.
    private sealed record Limit(string Name, double Default);
}
