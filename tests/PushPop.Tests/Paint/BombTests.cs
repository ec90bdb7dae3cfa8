/*
 * Plays bomb bubbles in a running match and checks what the blast takes, when each bubble pops and
 * when the turn passes. The tests set up a grid, mark the bombs by hand, touch one through Touch
 * and then follow the result frame by frame with WatchPops. The fixture's frame and controller are
 * shared state: the grid must be started before all is read, and the bomb flags and remaining pop
 * count must be set before the touch. Times are measured from the frame of the touch and compared
 * with the controller's own delay and gap.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using PushPop.Tests.Effects;

namespace PushPop.Tests.Paint;

public sealed class BombTests : EffectsFixture
{
    /// <summary>
    /// A timer that is checked once a frame can fire up to one frame late, so the upper time limits
    /// add Frame. Slack absorbs rounding at both ends.
    /// </summary>
    const double Frame = 1.0 / 60.0;
    const double Slack = 1e-4;

    // A 5 × 5 grid at 1.7 spacing: a blast of 2 units around the centre's top reaches the colliders of its eight
    // surrounding bubbles (a collider counts once the sphere touches it), and no farther.
    List<Bubble> all = null!;
    /// <summary>
    /// Indices run five to a row, so 12 is the middle of 25. Its sides are 12 ± 1 and 12 ± 5, its
    /// corners 12 ± 4 and 12 ± 6.
    /// </summary>
    Bubble Centre => all[12];
    Bubble[] Around => [all[6], all[7], all[8], all[11], all[13], all[16], all[17], all[18]];

    void Start5x5()
    {
        StartWithEffects(Level(Grid(5, 5)));
        all = frame.bubbles!.ToList();
        // Whatever bombs the level came with are cleared, so a blast can come only from a bubble
        // the test marks itself.
        foreach (var b in all) b.isBomb = false;
    }

    /// <summary>Touches the bubble and runs the frame in which the touch begins; the time of that frame.</summary>
    static double Touch(Bubble b)
    {
        Script.Tap(ScreenPoint(b));
        Frames(1);
        return Time.timeAsDouble;
    }

    /// <summary>Steps frames until every bubble has gone, noting when each went and the match state in that frame.</summary>
    static Dictionary<Bubble, (double at, GameState state)> WatchPops(IEnumerable<Bubble> bubbles, double since)
    {
        // A bubble counts as gone once its object is inactive. The first sighting is kept, and the
        // state stored with it is the one at the end of that frame. The loop gives up after 300
        // frames, and the count check then fails instead of hanging.
        var seen = new Dictionary<Bubble, (double, GameState)>();
        var list = bubbles.ToList();
        for (int i = 0; i < 300 && seen.Count < list.Count; i++)
        {
            Frames(1);
            foreach (var b in list)
                if (!b.gameObject.activeSelf && !seen.ContainsKey(b)) seen[b] = (Time.timeAsDouble - since, controller.curGameState);
        }
        Assert.Equal(list.Count, seen.Count);
        return seen;
    }

    [Fact]
    public void A_bomb_takes_its_neighbours_out_at_once_then_pops_them_on_the_clock_and_the_turn_waits_for_the_last()
    {
        Start5x5();
        Centre.isBomb = true;
        // The touch uses up the last pop of the turn, so from here on the blast alone keeps the
        // turn from passing.
        controller.remainPopCount = 1;
        int before = frame.remainCount;

        double t0 = Touch(Centre);
        // The bomb and its eight neighbours leave the count in the touch frame, though the
        // neighbours stay visible. Their colliders are already off, so they can't be hit again
        // while they wait.
        Assert.Equal(before - 9, frame.remainCount);
        Assert.All(Around, b => Assert.True(b.gameObject.activeSelf));
        Assert.All(Around, b => Assert.False(b.sphereCollider!.enabled));
        Assert.Equal(1, controller.waitFinishBombEffectCount);
        Assert.Equal(GameState.MyTurn, controller.curGameState);
        Assert.Contains(controller.spawnedEffects, e => e.go.name.StartsWith(EffectTemplates.BombName, StringComparison.Ordinal) && e.go.transform.position == Centre.contactPoint);

        // Nearest first: the four sides, then the four corners.
        var expected = Around.Select(b => Vector3.DistanceSquared(b.transform.position, Centre.contactPoint)).Order()
            .Select((d, i) => $"hitBubble {i} sqrMagnitude : {d.ToString(CultureInfo.InvariantCulture)}");
        // Sorting the distances rather than the bubbles makes the order among equally distant ones
        // irrelevant. The invariant culture keeps a decimal point in the expected text on any
        // machine.
        Assert.Equal(expected, log.Lines.Where(l => l.StartsWith("hitBubble", StringComparison.Ordinal)));

        var pops = WatchPops(Around, t0);
        var times = pops.Values.Select(p => p.at).Order().ToArray();
        Assert.InRange(times[0], controller.bombDelayTime - Slack, controller.bombDelayTime + Frame + Slack);
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], controller.bombGapTime - Slack, controller.bombGapTime + Frame + Slack);
        // The turn passes in the frame of the last blast pop, not before.
        Assert.All(pops.Values.Where(p => p.at < times[^1]), p => Assert.Equal(GameState.MyTurn, p.state));
        // Single also demands that no two bubbles share the last pop's frame.
        Assert.Equal(GameState.NpcTurn, pops.Values.Single(p => p.at == times[^1]).state);
        Assert.Equal(0, controller.waitFinishBombEffectCount);
        Assert.Equal(before - 9, frame.remainCount);
    }

    [Fact]
    public void A_blast_that_reaches_nothing_still_holds_the_turn_change_for_the_delay()
    {
        Start5x5();
        foreach (var b in Around) b.Pop();
        Centre.isBomb = true;
        // Set after the direct pops, so whatever they did to the count has no effect on the touch.
        controller.remainPopCount = 1;
        log.Clear();

        double t0 = Touch(Centre);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("hitBubble", StringComparison.Ordinal));
        Assert.Equal(GameState.MyTurn, controller.curGameState);
        // Minus one means that the turn hasn't changed yet. If 60 frames pass without a change it
        // stays negative and fails the range check.
        double changed = -1;
        for (int i = 0; i < 60 && changed < 0; i++)
        {
            Frames(1);
            if (controller.curGameState == GameState.NpcTurn) changed = Time.timeAsDouble - t0;
        }
        Assert.InRange(changed, controller.bombDelayTime - Slack, controller.bombDelayTime + Frame + Slack);
    }

    [Fact]
    public void A_bomb_popped_by_a_blast_sets_off_its_own_and_the_turn_waits_for_both()
    {
        Start5x5();
        Centre.isBomb = true;
        var second = all[13];
        second.isBomb = true;
        // Bubble 13 has 7, 8, 9, 12, 14, 17, 18 and 19 around it. The first blast covers all of
        // these but 9, 14 and 19.
        Bubble[] secondOnly = [all[9], all[14], all[19]];
        controller.remainPopCount = 1;

        double t0 = Touch(Centre);
        // WatchPops returns in the very frame the second bomb pops, so the collider check that
        // follows sees the state right after its blast.
        var first = WatchPops([second], t0)[second];
        // The second blast reserves its own neighbours when it goes off, and the turn is still held.
        Assert.All(secondOnly, b => Assert.False(b.sphereCollider!.enabled));
        var late = WatchPops(secondOnly, t0);
        var lastLate = late.Values.Max(p => p.at);
        Assert.All(late.Values, p => Assert.InRange(p.at, first.at + controller.bombDelayTime - Slack, double.MaxValue));
        // Whichever blast ends last hands the turn over, and only then.
        Assert.All(late.Values.Where(p => p.at < lastLate), p => Assert.Equal(GameState.MyTurn, p.state));
        // The first blast may still have bubbles to pop after the second has finished, so the turn
        // gets up to 60 more frames to pass.
        for (int i = 0; i < 60 && controller.curGameState == GameState.MyTurn; i++) Frames(1);
        Assert.Equal(GameState.NpcTurn, controller.curGameState);
        Assert.Equal(0, controller.waitFinishBombEffectCount);
        Assert.True(Time.timeAsDouble - t0 >= lastLate - Slack);
        // Thirteen remain. Bubbles within reach of both bombs are counted and logged once, which
        // gives 8 + 3 log lines and not 16.
        Assert.Equal(25 - 1 - 8 - 3, frame.remainCount);
        Assert.Equal(8 + 3, log.Lines.Count(l => l.StartsWith("hitBubble", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_blast_that_takes_the_last_bubbles_wins_for_the_player_after_its_last_pop()
    {
        StartWithEffects(Level(Grid(5, 1)));
        foreach (var b in frame.bubbles!) b.isBomb = false;
        PopAllBut(3);
        // Read again after the pops, so indices 0 to 2 are the three survivors and the bomb sits
        // between the other two.
        var left = frame.bubbles!.ToList();
        left[1].isBomb = true;

        double t0 = Touch(left[1]);
        // Nothing is left to pop, yet the match isn't decided until the last neighbour has visibly
        // gone.
        Assert.Equal(0, frame.remainCount);
        Assert.Equal(GameState.MyTurn, controller.curGameState);
        var pops = WatchPops([left[0], left[2]], t0);
        var last = pops.Values.MaxBy(p => p.at);
        Assert.Equal(GameState.Result, last.state);
        Assert.All(pops.Values.Where(p => p.at < last.at), p => Assert.Equal(GameState.MyTurn, p.state));
    }
}
