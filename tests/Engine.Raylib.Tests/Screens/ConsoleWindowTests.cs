using System.Diagnostics;
using System.Text.Json;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Screens;

/// <summary>
/// The match's developer console in a real window: a click on the hidden hot spot in the HUD's top-left corner opens
/// it, a console button does its work, and "CLOSE" puts the match back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ConsoleWindowTests : IDisposable
{
    const int W = 450, H = 800;
    // The console lays 750 GUI units over the 450-pixel view: its buttons are 36 pixels apart from the first at 297.
    const int FirstButtonY = 297, ButtonPitch = 36, AddCoinsRow = 6, CloseX = 357, CloseY = 27;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "pushpop-console-" + Guid.NewGuid().ToString("N"));

    public ConsoleWindowTests(VirtualDisplay display)
    {
        _ = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task A_click_on_the_hot_spot_opens_the_console_a_button_works_and_close_returns_to_the_match()
    {
        var shot = Path.Combine(_dir, "after.png");
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet", [ResultScreenWindowTests.GameAssembly(), "--window", $"{W}x{H}", "--frames", "900", "--screenshot", shot, "--data-dir", data, "--seed", "1"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var output = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();

        // Presses are held over a few frames so a per-frame poll sees both edges.
        static string Click(int x, int y) => $"xdotool mousemove --window $id {x} {y} && sleep 0.3 && xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1 && sleep 0.8 && ";
        var script = "id=$(xdotool search --sync --onlyvisible --pid \"$1\" | head -1) && sleep 2 && "
            + Click(8, 8)
            + Click(W / 2, FirstButtonY + AddCoinsRow * ButtonPitch)
            + Click(CloseX, CloseY)
            + "true";
        using (var driver = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
        {
            Assert.True(driver.WaitForExit(60_000) && driver.ExitCode == 0, "the xdotool script failed");
        }
        if (!game.WaitForExit(90_000))
        {
            game.Kill();
            Assert.Fail("the game did not quit:\n" + await output);
        }
        Assert.Equal(0, game.ExitCode);

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1000, prefs.RootElement.GetProperty("ints").GetProperty("HaveCoin").GetInt32());

        // Closed: the top row is the HUD again (its bright sky), not the console's dark input row.
        var picture = Picture.Load(shot);
        var topRow = picture.Mean(new System.Numerics.Vector3(W / 2f, H - 27, 0), 4);
        Assert.True(Picture.Brightness(topRow) > 150, $"the console's row is still drawn: {topRow}");
    }
}
