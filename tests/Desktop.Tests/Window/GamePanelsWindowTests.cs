using System.Text.Json.Nodes;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// The game scene's panels in the real window, played by the bot through the pointer, with the pictures
/// it saves (--shots). Pixel regions follow the panels' layout in the 540×960 window (assets/scenes/game.json:
/// a canvas of 1080×1920 units drawn at half scale; the panels keep clear of the 66-pixel banner along the
/// bottom edge, so their middle stands 33 pixels above the window's). Skipped without a display.
/// </summary>
public sealed class GamePanelsWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quorvale-panels-").FullName;

    private string Shots => Path.Combine(dir, "shots");

    private ProcessResult Play(int levels, IReadOnlyDictionary<string, string?> environment) =>
        DesktopProcess.Run(["--scene", "game", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
                            "--shots", Shots, "--data-dir", Path.Combine(dir, "data")], environment, TimeSpan.FromMinutes(3));

    private ScreenPicture Shot(string name) => ScreenPicture.Load(Path.Combine(Shots, name + ".png"));

    private static string ShotLabels(ProcessResult result, string name)
    {
        var prefix = $"Autoplay shot {name}.png: ";
        var line = result.Output.Split('\n').FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"no {name} shot:\n{result}");
        return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim();
    }

    [Fact]
    public void TheBotWinsLevelOneClicksNextOnTheWinPanelAndTheStartPanelShowsLevelTwo()
    {
        display.Require();

        var result = Play(2, display.ProcessEnvironment);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("levels: 2 won, 0 lost", result.Output, StringComparison.Ordinal);
        Assert.StartsWith("Level 1 | Drag up or down to reshape | or hold Up/Down (W/S)", ShotLabels(result, "start"), StringComparison.Ordinal);
        Assert.StartsWith("LEVEL | 1 | ", ShotLabels(result, "gate"), StringComparison.Ordinal);
        // The window's real clock makes the run vary a little, and with it which gems the bot's formations reach.
        Assert.Matches(@"^Level complete! \| SCORE \| [1-9][0-9]? \| Next level \| Start over \| Retry \| Watch an ad$", ShotLabels(result, "win"));
        Assert.StartsWith("Level 2 | ", ShotLabels(result, "next"), StringComparison.Ordinal);

        // The start title, white, across the top third; the HUD's orange level badge in the top-left corner;
        // the win panel's green next button in the lower third, below the stack.
        Assert.True(Shot("start").Count(IsWhite, 70, 170, 400, 90) > 1500, "the start panel's title is missing");
        Assert.True(Shot("next").Count(IsWhite, 70, 170, 400, 90) > 1500, "the next start panel's title is missing");
        Assert.True(Shot("gate").Count(p => p.R > 230 && p.G is > 110 and < 160 && p.B < 90, 20, 30, 75, 75) > 2000, "the level badge is missing");
        Assert.True(Shot("win").Count(p => p.G > 170 && p.R < 100 && p.B < 120, 120, 687, 300, 80) > 15000, "the next button is missing");
    }

    [Fact]
    public void AfterALossTheLosePanelsRetryButtonBringsTheStartPanelBack()
    {
        display.Require();
        var environment = new Dictionary<string, string?>(display.ProcessEnvironment) { ["QUORVALE_ASSETS"] = AssetsWhereLevelOneIsLost() };

        var result = Play(2, environment);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("levels: 0 won, 2 lost", result.Output, StringComparison.Ordinal);
        var lose = ShotLabels(result, "lose");
        Assert.True(lose.StartsWith("Out of cubes! | SCORE | ", StringComparison.Ordinal) && lose.EndsWith(" | Start over | Retry", StringComparison.Ordinal), lose);
        Assert.StartsWith("Level 1 | ", ShotLabels(result, "next"), StringComparison.Ordinal);
        Assert.True(Shot("lose").Count(p => p.R > 190 && p.G < 110 && p.B < 100, 120, 507, 300, 80) > 15000, "the retry button is missing");
    }

    // A copy of the shipped assets in which the character starts with one cube and the first level has a
    // wall across the road before its first gate: the cube is lost there, and with it the level.
    private string AssetsWhereLevelOneIsLost()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        if (!Directory.Exists(source)) source = Platform.Scenes.AssetDatabase.FindAssetsRoot() ?? throw new InvalidOperationException("no assets folder");
        var copy = Path.Combine(dir, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scenePath = Path.Combine(copy, "scenes", "game.json");
        var scene = Parse(scenePath);
        var character = scene["objects"]!.AsArray().First(o => (string?)o!["id"] == "character")!;
        character["components"]![0]!["fields"]!["numberOfCubeAtStart"] = 1;
        File.WriteAllText(scenePath, scene.ToJsonString());

        var levelPath = Path.Combine(copy, "levels", "level0.json");
        var level = Parse(levelPath);
        var obstacles = level["objects"]![0]!["children"]!.AsArray().First(c => (string?)c!["id"] == "obstacles")!;
        obstacles["children"]!.AsArray().Add(JsonNode.Parse("""
            { "id": "wall", "name": "Wall", "layer": 9, "position": [0, 3, 18], "scale": [12, 6, 0.6],
              "components": [ { "type": "BoxCollider" }, { "type": "MeshFilter", "fields": { "primitive": "Cube" } },
                              { "type": "MeshRenderer", "fields": { "sharedMaterials": [ { "asset": "materials/obstacle.json" } ] } } ] }
            """));
        File.WriteAllText(levelPath, level.ToJsonString());
        return copy;
    }

    private static JsonNode Parse(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 225 && p.B > 225;

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
