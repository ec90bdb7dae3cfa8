using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform;
using Raylib_cs;

namespace PushPop.Bench;

/// <summary>
/// The floor for window figures: the least a Raylib-cs program with the game's window flags does each frame
/// (clear, one text, present). Prints the same stats line as the game's --stats.
/// </summary>
internal static class FloorProgram
{
    public static int Run(string[] args)
    {
        int frames = 600, fps = 0, w = 750, h = 1334;
        bool msaa = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--msaa": msaa = v == "on"; break;
                case "--window":
                    var p = v.Split('x');
                    w = int.Parse(p[0], CultureInfo.InvariantCulture);
                    h = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
                default: throw new ArgumentException("unknown floor option " + args[i]);
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, "PushPop floor");
        Raylib.SetTargetFPS(fps);
        var times = new FrameTimes();
        times.Start();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.DrawText("PushPop", 40, 40, 40, Color.DarkGray);
            Raylib.EndDrawing();
            times.FrameEnded();
        }
        times.Stop();
        Raylib.CloseWindow();
        Console.WriteLine(times.Report());
        return 0;
    }
}

/// <summary>
/// The real match scene "Game" in a window beside the floor program, each in a process of its own, taking turns so
/// both see the same load: uncapped frames (time per frame) and 60-fps frames (CPU per frame), a bot playing.
/// Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1600x1440x24" dotnet run -c Release --project bench/PushPop.Bench -- window</c>
/// with optional <c>--rounds N --frames N --window WxH --msaa LIST --redraw LIST --game PATH</c>; the --msaa LIST is a
/// comma-separated list of on, off and auto, each measured beside a floor with the same choice (auto: the one the game
/// makes); --redraw takes a list of auto, changed and all (each one a game run of its own); --game takes a
/// comma-separated list of builds (an older one beside this one: before and after in one run).
/// </summary>
internal static partial class WindowBench
{
    public static int Run(string[] args)
    {
        int rounds = 3, frames = 600;
        string window = "750x1334", msaa = "auto", redraw = "auto";
        string? gameList = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--window": window = v; break;
                case "--msaa": msaa = v; break;
                case "--game": gameList = v; break;
                case "--redraw": redraw = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        GameBuild.RequireDisplay("The window benchmark");
        var games = GameBuild.List(gameList);
        var game = games[0];
        var self = Environment.ProcessPath ?? "dotnet";
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(WindowBench).Assembly.Location } : [];
        var work = Directory.CreateTempSubdirectory("pushpop-window-").FullName;
        var variants = msaa.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var redraws = redraw.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Builds from before the redraw choice existed take no --redraw.
        string[] RedrawArgs(string d) => redraws.Length == 1 && d == "auto" ? [] : ["--redraw", d];
        // The floor copies the game's choice: with auto the game decides from the renderer and says so in its log.
        var floorMsaa = variants.ToDictionary(v => v, v => v == "auto" ? GameMsaa(game, window, work) : v);

