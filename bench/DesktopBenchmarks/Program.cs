using BenchmarkDotNet.Running;
using Quorvale.Desktop.Hosting;

namespace Quorvale.DesktopBenchmarks;

public static class Program
{
    // xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/DesktopBenchmarks -- --filter '*'
    public static int Main(string[] args)
    {
        if (!DisplayCheck.TryFindDisplay(out var reason))
        {
            Console.Error.WriteLine($"The renderer benchmarks draw in a window and need a display: {reason}. Run them under xvfb-run.");
            return ExitCodes.NoDisplay;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
