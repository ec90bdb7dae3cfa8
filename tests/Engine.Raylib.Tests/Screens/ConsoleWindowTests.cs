using System.Text.Json;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Screens;

/// <summary>
/// The match's developer console in a real window: a click on the hidden hot spot in the HUD's top-left corner opens
/// it, a console button does its work, and "CLOSE" puts the match back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ConsoleWindowTests : GameProcessTest
{
    const int W = 450, H = 800;
    // The console lays 750 GUI units over the 450-pixel view: its buttons are 36 pixels apart from the first at 297.
    const int FirstButtonY = 297, ButtonPitch = 36, AddCoinsRow = 6, CloseX = 357, CloseY = 27;

    public ConsoleWindowTests(VirtualDisplay display) : base("console") => _ = display;

    [Fact]
    public void A_click_on_the_hot_spot_opens_the_console_a_button_works_and_close_returns_to_the_match()
    {
        var shot = Path.Combine(dir, "after.png");
        var data = Path.Combine(dir, "data");
        GameRun.Run(dir, ["--window", $"{W}x{H}", "--frames", "900", "--screenshot", shot, "--seed", "1"],
            GameRun.Click(8, 8) + GameRun.Click(W / 2, FirstButtonY + AddCoinsRow * ButtonPitch) + GameRun.Click(CloseX, CloseY));

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1000, prefs.RootElement.GetProperty("ints").GetProperty("HaveCoin").GetInt32());

        // Closed: the top row is the HUD again (its bright sky), not the console's dark input row.
        var picture = Picture.Load(shot);
        var topRow = picture.Mean(new System.Numerics.Vector3(W / 2f, H - 27, 0), 4);
        Assert.True(Picture.Brightness(topRow) > 150, $"the console's row is still drawn: {topRow}");
    }
}
