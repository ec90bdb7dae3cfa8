/*
 * Each test plays one run, ends it by a quit or by dropping it, then starts a second run on the
 * same data folder and checks which level is played and what the player kept. NextRun resets the
 * engine state and points it back at the fixture's folders. Levels and then StartMatch follow it
 * each time, since the levels in use are set up anew for every run.
 */
using Engine;
using PushPop.Tests.Match;

namespace PushPop.Tests.Player;

/// <summary>Runs that end by quitting, and the next run on the same data folder.</summary>
public class ResumeTests : MatchFixture
{
    void NextRun()
    {
        // The reset goes first so that it cannot undo the folders set below.
        Runtime.Reset();
        Application.persistentDataPath = dataDir;
        Prefs.folder = dataDir;
        Assets.root = assetsDir;
    }

    void Levels(int count)
    {
        var levels = new GameLevel[count];
        for (int i = 0; i < count; i++) levels[i] = Level(GridTemplate(4, 3));
        UseLevels(levels);
    }

    [Fact]
    public void A_match_left_by_quitting_plays_the_same_level_next_run_with_the_coins_kept()
    {
        Levels(3);
        SaveProgress(curPlayLevel: -1, lastClearLevel: 1);
        var gc = StartMatch(maxUseLevel: 3);
        Assert.Equal(2, gc.curLevel);
        global::Player.Instance!.AddCoin(7);
        Tap(frame.bubbles![0]);
        int coins = global::Player.Instance.haveCoin;
        Runtime.Quit();

        NextRun();
        Levels(3);
        gc = StartMatch(maxUseLevel: 3);
        Assert.Equal(2, gc.curLevel);
        // The 4 by 3 grid has 12 bubbles and one was tapped before the quit, so 12 shows a fresh
        // board, not the half-played one.
        Assert.Equal(12, frame.remainCount);
        Assert.Equal(coins, global::Player.Instance!.haveCoin);
        // Without this, the equality above would also hold if both runs had 0 coins.
        Assert.True(coins >= 7);
        Assert.Contains("Level 2 init start.", log.Lines);
    }

    [Fact]
    public void After_a_lost_match_and_a_quit_the_next_run_plays_the_following_level()
    {
        Levels(3);
        var gc = StartMatch(maxUseLevel: 3);
        Assert.Equal(1, gc.curLevel);
        PopAllBut(1);
        gc.ChangeNpcTurn();
        Seconds(2.1f);
        Assert.Equal(GameState.GameOver, gc.curGameState);
        Runtime.Quit();

        NextRun();
        Levels(3);
        Assert.Equal(2, StartMatch(maxUseLevel: 3).curLevel);
        // Losing level 1 still records it as cleared, which is why the next run plays level 2.
        Assert.Equal((1, 1, 1), (global::Player.Instance!.lastClearLevel, global::Player.Instance.maxClearLevel, global::Player.Instance.curStageLevel));
    }

    [Fact]
    public void A_run_that_pauses_and_is_then_killed_keeps_what_the_pause_saved_and_the_coins_credited_since()
    {
        Levels(3);
        SaveProgress(curPlayLevel: 3, lastClearLevel: 2);
        StartMatch(maxUseLevel: 3);
        global::Player.Instance!.AddCoin(40);
        Runtime.SetPaused(true);
        global::Player.Instance.AddCoin(1000);
        // Set after the last AddCoin on purpose: a save made by that call would have carried an
        // earlier key into the files.
        Prefs.SetInt("Unsaved", 1);

        // No quit step: the process dies here; only the files remain.
        NextRun();
        Levels(3);
        Assert.Equal(3, StartMatch(maxUseLevel: 3).curLevel);
        Assert.Equal(1040, global::Player.Instance!.haveCoin);
        Assert.False(Prefs.HasKey("Unsaved"));
    }
}
