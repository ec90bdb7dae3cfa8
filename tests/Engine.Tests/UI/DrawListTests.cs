/*
 * Collects the UI draw list and checks batch order, colours, vertices and text lines as a renderer
 * would receive them. Each test builds a small hierarchy through the Ui helpers, calls
 * UIDrawList.Collect, and reads the items of the graphics it made. A list reflects the scene at
 * the time it was collected, so tests that change something collect again. On the default 750 ×
 * 1334 screen at scale one the centre is (375, 667), with y pointing up, and most expected
 * coordinates are offsets from that point.
 */
using System.Numerics;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public sealed class DrawListTests : EngineTest
{
    /// <summary>
    /// Keeps the order in which the batch lists its items, because that is the draw order the tests
    /// compare.
    /// </summary>
    static string[] Names(UIDrawList list, in UIDrawBatch b)
    {
        var names = new List<string>();
        foreach (var item in list.ItemsOf(b)) names.Add(item.graphic.name);
        return names.ToArray();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_with_camera_canvases_first_and_graphics_in_hierarchy_order()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var front = Ui.Canvas("front", sortingOrder: 2);
        var back = Ui.Canvas("back", sortingOrder: 0);
        // Has the highest sorting order yet is expected first, because camera canvases come before
        // the others whatever their number.
        var world = Ui.Canvas("world", sortingOrder: 10);
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = cam;
        Ui.Add<Image>(world, "w", Vector2.Zero, new Vector2(10, 10));

        var p1 = Ui.Add<Image>(front, "p1", Vector2.Zero, new Vector2(10, 10));
        Ui.Add<Image>(p1, "c1", Vector2.Zero, new Vector2(10, 10));
        Ui.Add<Text>(p1, "c2", Vector2.Zero, new Vector2(10, 10));
        var p2 = Ui.Add<RawImage>(front, "p2", Vector2.Zero, new Vector2(10, 10));
        // An inactive object must not appear in any batch.
        Ui.Add<Image>(p2, "hidden", Vector2.Zero, new Vector2(10, 10)).gameObject.SetActive(false);
        Ui.Add<Image>(back, "b", Vector2.Zero, new Vector2(10, 10));
        var popup = Ui.Add<Image>(back, "popup", Vector2.Zero, new Vector2(10, 10));
        var nested = popup.gameObject.AddComponent<Canvas>();
        // Overriding the sorting takes the popup and its children out of the back canvas and gives
        // them a batch of their own, placed by order 1 between back (0) and front (2).
        nested.overrideSorting = true;
        nested.sortingOrder = 1;
        Ui.Add<Image>(popup, "inPopup", Vector2.Zero, new Vector2(10, 10));

        var list = UIDrawList.Collect();
        var batches = list.batches.ToArray();
        Assert.Equal(["world", "back", "popup", "front"], batches.Select(b => b.canvas.name));
        Assert.Equal(RenderMode.ScreenSpaceCamera, batches[0].renderMode);
        Assert.Same(cam, batches[0].camera);
        Assert.Equal(["w"], Names(list, batches[0]));
        Assert.Equal(["b"], Names(list, batches[1]));
        Assert.Equal(["popup", "inPopup"], Names(list, batches[2]));
        // Depth first: a parent is drawn before its children, and a whole subtree before the next
        // sibling.
        Assert.Equal(["p1", "c1", "c2", "p2"], Names(list, batches[3]));

        p2.transform.SetAsFirstSibling();
        // Without the override the nested canvas no longer forms a batch. Its graphics return to
        // the back canvas, at their place in the hierarchy.
        nested.overrideSorting = false;
        list = UIDrawList.Collect();
        Assert.Equal(["world", "back", "front"], list.batches.ToArray().Select(b => b.canvas.name));
        Assert.Equal(["b", "popup", "inPopup"], Names(list, list.batches[1]));
        Assert.Equal(["p2", "p1", "c1", "c2"], Names(list, list.batches[2]));
    }

    [Fact]
    public void The_drawn_colour_multiplies_the_canvas_groups_down_to_one_that_ignores_its_parents()
    {
        var canvas = Ui.Canvas();
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var a = Ui.Add<Image>(canvas, "a", Vector2.Zero, new Vector2(10, 10));
        a.color = new Color(1, 0.5f, 0.25f, 0.8f);
        var b = Ui.Add<Image>(a, "b", Vector2.Zero, new Vector2(10, 10));
        var g = b.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var c = Ui.Add<Image>(b, "c", Vector2.Zero, new Vector2(10, 10));

        // Only alpha is multiplied by the group: 0.8 × 0.5 = 0.4, with the colour channels
        // unchanged.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.4f), Ui.Item(a).color);
        // 0.5 from the canvas times 0.5 from its own group. The 0.8 of the parent image does not
        // count, since only groups pass alpha down.
        Assert.Equal(0.25f, Ui.Item(b).color.a, 5);
        Assert.Equal(0.25f, Ui.Item(c).color.a, 5);
        // The walk up the parents now stops at this group, so the canvas's 0.5 drops out and only
        // its own 0.5 remains.
        g.ignoreParentGroups = true;
        Assert.Equal(0.5f, Ui.Item(c).color.a, 5);
    }

    /// <summary>
    /// The image spans x 275 to 475 and y 617 to 717, and the last four numbers bound the filled
    /// part. Radial fills run clockwise here: a quarter from the bottom covers the lower left, and
    /// half from the top covers the right side.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.25f, 275, 617, 325, 717)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f, 425, 617, 475, 717)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 0.3f, 275, 617, 475, 647)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.5f, 275, 667, 475, 717)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.25f, 275, 617, 375, 667)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.5f, 375, 617, 475, 717)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Right, 0.125f, 375, 617, 475, 667)]
    public void A_filled_image_covers_the_filled_part_of_its_rectangle(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1)
    {
        var canvas = Ui.Canvas();
        var img = Ui.Add<Image>(canvas, "bar", Vector2.Zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;

        var list = UIDrawList.Collect();
        var item = Ui.Item(img);
        // Area and bounds are needed together: the area fixes how much is filled, and the bounds
        // fix where.
        Assert.Equal(200 * 100 * amount, Ui.Area(list, item), 1);
        foreach (var v in list.VerticesOf(item))
        {
            Assert.InRange(v.position.X, x0 - 0.01f, x1 + 0.01f);
            Assert.InRange(v.position.Y, y0 - 0.01f, y1 + 0.01f);
            // Texture coordinates follow the position across the rectangle.
            Assert.Equal((v.position.X - 275) / 200, v.uv.X, 4);
            Assert.Equal((v.position.Y - 617) / 100, v.uv.Y, 4);
        }
    }

    /// <summary>
    /// Equal eighths of a 120 × 80 rectangle need a sweep that meets the corners at odd eighths.
    /// With true angles, 45 degrees from the vertical would cut 800 off a 2400 quadrant instead of
    /// 1200, and the shares would not match.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.375f, 0.375f)]
    [InlineData(0.875f, 0.875f)]
    [InlineData(1f, 1f)]
    public void A_radial_fill_at_whole_eighths_covers_that_share_of_the_rectangle(float amount, float share)
    {
        var img = Ui.Add<Image>(Ui.Canvas(), "dial", Vector2.Zero, new Vector2(120, 80));
        img.type = Image.Type.Filled;
        img.fillAmount = amount;
        img.fillClockwise = false;
        var list = UIDrawList.Collect();
        Assert.Equal(120 * 80 * share, Ui.Area(list, Ui.Item(img)), 1);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_border_at_its_pixel_size_and_its_corners_in_place()
    {
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, border: new Vector4(10, 10, 10, 10));
        var img = Ui.Add<Image>(Ui.Canvas(), "panel", Vector2.Zero, new Vector2(200, 100));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;

        var list = UIDrawList.Collect();
        var v = list.VerticesOf(Ui.Item(img)).ToArray();
        // Nine patches of two triangles each, with six vertices per patch and none shared.
        Assert.Equal(9 * 6, v.Length);
        Assert.Equal(200 * 100, Ui.Area(list, Ui.Item(img)), 1);
        var xs = v.Select(x => x.position.X).Distinct().Order().ToArray();
        var us = v.Select(x => x.uv.X).Distinct().Order().ToArray();
        // Just four distinct values means that neighbouring patches place their common edge at
        // exactly the same coordinate. The border stays 10 pixels wide although the image is
        // stretched to 200.
        Assert.Equal([275f, 285f, 465f, 475f], xs);
        // A border of 10 texels in a 30-texel texture falls on thirds, which floats cannot hold
        // exactly, hence the tolerance.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], us, new FloatTolerance(1e-5f));

        img.fillCenter = false;
        list = UIDrawList.Collect();
        // Leaving out the centre removes one patch, so 48 vertices remain.
        Assert.Equal(8 * 6, list.VerticesOf(Ui.Item(img)).Length);
    }

    [Fact]
    public void Preserve_aspect_keeps_the_sprite_proportions_about_the_pivot()
    {
        var sprite = Sprite.Create(new Texture2D(100, 50));
        var img = Ui.Add<Image>(Ui.Canvas(), "logo", Vector2.Zero, new Vector2(200, 200));
        img.sprite = sprite;
        img.preserveAspect = true;
        var list = UIDrawList.Collect();
        var v = list.VerticesOf(Ui.Item(img)).ToArray();
        // A 2:1 sprite in a 200 × 200 box keeps the full width and shrinks to a height of 100,
        // which is 50 either side of the centre.
        Assert.Equal(667 - 50, v.Min(x => x.position.Y), 3);
        Assert.Equal(667 + 50, v.Max(x => x.position.Y), 3);
        Assert.Equal(275, v.Min(x => x.position.X), 3);
    }

    [Fact]
    public void A_rotated_graphic_reports_its_rotation_and_its_vertices_are_turned()
    {
        var img = Ui.Add<RawImage>(Ui.Canvas(), "turned", new Vector2(100, 0), new Vector2(200, 100));
        img.transform.localRotation = VectorMath.Euler(0, 0, 90);
        img.transform.localScale = new Vector3(2, 2, 1);
        img.uvRect = new Rect(0.5f, 0, 2, 1);

        var list = UIDrawList.Collect();
        var item = Ui.Item(img);
        Assert.Equal(90f, item.rotation, 3);
        Assert.Equal(2f, item.scale.X, 4);
        Assert.Equal(2f, item.scale.Y, 4);
        Assert.Equal(475f, item.pivotPoint.X, 3);
        Assert.Equal(667f, item.pivotPoint.Y, 3);
        // The item's rectangle is scaled but not turned: 400 × 200 around the pivot (475, 667).
        // The vertices are turned as well, so they span 200 across and 400 up.
        Ui.AssertRect(new Rect(275, 567, 400, 200), item.rect);
        Assert.Equal(new Rect(0.5f, 0, 2, 1), item.uvRect);
        var v = list.VerticesOf(item).ToArray();
        Assert.Equal(475 - 100, v.Min(x => x.position.X), 2);
        Assert.Equal(475 + 100, v.Max(x => x.position.X), 2);
        Assert.Equal(667 - 200, v.Min(x => x.position.Y), 2);
        // The texture rectangle starts at 0.5 and is 2 wide, so coordinates run to 2.5, past the
        // texture's edge.
        Assert.Equal(2.5f, v.Max(x => x.uv.X), 4);
    }

    [Theory]
    [InlineData(750, 1334, TextAnchor.MiddleCenter)]
    [InlineData(1500, 2668, TextAnchor.MiddleCenter)]
    [InlineData(750, 1334, TextAnchor.LowerRight)]
    public void Text_comes_as_wrapped_aligned_lines_in_screen_pixels(int w, int h, TextAnchor anchor)
    {
        Screen.SetSize(w, h);
        var text = Ui.Add<Text>(Ui.Canvas(match: 0f), "label", Vector2.Zero, new Vector2(100, 100));
        text.text = "Hello world";
        text.fontSize = 20;
        text.alignment = anchor;

        var list = UIDrawList.Collect();
        var item = Ui.Item(text);
        var lines = list.LinesOf(item).ToArray();
        float s = w / 750f;
        // The stand-in metrics give 11 px per character and 23 px per line at size 20: two lines of 55 px.
        Assert.Equal(["Hello", "world"], lines.Select(l => l.line.ToString()));
        Assert.Equal(20 * s, item.fontSize, 3);
        Assert.Equal(UIDrawKind.Text, item.kind);
        // Offsets inside the 100 × 100 box before scaling. Centred gives (100 − 55) / 2 = 22.5 and
        // (100 − 46) / 2 = 27; lower right uses all the spare room, 45 and 54.
        float left = anchor == TextAnchor.MiddleCenter ? 22.5f : 45f;
        float top = anchor == TextAnchor.MiddleCenter ? 27f : 54f;
        float cx = w / 2f, cy = h / 2f;
        // The box starts 50 units left of and above the screen centre, and all offsets grow with
        // the canvas scale. At 1500 × 2668 the scale is 2, so the centred first line starts at 750
        // − 27.5 × 2 = 695.
        Assert.Equal(cx + (-50 + left) * s, lines[0].topLeft.X, 2);
        Assert.Equal(cy + (50 - top) * s, lines[0].topLeft.Y, 2);
        Assert.Equal(cy + (50 - top - 23) * s, lines[1].topLeft.Y, 2);
        Assert.Equal(55 * s, lines[1].width, 2);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_without_splitting_words()
    {
        var text = Ui.Add<Text>(Ui.Canvas(), "fit", Vector2.Zero, new Vector2(120, 60));
        text.text = "Two words";
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 4;
        text.resizeTextMaxSize = 60;
        // Per size: a character is 0.55 of it wide, a line 1.15 of it high. "words" on its own line
        // needs 5 × 0.55 × s ≤ 120 and two lines 2.3 × s ≤ 60, so 26; one line of 9 characters would need s ≤ 24.
        Assert.Equal(26f, text.usedFontSize);
        Assert.Equal(2, text.placedLines.Count);
    }

    [Theory]
    // Nine kana in a box 120 wide and 60 high: they may break between any two, so two lines of size 26 fit.
    [InlineData("あいうえおかきくけ", 26f, 2)]
    // Nine Latin letters are one word: it must stay on one line, so 9 × 0.55 × s ≤ 120 gives 24.
    [InlineData("abcdefghi", 24f, 1)]
    // A line never starts with closing punctuation: the kana before "！" moves down with it, so two lines at 26 fit.
    [InlineData("あいうえおかきく！", 26f, 2)]
    // Hangul is written with spaces and breaks only there, as Latin does.
    [InlineData("가나다라마바사아자", 24f, 1)]
    public void Best_fit_breaks_kana_and_kanji_anywhere_and_other_scripts_at_spaces(string text, float size, int lines)
    {
        var t = Ui.Add<Text>(Ui.Canvas(), "fit", Vector2.Zero, new Vector2(120, 60));
        t.text = text;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 60;
        // At size 26 a character is 14.3 wide, so eight fit on a line. Nine kana break as eight
        // and one; with the closing mark last they break as seven and two.
        Assert.Equal(size, t.usedFontSize);
        Assert.Equal(lines, t.placedLines.Count);
    }

    [Fact]
    public void A_distance_field_text_hands_the_face_key_of_its_fonts_current_path()
    {
        var t = Ui.Add<SdfText>(Ui.Canvas(), "title", Vector2.Zero, new Vector2(100, 30));
        t.text = "Win";
        var font = new SdfFont("Title", "a.ttf");
        t.font = font;
        // Collects afresh on each call, so every key reflects the font as it is at that moment.
        string? Key() => UIDrawList.Collect().items[0].fontPath;

        Assert.Equal("sdf:a.ttf", Key());
        // Two collections must hand out the same string object, so the key may not be built anew
        // each time. It still has to follow a later change of path.
        Assert.Same(Key(), Key());
        font.path = "b.ttf";
        Assert.Equal("sdf:b.ttf", Key());
        font.path = null;
        Assert.Equal("sdf:", Key());
        t.font = null;
        Assert.Equal(SdfFont.KeyPrefix, Key());
    }

    [Fact]
    public void A_text_that_does_not_fit_even_at_its_smallest_size_is_logged_once()
    {
        // This local capture hides the log inherited from the base class.
        using var log = Log.Capture();
        var t = Ui.Add<Text>(Ui.Canvas(), "caption", Vector2.Zero, new Vector2(100, 30));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 20;
        t.resizeTextMaxSize = 40;
        t.text = "Fits";
        // Reading the size is what makes the text fit itself, and the warning arises there. "Fits"
        // takes 44 × 23 at size 20, so nothing is logged yet.
        _ = t.usedFontSize;
        Assert.Empty(log.Lines);
        t.text = "A translation far too long for this box";
        _ = t.usedFontSize;
        // A new box size forces another fitting of the same text, which still fails. The single
        // warning below names the first box, 100x30, so the second failure was not reported.
        t.rectTransform.sizeDelta = new Vector2(101, 30);
        _ = t.usedFontSize;
        var line = Assert.Single(log.LinesAt(LogLevel.Warning));
        Assert.Equal("Text 'caption' does not fit its 100x30 box even at size 20: \"A translation far too long for this box\"", line);
    }

    sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so one constant
        /// hash keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
