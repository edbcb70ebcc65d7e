using System.Diagnostics;
using Quorvale.Desktop.Hosting;

namespace Quorvale.Desktop.Tests.Support;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers, otherwise a private virtual server
/// started with xvfb-run for the test class. <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    private readonly string? authority = System.Environment.GetEnvironmentVariable("XAUTHORITY");

    public VirtualDisplay()
    {
        if (DisplayCheck.TryFindDisplay(out _))
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY");
            return;
        }
        if (!Tools.IsInstalled("xvfb-run"))
        {
            SkipReason = "no display: DISPLAY does not answer and xvfb-run is not installed (apt-get install xvfb)";
            return;
        }
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -nolisten tcp", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec sleep 3600" })
            info.ArgumentList.Add(a);
        server = Process.Start(info);
        var line = server?.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        try
        {
            // xvfb-run gives its server an authorisation file; clients need both names.
            var parts = line?.GetAwaiter().GetResult()?.Trim().Split(' ', 2);
            Display = parts is { Length: > 0 } && parts[0].Length > 0 ? parts[0] : null;
            authority = parts is { Length: 2 } ? parts[1] : null;
        }
        catch (TimeoutException)
        {
            Display = null;
        }
        if (string.IsNullOrEmpty(Display))
        {
            SkipReason = "xvfb-run did not start a virtual display";
            Dispose();
        }
    }

    /// <summary>The display name (":99"), or null when there is none.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    /// <summary>Skips the calling test when there is no display.</summary>
    public string Require()
    {
        if (Display is null) Assert.Skip(SkipReason ?? "no display");
        return Display;
    }

    /// <summary>The variables a client of this display needs.</summary>
    public Dictionary<string, string?> ProcessEnvironment => new() { ["DISPLAY"] = Display, ["XAUTHORITY"] = authority, ["WAYLAND_DISPLAY"] = null };

    public void Dispose()
    {
        if (server is null) return;
        try
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        server.Dispose();
    }
}
