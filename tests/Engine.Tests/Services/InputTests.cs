/*
 * Checks what a component sees through Input in each frame when touches, keys and text come from
 * the test script, from a platform InputFrame, or from both. Probe components write one entry per
 * Update, and each test queues input, steps the frames and compares the list. The position in that
 * list is the frame number, so an empty string is a real frame without input. Queued input plays
 * one step per frame, which makes the number of frames run part of each expectation.
 */
using System.Numerics;
using TestKit;

namespace Engine.Tests.Services;

public sealed class InputTests : EngineTest
{
    /// <summary>Records what Update sees each frame.</summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            // Touches come first in the order Input gives them, then the key states. A frame
            // without either still adds an empty string, so entries and frames stay aligned.
            var parts = new List<string>();
            foreach (var t in Input.touches) parts.Add($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}");
            if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("esc-down");
            if (Input.GetKey(KeyCode.Escape)) parts.Add("esc-held");
            if (Input.GetKeyUp(KeyCode.Escape)) parts.Add("esc-up");
            frames.Add(string.Join(" ", parts));
        }
    }

    Probe NewProbe()
    {
        var p = new GameObject("probe").AddComponent<Probe>();
        // The first frame lets the component start. Its entry is then cleared, so index 0 is the
        // first frame after the probe is handed over.
        Frames(1); // Start
        p.frames.Clear();
        return p;
    }

    [Fact]
    public void A_tap_begins_in_one_frame_and_ends_in_the_next_at_its_pixel()
    {
        var p = NewProbe();
        Script.Tap(new Vector2(120, 300));
        Frames(3);
        Assert.Equal(["0:Began@120,300", "0:Ended@120,300", ""], p.frames);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Scripted_frames_play_in_order_with_idle_frames_between()
    {
        var p = NewProbe();
        Script.Idle(2).TouchBegin(new Vector2(10, 20), 1).TouchMove(new Vector2(15, 25), 1).TouchEnd(new Vector2(15, 25), 1);
        // Two idle frames plus begin, move and end make five. Six frames are run below to show
        // that input is quiet once the queue is empty.
        Assert.Equal(5, Script.pendingFrames);
        Frames(6);
        Assert.Equal(["", "", "1:Began@10,20", "1:Moved@15,25", "1:Ended@15,25", ""], p.frames);
        Assert.Equal(0, Script.pendingFrames);
    }

    [Fact]
    public void A_scripted_key_is_down_and_held_in_one_frame_and_up_in_the_next()
    {
        var p = NewProbe();
        Script.Key(KeyCode.Escape);
        Frames(3);
        // Down and held are true together in the first frame. In the next only up is true, so a
        // key counts as released in the frame that reports it.
        Assert.Equal(["esc-down esc-held", "esc-up", ""], p.frames);
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Platform_touches_and_scripted_ones_arrive_together()
    {
        var p = NewProbe();
        Script.TouchBegin(new Vector2(1, 2), 0);
        var frame = new InputFrame();
        frame.touches.Add(new Touch(3, new Vector2(7, 8), TouchPhase.Stationary));
        Runtime.Step(1f / 60f, frame);
        // The order is part of the check: platform touches are listed before scripted ones within
        // the same frame.
        Assert.Equal(["3:Stationary@7,8 0:Began@1,2"], p.frames);
    }

    [Fact]
    public void Each_frame_shows_its_own_touches_as_their_number_changes()
    {
        var p = NewProbe();
        // One InputFrame is reused for every step. The touch count goes 2, 1, 2, 0, 1, so a touch
        // left over from a longer frame would appear in a later entry.
        var frame = new InputFrame();
        (int id, float x, TouchPhase phase)[][] frames =
        [
            [(0, 1, TouchPhase.Began), (1, 2, TouchPhase.Began)],
            [(1, 3, TouchPhase.Moved)],
            [(0, 4, TouchPhase.Stationary), (1, 5, TouchPhase.Ended)],
            [],
            [(2, 6, TouchPhase.Began)],
        ];
        foreach (var touches in frames)
        {
            frame.Clear();
            foreach (var (id, x, phase) in touches) frame.touches.Add(new Touch(id, new Vector2(x, 0), phase));
            Runtime.Step(1f / 60f, frame);
        }
        Assert.Equal(["0:Began@1,0 1:Began@2,0", "1:Moved@3,0", "0:Stationary@4,0 1:Ended@5,0", "", "2:Began@6,0"], p.frames);
    }

    [Fact]
    public void Typed_text_and_idle_frames_arrive_in_their_own_frames()
    {
        var seen = new List<string>();
        var probe = new GameObject("typing").AddComponent<TextProbe>();
        // The list is attached after the component is created; until then Update skips recording
        // because the field is null.
        probe.seen = seen;
        Frames(1);
        seen.Clear();
        Script.Type("ab").Idle().Type("c");
        Frames(4);
        Assert.Equal(["ab", "", "c", ""], seen);
    }

    sealed class TextProbe : Behaviour
    {
        public List<string>? seen;
        protected internal override void Update() => seen?.Add(Input.inputString);
    }
}
