/*
 * Runs small loading steps through LoadingFlow and checks their order and timing. The steps and
 * the show and hide hooks write to the shared FlowLog, so one list holds the whole sequence. Tests
 * push node types, call StartLoading, advance engine time and compare What with the expected
 * names. The constructor clears the static log and hooks the delegates before a test body runs.
 */
using System.Collections;
using Engine;
using TestKit;
using Vantle.Loading;

namespace Vantle.Tests.Framework;

/// <summary>What the steps and hooks did, with the frame and time of each.</summary>
internal static class FlowLog
{
    /// <summary>
    /// Static, since nodes are created by type and get no reference to the test; it outlives a test
    /// and must be cleared.
    /// </summary>
    public static readonly List<(string what, int frame, double time)> events = new();
    public static void Add(string what) => events.Add((what, Time.frameCount, Time.timeAsDouble));
}

internal sealed class ImmediateNode : LoadingNode
{
    public override void DoLoading()
    {
        FlowLog.Add("immediate");
        Done();
    }
}

internal sealed class QuarterSecondNode : LoadingNode
{
    public override void DoLoading()
    {
        FlowLog.Add("quarter start");
        StartCoroutine(Finish());
    }

    IEnumerator Finish()
    {
        yield return new WaitForSeconds(0.25f);
        FlowLog.Add("quarter done");
        Done();
    }
}

internal sealed class BrokenNode : LoadingNode
{
    /// <summary>
    /// Throws without calling Done, so the run can only go on if the flow handles the exception
    /// itself.
    /// </summary>
    public override void DoLoading() => throw new InvalidOperationException("no disk");
}

public sealed class LoadingFlowTests : EngineTest
{
    readonly LoadingFlow _flow;

    public LoadingFlowTests()
    {
        FlowLog.events.Clear();
        _flow = LoadingFlow.Instance!;
        _flow.ShowLoadingDelegate += () => FlowLog.Add("show");
        _flow.HideLoadingDelegate += () => FlowLog.Add("hide");
        Frames();
    }

    static string[] What => FlowLog.events.Select(e => e.what).ToArray();

    [Fact]
    public void An_empty_queue_shows_and_hides_in_the_same_step()
    {
        _flow.StartLoading();

        Assert.Equal(["show", "hide"], What);
        Assert.False(_flow.loading);
    }

    [Fact]
    public void A_step_done_at_once_costs_no_wait_and_a_later_one_is_polled_every_tenth_of_a_second()
    {
        _flow.PushLoadingNode<ImmediateNode>();
        _flow.PushLoadingNode<QuarterSecondNode>();
        Assert.Equal(2, _flow.GetComponents<LoadingNode>().Length);

        _flow.StartLoading();
        Assert.True(_flow.loading);
        Assert.Equal(["show", "immediate", "quarter start"], What);
        // One distinct frame number means StartLoading called both steps itself before returning.
        Assert.Single(FlowLog.events.Select(e => e.frame).Distinct());

        Seconds(0.6f);
        Assert.Equal(["show", "immediate", "quarter start", "quarter done", "hide"], What);
        var start = FlowLog.events[2].time;
        var hide = FlowLog.events[4].time;
        // Polls fall 0.1, 0.2 and 0.3 seconds after the start; the step ends at 0.25, so the 0.3
        // poll is the first to see it done. The upper bound allows one and a half frames at 60 a
        // second, 0.025.
        Assert.InRange(hide - start, 0.3 - 1e-6, 0.3 + 1.5 / 60);
        Assert.False(_flow.loading);
        Assert.Empty(_flow.loadingNodes);
        Assert.Empty(_flow.GetComponents<LoadingNode>());
    }

    [Fact]
    public void Pushes_and_starts_during_a_run_are_ignored()
    {
        _flow.PushLoadingNode<QuarterSecondNode>();
        _flow.StartLoading();

        _flow.PushLoadingNode<ImmediateNode>();
        _flow.StartLoading();
        // The running node has already left the queue, so an empty queue means the second push
        // added nothing.
        Assert.Empty(_flow.loadingNodes);
        Assert.Empty(_flow.GetComponents<ImmediateNode>());

        Seconds(0.5f);
        Assert.Equal(["show", "quarter start", "quarter done", "hide"], What);
    }

    [Fact]
    public void Steps_pushed_but_not_started_stay_queued_until_the_next_start()
    {
        _flow.PushLoadingNode<ImmediateNode>();
        Seconds(1f);
        Assert.Empty(What);
        Assert.Single(_flow.loadingNodes);
        // Pushing adds the component at once, but DoLoading waits for StartLoading, hence the
        // empty log after a full second.
        Assert.Single(_flow.GetComponents<ImmediateNode>());

        _flow.StartLoading();
        Assert.Equal(["show", "immediate", "hide"], What);
    }

    [Fact]
    public void A_step_that_throws_on_start_is_logged_and_the_run_goes_on()
    {
        _flow.PushLoadingNode<BrokenNode>();
        _flow.PushLoadingNode<ImmediateNode>();
        _flow.StartLoading();

        Assert.Equal(["show", "immediate", "hide"], What);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("BrokenNode.DoLoading: no disk", StringComparison.Ordinal));
        Assert.False(_flow.loading);
    }
}
