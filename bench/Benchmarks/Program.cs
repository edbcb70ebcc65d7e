using BenchmarkDotNet.Running;

namespace Quorvale.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
