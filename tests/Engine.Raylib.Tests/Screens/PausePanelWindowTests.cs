using System.Numerics;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Screens;

/// <summary>
/// The match's pause panel in a real window: Escape opens it over the dimmed match, Escape again closes it, and the
/// game still quits in order with its exit code 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PausePanelWindowTests : GameProcessTest
{
    const int W = 450, H = 800;
    // The design is 750 wide, so a design unit is 0.6 pixels here. The card is 520 wide around the centre and its
    // buttons 400: 230 units out from the centre, level with the card's middle, the card shows white.
    const float Scale = W / 750f;

    public PausePanelWindowTests(VirtualDisplay display) : base("pause") => _ = display;

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Escape_opens_the_pause_panel_over_the_dimmed_match_and_escape_again_closes_it(int presses, bool open)
    {
        var shot = Path.Combine(dir, $"after-{presses}.png");
        GameRun.Run(dir, ["--window", $"{W}x{H}", "--frames", "420", "--screenshot", shot, "--seed", "1"],
            string.Concat(Enumerable.Repeat(GameRun.Key("Escape"), presses)));

        var picture = Picture.Load(shot);
        // The background near the top: bright pink in play, under the panel's veil darker.
        var sky = Picture.Brightness(picture.Mean(new Vector3(W / 2f, H - 6, 0), 3));
        var cardSides = new[] { -230f, 230f }.Select(x => Picture.Brightness(picture.Mean(new Vector3(W / 2f + x * Scale, H / 2f + 10 * Scale, 0), 2))).ToArray();
        if (open)
        {
            Assert.True(sky < 170, $"the match is not dimmed: {sky}");
            Assert.All(cardSides, b => Assert.True(b > 225, $"no white card beside the buttons: {b}"));
        }
        else
        {
            Assert.True(sky > 190, $"the veil is still drawn: {sky}");
        }
    }
}
