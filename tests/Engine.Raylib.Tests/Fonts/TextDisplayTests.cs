/*
 * Renders real frames of SdfText and Text and judges them by counting pixels. A drawing test
 * builds a scene with Canvas and Label, lets Picture.Render draw it, and reads the pixels through
 * Ink and InkIn, which depend on the colours and the half-pixel scale used here. The last two
 * tests render no picture: they open a window of their own and ask its font library for widths and
 * for the work it has done. The log shows whether a glyph had no font.
 */
using System.Numerics;
using Engine.Raylib.Fonts;
using Engine.Raylib.Tests.Fixtures;
using Engine.UI;
using TestKit;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>
/// Both UI text displays as drawn: distance-field text stays solid and sharp when large, every script the game writes
/// finds a face, and a glyph no face has draws as a box (and is logged once) instead of vanishing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextDisplayTests : EngineTest
{
    const int W = 375, H = 667;
    static readonly Color Paper = new(1f, 1f, 1f);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pushpop-text-" + Guid.NewGuid().ToString("N"));

    public TextDisplayTests(VirtualDisplay display)
    {
        _ = display;
        Directory.CreateDirectory(_dir);
        Screen.SetSize(W, H);
    }

    public override void Dispose()
    {
        // KEEP_SHOTS names an existing directory; the pictures are copied there before their own
        // directory is deleted.
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep)
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, "text-" + Path.GetFileName(f)), true);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    static Transform Canvas()
    {
        var camGo = new GameObject("camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, 10);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Paper;
        var go = GameObject.CreateUI("canvas");
        go.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<CanvasScaler>();
        return go.transform;
    }

    /// <summary>A text box centred at a point of the canvas (canvas units; one unit is half a pixel here).</summary>
    static T Label<T>(Transform canvas, Vector2 position, string text, int size) where T : TextGraphic, new()
    {
        var go = GameObject.CreateUI("label", canvas);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot in the middle make anchoredPosition an offset from the canvas centre,
        // the same origin InkIn uses.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(700, size * 1.4f);
        var t = go.AddComponent<T>();
        t.text = text;
        t.fontSize = size;
        t.color = new Color(0.1f, 0.1f, 0.3f);
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Labels have about 26 in red and green and the paper 255, so 120 separates strokes from
    /// background. Blue is not looked at.
    /// </summary>
    static bool Ink(Color32 c) => c.r < 120 && c.g < 120;

    static int InkIn(Picture p, Vector2 canvasCentre, Vector2 canvasSize)
    {
        // Canvas units to pixels: half, from the window's centre, y up.
        var c = new Vector2(W * 0.5f + canvasCentre.X * 0.5f, H * 0.5f + canvasCentre.Y * 0.5f);
        // Half the size at half a pixel per unit is a quarter: a size of (600, 110) reaches 150
        // pixels to each side and 27.5 up and down.
        int n = 0;
        for (int y = (int)(c.Y - canvasSize.Y * 0.25f); y < (int)(c.Y + canvasSize.Y * 0.25f); y++)
            for (int x = (int)(c.X - canvasSize.X * 0.25f); x < (int)(c.X + canvasSize.X * 0.25f); x++)
                if (Ink(p[x, y])) n++;
        return n;
    }

    [Fact]
    public void Distance_field_text_of_every_script_is_drawn_solid_and_large_text_has_crisp_edges()
    {
        var canvas = Canvas();
        var rows = new (string text, float y)[] { ("PUSH POP", 450), ("한글 승리", 250), ("ひらがな 勝ち", 50), ("OK 123", -150) };
        foreach (var (text, y) in rows) Label<SdfText>(canvas, new Vector2(0, y), text, 90);
        var pic = Picture.Render(_dir, W, H);
        foreach (var (text, y) in rows)
            Assert.True(InkIn(pic, new Vector2(0, y), new Vector2(600, 110)) > 300, $"'{text}' drew too little ink");
        // Sharp edges: across a stroke, few pixels lie between paper and ink.
        int mid = 0, ink = 0;
        // The first row's 450 units are 225 pixels, so only "PUSH POP" is scanned, 25 pixels above
        // and below its middle.
        var c = new Vector2(W * 0.5f, H * 0.5f + 225);
        for (int y = (int)c.Y - 25; y < (int)c.Y + 25; y++)
            for (int x = 40; x < W - 40; x++)
            {
                var p = pic[x, y];
                if (Ink(p)) ink++;
                else if (p.r < 235) mid++;
            }
        // Blur widens the band of half-tones along a stroke and leaves less ink, so a low ratio
        // means sharp edges.
        Assert.True(mid < ink * 0.6f, $"soft edges: {mid} half-tone pixels against {ink} ink pixels");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("No installed font", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("PUSH POP!")]
    [InlineData("한글 승리 뽁뽁")]
    [InlineData("ひらがな 勝ち カタカナ")]
    public void Distance_field_glyphs_have_the_shapes_of_the_bitmap_glyphs(string text)
    {
        // The same text twice, 200 canvas units (100 pixels) apart: each ink pixel of one has ink near it in the other
        // (widths differ by a few pixels over a line, from advances rounded at different sizes).
        var canvas = Canvas();
        Label<SdfText>(canvas, new Vector2(0, 200), text, 80);
        Label<Text>(canvas, new Vector2(0, 0), text, 80);
        var pic = Picture.Render(_dir, W, H);
        int cy = H / 2;
        // Near(100) takes ink from the field text, 100 pixels up, and looks for it in the bitmap
        // text; Near(-100) goes the other way. The result is the share of ink pixels that found a
        // match.
        float Near(int dy)
        {
            int ink = 0, matched = 0;
            for (int y = cy - 28; y < cy + 28; y++)
                for (int x = 10; x < W - 10; x++)
                {
                    if (!Ink(pic[x, y + (dy > 0 ? dy : 0)])) continue;
                    ink++;
                    int oy = y + (dy > 0 ? 0 : -dy);
                    bool near = false;
                    // Searches a 7 by 7 square and ends at the first hit. Keeping x at least 10
                    // pixels from the sides keeps the square inside the picture's width.
                    for (int j = -3; j <= 3 && !near; j++)
                        for (int i = -3; i <= 3 && !near; i++)
                            near = Ink(pic[x + i, oy + j]);
                    if (near) matched++;
                }
            Assert.True(ink > 200, $"too little ink for '{text}'");
            return matched / (float)ink;
        }
        // Both directions are needed: the first finds strokes only the field text has, the second
        // finds strokes it lacks.
        Assert.True(Near(100) > 0.8f, $"field glyphs of '{text}' stray from the bitmap glyphs: {Near(100)}");
        Assert.True(Near(-100) > 0.8f, $"bitmap glyphs of '{text}' are missing from the field glyphs: {Near(-100)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glyph_no_font_has_draws_as_a_box_and_is_logged_once_per_face_and_script(bool sdf)
    {
        var canvas = Canvas();
        // Linear B: no installed face writes it.
        const string missing = "\U00010000\U00010001";
        if (sdf) { Label<SdfText>(canvas, new Vector2(0, 100), missing, 80); Label<SdfText>(canvas, new Vector2(0, -100), "\U00010002", 80); }
        else { Label<Text>(canvas, new Vector2(0, 100), missing, 80); Label<Text>(canvas, new Vector2(0, -100), "\U00010002", 80); }
        var pic = Picture.Render(_dir, W, H);
        Assert.True(InkIn(pic, new Vector2(0, 100), new Vector2(200, 110)) > 100, "no box where the glyphs stand");
        Assert.True(InkIn(pic, new Vector2(0, -100), new Vector2(200, 110)) > 50, "no box for the second text");
        // Three different missing codepoints in two labels share a face and a script, so a single
        // line is expected.
        var lines = log.Lines.Where(l => l.StartsWith("No installed font has the Other glyph", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
    }

    [Fact]
    public void Both_displays_measure_a_text_alike_and_distance_field_widths_scale_with_the_size()
    {
        using var window = new RaylibPlatform(new RaylibPlatformOptions { hidden = true, settingsPath = "", audio = false, reuseWindow = true });
        window.Initialize(new Engine.Platform.PlatformOptions { windowWidth = 64, windowHeight = 64 });
        var fonts = window.fonts;
        var key = new SdfFont("default").key;
        foreach (var s in new[] { "YOU WIN!", "이겼어요!", "やったね！" })
        {
            float bitmap = fonts.Measure(s, 48).X, field = fonts.Measure(s, 48, key).X;
            Assert.InRange(field / bitmap, 0.9f, 1.1f);
            // Distance-field widths grow in proportion to the size, so 96 gives four times the
            // width at 24, to one decimal.
            Assert.Equal(fonts.Measure(s, 24, key).X * 4, fonts.Measure(s, 96, key).X, 1);
            Assert.True(fonts.HasGlyphs(s, key) && fonts.HasGlyphs(s), s);
        }
        Assert.False(fonts.HasGlyphs("\U00010000", key));
    }

    [Fact]
    public void Characters_asked_for_ahead_are_rendered_in_one_batch_and_not_again()
    {
        using var window = new RaylibPlatform(new RaylibPlatformOptions { hidden = true, settingsPath = "", audio = false, reuseWindow = true });
        window.Initialize(new Engine.Platform.PlatformOptions { windowWidth = 64, windowHeight = 64 });
        var fonts = window.fonts;
        var key = new SdfFont("default").key;
        // Measuring a Latin letter first keeps the work for that face out of the difference taken
        // below.
        fonts.Measure("A", 20, key);
        var before = fonts.sdfWork;
        TextGlyphs.Require("가나다라마바사 あいうえお");
        fonts.Measure("가", 20, key);
        var after = fonts.sdfWork;
        // Seven Hangul and five kana make 12 new glyphs, or 13 if the space is counted. Only one
        // of them was measured, so the rest come from the Require call.
        Assert.InRange(after.glyphs - before.glyphs, 12, 14);
        // One pack per face that took glyphs (kana and Hangul; the Latin face has the space already).
        Assert.InRange(after.atlases - before.atlases, 1, 2);
        fonts.Measure("가나다 あいう", 60, key);
        // These characters are rendered already, so measuring them at another size must change
        // neither the glyph count nor the atlas count.
        Assert.Equal(after, fonts.sdfWork);
    }
}
