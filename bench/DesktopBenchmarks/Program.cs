using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Quorvale.Desktop.Hosting;

namespace Quorvale.DesktopBenchmarks;

public static class Program
{
    // xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/DesktopBenchmarks -- --filter '*'
    // ... -- --alternate 10: the game frame against its replay, in turns within one process (see Alternate).
    public static int Main(string[] args)
    {
        if (!DisplayCheck.TryFindDisplay(out var reason))
        {
            Console.Error.WriteLine($"The renderer benchmarks draw in a window and need a display: {reason}. Run them under xvfb-run.");
            return ExitCodes.NoDisplay;
        }
        if (args is ["--alternate", var rounds]) return Alternate(int.Parse(rounds, CultureInfo.InvariantCulture));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// A quick reading on a busy machine: the game frame's replay and our renderer in turns, 60 frames each per
    /// round, so both see the same moments of the machine's load; prints each round's ratios and their median
    /// and range, for the whole frame and for the calls alone (the frame without its presentation).
    /// </summary>
    private static int Alternate(int rounds)
    {
        const int Frames = 60;
        var bench = new GameFrameBenchmarks();
        bench.Setup();
        var whole = new List<double>();
        var calls = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var (bare, bareCalls) = Time(bench.DrawReplay, Frames);
            var (ours, ourCalls) = Time(bench.DrawRenderer, Frames);
            whole.Add(ours / bare);
            calls.Add(ourCalls / bareCalls);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: replay {bare:0.000} ms ({bareCalls:0.000} ms of calls), renderer {ours:0.000} ms ({ourCalls:0.000} ms), ratio {ours / bare:0.000} ({ourCalls / bareCalls:0.000})"));
        }
        Console.WriteLine($"ratio renderer / replay, whole frame: {Spread(whole)}; calls alone: {Spread(calls)}; over {rounds} rounds");
        bench.Cleanup();
        return 0;
    }

    private static string Spread(List<double> values)
    {
        values.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {values[values.Count / 2]:0.000}, min {values[0]:0.000}, max {values[^1]:0.000}");
    }

    // Mean milliseconds per frame, whole and without the presentation.
    private static (double Whole, double Calls) Time(Action draw, int count)
    {
        long calls = 0;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            var before = Stopwatch.GetTimestamp();
            draw();
            calls += Stopwatch.GetTimestamp() - before;
            Raylib_cs.Raylib.EndDrawing();
        }
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds / count, calls * 1000.0 / Stopwatch.Frequency / count);
    }
}
