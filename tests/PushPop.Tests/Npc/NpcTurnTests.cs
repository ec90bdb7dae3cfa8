/*
 * Plays the NPC's turn on grid frames and checks its timing, choice of bubbles, log lines and hand
 * movement. Match builds the scene and places the hand, then NpcTurn sets the state and pop count
 * before starting the first move. Stepping simulated time carries the turn on: each move ends in a
 * pop, the next target is sought near the last one, and a final move takes the hand home before
 * the state changes. The controller, its current frame and the log are shared through the fixture,
 * so listeners must be attached before the time step they are to observe.
 */
using System.Numerics;
using Engine;
using PushPop.Tests.Match;

namespace PushPop.Tests.Npc;

public class NpcTurnTests : MatchFixture
{
    /// <summary>
    /// Seconds one hand move takes. The tests step time in multiples of it, so it must agree with
    /// the controller's own duration.
    /// </summary>
    const float Move = 1f;

    // The search sphere finds colliders that overlap it, so a neighbour's centre may lie up to a bubble radius farther.
    const float Reach = GameController.NpcNeighbourRadius + FrameShape.BubbleRadius;

    /// <summary>A match on a grid frame, with the hand the real scene gives it, already in the player's turn.</summary>
    GameController Match(int columns = 5, int rows = 4, float spacing = 1.7f)
    {
        var template = FrameTemplates.Build("Grid", GridShape(columns, rows, spacing), null);
        UseLevels(Level(template));
        var gc = StartMatch();
        gc.hand = NpcHand.Create();
        gc.hand.transform.position = gc.handStartPosition;
        return gc;
    }

    /// <summary>Hands the turn to the NPC with a chosen number of pops, as ChangeNpcTurn does with a random one.</summary>
    static void NpcTurn(GameController gc, int pops, int idx = -1)
    {
        // The state has to be set before the start call, which does nothing outside the NPC's
        // turn. An index of -1 lets the controller pick the first bubble at random.
        gc.curGameState = GameState.NpcTurn;
        gc.remainPopCount = pops;
        gc.hand!.transform.position = gc.handStartPosition;
        gc.StartNpcBubblePop(idx);
    }

    /// <summary>Records which bubbles leave play (by their object), in order.</summary>
    static List<Bubble> WatchPops(BubbleFrame frame)
    {
        var popped = new List<Bubble>();
        foreach (var b in frame.bubbles!.ToArray()) b.onPop!.AddListener(popped.Add);
        return popped;
    }

