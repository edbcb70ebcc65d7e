/*
 * Starts the real executable through DesktopProcess and checks its exit code together with its
 * output or error text. The runs take NoDisplay as their environment, so a developer's own desktop
 * cannot change the outcome; a test that needs another variable adds it to a copy. Where a run is
 * given a data folder, it is a temporary one that is deleted after the test.
 */
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Hosting;

/// <summary>The executable's arguments, exit codes and behaviour without a display, run as a real process.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-cli-").FullName;

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Each row gives a fragment that the error text must contain. The last row combines valid
    /// options and fails on the missing scene file instead, with the same exit code.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames many", "many")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--headless --screenshot shot.png", "cannot be combined with --headless")]
    [InlineData("--screenshot shot.jpg", "give it a name ending in .png")]
    [InlineData("--window-size 540", "--window-size needs WIDTHxHEIGHT")]
    [InlineData("--headless --soak-mesh 10", "cannot be combined with --headless")]
    [InlineData("--headless --scene no-such-scene", "scenes/no-such-scene.json: $: expected the file of scene 'no-such-scene'")]
    public void BadArgumentsExitWithOneAndSayWhy(string args, string expected)
    {
        // The split is on single spaces, so no argument in a row can itself contain a space.
        var result = DesktopProcess.Run(args.Split(' '), NoDisplay);

        Assert.Equal(ExitCodes.InvalidInput, result.ExitCode);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndTheExitCodes()
    {
        var result = DesktopProcess.Run(["--help"], NoDisplay);

        Assert.Equal(ExitCodes.Ok, result.ExitCode);
        foreach (var option in new[] { "--scene", "--seed", "--frames", "--screenshot", "--headless", "--data-dir", "--validate" })
            Assert.Contains(option, result.Output, StringComparison.Ordinal);
        // The help may wrap this text over several lines. Each line break becomes a space, and
        // then a pair of spaces becomes one, so a break followed by an indent of one space still
        // matches. A deeper indent would not shrink to a single space.
        Assert.Contains(ExitCodes.HelpText, result.Output.ReplaceLineEndings(" ").Replace("  ", " ", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both rows end with the same code, so the reason in the message is what tells them apart: no
    /// display named at all, or one named where no server answers. The second row relies on display
    /// 93 being unused on the machine.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData(":93", "no X server answers on DISPLAY=:93")]
    public void WithoutADisplayTheWindowRunExitsWithTwoAndAMessage(string? display, string reason)
    {
        // Copied because NoDisplay is static and shared by the tests; only DISPLAY is replaced,
        // and WAYLAND_DISPLAY stays null.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display };

        var result = DesktopProcess.Run(["--frames", "5", "--data-dir", dataDir], env);

        // Assert.True with the result as its message shows what the process reported, where
        // comparing the codes would show only two numbers.
        Assert.True(result.ExitCode == ExitCodes.NoDisplay, result.ToString());
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
        // The message must also name the option that runs without a display.
        Assert.Contains("--headless", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunNeedsNoDisplayAndWritesTheLogItAnnounces()
    {
        var result = DesktopProcess.Run(["--headless", "--frames", "30", "--seed", "7", "--data-dir", dataDir], NoDisplay);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        // The path is built from the folder passed in, so the test fails if the program announces
        // or writes its log anywhere else.
        var logPath = Path.Combine(dataDir, DesktopLog.FileName);
        Assert.Contains($"Log file: {logPath}", result.Output, StringComparison.Ordinal);
        Assert.Contains("Headless run ended after 30 frames.", File.ReadAllText(logPath), StringComparison.Ordinal);
    }

    [Fact]
    public void ValidateAcceptsTheShippedAssets()
    {
        var result = DesktopProcess.Run(["--validate", "--data-dir", dataDir], NoDisplay);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("are valid", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ValidateReportsEveryBrokenFileAndExitsWithOne()
    {
        var assets = Path.Combine(dataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        File.WriteAllText(Path.Combine(assets, "README.md"), "test assets");
        // This file breaks off in the middle of an object and cannot be parsed. The next one is
        // well-formed JSON with a string as its layer, so its error must carry the path to that
        // value.
        File.WriteAllText(Path.Combine(assets, "scenes", "cut.json"), """{ "format": "quorvale/1", "objects": [ { "name": """);
        File.WriteAllText(Path.Combine(assets, "scenes", "wrong.json"), """{ "format": "quorvale/1", "objects": [ { "layer": "high" } ] }""");
        // Points the executable at the broken folder in place of the shipped assets.
        var env = new Dictionary<string, string?>(NoDisplay) { ["QUORVALE_ASSETS"] = assets };

        var result = DesktopProcess.Run(["--validate", "--data-dir", dataDir], env);

        Assert.True(result.ExitCode == ExitCodes.InvalidInput, result.ToString());
        Assert.Contains("scenes/cut.json", result.Error, StringComparison.Ordinal);
        Assert.Contains("scenes/wrong.json: $.objects[0].layer", result.Error, StringComparison.Ordinal);
        // No font was written to the folder, so its absence has to be reported as well. All three
        // problems must come from one run, which shows that validation goes on after the first.
        Assert.Contains("fonts/DejaVuSans.ttf", result.Error, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(dataDir, recursive: true);
}
