using System.Diagnostics;
using System.Text;

namespace Quorvale.Desktop.Tests.Support;

/// <summary>What a finished run of the executable left behind.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>Starts the built executable (copied beside the tests by the project reference) as its own process.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly Lock gate = new();

    private DesktopProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) error.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");

    public int Id => process.Id;

    public string OutputSoFar
    {
        get { lock (gate) return output.ToString(); }
    }

    // A test run started as a background job (`dotnet test &`, nohup, some CI shells) ignores Ctrl+C, and so would
    // the executable it starts: Interrupt could not end it. `env --default-signal=INT` starts it with Ctrl+C as a
    // terminal gives it (env replaces itself, so the process id stays the executable's); without such an env the
    // executable is started directly.
    private static readonly Lazy<bool> DefaultInterruptLauncher = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true });
            if (probe is null) return false;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    /// <summary>Starts the executable with <paramref name="args"/>; <paramref name="environment"/> entries set (or, with null, remove) variables.</summary>
    public static DesktopProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(DefaultInterruptLauncher.Value ? "env" : DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (DefaultInterruptLauncher.Value)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(DotnetHost);
        }
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        }
        return new DesktopProcess(Process.Start(info) ?? throw new InvalidOperationException("The executable did not start."));
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>, which fails the test).</summary>
    public static ProcessResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        using var p = Start(args, environment);
        return p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60));
    }

    /// <summary>Waits until the output contains <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (OutputSoFar.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return OutputSoFar.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Asks the process to end as Ctrl+C would.</summary>
    public void Interrupt() => Tools.Run("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    public ProcessResult WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The executable did not finish within {timeout.TotalSeconds} s.\n{Snapshot(-1)}");
        }
        process.WaitForExit();   // drains the redirected streams
        return Snapshot(process.ExitCode);
    }

    private ProcessResult Snapshot(int code)
    {
        lock (gate) return new ProcessResult(code, output.ToString(), error.ToString());
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
