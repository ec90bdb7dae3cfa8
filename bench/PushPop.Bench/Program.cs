using BenchmarkDotNet.Running;

namespace PushPop.Bench;

/// <summary>
/// Runs the benchmarks chosen on the command line (all of them with --filter '*'); "window" runs the window
/// comparison against the floor program, "startup" the start-up comparison, and "floor" the floor program itself.
/// </summary>
internal static class Program
{
    static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "floor": return FloorProgram.Run(args[1..]);
            case "window": return WindowBench.Run(args[1..]);
            case "startup": return StartupComparison.Run(args[1..]);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
