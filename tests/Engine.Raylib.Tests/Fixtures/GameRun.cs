using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>Runs the program in a window on the test display until it quits by itself, optionally driven by xdotool steps.</summary>
internal static class GameRun
{
    /// <summary>A left-button press held over a few frames, so a per-frame poll sees both edges.</summary>
    public static string Click(int x, int y) =>
        $"xdotool mousemove --window $id {x} {y} && sleep 0.3 && xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1 && sleep 0.8 && ";

    /// <summary>A key (an X key name) held over a few frames.</summary>
    public static string Key(string key) =>
        $"xdotool keydown --window $id {key} && sleep 0.2 && xdotool keyup --window $id {key} && sleep 0.8 && ";

    /// <summary>The program built beside this test run (the solution builds both in the same configuration).</summary>
    public static string Assembly()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PushPop.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var path = Path.Combine(dir!.FullName, "src", "PushPop", "bin", configuration, "net10.0", "PushPop.dll");
        Assert.True(File.Exists(path), $"{path} is missing: build the solution first");
        return path;
    }

    /// <summary>
    /// Runs the program with the arguments until it quits by itself, its window's remembered state kept in configDir
    /// (out of the user's config folder). It must quit within the time with exit code 0, and write the screenshot
    /// when one is named; what names the run in a failure. Returns its output.
    /// </summary>
    /// <remarks>
    /// Blocks on its thread: the in-process window tests of the collection reuse one GL window that belongs to the
    /// thread that made it, and a test that awaits hands the rest of the collection to other threads.
    /// </remarks>
    public static string RunToEnd(IEnumerable<string> args, string configDir, int timeoutSeconds, string what, string? screenshot = null)
    {
        using var game = Start(args, configDir, out var output, out var errors);
        return Finish(game, output, errors, timeoutSeconds, what, screenshot);
    }

    /// <summary>As <see cref="RunToEnd"/>, waiting without a thread, so several runs can go side by side.</summary>
    public static async Task<string> RunToEndAsync(IEnumerable<string> args, string configDir, int timeoutSeconds, string what, string? screenshot = null)
    {
        using var game = Start(args, configDir, out var output, out var errors);
        return await FinishAsync(game, output, errors, timeoutSeconds, what, screenshot);
    }

    /// <summary>
    /// Starts the program with the arguments (its data and the window's remembered state kept under dir), runs the
    /// steps against its window two seconds after it shows, and waits for it to quit with exit code 0. Returns its
    /// output. Blocks on its thread, as <see cref="RunToEnd"/> does.
    /// </summary>
    public static string Run(string dir, IEnumerable<string> args, string steps)
    {
        using var game = Start([.. args, "--data-dir", Path.Combine(dir, "data")], Path.Combine(dir, "config"), out var output, out var errors);
        var script = "id=$(xdotool search --sync --onlyvisible --pid \"$1\" | head -1) && sleep 2 && " + steps + "true";
        using (var driver = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", game.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
        {
            Assert.True(driver.WaitForExit(60_000) && driver.ExitCode == 0, "the xdotool script failed");
        }
        return Finish(game, output, errors, 90, "the game", null);
    }

    static Process Start(IEnumerable<string> args, string configDir, out Task<string> output, out Task<string> errors)
    {
        var psi = new ProcessStartInfo("dotnet", [Assembly(), .. args])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_CONFIG_HOME"] = configDir;
        psi.Environment["XDG_CACHE_HOME"] = configDir;
        var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        output = game.StandardOutput.ReadToEndAsync();
        errors = game.StandardError.ReadToEndAsync();
        return game;
    }

    static string Finish(Process game, Task<string> output, Task<string> errors, int timeoutSeconds, string what, string? screenshot)
    {
        if (!game.WaitForExit(timeoutSeconds * 1000))
        {
            game.Kill();
            Assert.Fail($"{what} did not quit within {timeoutSeconds} s:\n{output.Result}");
        }
        return Check(game, output.Result, errors.Result, what, screenshot);
    }

    static async Task<string> FinishAsync(Process game, Task<string> output, Task<string> errors, int timeoutSeconds, string what, string? screenshot)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await game.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill();
            Assert.Fail($"{what} did not quit within {timeoutSeconds} s:\n{await output}");
        }
        return Check(game, await output, await errors, what, screenshot);
    }

    static string Check(Process game, string output, string errors, string what, string? screenshot)
    {
        Assert.True(game.ExitCode == 0 && (screenshot is null || File.Exists(screenshot)), $"{what} exited with {game.ExitCode}:\n{output}\n{errors}");
        return output;
    }
}

/// <summary>
/// A test that runs the program: a folder of its own for the runs' data, window state and pictures, removed afterwards
/// (set KEEP_SHOTS to a folder to keep the pictures there).
/// </summary>
public abstract class GameProcessTest : IDisposable
{
    protected readonly string dir;

    protected GameProcessTest(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), $"pushpop-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep)
                foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
