/*
 * Runs the desktop program on an X display with a settings file that gives the window a place and
 * size, then toggles F11 twice through xdotool and reads the geometry from the X server before,
 * during and after fullscreen. The first reading is the reference for the way back, so it must be
 * taken before any key is sent. The settings are loaded again only after the process has exited.
 */
using System.Text.RegularExpressions;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The window opens where the settings file left it, F11 there and back puts it where it was, and the place is written back.</summary>
public sealed partial class WindowPlacementTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-placement-").FullName;

    /// <summary>
    /// Singleline lets the dot cross the line break between xdotool's position and geometry lines;
    /// the optional minus accepts a window partly off the screen.
    /// </summary>
    [GeneratedRegex(@"Position: (?<x>-?\d+),(?<y>-?\d+).*Geometry: (?<w>\d+)x(?<h>\d+)", RegexOptions.Singleline)]
    private static partial Regex Geometry();

    [Fact]
    public void LeavingFullscreenPutsTheWindowBackWhereItWasAndTheNextRunOpensThere()
    {
        display.Require();
        if (!Tools.IsInstalled("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        var env = display.ProcessEnvironment;
        var xenv = env.Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!);
        // The four numbers all differ, so a swap of x with y or width with height would fail the
        // exact comparisons below.
        File.WriteAllText(Path.Combine(dataDir, DesktopSettings.FileName), """
            { "window.width": "500", "window.height": "880", "window.x": "150", "window.y": "60", "window.fullscreen": "false" }
            """);

        using var app = DesktopProcess.Start(["--scene", "game", "--data-dir", dataDir], env);
        Assert.True(app.WaitForOutput("Scene 'game' loaded.", TimeSpan.FromSeconds(30)), app.OutputSoFar);
        var window = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quorvale$"], xenv).Split('\n')[0].Trim();
        var opened = Place(window, xenv);
        Tools.Run("xdotool", ["windowfocus", "--sync", window, "sleep", "0.3"], xenv);
        // Only the size is matched, so this wait needs a screen of exactly 1280 by 1024.
        XKeys.HoldUntil("F11", xenv, () => Place(window, xenv) is { W: 1280, H: 1024 }, "the window filling the screen");
        var full = Place(window, xenv);
        // Tuple equality compares position and size together, so a window with its old size in
        // another place keeps this waiting.
        XKeys.HoldUntil("F11", xenv, () => Place(window, xenv) == opened, $"the window back at {opened}");
        var back = Place(window, xenv);
        app.Interrupt();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Equal((150, 60, 500, 880), opened);
        Assert.Equal((1280, 1024), (full.W, full.H));
        Assert.Equal(opened, back);
        var saved = DesktopSettings.Load(dataDir);
        Assert.Equal((500, 880), saved.WindowSize);
        Assert.Equal((150, 60), saved.WindowPosition);
        Assert.False(saved.Fullscreen);
    }

    /// <summary>The window's place and size on the virtual screen, as the X server has them.</summary>
    internal static (int X, int Y, int W, int H) Place(string window, IReadOnlyDictionary<string, string> xenv)
    {
        var text = Tools.Run("xdotool", ["getwindowgeometry", window], xenv);
        var m = Geometry().Match(text);
        Assert.True(m.Success, text);
        int V(string g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (V("x"), V("y"), V("w"), V("h"));
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