        for (int g = 0; g < games.Length; g++) Console.WriteLine($"game #{g}: {games[g]}");
        Console.WriteLine($"window {window}, {frames} frames a run, msaa {string.Join(", ", variants.Select(v => $"{v} (floor {floorMsaa[v]})"))}, {rounds} rounds; load before {LoadAverage()}");
        var results = new Dictionary<string, List<Stats>>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var fps in new[] { 0, 60 })
                foreach (var v in variants)
                {
                    Add(results, $"floor {v} fps {fps}", RunProcess(self, [.. selfArgs, "floor", "--frames", S(frames), "--fps", S(fps), "--window", window, "--msaa", floorMsaa[v]], work));
                    for (int g = 0; g < games.Length; g++)
                        foreach (var d in redraws)
                        {
                            var data = Path.Combine(work, Guid.NewGuid().ToString("N"));
                            Add(results, $"game{g} {v} {d} fps {fps}", RunProcess("dotnet", [games[g], "--stats", "--autoplay", "--seed", "1", "--frames", S(frames), "--fps", S(fps), "--window", window, "--msaa", v, .. RedrawArgs(d), "--data-dir", data], work));
                        }
                }
        }
        Console.WriteLine($"load after {LoadAverage()}");
        foreach (var fps in new[] { 0, 60 })
            foreach (var v in variants)
            {
                var floor = Median(results[$"floor {v} fps {fps}"]);
                Console.WriteLine($"msaa {v}, fps {fps}: floor   {floor}");
                for (int g = 0; g < games.Length; g++)
                    foreach (var d in redraws)
                    {
                        var gameStats = Median(results[$"game{g} {v} {d} fps {fps}"]);
                        Console.WriteLine($"msaa {v}, fps {fps}: game #{g} redraw {d} {gameStats}");
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "msaa {0}, fps {1}: game #{2} redraw {3} / floor: frame p50 {4:F2}x, mean {5:F2}x, CPU per frame {6:F2}x",
                            v, fps, g, d, gameStats.p50 / floor.p50, gameStats.mean / floor.mean, gameStats.cpu / floor.cpu));
                    }
            }
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void Add(Dictionary<string, List<Stats>> results, string key, Stats s)
    {
        if (!results.TryGetValue(key, out var list)) results[key] = list = [];
        list.Add(s);
    }

    static string GameMsaa(string game, string window, string work)
    {
        var output = RunRaw("dotnet", [game, "--frames", "1", "--window", window, "--data-dir", Path.Combine(work, "probe")], work);
        var m = AntialiasingLine().Match(output);
        return m.Success ? m.Groups[1].Value : "on";
    }

    /// <summary>The figures of one run, parsed from its stats line.</summary>
    internal readonly record struct Stats(double p50, double p95, double p99, double max, double mean, double cpu, double peakMb)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "frame ms p50 {0:F2} p95 {1:F2} p99 {2:F2} max {3:F2} mean {4:F2}; CPU ms per frame {5:F2}; peak {6:F0} MB", p50, p95, p99, max, mean, cpu, peakMb);
    }

    static Stats Median(List<Stats> runs)
    {
        double M(Func<Stats, double> f)
        {
            var v = runs.Select(f).Order().ToArray();
            return v[v.Length / 2];
        }
        return new Stats(M(s => s.p50), M(s => s.p95), M(s => s.p99), M(s => s.max), M(s => s.mean), M(s => s.cpu), M(s => s.peakMb));
    }

    internal static Stats Parse(string output)
    {
        var m = StatsLine().Match(output);
        if (!m.Success) throw new InvalidOperationException("no stats line in:\n" + output);
        double G(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        return new Stats(G("p50"), G("p95"), G("p99"), G("max"), G("mean"), G("cpu"), G("peak"));
    }

    static Stats RunProcess(string file, string[] args, string cwd) => Parse(RunRaw(file, args, cwd));

    /// <summary>
    /// Runs a program to its end and returns its output. Its caches go to <paramref name="cacheDir"/> (else one under
    /// cwd), except the GL driver's shader cache: one under cwd for every program run there, so all builds compare with
    /// their shaders compiled alike (a cold one costs a software renderer about half a second).
    /// </summary>
    internal static string RunRaw(string file, string[] args, string cwd, string? cacheDir = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(cwd, "config");
        start.Environment["XDG_CACHE_HOME"] = cacheDir ?? Path.Combine(cwd, "cache");
        start.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(cwd, "gl-shader-cache");
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}:\n{output}\n{err.GetAwaiter().GetResult()}");
        return output;
    }

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    [GeneratedRegex(@"frame ms p50 (?<p50>[\d.]+) p95 (?<p95>[\d.]+) p99 (?<p99>[\d.]+) max (?<max>[\d.]+) mean (?<mean>[\d.]+); CPU ms per frame (?<cpu>[\d.]+).*peak memory (?<peak>[\d.]+) MB")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"Antialiasing (on|off)")]
    private static partial Regex AntialiasingLine();
}

/// <summary>Finds the game's build next to the benchmark's.</summary>
internal static class GameBuild
{
    /// <summary>The repository root.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PushPop.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No PushPop.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The builds a comparison runs: the comma-separated list given, else this checkout's build.</summary>
    public static string[] List(string? given) => given?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [Find()];

    /// <summary>Refuses to run without a display: the benchmark named opens windows.</summary>
    public static void RequireDisplay(string benchmark)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(benchmark + " opens windows: run it under xvfb-run.");
    }

    /// <summary>The game's PushPop.dll, Release build first.</summary>
    public static string Find()
    {
        var root = Root();
        foreach (var config in new[] { "Release", "Debug" })
        {
            var dll = Path.Combine(root, "src", "PushPop", "bin", config, "net10.0", "PushPop.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("No built PushPop.dll under " + root);
    }
}
