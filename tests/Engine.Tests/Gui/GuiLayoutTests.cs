/*
 * Exercises automatic layout: stacking, margins, stretching, wrapping, scroll views and styled
 * groups. Most tests use Record, which runs the same GUI for two frames and keeps the rectangle of
 * each marked element per pass. Two passes are needed because the first places elements as they
 * come, and sizes that depend on later elements are right only from the second. Expected values
 * are worked out from Plain, whose text is 11 wide and 23 high per character. Rectangles are
 * relative to the enclosing area, while drawn text is in screen-wide GUI coordinates.
 */
using System.Numerics;
using Engine.Gui;

namespace Engine.Tests.Gui;

public sealed class GuiLayoutTests : GuiTest
{
    /// <summary>Runs the same GUI for a few frames and keeps the rectangles GetLastRect gave after each named element, per frame.</summary>
    List<Dictionary<string, Rect>> Record(int frames, Action<Action<string>> draw)
    {
        var perFrame = new List<Dictionary<string, Rect>>();
        OnGui(() =>
        {
            var rects = new Dictionary<string, Rect>();
            // GetLastRect refers to the element laid out last, so mark must be called directly
            // after the one it names. Marking a name twice in a pass keeps the later rectangle.
            draw(name => rects[name] = GUILayoutUtility.GetLastRect());
            perFrame.Add(rects);
        });
        Frames(frames);
        return perFrame;
    }

    [Fact]
    public void A_vertical_group_stacks_its_elements_with_collapsed_margins_inside_its_padding()
    {
        // Neighbouring margins overlap instead of adding up: between the label's 10 and the
        // button's 4 the gap is 10. Down the group this gives the label at y 18 to 51, the button
        // at 61 to 101, the space at 105 to 125 and the fixed button at 129 to 158.
        var label = Plain(margin: 10, padding: 5);
        var button = Plain(margin: 4, padding: 3);
        var box = Plain(padding: 8);
        var frames = Record(2, mark =>
        {
            GUILayout.BeginArea(new Rect(50, 40, 300, 500));
            GUILayout.BeginVertical(box);
            GUILayout.Label("Hi", label); mark("label");
            GUILayout.Button("Go", button, GUILayout.Height(40)); mark("button");
            GUILayout.Space(20); mark("space");
            GUILayout.Button("Fixed", button, GUILayout.Width(100)); mark("fixed");
            GUILayout.EndVertical(); mark("group");
            GUILayout.EndArea();
        });

        // Label: 2 characters of 11 plus padding 10 → 32 × 33; it stretches across 300 − 2 × 8 − 2 × 10.
        var expected = new Dictionary<string, Rect>
        {
            ["label"] = new(8 + 10, 8 + 10, 300 - 16 - 20, 33),
            ["button"] = new(8 + 4, 8 + 10 + 33 + 10, 300 - 16 - 8, 40),
            ["space"] = new(8, 8 + 10 + 33 + 10 + 40 + 4, 0, 20),
            ["fixed"] = new(8 + 4, 8 + 10 + 33 + 10 + 40 + 4 + 20 + 4, 100, 23 + 6),
        };
        // The last button ends at 158; its margin of 4 and the group's padding of 8 make the group
        // 170 high.
        expected["group"] = new Rect(0, 0, 300, expected["fixed"].yMax + 4 + 8);
        // Both passes must match, since nothing in this group depends on what comes after it.
        foreach (var f in frames)
            foreach (var (name, rect) in expected) AssertRect(rect, f[name]);

        // The area offsets what is drawn: the label's text sits at the area's corner plus its place.
        var text = GuiDrawList.current.LinesOf(Commands(Engine.Gui.GuiDrawKind.Text)[0])[0];
        // Area corner, then group padding 8 plus label margin 10, then label padding 5: (73, 63).
        Assert.Equal(new Vector2(50 + 18 + 5, 40 + 18 + 5), text.topLeft);
    }

