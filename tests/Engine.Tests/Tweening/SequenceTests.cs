/*
 * Checks how tween sequences lay out a timeline and play it. Append, Join, Insert and the callback
 * calls give each step a start time; the tests then advance frames of 1/60 s and look at the
 * targets, the recorded callbacks and the sequence's state. Expected values follow from converting
 * frame counts to seconds, so 30 frames are 0.5 s. A tween put into a sequence belongs to it from
 * then on, and ends with it. The last test covers pooling, where finished objects are handed out
 * again.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using TestKit;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : EngineTest
{
    /// <summary>A coin's flight: burst with a fade, a hold, a callback, then the flight to the counter.</summary>
    static Sequence CoinFlight(RectTransform coin, ColorProbe image, List<string> calls) =>
        Tweens.Sequence()
            .Append(coin.DOAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear))
            .Join(image.DOFade(1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .AppendCallback(() => calls.Add($"spread@{Time.frameCount}"))
            .Append(coin.DOAnchorPos(new Vector2(100, 300), 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => calls.Add($"complete@{Time.frameCount}"));

    /// <summary>
    /// The image starts fully transparent, so a fade to 1 has a visible effect.
    /// </summary>
    static (RectTransform coin, ColorProbe image) NewCoin()
    {
        var go = GameObject.CreateUI("coin");
        var image = go.AddComponent<ColorProbe>();
        image.color = new Color(1, 1, 1, 0);
        return ((RectTransform)go.transform, image);
    }

    [Fact]
    public void Joined_tweens_run_together_and_the_interval_waits_for_the_longer_one()
    {
        var (coin, image) = NewCoin();
        var calls = new List<string>();
        var seq = CoinFlight(coin, image, calls);
        // The parts are 1 s of movement, 1 s of hold and 0.5 s of flight. The 0.5 s fade runs
        // beside the first move and adds nothing.
        Assert.Equal(2.5f, seq.Duration());

        Frames(30);
        // At 0.5 s the linear move to 100 is halfway, while the shorter fade has just finished.
        Assert.InRange(coin.anchoredPosition.X, 49, 51);
        Assert.Equal(1f, image.color.a);
        Frames(30);
        Assert.Equal(new Vector2(100, 0), coin.anchoredPosition);

        // This stops at frame 119, one before the callback's time of 2 s, so the next step shows
        // that it fires on frame 120 exactly.
        Frames(59);
        Assert.Empty(calls);
        Frames(1);
        Assert.Equal(["spread@120"], calls);
        Assert.Equal(new Vector2(100, 0), coin.anchoredPosition);

        Frames(15); // the flight starts where the burst ended
        Assert.InRange(coin.anchoredPosition.Y, 149, 151);
        Assert.Equal(100f, coin.anchoredPosition.X);
        Frames(15);
        Assert.Equal(["spread@120", "complete@150"], calls);
        Assert.Equal(new Vector2(100, 300), coin.anchoredPosition);
        // A sequence that has run to its end is no longer active, without a call to Kill.
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Completing_at_once_gives_the_end_state_and_every_callback_once_in_order()
    {
        var (coin, image) = NewCoin();
        var calls = new List<string>();
        var seq = CoinFlight(coin, image, calls);
        Frames(10);

        // Complete jumps to the end within the call: the pending callback and the completion both
        // run before the next frame.
        seq.Complete();

        Assert.Equal([$"spread@{Time.frameCount}", $"complete@{Time.frameCount}"], calls);
        Assert.Equal(new Vector2(100, 300), coin.anchoredPosition);
        Assert.Equal(1f, image.color.a);
        // This is longer than the whole 2.5 s timeline, so anything left running would have called
        // again.
        Frames(200);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Kill_without_completing_stops_the_sequence_and_its_tweens()
    {
        var (coin, image) = NewCoin();
        var calls = new List<string>();
        var inner = coin.DOAnchorPos(new Vector2(0, 50), 1f);
        var seq = Tweens.Sequence().Append(inner).AppendCallback(() => calls.Add("cb")).OnComplete(() => calls.Add("done"));
        Frames(20);
        // The position partway through the move; the coin must stay here, neither jumping to the
        // end nor back to the start.
        var at = coin.anchoredPosition;

        seq.Kill();
        Frames(120);

        Assert.Empty(calls);
        Assert.Equal(at, coin.anchoredPosition);
        // Killing the sequence also kills the tween inside it, which leaves no active tween
        // behind.
        Assert.False(inner.IsActive());
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void A_fade_in_hold_and_fade_out_shows_for_its_whole_length()
    {
        var fader = new GameObject("guide").AddComponent<AlphaProbe>();
        bool hidden = false;
        Tweens.Sequence()
            .Append(Tweens.To(fader.GetAlpha, fader.SetAlpha, 1f, 0.5f).SetEase(Ease.InCubic))
            .AppendInterval(3f)
            .Append(Tweens.To(fader.GetAlpha, fader.SetAlpha, 0f, 1f))
            .OnComplete(() => hidden = true);

        Frames(15);
        Assert.InRange(fader.alpha, 0.12f, 0.13f); // InCubic at half time
        // Brings the total to 210 frames, or 3.5 s: the fade-in of 0.5 s and the hold of 3 s have
        // just ended and the alpha is still full.
        Frames(15 + 180);
        Assert.Equal(1f, fader.alpha);
        Frames(30);
        Assert.InRange(fader.alpha, 0.24f, 0.26f); // default OutQuad at half time: 1 - 0.75
        Assert.False(hidden);
        Frames(30);
        Assert.True(hidden);
        Assert.Equal(0f, fader.alpha);
    }

    [Fact]
    public void Insert_places_tweens_and_callbacks_at_absolute_times_and_join_follows_the_last_insert()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMove(new Vector3(1, 0, 0), 1f))
            .Insert(0.5f, b.DOLocalMove(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear))
            .Join(a.DOScale(2f, 0.25f))
            .InsertCallback(0.25f, () => calls.Add("quarter"));

        // At 0.25 s the inserted callback is due, but b's move, inserted at 0.5 s, has not begun.
        Frames(15);
        Assert.Equal(["quarter"], calls);
        Assert.Equal(Vector3.Zero, b.localPosition);
        Frames(23); // 0.6333 s
        // b has moved for 0.1333 s of its 0.25 s, so it is at about 0.53.
        Assert.InRange(b.localPosition.Y, 0.5f, 0.6f);
        // The joined scale starts at 0.5 s with the inserted move, not at 0 with the appended one,
        // and so has already begun.
        Assert.True(a.localScale.X > 1f);
        Frames(8);
        Assert.Equal(new Vector3(0, 1, 0), b.localPosition);
        // The inserted tweens end at 0.75 s, inside the first move's 1 s, so they do not lengthen
        // the sequence.
        Assert.Equal(1f, seq.Duration());
    }

    [Fact]
    public void Join_after_an_interval_or_a_callback_starts_with_it()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMove(new Vector3(1, 0, 0), 0.5f))
            .AppendInterval(1f)
            .Join(b.DOLocalMove(new Vector3(0, 1, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => { })
            .Join(a.DOScale(3f, 0.25f));

        // The interval runs from 0.5 to 1.5 s with b's move inside it. The callback takes no time,
        // so the scale joined to it runs from 1.5 to 1.75 s.
        Assert.Equal(1.75f, seq.Duration());
        Frames(45); // 0.75 s: b's move began with the interval, at 0.5 s
        Assert.InRange(b.localPosition.Y, 0.49f, 0.51f);
        // The joined scale belongs to the callback at 1.5 s and must not have started at 0.75 s.
        Assert.Equal(Vector3.One, a.localScale);
        Frames(60);
        Assert.Equal(new Vector3(3, 3, 3), a.localScale);
    }

    [Fact]
    public void A_tween_nested_in_a_sequence_stops_writing_when_its_target_dies_and_the_sequence_goes_on()
    {
        var doomed = new GameObject("doomed").transform;
        var other = new GameObject("other").transform;
        bool completed = false;
        Tweens.Sequence()
            .Append(doomed.DOMove(Vector3.One, 0.5f))
            .Join(other.DOMove(Vector3.One * 3, 0.5f))
            .OnComplete(() => completed = true);
        Frames(5);
        // The target dies five frames in, while both tweens are running, so the sequence has to
        // carry on with a dead member.
        EngineObject.Destroy(doomed.gameObject);
        Frames(40);
        Assert.True(completed);
        Assert.Equal(Vector3.One * 3, other.position);
        // A target that dies is an ordinary event here: it produces no warning or error.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Restart_loops_replay_the_timeline_and_its_callbacks_each_cycle()
    {
        var t = new GameObject("pulse").transform;
        var calls = new List<int>();
        // Counts finished cycles. The callback records this number, so the lists below also show
        // that a cycle's step-complete call comes before the next cycle's first callback.
        int cycle = 0;
        Tweens.Sequence()
            .AppendCallback(() => calls.Add(cycle))
            .Append(t.DOLocalMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnStepComplete(() => cycle++);

        Frames(45); // 1.5 cycles
        // At 0.75 s the second cycle is halfway, so X is near 1: the move started again from 0 and
        // did not continue from 2.
        Assert.InRange(t.localPosition.X, 0.95f, 1.05f);
        Assert.Equal([0, 1], calls);
        Frames(45);
        Assert.Equal([0, 1, 2], calls);
        // After the last cycle the target stays at the end position; only a following cycle would
        // take it back to the start.
        Assert.Equal(new Vector3(2, 0, 0), t.localPosition);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time_and_can_be_killed()
    {
        int a = 0, b = 0;
        Tweens.DelayedCall(0.5f, () => a++);
        var killed = Tweens.DelayedCall(0.5f, () => b++);
        killed.Kill();
        // 29 frames are about 0.483 s, just short of the delay; the 30th reaches 0.5 s.
        Frames(29);
        Assert.Equal(0, a);
        Frames(1);
        Assert.Equal(1, a);
        Frames(60);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
    }

    [Fact]
    public void Building_mistakes_fail_with_a_message()
    {
        var t = new GameObject("x").transform;
        var nested = t.DOMove(Vector3.One, 1f);
        var seq = Tweens.Sequence().Append(nested);

        // A tween can belong to one sequence only, so adding it to a second one is refused.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(nested));
        // Once nested, a tween can no longer be killed or delayed on its own; that is up to the
        // sequence.
        Assert.Throws<InvalidOperationException>(() => nested.Kill());
        Assert.Throws<InvalidOperationException>(() => nested.SetDelay(1f));
        // Endless loops have no duration, so a sequence could not tell when the next step starts.
        Assert.Throws<ArgumentException>(() => seq.Append(t.DOScale(2f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));

        // Running some frames starts the sequence, and from then on its timeline is closed to new
        // steps.
        Frames(2);
        var e = Assert.Throws<InvalidOperationException>(() => seq.Append(t.DOScale(2f, 1f)));
        Assert.Contains("started", e.Message);
    }

    [Fact]
    public void Sequences_nest_inside_sequences()
    {
        var t = new GameObject("x").transform;
        var inner = Tweens.Sequence()
            .Append(t.DOLocalMove(new Vector3(1, 0, 0), 0.5f))
            .Append(t.DOLocalMove(new Vector3(1, 1, 0), 0.5f));
        var calls = new List<string>();
        Tweens.Sequence()
            .Append(inner)
            .AppendCallback(() => calls.Add("after-inner"))
            .Append(t.DOLocalMove(new Vector3(0, 0, 0), 0.5f))
            .OnComplete(() => calls.Add("done"));

        // The inner sequence counts as one step of 1 s, the sum of its two moves, so the outer
        // callback comes due on frame 60.
        Frames(60);
        Assert.Equal(new Vector3(1, 1, 0), t.localPosition);
        Assert.Equal(["after-inner"], calls);
        Frames(30);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(["after-inner", "done"], calls);
    }

    // A coin flight whose sequence and tweens go back to the pool: the second flight must run exactly as the first,
    // on objects handed out again, with nothing left of the first (its callbacks, its entries, its settings).
    static Sequence RecycledFlight(RectTransform coin, ColorProbe image, List<string> calls, string tag) =>
        Tweens.Sequence().SetRecyclable()
            .Append(coin.DOAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear).SetRecyclable())
            .Join(image.DOFade(1f, 0.5f).SetEase(Ease.Linear).SetRecyclable())
            .AppendInterval(1f)
            .AppendCallback(() => calls.Add($"{tag} spread"))
            .Append(coin.DOAnchorPos(new Vector2(100, 300), 0.5f).SetEase(Ease.Linear).SetRecyclable())
            .OnComplete(() => calls.Add($"{tag} complete"));

    [Fact]
    public void A_recycled_sequence_and_its_tweens_come_back_clean()
    {
        var (coin, image) = NewCoin();
        var calls = new List<string>();
        var first = RecycledFlight(coin, image, calls, "first");
        first.SetLoops(2).SetDelay(0.5f).SetId("old");
        // Seven seconds are enough for the 0.5 s delay and two cycles of 2.5 s, so the sequence is
        // over and back in the pool.
        Frames(60 * 7);
        Assert.False(first.IsActive());

        // The targets are set back by hand, since the second flight must start from the same state
        // as the first did.
        coin.anchoredPosition = Vector2.Zero;
        image.color = new Color(1, 1, 1, 0);
        calls.Clear();
        var second = RecycledFlight(coin, image, calls, "second");
        // The pool hands out the very same object, so the old variable now refers to the new
        // flight. For this reason a recyclable tween must not be used through an old reference
        // once it has ended.
        Assert.Same(first, second);
        Assert.Null(second.id);
        // One cycle's length: neither the two loops nor the delay set on the first flight has
        // stayed.
        Assert.Equal(2.5f, second.Duration());
        Frames(30);
        // Being halfway after 30 frames rules out a leftover delay, which would have kept the coin
        // at 0 until now.
        Assert.InRange(coin.anchoredPosition.X, 49, 51);
        Frames(120);
        Assert.Equal(new Vector2(100, 300), coin.anchoredPosition);
        Assert.Equal(["second spread", "second complete"], calls);

        // A plain tween taken from the pool has the defaults again: no callback, no loops, the default ease.
        Frames(2);
        float value = 0;
        var plain = Tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.Equal(1f, plain.Duration());
        Frames(30);
        // The expected value comes from the default ease itself, so this holds if the default
        // changes; a leftover linear ease would give 0.5 instead.
        Assert.InRange(value, EaseCurves.Evaluate(Tweens.defaultEase, 0.5f) - 0.02f, EaseCurves.Evaluate(Tweens.defaultEase, 0.5f) + 0.02f);
        Frames(60);
        Assert.Equal(1f, value);
        Assert.False(plain.IsActive());
        // Nothing was added while the plain tween ran and ended, so it carried no completion
        // callback from its earlier use.
        Assert.Equal(["second spread", "second complete"], calls);
    }
}
