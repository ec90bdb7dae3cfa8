using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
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
        // One cache for all launches: after the warm-up launch each starts with the previous one's start-up profile.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(_work, "cache");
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

/// <summary>
/// Start-up beside the floor, each run a process of its own, taking turns so all see the same load: the floor
/// program's whole run with one frame, the game's whole run with one frame in a window (and when the game reports it,
/// the time from launch to its first frame on screen), and headless. Each game run gets fresh saved data and window
/// settings. Window runs come twice: as a later launch (each build keeps its own cache folder from run to run) and
/// "cold", without the start-up profile an earlier run leaves (the rest of its cache folder kept). The GL driver's
/// shader cache is shared and warm for all. A first round that fills the caches is not counted. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1600x1440x24" dotnet run -c Release --project bench/PushPop.Bench -- startup</c>
/// with optional <c>--rounds N --window WxH --game PATH[,PATH]</c> (an older build beside this one: before and after).
/// </summary>
internal static class StartupComparison
{
    public static int Run(string[] args)
    {
        int rounds = 8;
        string window = "750x1334";
        string? gameList = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--window": window = v; break;
                case "--game": gameList = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        GameBuild.RequireDisplay("The start-up comparison");
        var games = GameBuild.List(gameList);
        var self = Environment.ProcessPath ?? "dotnet";
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(StartupComparison).Assembly.Location } : [];
        var work = Directory.CreateTempSubdirectory("pushpop-startup-").FullName;
        for (int g = 0; g < games.Length; g++) Console.WriteLine($"game #{g}: {games[g]}");
        Console.WriteLine($"window {window}, {rounds} rounds; load before {WindowBench.LoadAverage()}");
        var times = new Dictionary<string, List<double>>();
        void Add(string key, double seconds)
        {
            if (!times.TryGetValue(key, out var list)) times[key] = list = [];
            list.Add(seconds);
        }
        void Time(string? key, string file, string[] a, string? cache = null)
        {
            var sw = Stopwatch.StartNew();
            var output = WindowBench.RunRaw(file, a, work, cache);
            if (key is null) return;
            Add(key, sw.Elapsed.TotalSeconds);
            // The game says when its first frame was on screen; its whole run adds the shutdown.
            var first = Regex.Match(output, @"first frame (\d+) ms after launch");
            if (first.Success) Add(key.Replace(" run", " first frame", StringComparison.Ordinal), double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture) / 1000);
        }
        string Fresh() => Path.Combine(work, Guid.NewGuid().ToString("N"));
        string[] WindowRun(string game) => [game, "--stats", "--frames", "1", "--window", window, "--level", "1", "--data-dir", Fresh()];
        // Window and headless runs compile different methods, so each keeps its own profile, as each kind of run would.
        string CacheOf(int g, string kind) => Path.Combine(work, $"cache-{g}-{kind}");
        string[] HeadlessRun(string game) => [game, "--frames", "1", "--headless", "--level", "1", "--data-dir", Fresh()];
        Time(null, self, [.. selfArgs, "floor", "--frames", "1", "--window", window]);
        for (int g = 0; g < games.Length; g++)
        {
            Time(null, "dotnet", WindowRun(games[g]), CacheOf(g, "window"));
            Time(null, "dotnet", HeadlessRun(games[g]), CacheOf(g, "headless"));
            Time(null, "dotnet", WindowRun(games[g]), CacheOf(g, "cold"));
        }
        for (int r = 0; r < rounds; r++)
        {
            Time("floor", self, [.. selfArgs, "floor", "--frames", "1", "--window", window]);
            for (int g = 0; g < games.Length; g++)
            {
                Time($"game #{g} window run", "dotnet", WindowRun(games[g]), CacheOf(g, "window"));
                // Cold: this build's caches as they are, but no start-up profile of an earlier run.
                var cold = CacheOf(g, "cold");
                var profile = Path.Combine(cold, "pushpop", "startup.jitprofile");
                if (File.Exists(profile)) File.Delete(profile);
                Time($"game #{g} window cold run", "dotnet", WindowRun(games[g]), cold);
                Time($"game #{g} headless run", "dotnet", HeadlessRun(games[g]), CacheOf(g, "headless"));
            }
        }
        Console.WriteLine($"load after {WindowBench.LoadAverage()}");
        var floor = Median(times["floor"]);
        foreach (var (key, list) in times)
        {
            var m = Median(list);
            var ratio = key.Contains("window", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, ", {0:F2}x the floor", m / floor) : "";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} median {1:F3} s, min {2:F3} s, max {3:F3} s{4}", key, m, list.Min(), list.Max(), ratio));
        }
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
