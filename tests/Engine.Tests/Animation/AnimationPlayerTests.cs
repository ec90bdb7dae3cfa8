/*
 * Plays animation clips on game objects and checks the poses, colours and events they produce.
 * NewPlayer builds a root called popup with its clip, a test starts it with Play or by enabling
 * the root, and Frames then advances the game at 60 frames to the second, so 30 frames are half a
 * second. Tracks find their target by path, the empty path being the player's own object, and
 * events reach the small behaviours declared here, which record or count their calls.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Animation;

public sealed class AnimationPlayerTests : EngineTest
{
    sealed class Relay : Behaviour
    {
        public readonly List<string> got = new();
        public void RaiseAnimationEvent(string eventName) => got.Add(eventName);
        /// <summary>
        /// Takes no argument, so it covers events that were added without a string.
        /// </summary>
        public void Ping() => got.Add("ping");
    }

    sealed class OtherListener : Behaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Being private does not hide this method from the player: the event test expects it to be
        /// called just like the public one in Relay.
        /// </summary>
        void RaiseAnimationEvent(string eventName) => got.Add("other:" + eventName);
    }

    sealed class Graphic : Behaviour, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    sealed class Fader : Behaviour, IAlphaTarget
    {
        public float alpha { get; set; } = 1f;
    }

    static (GameObject root, AnimationPlayer player) NewPlayer(AnimationClip clip, bool auto = false)
    {
        var root = new GameObject("popup");
        // The object stays inactive while the player is set up, so that enabling it at the end can
        // start automatic play with the clip already in place.
        root.SetActive(false);
        var player = root.AddComponent<AnimationPlayer>();
        player.playAutomatically = auto;
        player.clip = clip;
        player.AddClip(clip);
        root.SetActive(true);
        return (root, player);
    }

    /// <summary>
    /// The scale rises from 0 to 2 in the first half second and falls to 1 in the next, the child's
    /// y climbs to 10 over the whole second, and the event falls on the very last moment.
    /// </summary>
    static AnimationClip PopClip() => new AnimationClip("pop")
        .LocalScale("", (0f, Vector3.Zero), (0.5f, new Vector3(2, 2, 2)), (1f, Vector3.One))
        .LocalPosition("label", (0f, Vector3.Zero), (1f, new Vector3(0, 10, 0)))
        .AddEvent(1f, "RaiseAnimationEvent", "end");

    [Fact]
    public void Keys_interpolate_linearly_on_the_object_and_a_child_and_the_clip_stops_on_its_last_pose()
    {
        var (root, player) = NewPlayer(PopClip());
        var label = new GameObject("label").transform;
        // The clip's second track looks for a child of this name, so the label is attached before
        // Play applies the first pose.
        label.SetParent(root.transform, false);

        Assert.True(player.Play("pop"));
        Assert.Equal(Vector3.Zero, root.transform.localScale); // the first pose applies at once
        // At 0.25 s the scale is halfway from 0 to 2, so 1, and the label has covered a quarter of
        // its 10 units.
        Frames(15);
        Assert.InRange(root.transform.localScale.X, 0.99f, 1.01f);
        Assert.InRange(label.localPosition.Y, 2.49f, 2.51f);
        // At 0.75 s the scale is halfway back from 2 to 1, so 1.5.
        Frames(30);
        Assert.InRange(root.transform.localScale.X, 1.49f, 1.51f);
        Assert.True(player.isPlaying);
        Frames(15);
        Assert.Equal(Vector3.One, root.transform.localScale);
        Assert.Equal(new Vector3(0, 10, 0), label.localPosition);
        Assert.False(player.isPlaying);
        Frames(10);
        Assert.Equal(Vector3.One, root.transform.localScale);
    }

    [Fact]
    public void An_event_calls_every_behaviour_with_the_method_once_with_its_string()
    {
        var (root, player) = NewPlayer(PopClip());
        var relay = root.AddComponent<Relay>();
        var other = root.AddComponent<OtherListener>();
        player.Play("pop");

        // 59 frames stop just short of the event at 1 s and the 60th reaches it. The 30 frames
        // after that show that a finished clip does not fire again.
        Frames(59);
        Assert.Empty(relay.got);
        Frames(1);
        Assert.Equal(["end"], relay.got);
        Assert.Equal(["other:end"], other.got);
        Frames(30);
        Assert.Single(relay.got);
    }

    [Fact]
    public void Events_at_the_start_and_end_of_a_looping_clip_run_every_cycle()
    {
        // The clip has no tracks to take a length from, so it is set by hand; 0.5 s makes a cycle
        // of 30 frames.
        var clip = new AnimationClip("spin", loop: true) { length = 0.5f }
            .AddEvent(0f, "RaiseAnimationEvent", "start")
            .AddEvent(0.25f, "Ping")
            .AddEvent(0.5f, "RaiseAnimationEvent", "end");
        var (root, player) = NewPlayer(clip);
        var relay = root.AddComponent<Relay>();
        player.Play();

        Frames(30); // one cycle: its end and the next cycle's start are the same moment
        Assert.Equal(["start", "ping", "end", "start"], relay.got);
        Frames(30);
        Assert.Equal(["start", "ping", "end", "start", "ping", "end", "start"], relay.got);
        Assert.True(player.isPlaying);
        // The time has wrapped round to the start of a cycle, with room for about one frame of
        // 1/60 s = 0.0167.
        Assert.InRange(player.time, 0f, 0.02f);
    }

    sealed class Restarter : Behaviour
    {
        public int calls;
        public void RaiseAnimationEvent(string e)
        {
            calls++;
            // Stops the player from inside its own callback, while another event of the same
            // moment is still waiting.
            if (calls == 1) GetComponent<AnimationPlayer>()!.Stop();
        }
    }

    [Fact]
    public void A_receiver_that_stops_the_player_ends_the_remaining_events_of_that_play()
    {
        // Both events fall due in the same frame, so the stop made while a is handled must keep b
        // from being delivered; otherwise calls would be 2.
        var clip = new AnimationClip("two") { length = 1f }
            .AddEvent(0.1f, "RaiseAnimationEvent", "a")
            .AddEvent(0.1f, "RaiseAnimationEvent", "b");
        var (root, player) = NewPlayer(clip);
        var r = root.AddComponent<Restarter>();
        player.Play();
        Frames(30);
        Assert.Equal(1, r.calls);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Alpha_and_colour_tracks_drive_graphics_through_their_interfaces()
    {
        var clip = new AnimationClip("fade")
            .Alpha("", (0f, 0f), (1f, 1f))
            .Color("tint", (0f, new Color(1, 0, 0, 1)), (1f, new Color(0, 0, 1, 0)))
            .Alpha("group", (0f, 1f), (1f, 0f));
        var (root, player) = NewPlayer(clip);
        var image = root.AddComponent<Graphic>();
        // Three different channel values, so that an alpha track that also wrote the colour would
        // show.
        image.color = new Color(0.3f, 0.6f, 0.9f, 1f);
        var tint = new GameObject("tint").AddComponent<Graphic>();
        tint.transform.SetParent(root.transform, false);
        var group = new GameObject("group").AddComponent<Fader>();
        group.transform.SetParent(root.transform, false);

        player.Play();
        Frames(30);
        Assert.InRange(image.color.a, 0.49f, 0.51f);
        Assert.Equal(0.3f, image.color.r); // an alpha track keeps the colour
        Assert.InRange(tint.color.r, 0.49f, 0.51f);
        Assert.InRange(tint.color.b, 0.49f, 0.51f);
        Assert.InRange(group.alpha, 0.49f, 0.51f);
        Frames(30);
        Assert.Equal(new Color(0, 0, 1, 0), tint.color);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Alpha_and_colour_tracks_drive_ui_graphics_and_canvas_groups()
    {
        var clip = new AnimationClip("popup")
            .Alpha("", (0f, 0f), (1f, 1f))
            .Color("label", (0f, new Color(1, 1, 1, 1)), (1f, new Color(1, 0, 0, 1)));
        var root = GameObject.CreateUI("popup");
        var group = root.AddComponent<Engine.UI.CanvasGroup>();
        var label = GameObject.CreateUI("label", root.transform).AddComponent<Engine.UI.Text>();
        var player = root.AddComponent<AnimationPlayer>();
        // Play without a name uses this clip, so it needs no AddClip.
        player.clip = clip;

        player.Play();
        Frames(30);
        Assert.InRange(group.alpha, 0.49f, 0.51f);
        Assert.InRange(label.color.g, 0.49f, 0.51f);
        Frames(30);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Color(1, 0, 0, 1), label.color);
    }

    [Fact]
    public void Play_automatically_restarts_on_every_enable_and_stop_keeps_the_pose()
    {
        var clip = new AnimationClip("grow").LocalScale("", (0f, Vector3.Zero), (1f, Vector3.One));
        var (root, player) = NewPlayer(clip, auto: true);
        Assert.True(player.isPlaying);
        Frames(30);
        player.Stop();
        var pose = root.transform.localScale;
        Frames(30);
        Assert.Equal(pose, root.transform.localScale);
        Assert.False(player.isPlaying);

        // Enabling again starts the clip from its beginning, so the half-grown pose that Stop left
        // gives way to the first key's zero scale at once, before a frame runs.
        root.SetActive(false);
        root.SetActive(true);
        Assert.True(player.IsPlaying("grow"));
        Assert.Equal(Vector3.Zero, root.transform.localScale);
    }

    [Theory]
    [InlineData(2f, 30, false)]
    [InlineData(0.5f, 90, true)]
    [InlineData(0f, 300, true)]
    public void Speed_scales_playback(float speed, int frames, bool stillPlaying)
    {
        var clip = new AnimationClip("grow").LocalScale("", (0f, Vector3.Zero), (1f, Vector3.One));
        var (_, player) = NewPlayer(clip);
        // Clip time is frames / 60 * speed against a length of 1 s: 30 frames at speed 2 reach 1 s
        // and end it, 90 at 0.5 reach only 0.75 s, and at speed 0 the time does not move.
        player.speed = speed;
        player.Play();
        Frames(frames);
        Assert.Equal(stillPlaying, player.isPlaying);
    }

    [Fact]
    public void Unknown_clips_and_events_without_a_receiver_are_reported()
    {
        var clip = new AnimationClip("lonely").AddEvent(0.1f, "NobodyHasThis");
        var (_, player) = NewPlayer(clip);
        Assert.False(player.Play("missing"));
        Assert.Contains("AnimationPlayer on 'popup' has no clip named 'missing'.", log.LinesAt(LogLevel.Warning));

        player.Play("lonely");
        // Ten frames are about 0.17 s, enough to pass the event at 0.1 s.
        Frames(10);
        Assert.Contains("AnimationEvent 'NobodyHasThis' on 'popup' has no receiver.", log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Copies_share_the_clip_and_play_on_their_own()
    {
        var template = GameObject.CreateTemplate("popup");
        var p = template.AddComponent<AnimationPlayer>();
        p.clip = new AnimationClip("grow").LocalScale("", (0f, Vector3.Zero), (1f, Vector3.One));
        p.playAutomatically = true;

        // This copy starts playing on creation and is half a second ahead when the second one is
        // made, so the two keep separate times although they share one clip object. The template
        // does not play, and its scale stays 1.
        var a = EngineObject.Instantiate(template);
        Frames(30);
        var b = EngineObject.Instantiate(template);

        Assert.Same(p.clip, b.GetComponent<AnimationPlayer>()!.clip);
        Assert.InRange(a.transform.localScale.X, 0.49f, 0.51f);
        Assert.Equal(Vector3.Zero, b.transform.localScale);
        Assert.Equal(Vector3.One, template.transform.localScale);
    }
}
