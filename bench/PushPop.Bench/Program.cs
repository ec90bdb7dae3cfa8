using BenchmarkDotNet.Running;

namespace PushPop.Bench;

/// <summary>Runs the benchmarks chosen on the command line (all of them with --filter '*').</summary>
internal static class Program
{
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
