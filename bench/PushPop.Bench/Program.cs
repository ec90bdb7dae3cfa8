using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace PushPop.Bench;

/// <summary>
/// Runs the benchmarks chosen on the command line (all of them with --filter '*'); "window" runs the window
/// comparison against the floor program, "startup" the start-up comparison, "scenes" what scene starts cost, and "floor" the floor program itself.
/// </summary>
internal static class Program
{
    // Benchmarks run under the game's own runtime settings (PushPop.csproj): no profile-guided tiering, a 4 MiB first
    // generation. Jobs a benchmark declares for itself get them too.
    static readonly IConfig GameRuntime = DefaultConfig.Instance.AddJob(Job.Default
        .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0"), new EnvironmentVariable("DOTNET_GCGen0MaxBudget", "400000"))
        .AsDefault());

    static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "floor": return FloorProgram.Run(args[1..]);
            case "window": return WindowBench.Run(args[1..]);
            case "startup": return StartupComparison.Run(args[1..]);
            case "scenes": return SceneStartBench.Run(args[1..]);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, GameRuntime);
                return 0;
        }
    }
}
