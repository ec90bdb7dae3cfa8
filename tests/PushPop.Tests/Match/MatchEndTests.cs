using Engine;
using PushPop.Tests.Effects;

namespace PushPop.Tests.Match;

/// <summary>
/// Every order of events ends a match: blasts that take the last bubbles (directly or through a chain of bombs)
/// end it for whoever set the first bomb off, however the turn changes and the OK button fall around them.
/// </summary>
public sealed class MatchEndTests : EffectsFixture
{
    readonly List<GameState> _states = new();

    /// <summary>A row of five bubbles with the last <paramref name="left"/> in play and the chosen ones made bombs.</summary>
    List<Bubble> Row(int left, params int[] bombs)
    {
        StartWithEffects(Level(Grid(5, 1)));
        foreach (var b in frame.bubbles!) b.isBomb = false;
        PopAllBut(left);
        var row = frame.bubbles!.ToList();
        foreach (var i in bombs) row[i].isBomb = true;
        controller.onChangeGameState.AddListener(_states.Add);
        return row;
    }

    static void Touch(Bubble b)
    {
        Script.Tap(ScreenPoint(b));
        Frames(1);
    }

    /// <summary>Steps until the match has ended (or a generous time has passed) and lets any hand move settle.</summary>
    static void PlayOut()
    {
        for (int i = 0; i < 60 * 20 && controller.curGameState is not (GameState.GameOver or GameState.Result); i++) Frames(1);
        Seconds(3f);
    }

    void AssertEnded(GameState end)
    {
        Assert.Equal(0, frame.remainCount);
        Assert.Equal(end, controller.curGameState);
        Assert.Equal(end, _states[^1]);
        Assert.Equal(1, _states.Count(s => s is GameState.GameOver or GameState.Result));
        Assert.Equal(0, controller.waitFinishBombEffectCount);
        Assert.Null(controller.onCompleteBombEffect);
    }

    // Found by seed 4: the player's bomb sets off a second bomb whose blast takes the last bubble. No pop of the turn
    // left the frame empty, so nothing ended the match and the turn stayed with the player on an empty frame.
    [Theory]
    [InlineData(3, false)] // the chain from the first pop of a turn: no turn change waits
    [InlineData(1, false)] // from the third pop: the pass to the NPC waits for the blasts
    [InlineData(3, true)]  // OK pressed while the chain is still popping
    public void A_chain_of_blasts_set_off_by_the_player_that_empties_the_frame_is_the_players_win(int popsLeft, bool pressOk)
    {
        var row = Row(3, 0, 1);
        controller.remainPopCount = popsLeft;

        Touch(row[0]);
        Assert.Equal(1, frame.remainCount);
        if (pressOk) controller.ChangeNpcTurn();
        PlayOut();

        AssertEnded(GameState.Result);
        Assert.DoesNotContain(GameState.NpcTurn, _states);
    }

    // The player presses OK while their own blast pops the last bubbles: the waiting win must not become an NPC turn
    // on an empty frame, which used to hand the match to the NPC.
    [Fact]
    public void OK_while_the_players_blast_pops_the_last_bubbles_keeps_the_players_win()
    {
        var row = Row(2, 0);
        Touch(row[0]);
        Assert.Equal(0, frame.remainCount);
        Assert.Equal(GameState.MyTurn, controller.curGameState);

        controller.ChangeNpcTurn();
        PlayOut();

        AssertEnded(GameState.Result);
        Assert.DoesNotContain(GameState.NpcTurn, _states);
    }

    // Found by seed 16: the NPC's last pop of its turn sets off a bomb whose blast sets off another that takes the
    // last bubbles; the turn then came back to the player on an empty frame and the match never ended. The table runs
    // the chain shorter and longer than the hand's way home, with the NPC popping once, twice or three times.
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 0.1f)]
    [InlineData(3, 1.5f)]
    public void A_chain_of_blasts_set_off_by_the_npc_that_empties_the_frame_is_the_npcs_win(int npcPops, float bombDelay)
    {
        Row(3, 0, 1, 2);
        controller.hand = NpcHand.Create();
        controller.bombDelayTime = bombDelay;

        controller.ChangeNpcTurn();
        Assert.Equal(GameState.NpcTurn, controller.curGameState);
        controller.remainPopCount = npcPops;
        PlayOut();

        AssertEnded(GameState.GameOver);
        Assert.Equal([GameState.NpcTurn, GameState.GameOver], _states);
    }

    [Theory]
    [InlineData(GameState.MyTurn, GameState.Result)]
    [InlineData(GameState.NpcTurn, GameState.GameOver)]
    public void A_turn_change_asked_for_on_an_empty_frame_ends_the_match_for_the_side_that_emptied_it(GameState turn, GameState end)
    {
        Row(3);
        controller.hand = NpcHand.Create();
        controller.curGameState = turn;
        PopAllBut(0);

        if (turn == GameState.MyTurn) controller.ChangeNpcTurn();
        else controller.ChangeMyTurn();

        AssertEnded(end);
        Assert.DoesNotContain(turn == GameState.MyTurn ? GameState.NpcTurn : GameState.MyTurn, _states);
    }
}
