/*
 * Feeds scripted input to the mouse touch queue and the key tap detector and compares what each
 * frame reports. Run hands a frame's edges to Add, then calls Frame with the pointer and turns the
 * resulting touch into a short string that the table cases compare. The key test works the same
 * way through ScriptedKeys, whose sets play the part of the polled keyboard. State carries over
 * from frame to frame inside MouseTouches and KeyTaps, so the order of frames in a test matters.
 */
using System.Numerics;
using Engine.Raylib.InputEvents;
using Raylib_cs;

namespace Engine.Raylib.Tests.InputEvents;

/// <summary>Button edges and key presses that arrive between frames, however many, become one phase a frame in order.</summary>
public sealed class MouseTouchesTests
{
    static readonly Vector2 A = new(10, 20), B = new(30, 40), C = new(35, 48);

    /// <summary>Runs frames; each frame first takes its edges, then reports what the game saw as "Phase@x,y" (or "-").</summary>
    static List<string> Run(MouseTouches mouse, params (ButtonEdge[] edges, Vector2 pointer)[] frames)
    {
        var seen = new List<string>();
        var touches = new List<Touch>();
        var down = new List<KeyCode>();
        var up = new List<KeyCode>();
        foreach (var (edges, pointer) in frames)
        {
            // The lists are reused, so without this the counts below would include events of
            // earlier frames.
            touches.Clear(); down.Clear(); up.Clear();
            foreach (var e in edges) mouse.Add(e);
            mouse.Frame(pointer, touches, down, up);
            // Even when several edges arrived at once, a frame may report only one phase; the rest
            // wait for later frames.
            Assert.True(touches.Count <= 1);
            // The Mouse0 key follows the touch's own edges.
            Assert.Equal(touches.Count(t => t.phase == TouchPhase.Began), down.Count(k => k == KeyCode.Mouse0));
            Assert.Equal(touches.Count(t => t.phase == TouchPhase.Ended), up.Count(k => k == KeyCode.Mouse0));
            seen.Add(touches.Count == 0 ? "-" : $"{touches[0].phase}@{touches[0].position.X},{touches[0].position.Y}");
        }
        return seen;
    }

    static ButtonEdge Down(Vector2 at) => new(true, at);
    static ButtonEdge Up(Vector2 at) => new(false, at);

    /// <summary>
    /// Each case is a name, its frames and one expected string per frame. In the double click all
    /// four edges arrive in the first frame and one leaves per frame, so its five frames read
    /// Began, Ended, Began, Ended and "-", each phase at the position stored with its edge.
    /// </summary>
    public static TheoryData<string, (ButtonEdge[], Vector2)[], string[]> Cases => new()
    {
        { "held press", [([Down(A)], A), ([], A), ([], B), ([Up(B)], B), ([], B)],
            ["Began@10,20", "Stationary@10,20", "Moved@30,40", "Ended@30,40", "-"] },
        { "press and release inside one frame", [([Down(A), Up(A)], A), ([], A), ([], A)],
            ["Began@10,20", "Ended@10,20", "-"] },
        { "a double click inside one frame", [([Down(A), Up(A), Down(B), Up(B)], B), ([], B), ([], B), ([], B), ([], B)],
            ["Began@10,20", "Ended@10,20", "Began@30,40", "Ended@30,40", "-"] },
        { "the release is where the button came up, not where the pointer is by the frame", [([Down(A)], A), ([Up(B)], C)],
            ["Began@10,20", "Ended@30,40"] },
        { "repeated edges say nothing new", [([Up(A)], A), ([Down(A), Down(B)], A), ([Up(A), Up(A)], A), ([], A)],
            ["-", "Began@10,20", "Ended@10,20", "-"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Edges_become_one_touch_phase_a_frame_in_order(string what, (ButtonEdge[], Vector2)[] frames, string[] expected)
    {
        // The message replays the frames on a new MouseTouches, since the first has already used
        // up its edges.
        Assert.True(expected.SequenceEqual(Run(new MouseTouches(), frames)), what + ": " + string.Join(" ", Run(new MouseTouches(), frames)));
    }

    [Fact]
    public void A_flood_of_edges_is_capped_and_the_finger_still_ends_up()
    {
        var mouse = new MouseTouches();
        // Even numbers press and odd ones release, so no edge repeats the state before it and each
        // would count if there were room.
        for (int i = 0; i < 1000; i++) mouse.Add(new ButtonEdge(i % 2 == 0, A));
        Assert.Equal(MouseTouches.MaxQueued, mouse.queued);
        // One edge leaves per frame, so two frames more than the cap are enough to empty the
        // queue.
        var frames = Enumerable.Repeat((Array.Empty<ButtonEdge>(), A), MouseTouches.MaxQueued + 2).ToArray();
        var seen = Run(mouse, frames);
        // Presses and releases alternate, so half of the kept edges are presses.
        Assert.Equal(MouseTouches.MaxQueued / 2, seen.Count(s => s.StartsWith("Began", StringComparison.Ordinal)));
        Assert.False(mouse.isDown);
    }

    sealed class ScriptedKeys : IKeySource
    {
        public readonly HashSet<KeyboardKey> pressed = new(), down = new(), released = new(), queued = new();
        public bool Pressed(KeyboardKey key) => pressed.Contains(key);
        public bool Down(KeyboardKey key) => down.Contains(key);
        public bool Released(KeyboardKey key) => released.Contains(key);
        public bool Queued(KeyboardKey key) => queued.Contains(key);

        /// <summary>
        /// Clears what lasts a single frame; down stays until the test removes the key.
        /// </summary>
        public void Next() { pressed.Clear(); released.Clear(); queued.Clear(); }
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_goes_down_then_up_on_the_next_frame()
    {
        (KeyCode, KeyboardKey)[] keys = [(KeyCode.A, KeyboardKey.A), (KeyCode.Escape, KeyboardKey.Escape)];
        var source = new ScriptedKeys();
        var taps = new KeyTaps();
        var down = new List<KeyCode>();
        var up = new List<KeyCode>();
        // Next runs after the poll, so the detector sees each scripted edge in one frame only.
        void Frame() { down.Clear(); up.Clear(); taps.Frame(source, keys, down, up); source.Next(); }

        // A tap: queued, but neither pressed nor down by the time the frame polls. A held Escape goes down as usual.
        source.queued.Add(KeyboardKey.A);
        source.queued.Add(KeyboardKey.Escape);
        source.pressed.Add(KeyboardKey.Escape);
        source.down.Add(KeyboardKey.Escape);
        Frame();
        // Escape is both queued and pressed here, yet must be reported once.
        Assert.Equal([KeyCode.A, KeyCode.Escape], down);
        Assert.Empty(up);

        source.down.Remove(KeyboardKey.Escape);
        source.released.Add(KeyboardKey.Escape);
        Frame();
        Assert.Empty(down);
        // The source never reports a release of A; the detector adds it one frame after the tap.
        // Escape's comes from the released set.
        Assert.Equal([KeyCode.A, KeyCode.Escape], up);

        // A third frame shows that the release made up for the tap is not repeated.
        Frame();
        Assert.Empty(down);
        Assert.Empty(up);
    }
}
