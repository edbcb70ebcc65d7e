using System.Globalization;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// The real window on an X display (a private virtual one when none is set), with the demo scene;
/// skipped without a display. Pixel regions follow the demo's layout in its 540×960 window
/// (assets/scenes/demo.json: a canvas of 1080×1920 units drawn at half scale).
/// </summary>
public sealed class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    // The label's rectangle: 1000×90 units, its top 190 units below the top edge.
    private const int LabelLeft = 20, LabelTop = 95, LabelWidth = 500, LabelHeight = 45;

    // The 3D scene between the label and the slider.
    private const int SceneTop = 250, SceneHeight = 450;

    // The button's centre: 600×160 units standing 180 units above the bottom edge.
    private const int ButtonX = 270, ButtonY = 960 - (180 + 80) / 2;

    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-window-").FullName;

    private string Screenshot => Path.Combine(dataDir, "last-frame.png");

    [Fact]
    public void TheDemoShowsItsLitCubesAndLabel()
    {
        display.Require();

        var result = DesktopProcess.Run(["--scene", "demo", "--frames", "30", "--screenshot", Screenshot, "--data-dir", dataDir], display.ProcessEnvironment);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("Window closed after 30 frames.", result.Output, StringComparison.Ordinal);
        var image = ScreenPicture.Load(Screenshot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        AssertCubeColours(image);
        Assert.True(image.Count(IsWhite, LabelLeft, LabelTop, LabelWidth, LabelHeight) > 100, "the label's white text is missing");
        Assert.Equal(0, image.Count(IsLabelGreen, LabelLeft, LabelTop, LabelWidth, LabelHeight));
    }

    [Fact]
    public void AStartSceneThatCannotBeBuiltEndsTheWindowRunWithOneAndSaysWhy()
    {
        display.Require();

        // The start scene is built on a worker while the window opens: its failure still ends the run, before any frame.
        var result = DesktopProcess.Run(["--scene", "no-such-scene", "--frames", "5", "--data-dir", dataDir], display.ProcessEnvironment);

        Assert.True(result.ExitCode == ExitCodes.InvalidInput, result.ToString());
        Assert.Contains("Scene 'no-such-scene' cannot be started", result.All, StringComparison.Ordinal);
        Assert.DoesNotContain("on screen", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeldXPointerPressOnTheButtonChangesTheLabelAndF12SavesAScreenshot()
    {
        display.Require();
        if (!Tools.IsInstalled("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        var env = display.ProcessEnvironment;
        var xenv = env.Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!);

        // A generous frame cap: the run ends by Ctrl+C once the input is sent.
        using var app = DesktopProcess.Start(["--scene", "demo", "--frames", "3000", "--screenshot", Screenshot, "--data-dir", dataDir], env);
        Assert.True(app.WaitForOutput("Scene 'demo' loaded.", TimeSpan.FromSeconds(30)), app.OutputSoFar);
        var window = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quorvale$"], xenv).Split('\n')[0].Trim();
        string X(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Held over many frames: the window library reads button and key states once a frame, so a press
        // released before the next read is never seen (a loaded machine may draw few frames a second).
        Tools.Run("xdotool", ["mousemove", "--window", window, X(ButtonX), X(ButtonY), "sleep", "0.2",
            "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.3"], xenv);
        XKeys.HoldUntil("F12", xenv, () => app.OutputSoFar.Contains("Screenshot saved: ", StringComparison.Ordinal), "the screenshot's log line");
        app.Interrupt();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        var image = ScreenPicture.Load(Screenshot);
        Assert.True(image.Count(IsLabelGreen, LabelLeft, LabelTop, LabelWidth, LabelHeight) > 100, "the label did not turn green:\n" + result);
        AssertCubeColours(image);
        var shots = Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "Quorvale-*.png");
        Assert.Single(shots);
        Assert.Contains($"Screenshot saved: {shots[0]}", result.Output, StringComparison.Ordinal);
        var shot = ScreenPicture.Load(shots[0]);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public void F11FillsTheScreenAndTheSceneFollowsTheNewSize()
    {
        display.Require();
        if (!Tools.IsInstalled("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        var env = display.ProcessEnvironment;
        var xenv = env.Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!);

        using var app = DesktopProcess.Start(["--scene", "demo", "--frames", "3000", "--screenshot", Screenshot, "--data-dir", dataDir], env);
        Assert.True(app.WaitForOutput("Scene 'demo' loaded.", TimeSpan.FromSeconds(30)), app.OutputSoFar);
        var screen = Tools.Run("xdotool", ["getdisplaygeometry"], xenv).Split(' ', StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        var window = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quorvale$"], xenv).Split('\n')[0].Trim();
        XKeys.HoldUntil("F11", xenv, () => WindowPlacementTests.Place(window, xenv) is { W: var w, H: var h } && (w, h) == (screen[0], screen[1]), "the window filling the screen");
        Thread.Sleep(500);
        app.Interrupt();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        var image = ScreenPicture.Load(Screenshot);
        Assert.Equal((screen[0], screen[1]), (image.Width, image.Height));
        AssertCubeColours(image, 0, image.Width, image.Height);
    }

    // A long soak: CI runs it; skip it locally with --filter-not-trait Category=Soak (see the README).
    [Fact]
    [Trait("Category", "Soak")]
    public void RebuildingAMeshEveryFrameForTenThousandFramesGrowsNoMemory()
    {
        display.Require();

        // A small window keeps the run short; the rebuilt mesh and the caches behave the same at any size.
        var result = DesktopProcess.Run(["--scene", "demo", "--soak-mesh", "10000", "--window-size", "135x240", "--data-dir", dataDir], display.ProcessEnvironment, TimeSpan.FromMinutes(4));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("Mesh soak passed: no growth.", result.Output, StringComparison.Ordinal);
        // Both ways of taking a new version were exercised.
        Assert.Matches(@"Mesh soak: 10000 frames, [1-9]\d* uploads, [1-9]\d* in-place updates", result.Output);
    }

    private static void AssertCubeColours(ScreenPicture image, int top = SceneTop, int width = 540, int height = SceneHeight)
    {
        // Lit faces vary in brightness; the hue stays.
        Assert.True(image.Count(p => p.R > 120 && p.R > 2 * p.G && p.R > 2 * p.B, 0, top, width, height) > 2000, "the red cube is missing");
        Assert.True(image.Count(p => p.G > 90 && p.G > 1.6 * p.R && p.G > 1.6 * p.B, 0, top, width, height) > 2000, "the green cube is missing");
        Assert.True(image.Count(p => p.B > 150 && p.B > 2 * p.R && p.B > 1.2 * p.G, 0, top, width, height) > 1000, "the blue cube is missing");
        // The sun shines from above, so the top faces are the brightest; with the wrong faces culled, only
        // the unlit inner faces would show.
        Assert.True(image.Count(p => p.R > 190 && p.G < 90 && p.B < 90, 0, top, width, height) > 300, "the red cube's lit top face is missing");
    }

    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool IsLabelGreen((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.R < 150 && p.B < 150;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);
}
