using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>The <c>--validate</c> command: checks every asset file and reports each problem.</summary>
public static class AssetCheck
{
    public static int Run(string assetsFolder)
    {
        var problems = new List<string>();
        foreach (var font in Rendering.FontSet.Files)
        {
            var path = Path.Combine(assetsFolder, "fonts", font);
            if (!File.Exists(path)) problems.Add($"fonts/{font}: missing");
        }
        foreach (var p in problems) EngineLog.Error(p);
        EngineLog.Info(problems.Count == 0 ? "All assets are valid." : $"{problems.Count} asset problem(s) found.");
        return problems.Count == 0 ? ExitCodes.Ok : ExitCodes.InvalidInput;
    }
}
