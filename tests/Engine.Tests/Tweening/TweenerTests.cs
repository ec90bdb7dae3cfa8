/*
 * Drives tweens through simulated frames and checks the values they write, the callbacks they
 * raise and the state they report afterwards. A test usually starts a tween on a fresh object,
 * steps time with Frames, and compares the result with a hand-worked figure. Sixty frames make one
 * second, so Frames(30) is the halfway point of a one-second tween. Midway values are compared
 * within a tolerance, while end values are mostly compared exactly, because a finished tween must
 * land on its end value and not merely near it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using TestKit;

namespace Engine.Tests.Tweening;

public sealed class TweenerTests : EngineTest
{
    const float Tol = 1e-3f;

    static Transform NewObject(Vector3 at)
    {
        var go = new GameObject("mover");
        go.transform.position = at;
        return go.transform;
    }

    /// <summary>
    /// Progress expected at half the duration: InCubic gives 0.5³ = 0.125, OutQuad gives 1 − 0.5² =
    /// 0.75, and InOutQuad gives 2 × 0.5² = 0.5. The null row means that no ease is set.
    /// </summary>
    public static TheoryData<Ease?, float> MidpointByEase => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutQuad, 0.75f },
        { null, 0.75f }, // the default ease is OutQuad
        { Ease.InOutQuad, 0.5f },
    };

    [Theory]
    [MemberData(nameof(MidpointByEase))]
    public void Move_at_half_time_follows_the_ease_and_lands_exactly_on_the_end(Ease? ease, float expectedProgress)
    {
        var t = NewObject(Vector3.Zero);
        var tween = t.DOMove(new Vector3(10, -4, 2), 1f);
        // A null ease skips this call, so that row exercises the default a tween is created with.
        if (ease is { } e) tween.SetEase(e);

        Frames(30);
        var expected = new Vector3(10, -4, 2) * expectedProgress;
        Assert.True(Vector3.Distance(expected, t.position) < Tol * 10, $"at half time {t.position}, expected {expected}");

        Frames(30);
        // Exact equality holds only if the last step writes the end value itself; start plus
        // scaled difference could be off by a rounding error.
        Assert.Equal(new Vector3(10, -4, 2), t.position);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Completion_runs_on_the_first_frame_at_which_the_frame_times_reach_the_duration()
    {
        var t = NewObject(Vector3.Zero);
        int completed = 0;
        t.DOMove(Vector3.One, 1f).OnComplete(() => completed++);

        // 59 frames add up to about 0.983 s, one frame short of the duration. The next frame must
        // finish the tween, although sixty float steps of 1/60 need not add up to exactly 1.
        Frames(59);
        Assert.Equal(0, completed);
        Assert.NotEqual(Vector3.One, t.position);
        Frames(1);
        Assert.Equal(1, completed);
        // The extra frames show that a finished tween is no longer updated and does not report its
        // completion again.
        Frames(5);
        Assert.Equal(1, completed);
    }

    public enum Finish { RunToEnd, Complete, KillCompleting }

    [Theory]
    [InlineData(Finish.RunToEnd)]
    [InlineData(Finish.Complete)]
    [InlineData(Finish.KillCompleting)]
    public void Running_out_completing_and_killing_with_complete_leave_the_same_end_state(Finish how)
    {
        var t = NewObject(new Vector3(1, 1, 1));
        var calls = new List<string>();
        // OutBack overshoots its end before settling, so the final position is right only if
        // finishing evaluates the curve at its very end, not at the last sampled time.
        var tween = t.DOMove(new Vector3(5, 6, 7), 2f)
            .SetEase(Ease.OutBack)
            .OnUpdate(() => calls.Add("update"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        Frames(20);
        // Drops the updates of the first 20 frames, so that the last three calls below must come
        // from the finish itself.
        calls.Clear();

        switch (how)
        {
            // Three seconds is more than the remaining 1.67, so the tween runs out on its own. It
            // raises many updates on the way, which is why only the tail of the list is compared.
            case Finish.RunToEnd: Seconds(3); break;
            case Finish.Complete: tween.Complete(); break;
            case Finish.KillCompleting: tween.Kill(complete: true); break;
        }

        Assert.Equal(new Vector3(5, 6, 7), t.position);
        Assert.Equal(["update", "complete", "kill"], calls.TakeLast(3));
        Assert.Equal(1, calls.Count(c => c == "complete"));
        Assert.False(tween.IsActive());
        // The tween was not made recyclable, so its reference can still be asked about its outcome
        // after it has ended.
        Assert.True(tween.IsComplete());
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_was_and_skips_the_completion()
    {
        var t = NewObject(Vector3.Zero);
        bool completed = false, killed = false;
        var tween = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        Frames(15);
        // Taken before the kill and compared exactly afterwards, since killing without completing
        // must not write the value again. A quarter of the linear way to 10 is 2.5.
        var at = t.position;

        tween.Kill();
        Frames(60);

        Assert.Equal(at, t.position);
        Assert.InRange(at.X, 2.4f, 2.6f);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tween.IsActive());
        tween.Kill(); // a second kill is harmless
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_the_delay_ends()
    {
        var t = NewObject(Vector3.Zero);
        t.DOMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        Frames(20);
        Assert.Equal(Vector3.Zero, t.position);
        t.position = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        // Ten frames use up the rest of the half-second delay and thirty run half the tween. From
        // the new start that gives 4 + (10 − 4) × 0.5 = 7; a start read at creation would give 5.
        Frames(10 + 30);
        Assert.InRange(t.position.X, 6.9f, 7.1f);
        Frames(30);
        Assert.Equal(new Vector3(10, 0, 0), t.position);
    }

    /// <summary>
    /// Starts one tween from inside the frame's own Update. The null check keeps later frames from
    /// starting another, which would begin again from the current position.
    /// </summary>
    sealed class StartsTweenInUpdate : Behaviour
    {
        public Tweener? tween;
        protected internal override void Update()
        {
            if (tween is null) tween = transform.DOLocalMove(new Vector3(0, 6, 0), 0.1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_started_inside_a_frame_first_moves_in_the_next_frame()
    {
        var go = new GameObject("starter");
        go.AddComponent<StartsTweenInUpdate>();
        // Update creates the tween in this frame, yet the position is still zero at its end. The
        // 0.1 s then take six further frames: three reach y = 3 and the next three reach 6.
        Frames(1);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        Frames(3);
        Assert.InRange(go.transform.localPosition.Y, 2.9f, 3.1f);
        Frames(3);
        Assert.Equal(new Vector3(0, 6, 0), go.transform.localPosition);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_silently()
    {
        var t = NewObject(Vector3.Zero);
        bool completed = false;
        var tween = t.DOMove(Vector3.One, 0.5f).OnComplete(() => completed = true);
        Frames(5);
        // Only 5 of the 30 frames have passed, so the tween is still running when its target goes.
        // It must leave the active count without completing and without logging an error.
        EngineObject.Destroy(t.gameObject);
        Frames(60);

        Assert.False(completed);
        Assert.False(tween.IsActive());
        Assert.Empty(log.Lines);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Float_tween_through_getter_and_setter_takes_the_setters_component_as_target()
    {
        var probe = new GameObject("fader").AddComponent<AlphaProbe>();
        probe.alpha = 0.2f;
        // No target is passed in. The tween finds the probe through the object that the setter
        // delegate is bound to, and that is what lets IsTweening and DOKill find it by component.
        var tween = Tweens.To(probe.GetAlpha, probe.SetAlpha, 1f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(probe, tween.target);

        Frames(15);
        Assert.InRange(probe.alpha, 0.59f, 0.61f);
        Assert.True(Tweens.IsTweening(probe));
        // DOKill returns how many tweens it stopped. It does not complete them, so alpha stays at
        // 0.2 + 0.8 × 0.5 = 0.6 during the frames that follow.
        Assert.Equal(1, probe.DOKill());
        Frames(20);
        Assert.InRange(probe.alpha, 0.59f, 0.61f);
    }

    [Fact]
    public void Fades_change_only_the_alpha_and_colour_tweens_every_channel()
    {
        var graphic = new GameObject("image").AddComponent<ColorProbe>();
        graphic.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fader = new GameObject("group").AddComponent<AlphaProbe>();
        fader.alpha = 1f;

        graphic.DOFade(0f, 1f).SetEase(Ease.Linear);
        fader.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        Frames(30);
        // Red and green are compared exactly because a fade must leave them as they were, not
        // recompute them along with the alpha.
        Assert.Equal(0.2f, graphic.color.r);
        Assert.Equal(0.4f, graphic.color.g);
        Assert.InRange(graphic.color.a, 0.49f, 0.51f);
        Assert.InRange(fader.alpha, 0.74f, 0.76f);
        Frames(30);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), graphic.color);
        Assert.Equal(0.5f, fader.alpha);

        // Completing before any frame has run must still write the end colour at once.
        graphic.DOColor(new Color(1, 0, 0, 1), 0.5f).Complete();
        Assert.Equal(new Color(1, 0, 0, 1), graphic.color);
    }

    [Fact]
    public void Anchored_position_scale_and_rotation_tweens_reach_their_ends()
    {
        var ui = GameObject.CreateUI("coin");
        var rect = (RectTransform)ui.transform;
        rect.anchoredPosition = new Vector2(-50, 20);
        var obj = NewObject(Vector3.Zero);

        rect.DOAnchorPos(new Vector2(100, 200), 0.5f).SetEase(Ease.Linear);
        obj.DOScale(3f, 0.5f);
        obj.DORotate(new Vector3(0, 90, 0), 0.5f);
        Frames(15);
        // Halfway from (−50, 20) to (100, 200) is (25, 110).
        Assert.InRange(rect.anchoredPosition.X, 24, 26);
        Assert.InRange(rect.anchoredPosition.Y, 109, 111);
        Frames(15);
        Assert.Equal(new Vector2(100, 200), rect.anchoredPosition);
        Assert.Equal(new Vector3(3, 3, 3), obj.localScale);
        // A turn of 90 degrees about Y carries −X to +Z. A turned direction is compared instead of
        // the quaternion, since q and −q stand for the same rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), Vector3.Transform(-Vector3.UnitX, obj.rotation)) < 1e-4f);
    }

    [Fact]
    public void Snapping_rounds_to_whole_units()
    {
        var t = NewObject(Vector3.Zero);
        t.DOMove(new Vector3(10, 0, 0), 1f, snapping: true).SetEase(Ease.Linear);
        // Twenty frames give 3.33 before rounding, so an unsnapped tween would fail the
        // whole-number check.
        Frames(20);
        Assert.Equal(MathF.Round(t.position.X), t.position.X);
        Assert.InRange(t.position.X, 3, 4);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void Unscaled_tweens_ignore_a_zero_time_scale(bool unscaled, float expectedX)
    {
        var t = NewObject(Vector3.Zero);
        t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        // With time scale zero a scaled tween gets no time at all and stays at 0, while the
        // unscaled one covers half its way in 30 frames.
        Time.timeScale = 0f;
        Frames(30);
        Assert.InRange(t.position.X, expectedX - 0.01f, expectedX + 0.01f);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    public void Loops_restart_or_run_back_and_end_on_the_last_cycles_end(LoopType type, float xAfterOneAndAQuarter)
    {
        var t = NewObject(Vector3.Zero);
        int steps = 0, completes = 0;
        var tween = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // A quarter into the second cycle, Restart has begun again from 0 and stands at 2.5, while
        // Yoyo runs back from 10 and stands at 7.5.
        Frames(75); // 1.25 cycles
        Assert.InRange(t.position.X, xAfterOneAndAQuarter - 0.02f, xAfterOneAndAQuarter + 0.02f);
        Assert.Equal(1, steps);
        Assert.Equal(1, tween.CompletedLoops());

        // 75 + 105 frames make three full cycles. The step callback also runs for the last cycle,
        // so it counts three against a single completion.
        Frames(105);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.Equal(10f, t.position.X); // the third cycle runs forward in both modes
    }

    [Fact]
    public void Infinite_loops_run_until_completed_at_the_end_of_the_current_cycle()
    {
        var t = NewObject(Vector3.Zero);
        bool completed = false;
        var tween = t.DOLocalMove(new Vector3(0, 1, 0), 0.25f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // Ten seconds make 40 cycles of 0.25 s, which puts this frame right at a cycle boundary.
        // Rounding may decide which cycle counts as current, so the check below accepts either
        // end.
        Frames(600);
        Assert.True(tween.IsActive());
        Assert.True(float.IsPositiveInfinity(tween.Duration()));

        tween.Complete();
        Assert.True(completed);
        Assert.False(tween.IsActive());
        var y = t.localPosition.Y;
        Assert.True(y == 0f || y == 1f, $"ends on a cycle boundary, not at {y}");
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var t = NewObject(Vector3.Zero);
        var tween = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Frames(30);
        tween.Pause();
        // Paused frames must not count towards the duration: 30 before and 30 after the pause
        // together make the full second. A paused tween stays active and only stops playing.
        Frames(60);
        Assert.InRange(t.position.X, 4.99f, 5.01f);
        Assert.True(tween.IsActive());
        Assert.False(tween.IsPlaying());
        tween.Play();
        Frames(30);
        Assert.Equal(10f, t.position.X);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var a = NewObject(Vector3.Zero);
        var b = NewObject(Vector3.Zero);
        // This tween ends after 6 frames and the other after 12, so the second is still running
        // when the exception is thrown and must survive it.
        a.DOMove(Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.DOMove(Vector3.One * 2, 0.2f);
        Frames(20);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        Assert.Equal(Vector3.One * 2, b.position);
    }

    [Fact]
    public void Kill_by_target_or_id_touches_only_matching_tweens()
    {
        var a = NewObject(Vector3.Zero);
        var b = NewObject(Vector3.Zero);
        var ta = a.DOMove(Vector3.One, 1f);
        var tb = b.DOMove(Vector3.One, 1f).SetId("hand");
        var tc = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("hand");

        // Both tweens with the id are counted, and completing them puts b on its end value without
        // a frame having run. The untouched one is then the single tween that KillAll finds.
        Assert.Equal(2, Tweens.Kill("hand", complete: true));
        Assert.True(ta.IsActive());
        Assert.False(tb.IsActive());
        Assert.False(tc.IsActive());
        Assert.Equal(Vector3.One, b.position);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Invalid_settings_are_rejected_with_the_reason()
    {
        var t = NewObject(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, -1f));
        var tween = t.DOMove(Vector3.One, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(-0.5f));
        // After two frames the tween has started, and a delay can then no longer be set. The
        // earlier calls fail for their argument alone: zero loops is refused, though −1 is
        // accepted as endless.
        Frames(2);
        var e = Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        Assert.Contains("Tweener", e.Message);
    }

    [Fact]
    public void Recyclable_tweens_are_handed_out_again_and_others_never()
    {
        var t = NewObject(Vector3.Zero);
        var kept = t.DOMove(Vector3.One, 0.05f);
        Frames(5);
        Assert.NotSame(kept, t.DOMove(Vector3.Zero, 0.05f));

        var pooled = t.DOMove(Vector3.One, 0.05f).SetRecyclable();
        Frames(10);
        Assert.False(pooled.IsActive());
        var next = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        // A recyclable tween goes back to a pool when it ends and the same object serves the next
        // request. A reference kept past the end may therefore control an unrelated tween, and
        // settings such as the target must be cleared before reuse.
        Assert.Same(pooled, next);
        Assert.True(next.IsActive());
        Assert.Null(next.target);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var movers = Enumerable.Range(0, 50).Select(i => NewObject(new Vector3(i, 0, 0))).ToArray();
        var probe = new GameObject("fader").AddComponent<AlphaProbe>();
        var graphic = new GameObject("image").AddComponent<ColorProbe>();
        float value = 0;
        // The durations far exceed the ten measured seconds, so no tween or sequence step ends and
        // only steady running is measured.
        foreach (var m in movers) m.DOMove(m.position + Vector3.UnitY, 100f).SetLoops(-1, LoopType.Yoyo);
        Tweens.To(probe.GetAlpha, probe.SetAlpha, 1f, 100f);
        Tweens.To(() => value, v => value = v, 1f, 100f);
        graphic.DOFade(0f, 100f);
        var seq = Tweens.Sequence().Append(movers[0].DOScale(2f, 50f)).AppendInterval(10).AppendCallback(() => { }).Append(movers[1].DOScale(2f, 50f));
        // Lets one-time work such as starting the tweens and compiling first calls happen before
        // the count begins.
        Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Time and the tween manager are stepped directly, so that nothing else done in a
            // frame is counted.
            Time.Advance(1f / 60f);
            TweenManager.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(seq.IsActive());
        // Shows that the tweens really moved during the loop; idle ones would pass the allocation
        // check too.
        Assert.True(value > 0);
    }
}
