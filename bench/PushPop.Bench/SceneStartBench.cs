using System.Globalization;
using System.Text.RegularExpressions;

namespace PushPop.Bench;

/// <summary>
/// What a scene's start costs in a window: the game plays matches by itself, uncapped, and every match end builds the
/// match scene again on the next level, so in a run of up to 20 matches nearly every start is a level's first visit
/// (a Retry now and then plays one again). Prints, per build, the median over the rounds of the game's own
/// "scene starts" figures: the slowest of each start's frames (its build, its first drawing and the frame after), p50
/// and max.
/// Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1600x1440x24" dotnet run -c Release --project bench/PushPop.Bench -- scenes</c>
/// with optional <c>--rounds N --matches N --seed N --window WxH --game PATH[,PATH...]</c> (builds run alternately
/// within a round).
/// </summary>
internal static partial class SceneStartBench
{
    public static int Run(string[] args)
    {
        int rounds = 3, matches = 12, seed = 3;
        string window = "750x1334";
        string? gameList = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--matches": matches = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--window": window = v; break;
                case "--game": gameList = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        GameBuild.RequireDisplay("The scene start benchmark");
        var games = GameBuild.List(gameList);
        var work = Directory.CreateTempSubdirectory("pushpop-scenes-").FullName;
        for (int g = 0; g < games.Length; g++) Console.WriteLine($"game #{g}: {games[g]}");
        Console.WriteLine($"window {window}, uncapped, {matches} matches a run (seed {seed}), {rounds} rounds; load before {WindowBench.LoadAverage()}");
        var results = games.Select(_ => new List<(int starts, double p50, double max, double frameP50)>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int g = 0; g < games.Length; g++)
            {
                var data = Path.Combine(work, Guid.NewGuid().ToString("N"));
                var output = WindowBench.RunRaw("dotnet", [games[g], "--stats", "--autoplay", "--seed", S(seed), "--matches", S(matches), "--fps", "0", "--window", window, "--data-dir", data], work);
                var m = SceneLine().Match(output);
                if (!m.Success) throw new InvalidOperationException("no scene start figures in:\n" + output);
                double G(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
                var frame = WindowBench.Parse(output);
                results[g].Add(((int)G("n"), G("p50"), G("max"), frame.p50));
            }
        Console.WriteLine($"load after {WindowBench.LoadAverage()}");
        for (int g = 0; g < games.Length; g++)
        {
            static double Median(IEnumerable<double> v)
            {
                var s = v.Order().ToArray();
                return s[s.Length / 2];
            }
            var runs = results[g];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "game #{0}: scene starts {1} a run, slowest frame of each p50 {2:F2} ms, max {3:F2} ms (rounds' medians); every frame p50 {4:F2} ms",
                g, Median(runs.Select(x => (double)x.starts)), Median(runs.Select(x => x.p50)), Median(runs.Select(x => x.max)), Median(runs.Select(x => x.frameP50))));
        }
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    // A build from before the frame after the first drawing was counted says "slower" (of two frames).
    [GeneratedRegex(@"scene starts (?<n>\d+), slowe(?:r|st) frame of each p50 (?<p50>[\d.]+) max (?<max>[\d.]+) ms")]
    private static partial Regex SceneLine();
}
