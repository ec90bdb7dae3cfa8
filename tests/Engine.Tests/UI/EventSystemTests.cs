/*
 * Checks how scripted touches travel through the event system to graphics, buttons and toggles.
 * The constructor sets up an event system and a canvas whose scale is 1 on the 750 x 1334 screen,
 * so canvas units equal pixels. A typical test queues touch steps on Script, then Frames(n) plays
 * them one step a frame: a tap takes two frames, a begin-move-end gesture three. Frame counts must
 * match the queued steps, or an assertion runs before the release has happened.
 */
using System.Numerics;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : EngineTest
{
    readonly Canvas _canvas;
    readonly EventSystem _events;

    public EventSystemTests()
    {
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = Ui.Canvas(match: 0f);
    }

    /// <summary>
    /// The test framework builds a new instance for each test case, so the count starts at zero.
    /// The listener added in MakeButton raises it.
    /// </summary>
    int _clicks;
    int Clicks => _clicks;

    /// <summary>A button of 200 x 100 centred at (375, 667) on the 750 x 1334 screen, counting its clicks.</summary>
    Button MakeButton()
    {
        var img = Ui.Add<Image>(_canvas, "button", Vector2.Zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => _clicks++);
        return button;
    }

    /// <summary>
    /// Inside is the screen centre, where graphics placed at zero on the canvas sit. Outside is 367
    /// pixels lower, well past the button's half height of 50.
    /// </summary>
    static readonly Vector2 Inside = new(375, 667);
    static readonly Vector2 Outside = new(375, 300);

    /// <summary>Runs a frame in which the controller's Update asks whether the touch is over the UI.</summary>
    sealed class Asker : Behaviour
    {
        public readonly List<bool> answers = new();
        protected internal override void Update()
        {
            foreach (var t in Input.touches)
                if (t.phase == TouchPhase.Began) answers.Add(EventSystem.current!.IsPointerOverGameObject(t.fingerId));
        }
    }

    public static TheoryData<string, bool> PointerCases => new()
    {
        { "image", true },
        { "not a raycast target", false },
        { "group blocks no rays", false },
        { "inactive canvas", false },
        { "disabled image", false },
        { "transparent image", true },
        { "text", true },
        { "outside", false },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void Pointer_over_UI_is_true_only_over_raycast_targets_of_active_canvases(string setup, bool expected)
    {
        var img = Ui.Add<Image>(_canvas, "img", Vector2.Zero, new Vector2(200, 100));
        var point = Inside;
        // A name with no case here, such as image, leaves the plain enabled graphic in place.
        switch (setup)
        {
            case "not a raycast target": img.raycastTarget = false; break;
            case "group blocks no rays": _canvas.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "inactive canvas": _canvas.gameObject.SetActive(false); break;
            case "disabled image": img.enabled = false; break;
            case "transparent image": img.color = Color.clear; break;
            case "text":
                img.enabled = false;
                Ui.Add<Text>(_canvas, "label", Vector2.Zero, new Vector2(50, 50)).text = "Hi";
                break;
            case "outside": point = Outside; break;
        }
        var asker = new GameObject("asker").AddComponent<Asker>();
        Script.Tap(point, fingerId: 3);
        Frames(2);

        // Comparing the whole list also proves that Update saw the touch begin once; an empty list
        // would fail even where false is expected.
        Assert.Equal([expected], asker.answers);
    }

    [Fact]
    public void A_touch_not_down_is_judged_at_its_last_position_and_an_unknown_one_is_over_nothing()
    {
        Ui.Add<Image>(_canvas, "img", Vector2.Zero, new Vector2(200, 100));
        Script.Tap(Inside, fingerId: 2);
        // The tap is over after two frames, so in the third no touch is down and finger 2 is
        // judged by the position it left behind. Finger 7 never touched.
        Frames(3);
        Assert.True(_events.IsPointerOverGameObject(2));
        Assert.False(_events.IsPointerOverGameObject(7));
    }

    /// <summary>
    /// The last pair moves 90 across and 40 up, still within the button's half size of 100 x 50, so
    /// a drag inside the button keeps the click.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int> ClickCases => new()
    {
        { Inside, Inside, 1 },
        { Inside, Outside, 0 },
        { Outside, Inside, 0 },
        { Outside, Outside, 0 },
        { Inside, Inside + new Vector2(90, 40), 1 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_button_clicks_only_when_press_and_release_are_both_over_it(Vector2 press, Vector2 release, int expected)
    {
        MakeButton();
        Script.TouchBegin(press).TouchMove((press + release) / 2).TouchEnd(release);
        // After two frames the finger is down and has moved but not lifted, so no click may exist
        // yet; the third frame plays the release.
        Frames(2);
        Assert.Equal(0, Clicks);
        Frames(1);
        Assert.Equal(expected, Clicks);
    }

    [Fact]
    public void The_click_is_raised_before_Update_of_the_release_frame()
    {
        MakeButton();
        var seen = new List<int>();
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        probe.read = () => seen.Add(Clicks);
        Script.Tap(Inside);
        // Frame one holds the press and the probe reads 0. In frame two the release is handled
        // before the probe's Update, which already reads 1; a click raised later in the frame
        // would give [0, 0].
        Frames(2);
        Assert.Equal([0, 1], seen);
    }

    sealed class UpdateProbe : Behaviour
    {
        public Action? read;
        protected internal override void Update() => read?.Invoke();
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("covered")]
    [InlineData("button disabled")]
    public void A_button_does_not_click_when_it_cannot_be_reached(string setup)
    {
        var button = MakeButton();
        switch (setup)
        {
            case "not interactable": button.interactable = false; break;
            case "group not interactable": _canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "covered":
                var top = Ui.Canvas("top", sortingOrder: 5);
                // The clear image fills the higher canvas. It shows nothing but is still a raycast
                // target, so it takes the press instead of the button.
                Ui.Stretch<Image>(top, "lock", Vector2.Zero, Vector2.Zero).color = Color.clear;
                break;
            case "button disabled": button.enabled = false; break;
        }
        Script.Tap(Inside);
        Frames(2);
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void A_press_on_a_child_graphic_goes_to_the_button_above_it()
    {
        MakeButton();
        var label = Ui.Add<Text>(FindButton(), "label", Vector2.Zero, new Vector2(100, 40));
        label.text = "OK";
        Script.Tap(Inside);
        Frames(2);
        Assert.Equal(1, Clicks);
    }

    Component FindButton() => EngineObject.FindObjectOfType<Button>()!;

    [Fact]
    public void The_button_tints_its_graphic_while_pressed_and_when_disabled()
    {
        var button = MakeButton();
        var img = button.GetComponent<Image>()!;
        var colors = button.colors;
        Script.TouchBegin(Inside).TouchMove(Inside).TouchEnd(Inside);
        Frames(1);
        Assert.Equal(colors.pressedColor, Ui.Item(img).color);
        Frames(2);
        Assert.Equal(colors.normalColor, Ui.Item(img).color);
        // No frame runs after this: Ui.Item collects the draw list anew on each call, so the
        // disabled tint has to be in place at once.
        button.interactable = false;
        Assert.Equal(colors.disabledColor, Ui.Item(img).color);
    }

    [Fact]
    public void A_toggle_flips_on_click_reports_the_new_value_and_shows_its_mark_only_when_on()
    {
        var bg = Ui.Add<Image>(_canvas, "toggle", Vector2.Zero, new Vector2(200, 100));
        var mark = Ui.Add<Image>(bg, "mark", Vector2.Zero, new Vector2(40, 40));
        var toggle = bg.gameObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.isOn = false;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        // The mark of a toggle that is off stays in the draw list with zero alpha; Ui.Item would
        // throw if it were left out.
        Assert.Equal(0f, Ui.Item(mark).color.a);

        Script.Tap(Inside).Tap(Inside).Tap(Inside);
        Frames(6);

        Assert.Equal([true, false, true], values);
        Assert.True(toggle.isOn);
        Assert.Equal(1f, Ui.Item(mark).color.a);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var t = Ui.Add<Image>(_canvas, name, new Vector2(x, 0), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }
        var a = Make("a", -150);
        var b = Make("b", 150);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add("a:" + v));
        b.onValueChanged.AddListener(v => log.Add("b:" + v));

        // The first tap turns a on, and b reports off before a reports on. The second tap hits the
        // toggle that is already on, which stays on and logs nothing, so the log has two entries.
        Script.Tap(Inside + new Vector2(-150, 0)).Tap(Inside + new Vector2(-150, 0));
        Frames(4);

        Assert.True(a.isOn);
        Assert.False(b.isOn);
        Assert.Equal(["b:False", "a:True"], log);
    }

    sealed class SwitchOffOnRelease : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public EventSystem? events;
        public void OnPointerDown(PointerEventData eventData) { }
        public void OnPointerUp(PointerEventData eventData)
        {
            // Clearing the field limits the switch-off to one release, so this object leaves the
            // event system on once the test has enabled it again.
            if (events is null) return;
            events.enabled = false;
            events = null;
        }
    }

    [Fact]
    public void Fingers_held_together_each_click_their_own_button_also_after_a_release_switched_the_event_system_off()
    {
        // A finger pressed again without lifting releases its old press; here that release switches the event system
        // off, which lets go of every press. Presses are reused, and none may end up serving two fingers.
        var trap = Ui.Add<Image>(_canvas, "trap", new Vector2(0, -400), new Vector2(200, 100));
        trap.gameObject.AddComponent<SwitchOffOnRelease>().events = _events;
        var trapAt = Inside + new Vector2(0, -400);
        // Two begins for one finger with no end between them: the second frame releases the first
        // press, and the trap switches the system off.
        Script.TouchBegin(trapAt).TouchBegin(trapAt);
        Frames(2);
        Assert.False(_events.enabled);
        _events.enabled = true;
        Frames(1);

        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("left", -200f), ("right", 200f) })
        {
            var img = Ui.Add<Image>(_canvas, name, new Vector2(x, 0), new Vector2(150, 100));
            img.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add(name));
        }
        var left = Inside + new Vector2(-200, 0);
        var right = Inside + new Vector2(200, 0);
        // The left finger goes down, then the right, and both are held before either lifts. One
        // press shared by the two fingers would lose or misplace a click.
        Script.TouchBegin(left, 0).TouchBegin(right, 1).TouchEnd(left, 0).TouchEnd(right, 1);
        Frames(4);
        Assert.Equal(["left", "right"], clicks);
    }

    [Fact]
    public void Raycast_lists_every_graphic_under_the_point_topmost_first()
    {
        var low = Ui.Add<Image>(_canvas, "low", Vector2.Zero, new Vector2(300, 300));
        var high = Ui.Add<Image>(_canvas, "high", Vector2.Zero, new Vector2(100, 100));
        var over = Ui.Canvas("over", sortingOrder: 1);
        var top = Ui.Add<Image>(over, "top", Vector2.Zero, new Vector2(50, 50));
        var results = new List<RaycastResult>();

        // Within a canvas the later sibling is on top, so high comes before low; the canvas with
        // the larger sorting order comes before both.
        _events.RaycastAll(Inside, results);
        Assert.Equal([top, high, low], results.Select(r => (Graphic)r.graphic));

        over.sortingOrder = -1;
        // The same list is passed again and must hold three entries, not six, so RaycastAll has to
        // replace its contents. The new canvas order counts without a frame in between.
        _events.RaycastAll(Inside, results);
        Assert.Equal([high, low, top], results.Select(r => (Graphic)r.graphic));
    }
}