    /// <summary>
    /// Pop number i lands at i seconds and the turn returns one move after the last pop. With two
    /// pops the count drops at 1 s and 2 s, and the player's turn begins at 3 s; each moment is
    /// bracketed by 0.1 s on both sides.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_npc_pops_its_count_one_per_move_and_hands_the_turn_back_after_the_return_move(int pops)
    {
        var gc = Match();
        int before = frame.remainCount;
        NpcTurn(gc, pops);

        float clock = 0f;
        // Takes absolute times from the start of the turn and steps only the difference, so the
        // checks do not accumulate offsets.
        void Until(float t)
        {
            Seconds(t - clock);
            clock = t;
        }
        for (int i = 1; i <= pops; i++)
        {
            Until(i * Move - 0.1f);
            Assert.Equal(before - (i - 1), frame.remainCount);
            Until(i * Move + 0.1f);
            Assert.Equal(before - i, frame.remainCount);
        }
        Until((pops + 1) * Move - 0.1f);
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Until((pops + 1) * Move + 0.1f);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(3, gc.remainPopCount);

        Assert.Equal(pops, log.Lines.Count(l => l.StartsWith("Npc ", StringComparison.Ordinal)));
        // The neighbour search runs only when another pop is to follow, hence one fewer search
        // than pops.
        Assert.Equal(pops - 1, log.Lines.Count(l => l.StartsWith("hit Arounds : ", StringComparison.Ordinal)));
        Assert.Equal(pops - 1, log.Lines.Count(l => l.StartsWith("nextIdx : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_hand_glides_onto_the_bubble_and_is_home_before_the_turn_changes()
    {
        var gc = Match();
        var target = frame.bubbles![7];
        var handAtPop = Vector3.Zero;
        // Captures the hand inside the pop event itself, since by the time the test regains
        // control the hand is already on its way home.
        target.onPop!.AddListener(_ => handAtPop = gc.hand!.transform.position);

        NpcTurn(gc, 1, 7);
        var handAtChange = new List<Vector3>();
        gc.onChangeGameState.AddListener(_ => handAtChange.Add(gc.hand!.transform.position));
        Assert.Equal(gc.handStartPosition, gc.hand!.transform.position);
        Seconds(Move * 0.5f);
        var halfway = gc.hand.transform.position;
        Assert.NotEqual(gc.handStartPosition, halfway);
        Assert.NotEqual(target.contactPoint, halfway);
        // Together with the half move above this reaches 1.02 s, just past the pop.
        Seconds(Move * 0.52f);
        Assert.False(target.gameObject.activeSelf);
        Assert.True(Vector3.Distance(target.contactPoint, handAtPop) < 1e-4f);

        Seconds(Move);
        // A single recorded entry at the start position shows both that the state changed once and
        // that the hand had already arrived.
        Assert.Equal([gc.handStartPosition], handAtChange);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
    }

    [Fact]
    public void The_move_log_names_the_index_and_the_contact_point_to_four_decimals()
    {
        var gc = Match();
        // Read before the turn starts, because the pop takes the bubble out of the list and index
        // 4 would then mean another one.
        var p = frame.bubbles![4].contactPoint;
        NpcTurn(gc, 1, 4);
        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Npc 4 position : ({0:F4}, {1:F4}, {2:F4})", p.X, p.Y, p.Z);
        Assert.Contains(expected, log.Lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_further_bubble_is_one_whose_collider_reaches_within_two_units_of_the_last(int seed)
    {
        // Replaces the fixture's fixed seed, so each case follows a different path across the
        // frame.
        Engine.Random.InitState(seed);
        var gc = Match(6, 5);
        var popped = WatchPops(frame);

        NpcTurn(gc, 3);
        Seconds(4 * Move + 0.1f);

        Assert.Equal(3, popped.Count);
        for (int i = 1; i < popped.Count; i++)
            Assert.InRange(Vector3.Distance(popped[i - 1].transform.position, popped[i].transform.position), 1.6f, Reach);
    }

    [Fact]
    public void The_neighbour_search_counts_the_bubbles_in_play_around_the_centre_of_the_last_one()
    {
        var gc = Match(3, 3);
        var centre = frame.bubbles!.OrderBy(b => b.transform.position.LengthSquared()).First();
        var gone = frame.bubbles!.First(b => b != centre);
        // Removing one bubble first shows that the search ignores those out of play: the centre of
        // a 3 by 3 grid has eight others around it, so at most seven can be found.
        gone.Pop();
        // Repeats the overlap test independently: a bubble counts when its centre is nearer than
        // the search radius plus its own collider radius in world scale.
        int reaching = frame.bubbles!.Count(b => b != centre
            && Vector3.Distance(b.transform.position, centre.transform.position) < 2f + b.sphereCollider!.radius * b.transform.lossyScale.X);
        Assert.InRange(reaching, 3, 7);
        var popped = WatchPops(frame);

        NpcTurn(gc, 2, frame.GetBubbleIndex(centre));
        Seconds(3 * Move + 0.1f);

        Assert.Contains("hit Arounds : " + reaching, log.Lines);
        Assert.Equal(centre, popped[0]);
        Assert.InRange(Vector3.Distance(popped[1].transform.position, centre.transform.position), 1.6f, Reach);
        var moves = log.Lines.Where(l => l.StartsWith("Npc ", StringComparison.Ordinal)).ToList();
        var next = log.Lines.First(l => l.StartsWith("nextIdx : ", StringComparison.Ordinal))["nextIdx : ".Length..];
        // The logged next index must be the one the second move really uses, which ties the search
        // result to the move that follows it.
        Assert.StartsWith("Npc " + next + " position : ", moves[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// At 2.8 spacing no neighbour overlaps the search sphere, so the search yields -1, the same
    /// value that asks for a random bubble. The turn therefore still makes all three pops.
    /// </summary>
    [Fact]
    public void With_every_bubble_out_of_reach_the_next_one_is_random_anywhere()
    {
        var gc = Match(4, 4, spacing: 2.8f);
        NpcTurn(gc, 3);
        Seconds(4 * Move + 0.1f);

        Assert.Equal(2, log.Lines.Count(l => l == "hit Arounds : 0"));
        Assert.Equal(2, log.Lines.Count(l => l == "nextIdx : -1"));
        Assert.Equal(16 - 3, frame.remainCount);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
    }

    [Fact]
    public void Popping_the_last_bubble_brings_the_hand_home_then_ends_in_game_over_with_pops_left()
    {
        var gc = Match();
        int level = gc.curLevel;
        PopAllBut(1);
        NpcTurn(gc, 3);
        var states = new List<GameState>();
        gc.onChangeGameState.AddListener(states.Add);

        // At this moment the frame is empty but the state is still the NPC's turn: the end waits
        // for the return move, and the two unused pops are simply left over.
        Seconds(Move + 0.05f);
        Assert.Equal(0, frame.remainCount);
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.Equal(2, gc.remainPopCount);
        Seconds(Move);

        Assert.Equal([GameState.GameOver], states);
        Assert.Equal(gc.handStartPosition, gc.hand!.transform.position);
        // After this loss the played level is stored as the last cleared one and the current play
        // level is reset to -1.
        Assert.Equal((level, -1), (global::Player.Instance!.lastClearLevel, global::Player.Instance.curPlayLevel));
        Assert.DoesNotContain("hit Arounds : 0", log.Lines);
    }

    [Fact]
    public void An_index_that_left_the_list_while_the_hand_travelled_pops_nothing_but_still_counts()
    {
        var gc = Match();
        // Index 19 of 20 is valid when the move starts, but after two removals the list ends at
        // 17, so the hand arrives at an index that no longer exists.
        int last = frame.remainCount - 1;
        NpcTurn(gc, 2, last);
        // A blast elsewhere takes two bubbles out of play meanwhile.
        frame.bubbles![0].ReservePop();
        frame.bubbles[0].ReservePop();
        int listed = frame.remainCount;

        Seconds(Move + 0.05f);
        Assert.Equal(listed, frame.remainCount);
        // The missed pop still uses up one of the two, and the search for the next bubble runs
        // regardless, so the turn cannot stall.
        Assert.Equal(1, gc.remainPopCount);
        Assert.Contains(log.Lines, l => l.StartsWith("hit Arounds : ", StringComparison.Ordinal));

        Seconds(2 * Move);
        Assert.Equal(listed - 1, frame.remainCount);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
    }

    /// <summary>
    /// The target is kept as an index, not as a bubble: removing entry 0 moves the bubble from
    /// place 6 to place 5, and that one pops although the hand set out for its neighbour.
    /// </summary>
    [Fact]
    public void When_the_list_shifts_the_bubble_now_at_the_stored_index_pops()
    {
        var gc = Match();
        var under = frame.bubbles![5];
        var next = frame.bubbles[6];
        NpcTurn(gc, 1, 5);
        frame.bubbles[0].ReservePop();

        Seconds(Move + 0.05f);
        Assert.True(under.gameObject.activeSelf);
        Assert.False(next.gameObject.activeSelf);
    }

    [Fact]
    public void Outside_the_npc_turn_nothing_moves()
    {
        var gc = Match();
        gc.StartNpcBubblePop(-1);
        Seconds(2 * Move);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(20, frame.remainCount);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Npc ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_hand_the_turn_keeps_its_timing()
    {
        var gc = Match();
        EngineObject.Destroy(gc.hand!);
        gc.hand = null;
        Frames(1);
        // The turn is set up by hand here because the NpcTurn helper dereferences the hand.
        gc.curGameState = GameState.NpcTurn;
        gc.remainPopCount = 2;
        gc.StartNpcBubblePop(-1);

        // Both pops land by 2 s and the turn still waits out the return move, so timing does not
        // hang on the hand object.
        Seconds(2 * Move + 0.05f);
        Assert.Equal(18, frame.remainCount);
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Seconds(Move);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
    }

    // Leaving the NPC a multiple of four always wins. Leaving it two (and never three or four, from which it could
    // leave the player a single bubble) always loses.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_match_against_the_npc_is_won_or_lost_through_touches_and_the_ok_button(bool playToWin)
    {
        var gc = Match(5, 3);
        // The step limit stops a match that never ends from hanging the test; the final assertions
        // then fail instead.
        for (int step = 0; step < 200 && gc.curGameState is GameState.MyTurn or GameState.NpcTurn; step++)
        {
            if (gc.curGameState == GameState.NpcTurn)
            {
                Seconds(0.5f);
                continue;
            }
            int left = frame.remainCount;
            // To win from 15 the player takes 3 and leaves 12; on a multiple of four, 1 is taken.
            // To lose, 3, 4 or 5 left means taking 1, 2 or 3 so that two remain, and any other
            // count means taking 1.
            int take = playToWin ? (left % 4 == 0 ? 1 : left % 4) : left is >= 3 and <= 5 ? left - 2 : 1;
            for (int i = 0; i < take; i++) Tap(frame.bubbles![0]);
            // A third pop passes the turn by itself, so OK is pressed only after fewer, and not
            // when the last tap has already ended the match.
            if (gc.curGameState == GameState.MyTurn && take < 3) gc.ChangeNpcTurn();
        }

        Assert.Equal(0, frame.remainCount);
        Assert.Equal(playToWin ? GameState.Result : GameState.GameOver, gc.curGameState);
        Assert.Equal(1, global::Player.Instance!.curStageLevel);
    }

    [Fact]
    public void The_hand_picture_puts_its_fingertip_on_the_point_its_object_stands_on()
    {
        var hand = NpcHand.Create();
        var sprite = hand.transform.GetChild(0);
        var mesh = sprite.GetComponent<MeshFilter>()!.sharedMesh!;
        var tip = GeneratedArt.HandFingertip;
        // The fingertip's place inside the quad, mapped through the picture's own transform.
        var v = mesh.vertices;
        // Vertex 0 is the corner the fingertip fractions are measured from, with vertices 1 and 3
        // giving the two edges, so this depends on the quad's vertex order.
        var local = v[0] + (v[1] - v[0]) * tip.X + (v[3] - v[0]) * tip.Y;
        var world = Vector3.Transform(local, sprite.localRotation) + sprite.localPosition;
        Assert.True(Vector2.Distance(Vector2.Zero, new Vector2(world.X, world.Y)) < 1e-4f);
        Assert.Equal(NpcHand.Lift, world.Z, 4);
        Assert.NotNull(sprite.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }
}