    [Fact]
    public void Flexible_space_and_stretching_controls_share_a_row_once_the_layout_is_solved()
    {
        var fixedStyle = Plain(margin: 5);
        var frames = Record(2, mark =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 300));
            GUILayout.BeginHorizontal();
            GUILayout.Button("A", fixedStyle, GUILayout.Width(50)); mark("a");
            GUILayout.FlexibleSpace();
            GUILayout.Button("B", fixedStyle, GUILayout.Width(50)); mark("b");
            GUILayout.EndHorizontal();
            GUILayout.BeginHorizontal();
            GUILayout.Label("Input", fixedStyle, GUILayout.Width(200)); mark("label");
            GUILayout.TextField("", fixedStyle); mark("field");
            GUILayout.Button("CLOSE", fixedStyle); mark("close");
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        });

        // First pass: placed as they come, B right after A and the empty flexible space (margins 5, 0, 5).
        Assert.Equal(65, frames[0]["b"].x, 3);
        // Solved: B against the right edge; the field and the button split what the label leaves.
        var f = frames[1];
        AssertRect(new Rect(5, 5, 50, 23), f["a"]);
        AssertRect(new Rect(400 - 5 - 50, 5, 50, 23), f["b"]);
        // The rows' margins do not overlap: the first row takes 5 + 23 + 5 = 33, and the second
        // adds its own margin of 5, giving y 38.
        AssertRect(new Rect(5, 38, 200, 23), f["label"]);
        // 180 is left for the two controls. The empty field needs 11 and the five letters of CLOSE
        // need 55, so each gains (180 − 66) / 2 = 57. The field becomes 68 wide and the button
        // 112, ending at 395 with its margin of 5 to the edge.
        float rest = 400 - 5 - 200 - 5 - 5 - 5;
        float close = 55, field = 11;
        float extra = (rest - close - field) / 2;
        AssertRect(new Rect(210, 38, field + extra, 23), f["field"]);
        AssertRect(new Rect(210 + field + extra + 5, 38, close + extra, 23), f["close"]);
    }

    [Fact]
    public void Max_width_caps_a_stretching_field_and_word_wrapped_labels_grow_in_height()
    {
        var wrap = Plain();
        wrap.wordWrap = true;
        var frames = Record(2, mark =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 100, 400));
            GUILayout.TextField("abc", 20, Plain(), GUILayout.MaxWidth(80)); mark("field");
            GUILayout.Label("one two three four", wrap); mark("label");
            GUILayout.EndArea();
        });
        var f = frames[1];
        // The area offers 100, so without the cap the field would stretch past 80.
        Assert.Equal(80, f["field"].width, 3);
        // 100 wide: "one two" (77) / "three" / "four" → three lines of 23.
        Assert.Equal(69, f["label"].height, 3);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_and_a_drag_does_not_click_the_button_under_it()
    {
        var scroll = Vector2.Zero;
        int clicks = 0;
        var item = Plain();
        OnGui(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 600));
            // The view holds no position of its own here: the value returned has to be fed back on
            // the next pass.
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Width(200), GUILayout.Height(100));
            for (int i = 0; i < 10; i++)
                if (GUILayout.Button("Item " + i, item, GUILayout.Height(30)) && i == 1) clicks++;
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        Frames(2);
        Assert.Equal(Vector2.Zero, scroll);

        // A tap on item 1 (at 30..60) clicks it.
        Tap(50, 45);
        Frames(2);
        Assert.Equal(1, clicks);

        // The wheel scrolls in the next pass; content is 300 tall in a 100 view, so at most 200.
        var wheel = new Engine.InputFrame { mousePosition = Screen(50, 50), scroll = new Vector2(0, -2) };
        Runtime.Step(1f / 60f, wheel);
        // The wheel step and its effect are one pass apart, so the new position can only be read
        // after another frame. A wheel value of -2 moves the content forward by two steps.
        Frames(1);
        Assert.Equal(2 * GUI.WheelStep, scroll.Y, 3);
        // Scrolls on past the end to show that the position stops at 300 − 100 = 200.
        for (int i = 0; i < 5; i++) Runtime.Step(1f / 60f, wheel);
        Frames(1);
        Assert.Equal(200, scroll.Y, 3);

        // Dragging down by 80 from item 1's place pulls the content back by 80 and clicks nothing.
        Press(50, 20);
        Move(50, 60);
        Move(50, 100);
        Release(50, 100);
        Frames(4);
        // The pointer moves from y 20 to 100, so the position falls from 200 to 120. The click
        // count staying at 1 shows that the release after a drag was not taken as a click.
        Assert.Equal(120, scroll.Y, 3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Controls_inside_a_scroll_view_are_clipped_to_it_and_cannot_be_pressed_outside_it()
    {
        int clicks = 0;
        var scroll = Vector2.Zero;
        OnGui(() =>
        {
            scroll = GUI.BeginScrollView(new Rect(0, 0, 100, 100), scroll, new Rect(0, 0, 80, 400));
            if (GUI.Button(new Rect(0, 150, 80, 30), "hidden")) clicks++;
            GUI.EndScrollView();
        });
        // This is where the button would be without clipping, 60 below the end of the view, so the
        // tap must not reach it.
        Tap(10, 160);
        Frames(2);
        Assert.Equal(0, clicks);
        // The draw command is still issued at the button's full place; it is the clip rectangle
        // that keeps it from showing. With the scroll at zero, y is exactly 150.
        var bg = Commands(Engine.Gui.GuiDrawKind.Texture).First(c => c.rect.y == 150);
        AssertRect(new Rect(0, 0, 100 - 12, 100), bg.clip);
    }

    [Fact]
    public void A_styled_group_draws_its_background_behind_its_elements_over_the_whole_group()
    {
        var frames = Record(2, mark =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 300));
            // The style is given by name here and must resolve to the skin's own box style, whose
            // background is compared below.
            GUILayout.BeginHorizontal("box");
            GUILayout.Label("Input", Plain(), GUILayout.Width(200));
            GUILayout.EndHorizontal(); mark("row");
            GUILayout.EndArea();
        });
        var box = GUI.skin.box;
        var commands = GuiDrawList.current.commands.ToArray();
        // The background must come first in the list so that the label is painted over it,
        // although the group's full size is known only after its elements have been laid out.
        Assert.Equal(Engine.Gui.GuiDrawKind.Texture, commands[0].kind);
        Assert.Same(box.normal.background, commands[0].texture);
        Assert.Equal(Engine.Gui.GuiDrawKind.Text, commands[1].kind);
        // Margin 4 and padding 4 around a 200 × 23 label; the row stretches across the area.
        var expected = new Rect(4, 4, 400 - 8, 23 + 8);
        // The margin of 4 on both sides leaves 392 of the 400 width, and padding adds 8 to the 23
        // high label, giving 31. This holds in the first pass as well.
        foreach (var f in frames) AssertRect(expected, f["row"]);
        AssertRect(expected, commands[0].rect);
        Assert.Equal(new Vector4(2, 2, 2, 2), commands[0].textureBorder);
    }
}
