using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace PushPop.Bench;

/// <summary>
/// A cold start of the game in its own process: from launch until it exits after its first frame (--frames 1) at
/// 450 x 800, in the match scene on level 1. Shutting down adds a few tens of milliseconds to the time the first
/// frame is on screen. Needs a display: run under Xvfb. Each launch gets fresh saved data and window settings.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartupBench
{
    string _game = "";
    string _work = "";

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("StartupBench opens a window: run it under xvfb-run.");
        _game = FindGame();
        _work = Directory.CreateTempSubdirectory("pushpop-startup-").FullName;
    }

    [Benchmark]
    public void FirstFrame()
    {
        var run = Path.Combine(_work, Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { _game, "--frames", "1", "--window", "450x800", "--level", "1", "--data-dir", Path.Combine(run, "data") })
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + _game);
        // Drain both pipes so a chatty run never blocks on a full one.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit after one frame");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The game's own build next to the benchmark's (the benchmark project references it, so it is built first).
    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "PushPop.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "PushPop", "bin", config, "net10.0", "PushPop.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        throw new FileNotFoundException("No built PushPop.dll above " + AppContext.BaseDirectory);
    }
}
