/*
 * Tests the number pop-up that counts gains and losses and can follow a world object across the
 * canvas. Make builds a camera, a canvas and the counter, and Side gives it a text, an animation
 * player and an event helper for each sign. A start call shows the number and plays that side's
 * clip. The clip's end event then raises the finish event, clears the streak and ends the follow.
 * Timing in the tests is therefore measured against ClipLength.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Screens;

/// <summary>The number pop-up: gain and loss streaks, the one-off amount, the clip's end event and the follow.</summary>
public sealed class CountNumberAnimationTests : EngineTest
{
    /// <summary>
    /// Waits add 0.1 seconds to this when the clip should have ended, and stay below it when it
    /// should still be running.
    /// </summary>
    const float ClipLength = 0.5f;

    /// <summary>A clip that scales the text up and reports its end, the way the screens' clips do.</summary>
    static AnimationClip Clip(string name) =>
        new AnimationClip(name).LocalScale("", (0f, new Vector3(0.5f)), (ClipLength, Vector3.One)).AddEvent(ClipLength, "RaiseAnimationEvent", "end");

    /// <summary>
    /// With withTexts false the text and player references stay null, to test a counter that has
    /// nothing to show.
    /// </summary>
    static (Camera cam, CountNumberAnimation count) Make(bool withTexts = true)
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, 10);
        var cam = camGo.AddComponent<Camera>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var go = GameObject.CreateUI("Count", canvas.transform);
        go.SetActive(false);
        var count = go.AddComponent<CountNumberAnimation>();
        if (withTexts)
        {
            (count.plusText, count.plusTextAnimation) = Side(go, "Plus");
            (count.minusText, count.minusTextAnimation) = Side(go, "Minus");
        }
        go.SetActive(true);
        return (cam, count);
    }

    static (Text, AnimationPlayer) Side(GameObject parent, string name)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var text = go.AddComponent<Text>();
        var player = go.AddComponent<AnimationPlayer>();
        // The clip may start only when the counter asks for it; playing by itself, it would raise
        // its end event without a streak.
        player.playAutomatically = false;
        player.clip = Clip(name);
        // Sits on the same object as the player, where the clip's RaiseAnimationEvent call
        // arrives.
        go.AddComponent<AnimationEventHelper>();
        return (text, player);
    }

    [Fact]
    public void Both_texts_start_disabled()
    {
        var (_, count) = Make();
        Assert.False(count.plusText!.enabled);
        Assert.False(count.minusText!.enabled);
        Assert.Equal(0, count.curCount);
    }

    [Fact]
    public void Gains_count_up_restarting_the_clip_and_a_loss_starts_a_new_streak_at_minus_one()
    {
        var (_, count) = Make();
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            count.StartPlusCountAnimation();
            shown.Add(count.plusText!.text);
            Frames(3);
            Assert.True(count.plusTextAnimation!.isPlaying);
            // Three frames pass in each round. Without a restart the clip time would add up over
            // the rounds instead of staying small.
            Assert.True(count.plusTextAnimation.time < 0.1f);
        }
        Assert.Equal(["+1", "+2", "+3"], shown);
        Assert.Equal(3, count.curCount);

        count.StartMinusCountAnimation();
        // A loss after three gains does not count down to 2; the streak begins again on the other
        // side at -1.
        Assert.Equal(-1, count.curCount);
        Assert.Equal("-1", count.minusText!.text);
        Assert.True(count.minusText.enabled);
        Assert.False(count.plusText!.enabled);
        Assert.False(count.plusTextAnimation!.isPlaying);
        count.StartMinusCountAnimation();
        Assert.Equal("-2", count.minusText.text);
    }

    [Fact]
    public void An_amount_shows_once_and_leaves_a_running_streak_alone()
    {
        var (_, count) = Make();
        count.StartPlusCountAnimation();
        count.StartPlusCountAnimation();
        // The overload with an amount only shows it: the text reads +250 while the streak stays at
        // 2.
        count.StartPlusCountAnimation(250);
        Assert.Equal("+250", count.plusText!.text);
        Assert.Equal(2, count.curCount);
        Assert.True(count.plusTextAnimation!.isPlaying);
    }

    [Fact]
    public void The_clip_end_raises_the_finish_event_once_resets_the_streak_and_stops_following()
    {
        var (_, count) = Make();
        var target = new GameObject("Target").transform;
        count.followTarget = target;
        int finished = 0;
        count.onFinishAnimation.AddListener(() => finished++);
        count.StartPlusCountAnimation();
        Assert.NotNull(count.followTargetRoutine);
        Seconds(ClipLength + 0.1f);
        Assert.Equal(1, finished);
        Assert.Equal(0, count.curCount);
        Assert.Null(count.followTargetRoutine);
        // The clip's last pose decides the look; the text is not switched off here.
        Assert.True(count.plusText!.enabled);

        // The minus clip ends through the same event, which brings the total to 2.
        count.StartMinusCountAnimation();
        Seconds(ClipLength + 0.1f);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void The_text_follows_its_target_on_the_screen_even_off_the_canvas()
    {
        var (cam, count) = Make();
        var target = new GameObject("Target").transform;
        count.followTarget = target;
        var canvasSize = count.canvasRect!.rect.size;
        Vector2 Expected()
        {
            // Viewport coordinates run from 0 to 1 from a corner, canvas positions from the
            // centre: 0.75 on a width of 1000 gives 750 - 500 = 250.
            var vp = cam.WorldToViewportPoint(target.position);
            return new Vector2(vp.X * canvasSize.X - canvasSize.X * 0.5f, vp.Y * canvasSize.Y - canvasSize.Y * 0.5f);
        }
        count.StartPlusCountAnimation();
        // The first step jumps to the target.
        Assert.True(Vector2.Distance(Expected(), count.rectTransform!.anchoredPosition) < 0.01f);

        target.position = new Vector3(40, 0, 0);
        var goal = Expected();
        // The visible half ends at half the canvas width, so this goal is well outside the screen
        // and the follow must not be clamped.
        Assert.True(goal.X > canvasSize.X);
        Frames(2);
        var early = count.rectTransform.anchoredPosition;
        // After two frames the text has moved but covered less than half the way, so it glides
        // instead of jumping as it did at the start.
        Assert.InRange(early.X, 1f, goal.X * 0.5f);
        // A streak step restarts the clip, so the follow goes on past one clip's length.
        for (int i = 0; i < 3; i++) { Seconds(0.35f); count.StartPlusCountAnimation(); }
        // The three waits of 0.35 seconds add up to more than two clip lengths, yet none is long
        // enough for the clip to end and stop the follow.
        Assert.True(Vector2.Distance(goal, count.rectTransform.anchoredPosition) < goal.X * 0.02f);
    }

    [Fact]
    public void Without_a_target_the_follow_ends_at_once_and_without_texts_nothing_happens()
    {
        var (_, count) = Make();
        count.StartPlusCountAnimation();
        Assert.Null(count.followTargetRoutine);
        Assert.Equal("+1", count.plusText!.text);

        var (_, bare) = Make(withTexts: false);
        bare.StartPlusCountAnimation();
        bare.StartMinusCountAnimation();
        bare.StartPlusCountAnimation(5);
        // Without texts the calls do not even count, so the streak stays at 0.
        Assert.Equal(0, bare.curCount);
        Assert.Null(bare.followTargetRoutine);
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(0.1f, 1f / 30f)]
    public void The_smooth_follow_approaches_without_overshooting(float smoothTime, float dt)
    {
        var position = Vector2.Zero;
        var velocity = Vector2.Zero;
        var target = new Vector2(100, -50);
        // The largest float lets the first step pass the comparison whatever its distance.
        float last = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            position = CountNumberAnimation.SmoothDamp(position, target, ref velocity, smoothTime, dt);
            float d = Vector2.Distance(position, target);
            // The distance may never grow; 1e-4 allows for float rounding.
            Assert.True(d <= last + 1e-4f);
            // The target lies at positive X and negative Y, so overshooting would mean X above 100
            // or Y below -50.
            Assert.True(position.X <= target.X + 1e-4f && position.Y >= target.Y - 1e-4f);
            last = d;
        }
        // The start is about 112 units away, and 120 steps cover 2 seconds at 1/60 or 4 seconds at
        // 1/30.
        Assert.True(last < 1f);
    }
}
