using System.Diagnostics;
using System.Globalization;
using Engine.Raylib.Tests.Screens;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>Runs the program in a window on the test display, driven by xdotool steps, until it quits by itself.</summary>
internal static class GameRun
{
    /// <summary>A left-button press held over a few frames, so a per-frame poll sees both edges.</summary>
    public static string Click(int x, int y) =>
        $"xdotool mousemove --window $id {x} {y} && sleep 0.3 && xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1 && sleep 0.8 && ";

    /// <summary>A key (an X key name) held over a few frames.</summary>
    public static string Key(string key) =>
        $"xdotool keydown --window $id {key} && sleep 0.2 && xdotool keyup --window $id {key} && sleep 0.8 && ";

    /// <summary>
    /// Starts the program with the arguments (its data and the window's remembered state kept under dir), runs the
    /// steps against its window two seconds after it shows, and waits for it to quit with exit code 0. Returns its output.
    /// </summary>
    public static async Task<string> RunAsync(string dir, IEnumerable<string> args, string steps)
    {
        var psi = new ProcessStartInfo("dotnet", [ResultScreenWindowTests.GameAssembly(), .. args, "--data-dir", Path.Combine(dir, "data")])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var output = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();

        var script = "id=$(xdotool search --sync --onlyvisible --pid \"$1\" | head -1) && sleep 2 && " + steps + "true";
        using (var driver = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", game.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
        {
            Assert.True(driver.WaitForExit(60_000) && driver.ExitCode == 0, "the xdotool script failed");
        }
        if (!game.WaitForExit(90_000))
        {
            game.Kill();
            Assert.Fail("the game did not quit:\n" + await output);
        }
        Assert.Equal(0, game.ExitCode);
        return await output;
    }
}
