/*
 * Exercises single GUI controls under scripted input: buttons, toggles, text fields, labels, and
 * the matrix, enabled, depth and group state around them. OnGui sets the drawing step, and Tap,
 * Press, Script.Type and the like queue input that Frames then plays back. A press, a move, a
 * release and a typed text take one frame each and a tap takes two, so the frame counts must cover
 * everything queued. Results are read from values the drawing step captured or from the commands
 * it produced.
 */
using System.Numerics;
using Engine.Gui;
using Engine.UI;

namespace Engine.Tests.Gui;

public sealed class GuiControlTests : GuiTest
{
    /// <summary>
    /// Covers x 100 to 250 and y 200 to 260 in GUI coordinates, measured from the top-left.
    /// </summary>
    static readonly Rect ButtonRect = new(100, 200, 150, 60);

    /// <summary>
    /// Both press and release must lie on the button. (100, 200) is its first corner and (249, 259)
    /// is just inside the opposite one, while x 99 and x 300 fall outside.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> ClickCases => new()
    {
        { new(120, 210), new(240, 250), true },
        { new(120, 210), new(300, 250), false },
        { new(60, 210), new(120, 210), false },
        { new(100, 200), new(249, 259), true },
        { new(99, 200), new(120, 210), false },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_button_returns_true_once_when_a_press_on_it_is_released_over_it(Vector2 press, Vector2 release, bool clicks)
    {
        var results = new List<bool>();
        OnGui(() => results.Add(GUI.Button(ButtonRect, "OK")));
        Press(press.X, press.Y);
        Move((press.X + release.X) / 2, (press.Y + release.Y) / 2);
        Release(release.X, release.Y);
        Frames(4);

        // The four passes see the press, the move, the release and an idle frame. Only the release
        // pass may return true, and one result per frame also shows that the step ran once each
        // time.
        Assert.Equal(new[] { false, false, clicks, false }, results);
    }

    [Fact]
    public void The_gui_matrix_maps_the_pointer_and_the_drawing()
    {
        int clicks = 0;
        OnGui(() =>
        {
            // Scale applies before the offset: GUI x 10 becomes 10 × 2 + 20 = 40, and y 10 becomes
            // 10 × 2 + 10 = 30.
            GUI.matrix = GUIUtility.TRS(new Vector3(20, 10, 0), System.Numerics.Quaternion.Identity, new Vector3(2, 2, 1));
            if (GUI.Button(new Rect(10, 10, 50, 20), "Go")) clicks++;
        });
        // GUI (10..60, 10..30) lands on screen (40..140, 30..70).
        Tap(45, 35);
        // Screen x 35 is left of the mapped edge at 40, so this tap must miss and the count stays
        // at 1.
        Tap(35, 35);
        Frames(4);
        Assert.Equal(1, clicks);
        var bg = Commands(GuiDrawKind.Texture)[0];
        AssertRect(new Rect(40, 30, 100, 40), bg.rect);
        var text = Commands(GuiDrawKind.Text)[0];
        // The matrix scales the text along with the rectangles, so the font size doubles too.
        Assert.Equal(2 * GUIStyle.DefaultFontSize, text.fontSize);
    }

    [Fact]
    public void A_disabled_button_never_clicks_and_draws_at_half_opacity()
    {
        int clicks = 0;
        OnGui(() =>
        {
            GUI.enabled = false;
            if (GUI.Button(ButtonRect, "OK")) clicks++;
            GUI.enabled = true;
        });
        Tap(120, 220);
        Frames(2);
        Assert.Equal(0, clicks);
        Assert.Equal(0.5f, Commands(GuiDrawKind.Texture)[0].color.a, 4);
    }

    [Fact]
    public void Of_two_overlapping_buttons_the_first_drawn_takes_the_press()
    {
        // Hides the log inherited from the test base within this method.
        var log = new List<string>();
        OnGui(() =>
        {
            if (GUI.Button(ButtonRect, "A")) log.Add("A");
            // Both buttons share one rectangle. The first call takes the press, so this one
            // returns false even though the pointer is over it.
            if (GUI.Button(ButtonRect, "B")) log.Add("B");
        });
        Tap(150, 220);
        Frames(2);
        Assert.Equal(["A"], log);
    }

    [Fact]
    public void A_toggle_flips_its_value_on_click_and_marks_the_pass_changed()
    {
        bool value = false;
        var changedFrames = new List<bool>();
        OnGui(() =>
        {
            // Toggle holds no state: it returns the new value, which has to be stored and passed
            // in again on the next pass.
            value = GUI.Toggle(new Rect(10, 10, 200, 30), value, "Sound");
            changedFrames.Add(GUI.changed);
        });
        Tap(20, 20);
        Frames(2);
        Assert.True(value);
        // The press pass changes nothing; the flip and the changed mark come with the release.
        Assert.Equal([false, true], changedFrames);
        // Near the far corner of the rectangle, to show that its whole area reacts.
        Tap(190, 35);
        Frames(2);
        Assert.False(value);
    }

    /// <summary>
    /// A limit of 0 admits no characters, and -1 means there is no limit.
    /// </summary>
    [Theory]
    [InlineData("hello world", 5, "hello")]
    [InlineData("hi", 5, "hi")]
    [InlineData("abc", 0, "")]
    [InlineData("no limit at all", -1, "no limit at all")]
    public void A_text_field_takes_typed_text_up_to_its_length_limit(string typed, int maxLength, string expected)
    {
        string text = "";
        OnGui(() => text = GUI.TextField(new Rect(10, 10, 300, 30), text, maxLength));
        // Played before the tap, while no field has the keyboard, so it must not appear in the
        // result.
        Script.Type("ignored, not focused");
        Tap(20, 20);
        Script.Type(typed);
        Frames(4);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_repeats_while_held()
    {
        string text = "abcdefghij";
        OnGui(() => text = GUI.TextField(new Rect(10, 10, 300, 30), text, 20));
        Tap(20, 20);
        Frames(2);
        Script.Key(Engine.KeyCode.Backspace);
        Frames(2);
        Assert.Equal("abcdefghi", text);

        // Held: one at the press, then after the delay one every interval.
        Input.scripted.Clear();
        var frame = new Engine.InputFrame();
        frame.keysDown.Add(Engine.KeyCode.Backspace);
        Runtime.Step(0.1f, frame);
        Assert.Equal("abcdefgh", text);
        // Clears the key-down event without reporting a release, so the key counts as held in the
        // steps that follow.
        frame.Clear();
        // 0.3 s after the press is still within the delay, so nothing is removed.
        Runtime.Step(0.3f, frame);
        Assert.Equal("abcdefgh", text);
        // At 0.5 s the delay has passed and exactly one character goes; a further 0.05 s is enough
        // for the next one.
        Runtime.Step(0.2f, frame);
        Assert.Equal("abcdefg", text);
        Runtime.Step(0.05f, frame);
        Assert.Equal("abcdef", text);
    }

    [Fact]
    public void A_longer_text_is_cut_to_the_limit_and_a_press_elsewhere_ends_editing()
    {
        string text = "0123456789";
        OnGui(() => text = GUI.TextField(new Rect(10, 10, 300, 30), text, 4));
        Frames(1);
        // The cut happens in a pass without any focus or typing, just because the text passed in
        // is too long.
        Assert.Equal("0123", text);

        Tap(20, 20);
        // y 300 is far below the field, so this press takes the focus away before x is typed. The
        // text is already at its limit, so the check on keyboardControl is what shows the focus
        // has gone.
        Tap(20, 300);
        Script.Type("x");
        Frames(5);
        Assert.Equal("0123", text);
        Assert.Equal(0, GUIUtility.keyboardControl);
    }

    [Fact]
    public void Of_two_fields_only_the_focused_one_takes_typing()
    {
        string a = "", b = "";
        OnGui(() =>
        {
            a = GUI.TextField(new Rect(10, 10, 200, 30), a);
            b = GUI.TextField(new Rect(10, 50, 200, 30), b);
        });
        // The lower field is used first, so its text also has to survive the focus moving to the
        // other one.
        Tap(20, 60);
        Script.Type("B");
        Tap(20, 20);
        Script.Type("A");
        Frames(6);
        Assert.Equal("A", a);
        Assert.Equal("B", b);
    }

    [Fact]
    public void Lower_depth_draws_on_top()
    {
        OnGui(() =>
        {
            GUI.depth = 0;
            GUI.Label(new Rect(0, 0, 100, 30), "front");
            GUI.depth = 5;
            GUI.Label(new Rect(0, 0, 100, 30), "back");
        });
        Frames(1);
        // Commands are listed from back to front: depth 5 comes first although it was issued
        // second.
        Assert.Equal(["back", "front"], Texts());
    }

    [Fact]
    public void Label_text_is_aligned_and_wrapped_inside_the_padding()
    {
        var style = Plain(padding: 5);
        style.wordWrap = true;
        style.alignment = TextAnchor.MiddleRight;
        OnGui(() => GUI.Label(new Rect(100, 100, 90, 80), "aaa bbb ccc", style));
        Frames(1);
        var cmd = Commands(GuiDrawKind.Text)[0];
        var lines = GuiDrawList.current.LinesOf(cmd).ToArray();
        // Inner box 80 × 70 at (105, 105); "aaa bbb" is 77 wide, two lines of 23.
        Assert.Equal(["aaa bbb", "ccc"], lines.Select(l => l.line.ToString()));
        // Right alignment puts the 77 wide line at x 108, and centring 46 in 70 leaves 12 above
        // it, so y is 117. The second line, 33 wide, starts at (152, 140).
        Assert.Equal(new Vector2(105 + 80 - 77, 105 + (70 - 46) / 2f), lines[0].topLeft);
        Assert.Equal(new Vector2(105 + 80 - 33, 105 + (70 - 46) / 2f + 23), lines[1].topLeft);
        Assert.Equal(20f, cmd.fontSize);
    }

    [Fact]
    public void Unbalanced_groups_are_reported_once_and_the_next_pass_starts_clean()
    {
        // The group is left open on purpose in each of the three passes, but only one report may
        // be logged.
        OnGui(() => GUI.BeginGroup(new Rect(50, 50, 100, 100)));
        Frames(3);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("GUILayout: Mismatched LayoutGroup.", StringComparison.Ordinal)));
        int clicks = 0;
        // If the open group's offset of 50 leaked into this pass, the button would sit at (50, 50)
        // and the tap at (10, 10) would miss it.
        OnGui(() => { if (GUI.Button(new Rect(0, 0, 40, 40), "x")) clicks++; });
        Tap(10, 10);
        Frames(2);
        Assert.Equal(1, clicks);
    }
}
