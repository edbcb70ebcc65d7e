using System.Diagnostics;

namespace Quorvale.Desktop.Tests.Support;

/// <summary>Runs small command-line tools (xdotool, kill) and finds them on the PATH.</summary>
public static class Tools
{
    public static bool IsInstalled(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>Runs a tool to its end and returns its standard output; a failure or a hang fails the test.</summary>
    public static string Run(string tool, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 20)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', info.ArgumentList)} did not finish within {timeoutSeconds} s.");
        }
        if (p.ExitCode != 0) Assert.Fail($"{tool} {string.Join(' ', info.ArgumentList)} failed with {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}
