/*
 * Checks the EasterEgg console: its message list, the hidden canvas button that opens it, the
 * image that blocks touches behind it, its layout and its text field buttons. MakeConsole sets the
 * fields before the creation step, and that step already works out the layout, so screen size and
 * camera viewport must be set before it. GUI labels can be found once a frame has been drawn after
 * opening. Opening and closing also act on the shared DebugLogSystem, which several tests read
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.UI;

namespace Vantle.Tests.Diagnostics;

public sealed class EasterEggTests : ConsoleTest
{
    /// <summary>Records the text each text-field click hands over, and counts its opens through the override slot.</summary>
    sealed class RecordingConsole : EasterEgg
    {
        public readonly List<string> handed = new();
        public int opens;

        /// <summary>
        /// Counts before calling the base, so a call is recorded whatever the base does with it.
        /// This also shows that the canvas button goes through the overridable method.
        /// </summary>
        public override void ShowEasterEggButton()
        {
            opens++;
            base.ShowEasterEggButton();
        }

        protected override void SetEasterEggButtons()
        {
            AddTextFieldButton("Send", handed.Add);
            // Has no handler: the click must still empty the input and must not fail.
            AddTextFieldButton("Drop", null);
            AddButton("Warn", () => AddWarningMessage("careful"));
        }
    }

    [Fact]
    public void Only_the_newest_fifty_messages_are_kept_and_the_newest_is_drawn_on_top()
    {
        var console = MakeConsole<EasterEgg>();
        // One more than the limit of fifty, so "m1" is dropped and "m2" becomes the oldest.
        for (int i = 1; i <= 51; i++) console.AddMessage("m" + i, MsgType.Normal);

        Assert.Equal(EasterEgg.MAX_MSG_COUNT, console.messages.Count);
        Assert.Equal("m2", console.messages[0].text);
        Assert.Equal("m51", console.messages[^1].text);

        console.ShowEasterEggButton();
        Frames(1);
        // The console draws its own labels as well; none of those may start with a small m, or
        // they would be counted as messages.
        var drawn = GuiTexts().Where(t => t.StartsWith('m')).ToArray();
        // Range(2, 50) runs from 2 to 51, and reversed it gives m51 first and m2 last.
        Assert.Equal(Enumerable.Range(2, 50).Reverse().Select(i => "m" + i), drawn);
    }

    [Fact]
    public void The_hidden_button_still_opens_the_console_and_the_touch_lock_covers_the_canvas_while_open()
    {
        var console = MakeConsole<RecordingConsole>();
        var buttonImage = console.easterButton!.GetComponent<Image>()!;
        var lockImage = console.touchLockImage!;
        // MakeConsole paints the button white, so the zero alpha comes from the console itself.
        // The image stays enabled and can still be tapped.
        Assert.Equal(0f, buttonImage.color.a);
        Assert.Equal("TouchLock", lockImage.gameObject.name);
        // The last child of a canvas is drawn over the others and gets touches first.
        Assert.Same(lockImage.transform, canvas.transform.GetChild(canvas.transform.childCount - 1));
        var rt = (RectTransform)lockImage.transform;
        // Anchors from zero to one with zero offsets stretch the image over the whole canvas,
        // whatever its size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax));
        // Must be off while the console is closed, or it would swallow the tap meant for the
        // button below it.
        Assert.False(lockImage.enabled);

        // The centre of a 750 by 1334 screen, where MakeConsole puts the button.
        Script.Tap(new Vector2(375, 667));
        Frames(2);

        Assert.Equal(1, console.opens);
        Assert.True(console.isOpen);
        Assert.True(lockImage.enabled);
        Assert.False(console.easterButton.gameObject.activeSelf);
        Assert.Same(lockImage, EventSystem.RaycastTop(new Vector2(10, 10)));

        // Gives the open console another frame, since Click looks CLOSE up among the texts drawn
        // last.
        Frames(1);
        Click("CLOSE");
        Assert.False(console.isOpen);
        Assert.False(lockImage.enabled);
        Assert.True(console.easterButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_button_wired_in_the_scene_gets_no_extra_listener()
    {
        var console = MakeConsole<RecordingConsole>(wiredInScene: true);
        // The one listener is the wired one. A second added by the console would open it twice for
        // a scene that wires the opening itself.
        Assert.Equal(1, console.easterButton!.onClick.listenerCount);
        Script.Tap(new Vector2(375, 667));
        Frames(2);
        Assert.Equal(1, wiredClicks);
        // The wired listener just counts its clicks, so nothing opens the console here.
        Assert.Equal(0, console.opens);
        Assert.False(console.isOpen);
    }

    /// <summary>
    /// Empty input is handed over as an empty string, not skipped. "Drop" hands over nothing, yet
    /// its input is emptied like the others.
    /// </summary>
    public static TheoryData<string, string, string[]> TextFieldCases => new()
    {
        { "Send", "", new[] { "" } },
        { "Send", "hello", new[] { "hello" } },
        { "Drop", "hello", new string[0] },
    };

    [Theory]
    [MemberData(nameof(TextFieldCases))]
    public void A_text_field_button_hands_over_the_input_and_empties_it(string button, string input, string[] handed)
    {
        var console = MakeConsole<RecordingConsole>();
        console.ShowEasterEggButton();
        console.inputText = input;
        Frames(1);
        Click(button);
        Assert.Equal(handed, console.handed);
        Assert.Equal("", console.inputText);
    }

    [Fact]
    public void Opening_an_open_console_changes_nothing()
    {
        var console = MakeConsole<EasterEgg>();
        console.ShowEasterEggButton();
        var area = console.guiArea;
        DebugLogSystem.Instance!.showDebugLog = true;
        // Both this and the overlay flag are changed so that a second opening would leave a trace:
        // it would work out a new area and switch the overlay off.
        camera.rect = new Rect(0, 0, 0.5f, 0.5f);

        console.ShowEasterEggButton();

        Assert.Equal(area, console.guiArea);
        Assert.True(DebugLogSystem.Instance.showDebugLog);
        // After a real close, opening does both again, which proves the changes above could have
        // been noticed.
        console.HideEasterEggButton();
        console.ShowEasterEggButton();
        Assert.NotEqual(area, console.guiArea);
        Assert.False(DebugLogSystem.Instance.showDebugLog);
    }

    /// <summary>
    /// Columns are screen width, height, banner, area and scroll height. 1920 / 1.44 is 1333.33;
    /// less 480 and a banner of 100 that leaves 753.33, or 853.33 with no banner. At 750 wide the
    /// scale is 1, and 1334 - 480 is 854.
    /// </summary>
    public static TheoryData<int, int, float, Rect, float> AreaCases => new()
    {
        // s = 1080 / 750 = 1.44; the height follows the screen, the banner comes off the button area.
        { 1080, 1920, 100f, new Rect(0, 0, 750, 1920 / 1.44f), 1920 / 1.44f - 580 },
        { 1080, 1920, 0f, new Rect(0, 0, 750, 1920 / 1.44f), 1920 / 1.44f - 480 },
        { 750, 1334, 0f, new Rect(0, 0, 750, 1334), 1334 - 480 },
    };

    [Theory]
    [MemberData(nameof(AreaCases))]
    public void The_area_is_750_units_wide_over_the_camera_viewport(int w, int h, float banner, Rect area, float scrollHeight)
    {
        // Has to come before MakeConsole, because the area is read below without the console ever
        // being opened.
        Screen.SetSize(w, h);
        var console = MakeConsole<EasterEgg>(c => c.bannerHeight = banner);
        float s = w / 750f;
        Assert.Equal(area.x, console.guiArea.x, 3);
        Assert.Equal(area.y, console.guiArea.y, 3);
        Assert.Equal(area.width, console.guiArea.width, 3);
        Assert.Equal(area.height, console.guiArea.height, 3);
        Assert.Equal(scrollHeight, console.scrollViewHeight, 3);
        Assert.Equal(GUIUtility.TRS(new Vector3(s, s, 0), Quaternion.Identity, new Vector3(s, s, s)), console.guiMatrix);
        Assert.Equal(banner, DebugLogSystem.Instance!.bannerHeight);
        // The overlay gets the banner height as a separate value, so its scroll height leaves the
        // banner in: 853.33 in the first case, where the console has 753.33.
        Assert.Equal(area.height - 480, DebugLogSystem.Instance.scrollViewHeight, 3);
    }

    [Fact]
    public void A_letterboxed_viewport_places_the_area_from_the_top_of_the_viewport()
    {
        Screen.SetSize(1000, 2000);
        camera.rect = new Rect(0.1f, 0.2f, 0.8f, 0.6f);
        var console = MakeConsole<EasterEgg>();
        float s = 1000 * 0.8f / 750f;
        Assert.Equal(100 / s, console.guiArea.x, 3);
        // Viewports count from the bottom and GUI areas from the top. The viewport's top edge is
        // at 0.2 + 0.6 = 0.8 of 2000, so 400 pixels lie above it. With s = 800 / 750 the area
        // starts at 375 units, is 1125 high and begins 93.75 from the left.
        Assert.Equal((2000 - 0.8f * 2000) / s, console.guiArea.y, 3);
        Assert.Equal(1200 / s, console.guiArea.height, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Warning_and_error_messages_draw_in_their_colours_with_or_without_a_skin(bool withSkin)
    {
        // With no skin the console has to find its text styles elsewhere, and the message colours
        // must hold there too.
        var console = MakeConsole<RecordingConsole>(c => c.customSkin = withSkin ? GUISkin.CreateDefault() : null);
        console.AddMessage("plain", MsgType.Normal);
        console.AddErrorMessage("bad");
        console.ShowEasterEggButton();
        Frames(1);
        // This message is added from inside a GUI button handler, while the error above was added
        // before anything was drawn.
        Click("Warn");
        Frames(1);

        // Takes the colour of the first drawn text that matches in full; First throws if the
        // message is not on screen.
        Color ColourOf(string text) =>
            GuiDrawList.current.commands.ToArray().First(c => c.kind == GuiDrawKind.Text
                && string.Concat(GuiDrawList.current.LinesOf(c).ToArray().Select(l => l.line.ToString())) == text).color;
        Assert.Equal(console.errorMsgColor, ColourOf("bad"));
        Assert.Equal(console.warningMsgColor, ColourOf("careful"));
        Assert.NotEqual(console.errorMsgColor, ColourOf("plain"));
    }

    [Fact]
    public void Show_debug_log_closes_the_console_and_leaves_the_overlay_showing()
    {
        var console = MakeConsole<EasterEgg>();
        console.ShowEasterEggButton();
        console.ShowDebugLog();
        Assert.False(console.isOpen);
        // Opening switches the overlay off, so a true value here was set by ShowDebugLog, and
        // closing must not undo it.
        Assert.True(DebugLogSystem.Instance!.showDebugLog);
    }

    [Fact]
    public void Without_a_canvas_or_a_button_the_console_still_opens_and_closes()
    {
        // This object is not under the fixture's canvas and has no button, so there is no place
        // for a touch lock and nothing to hide. Opening and closing have to cope with both being
        // null.
        var go = new GameObject("Loose");
        var console = go.AddComponent<EasterEgg>();
        Assert.Null(console.touchLockImage);
        console.ShowEasterEggButton();
        Assert.True(console.isOpen);
        console.HideEasterEggButton();
        Assert.False(console.isOpen);
    }

    [Fact]
    public void The_demo_adds_the_message_of_the_button_clicked()
    {
        var console = MakeConsole<EasterEggDemo>();
        console.ShowEasterEggButton();
        // The first two buttons must leave this text alone, since the third one still has to find
        // it.
        console.inputText = "abc";
        Frames(1);
        Click("ButtonTest Normal 1");
        Click("ButtonTest Error 2");
        Click("TextFieldButton Test 1");
        // The order matters: messages are stored oldest first, although they are drawn newest
        // first.
        Assert.Equal(
            new[] { (MsgType.Normal, "Click ButtonTest Normal 1."), (MsgType.Error, "Click ButtonTest Error 2."), (MsgType.Normal, "Click TextFieldButton Test 1 = abc") },
            console.messages.ToArray());
    }
}
