using System.Numerics;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Screens;

/// <summary>
/// The game's result screens as the player sees them: the program opens the match scene in a window, ends the first
/// match with a win or a loss, and writes the settled screen's last frame. The checks look at the picture: the panel
/// stands centred at the design proportions whatever the window shape, its title, coin and buttons are drawn where the
/// layout puts them, and the match behind is dimmed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResultScreenWindowTests : GameProcessTest
{
    const float DesignWidth = 750, DesignHeight = 1334, MaxDesignHeight = 1500;

    public ResultScreenWindowTests(VirtualDisplay display) : base("result") => _ = display;

    /// <summary>What each panel is made of, in design units from the canvas centre.</summary>
    sealed record Panel(string scene, Vector2 centre, Vector2 size, float titleY, Func<Color32, bool> titleInk, Vector2 coinIcon, float buttonsY);

    static readonly Panel Success = new("SuccessPreview", new Vector2(0, 10), new Vector2(620, 660), 10 + 330 - 150, IsPink,
        new Vector2(-138, 24), 10 - 330 + 100);

    static readonly Panel Fail = new("FailPreview", new Vector2(0, 10), new Vector2(620, 620), 10 + 310 - 110, IsViolet,
        new Vector2(-138, 30), 10 - 310 + 100);

    public static TheoryData<string, int, int> Screens => new()
    {
        { "success", 450, 800 },
        { "fail", 450, 800 },
        { "success", 900, 600 },
        { "fail", 400, 1000 },
        { "success", 700, 700 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_result_panel_is_drawn_centred_undistorted_and_complete(string outcome, int width, int height)
    {
        var panel = outcome == "success" ? Success : Fail;
        var picture = RunScene(panel.scene, width, height);
        var view = new DesignView(width, height);

        // Width along an empty row of the card, height along an empty column: the proportions of the layout.
        var row = view.Pixel(panel.centre + new Vector2(0, -100));
        var (left, right) = WhiteRun(picture, row, horizontal: true);
        var column = view.Pixel(panel.centre + new Vector2(panel.size.X * 0.5f - 36, 0));
        var (bottom, top) = WhiteRun(picture, column, horizontal: false);
        float w = right - left + 1, h = top - bottom + 1;
        Assert.InRange(w, panel.size.X * view.scale * 0.96f, panel.size.X * view.scale * 1.03f);
        Assert.InRange(h / w, (panel.size.Y - 24) / panel.size.X * 0.96f, panel.size.Y / panel.size.X * 1.03f);
        Assert.InRange((left + right) * 0.5f, width * 0.5f - 3, width * 0.5f + 3);

        // The title is written in its colour, the coin icon is whole, the buttons wear theirs.
        var title = view.Area(new Vector2(panel.centre.X, panel.titleY), new Vector2(420, 80));
        Assert.True(Count(picture, title, panel.titleInk) > title.width * title.height * 0.08f, $"title ink in {title} of {picture.path}");
        // The coin's face, between its star and its rim.
        var face = view.Pixel(panel.coinIcon + new Vector2(0, -32));
        Assert.True(IsGold(picture.At(face)), $"coin face at {face}: {picture.At(face)}");
        // Beside the captions and below the buttons' gloss.
        var retry = view.Area(new Vector2(-140 - 100, panel.buttonsY - 15), new Vector2(24, 24));
        var next = view.Area(new Vector2(140 + 100, panel.buttonsY - 15), new Vector2(24, 24));
        Assert.True(Count(picture, retry, IsOrange) > retry.width * retry.height * 0.8f, $"retry at {retry}");
        Assert.True(Count(picture, next, IsGreen) > next.width * next.height * 0.8f, $"next at {next}");

        // Behind the panel the match is dimmed; beside a design-shaped view the window is not left black.
        var behind = picture.Mean(view.Pixel(new Vector2(-330, -560)), 3);
        Assert.True(Picture.Brightness(behind) < 175, $"behind the panel: {behind}");
        if (view.origin.X >= 8) Assert.True(Picture.Brightness(picture.Mean(new Vector3(4, height * 0.5f, 0), 2)) > 90);
    }

    [Fact]
    public void Only_the_winning_panel_says_so()
    {
        var view = new DesignView(450, 800);
        var win = RunScene(Success.scene, 450, 800);
        var loss = RunScene(Fail.scene, 450, 800);
        var winTitle = view.Area(new Vector2(0, Success.titleY), new Vector2(420, 80));
        var lossTitle = view.Area(new Vector2(0, Fail.titleY), new Vector2(420, 80));
        Assert.Equal(0, Count(win, winTitle, IsViolet));
        Assert.Equal(0, Count(loss, lossTitle, IsPink));
        // The three sparkles over the card belong to the win.
        var star = view.Area(new Vector2(0, Success.centre.Y + Success.size.Y * 0.5f + 26), new Vector2(30, 30));
        Assert.True(Count(win, star, IsGold) > 0);
        Assert.Equal(0, Count(loss, star, IsGold));
    }

    // ---- the picture and its layout ----

    /// <summary>Where the game's design canvas lies in a window: the view keeps 750 wide and 1334 to 1500 tall, centred.</summary>
    readonly struct DesignView
    {
        public readonly Vector2 origin, size;
        public readonly float scale;

        public DesignView(int width, int height)
        {
            float w = width, h = height;
            if (w / h > DesignWidth / DesignHeight) w = h * DesignWidth / DesignHeight;
            else if (w / h < DesignWidth / MaxDesignHeight) h = w * MaxDesignHeight / DesignWidth;
            size = new Vector2(w, h);
            origin = new Vector2((width - w) * 0.5f, (height - h) * 0.5f);
            scale = w / DesignWidth;
        }

        public Vector3 Pixel(Vector2 design) => new(origin.X + size.X * 0.5f + design.X * scale, origin.Y + size.Y * 0.5f + design.Y * scale, 0);

        public Rect Area(Vector2 centre, Vector2 designSize)
        {
            var c = Pixel(centre);
            var s = designSize * scale;
            return new Rect(c.X - s.X * 0.5f, c.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }

    static bool IsWhite(Color32 c) => c.r > 215 && c.g > 215 && c.b > 215;
    static bool IsPink(Color32 c) => c.r > 200 && c.g < 150 && c.b > 100 && c.b < 200;
    static bool IsViolet(Color32 c) => c.b > 200 && c.r > 100 && c.r < 180 && c.g < 150;
    static bool IsGold(Color32 c) => c.r > 200 && c.g > 140 && c.b < 110;
    static bool IsOrange(Color32 c) => c.r > 200 && c.g > 110 && c.g < 200 && c.b < 110;
    static bool IsGreen(Color32 c) => c.g > 150 && c.g > c.r + 40 && c.g > c.b + 40;

    static int Count(Picture p, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
                if (match(p[x, y])) n++;
        return n;
    }

    /// <summary>The extent of the white run through a point, along a row or a column.</summary>
    static (int from, int to) WhiteRun(Picture p, Vector3 at, bool horizontal)
    {
        int x = (int)at.X, y = (int)at.Y;
        Assert.True(IsWhite(p[x, y]), $"not white at ({x}, {y}) of {p.path}: {p[x, y]}");
        int limit = horizontal ? p.width : p.height;
        bool White(int i) => horizontal ? IsWhite(p[i, y]) : IsWhite(p[x, i]);
        int lo = horizontal ? x : y, hi = lo;
        while (lo > 0 && White(lo - 1)) lo--;
        while (hi < limit - 1 && White(hi + 1)) hi++;
        return (lo, hi);
    }

    // ---- running the program ----

    Picture RunScene(string scene, int width, int height)
    {
        var shot = Path.Combine(dir, $"{scene}-{width}x{height}.png");
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        GameRun.RunToEnd(["--scene", scene, "--window", $"{width}x{height}", "--screenshot", shot, "--data-dir", data, "--seed", "1"],
            Path.Combine(dir, "config"), 90, scene, shot);
        return Picture.Load(shot);
    }
}
