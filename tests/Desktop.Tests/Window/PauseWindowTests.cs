using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// The game in a real window loses its focus to another X client (the root window) in the middle of a run:
/// the run stands still and the pause screen is up until the player resumes; focus coming back alone does
/// not resume. Escape is sent as one quick tap, which the key queue must not lose.
/// </summary>
public sealed partial class PauseWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-pause-").FullName;

    [GeneratedRegex(@"Paused \(focus lost\) at (?<at>[0-9.]+) along the path")]
    private static partial Regex PausedLine();

    [GeneratedRegex(@"Resumed at (?<at>[0-9.]+) along the path")]
    private static partial Regex ResumedLine();

    [Fact]
    public void FocusLostStopsTheRunBehindThePauseScreenUntilThePlayerResumes()
    {
        display.Require();
        if (!Tools.IsInstalled("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        var env = display.ProcessEnvironment;
        var xenv = env.Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!);

        // A returning player who answered the consent dialog before: nothing covers the start.
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"PrivacyStatus\": \"{\\\"dataShareConsent\\\":true}\"}");
        using var app = DesktopProcess.Start(["--scene", "game", "--window-size", "540x960", "--data-dir", dataDir], env);
        Assert.True(app.WaitForOutput("Scene 'game' loaded.", TimeSpan.FromSeconds(30)), app.OutputSoFar);
        var window = Tools.Run("xdotool", ["search", "--sync", "--name", "^Quorvale$"], xenv).Split('\n')[0].Trim();
        var root = Tools.Run("xdotool", ["search", "--maxdepth", "0", "--name", ""], xenv).Split('\n')[0].Trim();
        Tools.Run("xdotool", ["windowfocus", "--sync", window, "sleep", "0.5",
            "mousemove", "--window", window, "270", "500", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "1.5"], xenv);

        Tools.Run("xdotool", ["windowfocus", root], xenv);
        Assert.True(app.WaitForOutput("Paused (focus lost)", TimeSpan.FromSeconds(10)), app.OutputSoFar);
        Thread.Sleep(2000);
        Tools.Run("xdotool", ["windowfocus", "--sync", window, "sleep", "0.5"], xenv);
        XKeys.HoldUntil("F12", xenv, () => app.OutputSoFar.Contains("Screenshot saved: ", StringComparison.Ordinal), "the screenshot's log line");
        Assert.DoesNotContain("Resumed at", app.OutputSoFar, StringComparison.Ordinal);   // focus back is not a resume
        XKeys.HoldUntil("Escape", xenv, () => app.OutputSoFar.Contains("Resumed at", StringComparison.Ordinal), "the resume's log line");
        Thread.Sleep(500);
        app.Interrupt();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        // The log's header and the window library's own lines.
        Assert.Matches(@"Quorvale \S+ on .+, \.NET \d+\.\d+.*, \d+ CPUs", result.Output);
        Assert.Matches(@"GL renderer: .+; GL version: .+; window 540x960", result.Output);
        Assert.Contains("raylib: ", result.Output, StringComparison.Ordinal);
        var paused = Distance(PausedLine(), result.Output);
        var resumed = Distance(ResumedLine(), result.Output);
        Assert.True(paused > 1, $"the run had not started before the pause:\n{result}");
        Assert.Equal(paused, resumed);   // not a hundredth of a unit in more than two seconds
        var shot = ScreenPicture.Load(Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "*.png")));
        // The pause screen: its green Resume button 240 units above the centre, its white title above that.
        Assert.True(shot.Count(p => p.G > 150 && p.R < 110 && p.B < 130, 150, 330, 240, 60) > 3000, "the Resume button is not on screen");
        Assert.True(shot.Count(p => p.R > 230 && p.G > 230 && p.B > 230, 120, 190, 300, 60) > 500, "the Paused title is not on screen");
    }

    private static double Distance(Regex line, string output)
    {
        var match = line.Match(output);
        Assert.True(match.Success, output);
        return double.Parse(match.Groups["at"].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
