using System.Diagnostics;
using System.Numerics;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Screens;

/// <summary>
/// The game's texts as a player sees them in each language, in the smallest window the layout is made for: the HUD,
/// the success panel and the fail panel are drawn with text where the layout puts it, no glyph is missing (drawn as
/// a box and logged) and no text overflows its box.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests : GameProcessTest
{
    const int W = 450, H = 800;
    // 450 x 800 shows the 750-unit design at 0.6 pixels a unit, 1333 units high.
    const float Scale = W / 750f;

    public LanguageWindowTests(VirtualDisplay display) : base("lang") => _ = display;

    /// <summary>A design area (centre from the canvas centre, y up; size in design units) as a pixel rectangle.</summary>
    static Rect Area(Vector2 centre, Vector2 size) =>
        new(W * 0.5f + (centre.X - size.X * 0.5f) * Scale, H * 0.5f + (centre.Y - size.Y * 0.5f) * Scale, size.X * Scale, size.Y * Scale);

    static float Share(Picture p, Rect area, Func<Color32, bool> ink)
    {
        int n = 0, all = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                all++;
                if (ink(p[x, y])) n++;
            }
        return all == 0 ? 0 : n / (float)all;
    }

    static bool White(Color32 c) => c.r > 215 && c.g > 215 && c.b > 215;
    // Ink on the white card or chip: thin strokes of small text are mostly anti-aliased, so anything well off white counts.
    static bool Dark(Color32 c) => (c.r + c.g + c.b) / 3 < 190;
    static bool Pink(Color32 c) => c.r > 200 && c.g < 150 && c.b > 100 && c.b < 200;
    static bool Violet(Color32 c) => c.b > 200 && c.r > 100 && c.r < 180 && c.g < 150;

    /// <summary>Where a text stands, what its ink looks like and how much of its box it covers at least.</summary>
    sealed record Expect(string what, Vector2 centre, Vector2 size, Func<Color32, bool> ink, float least);

    static readonly Expect[] Hud =
    [
        // The turn badge's white letters on pink: 1333 / 2 - 186 + 0.14 × 175 above the centre.
        new("turn badge", new Vector2(0, 666.5f - 161.5f), new Vector2(240, 60), White, 0.04f),
        new("tutorial notice", new Vector2(0, -666.5f + 214), new Vector2(560, 46), Dark, 0.03f),
        new("OK", new Vector2(0, -666.5f + 102), new Vector2(200, 70), White, 0.03f),
        new("level chip", new Vector2(-258, -666.5f + 94), new Vector2(170, 46), Dark, 0.03f),
        new("bubbles-left chip", new Vector2(258, -666.5f + 94), new Vector2(170, 46), Dark, 0.03f),
    ];

    static readonly Expect[] Success =
    [
        new("title", new Vector2(0, 190), new Vector2(500, 80), Pink, 0.08f),
        new("caption", new Vector2(0, 118), new Vector2(500, 36), Dark, 0.02f),
        new("retry", new Vector2(-140, -216), new Vector2(200, 60), White, 0.05f),
        new("next", new Vector2(140, -216), new Vector2(200, 60), White, 0.05f),
    ];

    static readonly Expect[] Fail =
    [
        new("title", new Vector2(0, 210), new Vector2(500, 80), Violet, 0.08f),
        new("caption", new Vector2(0, 134), new Vector2(500, 36), Dark, 0.02f),
        new("retry", new Vector2(-140, -196), new Vector2(200, 60), White, 0.05f),
        new("next", new Vector2(140, -196), new Vector2(200, 60), White, 0.05f),
    ];

    [Theory]
    [InlineData("kr")]
    [InlineData("jp")]
    [InlineData("en")]
    public void The_hud_and_both_result_panels_show_every_text_in_the_language(string language)
    {
        var runs = Wait(Task.WhenAll(
            RunAsync(language, "Game", "--frames", "45"),
            RunAsync(language, "SuccessPreview"),
            RunAsync(language, "FailPreview")));
        foreach (var ((picture, output), expects) in runs.Zip(new[] { Hud, Success, Fail }))
        {
            foreach (var e in expects)
            {
                var share = Share(picture, Area(e.centre, e.size), e.ink);
                Assert.True(share >= e.least, $"{language}: the {e.what} in {picture.path} has {share:P1} ink, less than {e.least:P0}");
            }
            Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("No installed font", StringComparison.Ordinal));
            Assert.DoesNotContain(output.Split('\n'), l => l.Contains("does not fit its", StringComparison.Ordinal));
            Assert.DoesNotContain(output.Split('\n'), l => l.Contains(" is empty", StringComparison.Ordinal));
        }
        // The language was the one asked for: the panels of two languages differ where their titles stand.
        if (language != "en")
        {
            var english = Wait(RunAsync("en", "FailPreview"));
            var title = Area(Fail[0].centre, Fail[0].size);
            Assert.True(MathF.Abs(Share(runs[2].picture, title, Violet) - Share(english.picture, title, Violet)) > 0.01f, "the title reads as in English");
        }
    }

    // The test stays on its thread while the programs run: the in-process window tests of this collection reuse one
    // GL window whose context belongs to the thread that made it, and an awaited test would resume them elsewhere.
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    async Task<(Picture picture, string output)> RunAsync(string language, string scene, params string[] extra)
    {
        var name = $"{scene}-{language}-{Guid.NewGuid():N}";
        var shot = Path.Combine(dir, name + ".png");
        var output = await GameRun.RunToEndAsync(["--scene", scene, "--lang", language, "--window", $"{W}x{H}",
            "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + name), "--seed", "1", .. extra],
            Path.Combine(dir, "config-" + name), 120, $"{scene} in {language}", shot);
        return (Picture.Load(shot), output);
    }
}
