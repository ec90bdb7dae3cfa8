/*
 * Checks the player's record against its preference store: defaults, version changes, level
 * progress, coins and what survives the end of a run. A test may seed the store before
 * LoadedPlayer reads it, then acts on the singleton and compares the fields with the stored
 * values. Restart drops everything in memory and points the new run at the same folder, so later
 * reads show what reached the disk. A player obtained before Restart belongs to the old run and
 * has to be loaded again.
 */
using Engine;
using Engine.Haptics;

namespace PushPop.Tests.Player;

public class PlayerTests : PlayerStoreFixture
{
    [Fact]
    public void First_run_gives_the_defaults_and_stores_the_current_version()
    {
        // Switched off first, so the check for true below shows that loading turned it on.
        Haptics.hapticsEnabled = false;
        var p = LoadedPlayer();

        Assert.Equal((2, false, -1, -1, -1, 0, 0), (p.savedPlayerDataVersion, p.showTutorial, p.curPlayLevel, p.lastClearLevel, p.maxClearLevel, p.curStageLevel, p.haveCoin));
        Assert.True(p.isLoaded);
        Assert.False(p.showGameTipNotice);
        Assert.Equal(2, Prefs.GetInt("SavedPlayerDataVersion"));
        // Loading writes the version but not the default level, so the key stays absent until a
        // level is played.
        Assert.False(Prefs.HasKey("CurPlayLevel"));
        Assert.True(Haptics.hapticsEnabled);
        Assert.True(log.Contains("LoadPlayerData"));
    }

    // A stored version other than the current one (absent reads as 1) drops level progress but keeps coins and the tutorial flag.
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(3)]
    public void Another_stored_version_erases_level_progress_and_keeps_coins(int? version)
    {
        // For null no version is written, which covers a store from before the key existed. 1 is
        // older than the current 2, and 3 is newer; both are treated alike.
        if (version is { } v) Prefs.SetInt("SavedPlayerDataVersion", v);
        Prefs.SetInt("HaveCoin", 500);
        Prefs.SetInt("ShowTutorial", 1);
        Prefs.SetInt("CurPlayLevel", 7);
        Prefs.SetInt("LastClearLevel", 12);
        Prefs.SetInt("MaxClearLevel", 14);
        Prefs.SetInt("CurStageLevel", 30);

        var p = LoadedPlayer();

        Assert.Equal((500, true), (p.haveCoin, p.showTutorial));
        Assert.Equal((-1, -1, -1, 0), (p.curPlayLevel, p.lastClearLevel, p.maxClearLevel, p.curStageLevel));
        Assert.Equal(2, Prefs.GetInt("SavedPlayerDataVersion"));
        // The keys must be removed from the store, not merely reset in memory, or a later load
        // under the current version would bring the old progress back.
        foreach (var key in new[] { "CurPlayLevel", "LastClearLevel", "MaxClearLevel", "CurStageLevel" }) Assert.False(Prefs.HasKey(key), key);
    }

    [Fact]
    public void Current_version_keeps_every_stored_value()
    {
        // With the matching version the same kind of values pass through unchanged, the
        // counterpart of the erasing case above.
        Prefs.SetInt("SavedPlayerDataVersion", 2);
        Prefs.SetInt("HaveCoin", 42);
        Prefs.SetInt("CurPlayLevel", 7);
        Prefs.SetInt("LastClearLevel", 6);
        Prefs.SetInt("MaxClearLevel", 14);
        Prefs.SetInt("CurStageLevel", 30);

        var p = LoadedPlayer();

        Assert.Equal((42, 7, 6, 14, 30), (p.haveCoin, p.curPlayLevel, p.lastClearLevel, p.maxClearLevel, p.curStageLevel));
    }

    /// <summary>
    /// The border lies between 0 and 1: a last ended level above zero sets the flag even though 0
    /// was stored for it, and the new value is written back.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void A_player_who_ended_a_level_before_is_past_the_tutorial(int lastClear, bool pastTutorial)
    {
        Prefs.SetInt("SavedPlayerDataVersion", 2);
        Prefs.SetInt("ShowTutorial", 0);
        Prefs.SetInt("LastClearLevel", lastClear);

        var p = LoadedPlayer();

        Assert.Equal(pastTutorial, p.showTutorial);
        Assert.Equal(pastTutorial ? 1 : 0, Prefs.GetInt("ShowTutorial"));
    }

    [Fact]
    public void Losing_level_5_records_it_as_ended_and_a_retry_plays_it_again()
    {
        var p = LoadedPlayer();
        p.PlayLevel(5);
        Assert.Equal(5, Prefs.GetInt("CurPlayLevel"));

        // Ending the stage moves level 5 into the last and highest ended levels, sets the current
        // level to -1 and raises the stage count from 0 to 1.
        p.ClearStage();
        Assert.Equal((5, 5, -1, 1), (p.lastClearLevel, p.maxClearLevel, p.curPlayLevel, p.curStageLevel));
        // The fallback of 99 tells a stored -1 from a missing key.
        Assert.Equal((5, 5, -1, 1), (Prefs.GetInt("LastClearLevel"), Prefs.GetInt("MaxClearLevel"), Prefs.GetInt("CurPlayLevel", 99), Prefs.GetInt("CurStageLevel")));

        // The current level is -1 by now, so the retry has to take its level from the last one
        // ended.
        p.RetryStage();
        Assert.Equal(5, p.curPlayLevel);
        Assert.Equal(5, Prefs.GetInt("CurPlayLevel"));
    }

    [Fact]
    public void Ending_a_lower_level_after_the_cycle_restarted_keeps_the_highest()
    {
        var p = LoadedPlayer();
        // With 9 as the highest, ending level 2 updates the last level alone, since the highest
        // only rises.
        p.maxClearLevel = 9;
        p.PlayLevel(2);
        p.ClearStage();
        Assert.Equal((9, 2), (p.maxClearLevel, p.lastClearLevel));
    }

    [Fact]
    public void Coins_have_no_bounds()
    {
        var p = LoadedPlayer();
        p.AddCoin(30);
        p.UseCoin(100);
        // 30 - 100 gives -70, and the debt is stored as it is rather than cut to zero.
        Assert.Equal(-70, p.haveCoin);
        Assert.Equal(-70, Prefs.GetInt("HaveCoin"));
    }

    [Theory]
    // start, change → the total: never a wrap past either end
    [InlineData(2147483600, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-2147483600, -100, int.MinValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    public void Coins_saturate_at_the_ends_of_the_store(int start, int add, int total)
    {
        var p = LoadedPlayer();
        p.haveCoin = start;
        p.AddCoin(add);
        Assert.Equal(total, p.haveCoin);
        Assert.Equal(total, Prefs.GetInt("HaveCoin"));
    }

    [Fact]
    public void The_count_of_stages_played_never_wraps()
    {
        var p = LoadedPlayer();
        // One below the limit, the first ClearStage reaches int.MaxValue and the second has to
        // stay there.
        p.curStageLevel = int.MaxValue - 1;
        p.PlayLevel(3);
        p.ClearStage();
        p.ClearStage();
        Assert.Equal(int.MaxValue, p.curStageLevel);
        Assert.Equal(int.MaxValue, Prefs.GetInt("CurStageLevel"));
    }

    // What a crash or kill must not lose: the end of a match and every credit of coins reach the disk at once.
    [Theory]
    [InlineData("ClearStage", "CurStageLevel", 1)]
    [InlineData("ClearStage", "LastClearLevel", 6)]
    [InlineData("AddCoin", "HaveCoin", 40)]
    public void A_match_end_and_a_coin_credit_are_on_disk_without_waiting_for_pause_or_quit(string action, string key, int value)
    {
        var p = LoadedPlayer();
        p.PlayLevel(6);
        // Loading and starting a level leave no file, so the file read after the restart must come
        // from the action under test.
        Assert.False(File.Exists(storePath));
        if (action == "ClearStage") p.ClearStage();
        else p.AddCoin(40);

        // Read as the next run would after a kill: the file alone.
        Restart();
        // The fallback of -99 matches none of the expected values, so a key that never reached the
        // file can't pass.
        Assert.Equal(value, Prefs.GetInt(key, -99));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Prefs:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tip_notice_flag_lives_in_memory_only()
    {
        var p = LoadedPlayer();
        p.SetShowGameTipNotice();
        Assert.True(p.showGameTipNotice);
        // Saving explicitly gives the flag its chance to reach the store, so its absence after the
        // restart isn't due to a missing save.
        p.SavePlayerData();

        Restart();
        Assert.False(LoadedPlayer().showGameTipNotice);
    }

    [Fact]
    public void Progress_and_coins_saved_on_pause_survive_a_new_run()
    {
        var p = LoadedPlayer();
        p.PlayLevel(3);
        p.ClearStage();
        p.AddCoin(120);
        // Level 4 starts after level 3 has ended, so the record holds a current level that differs
        // from the last one.
        p.PlayLevel(4);
        Runtime.SetPaused(true);
        Assert.True(log.Contains("SavePlayerData"));

        Restart();
        var again = LoadedPlayer();
        // The tutorial flag is true without having been set here, because a last ended level of 3
        // puts the player past the tutorial on loading.
        Assert.Equal((4, 3, 3, 1, 120, true), (again.curPlayLevel, again.lastClearLevel, again.maxClearLevel, again.curStageLevel, again.haveCoin, again.showTutorial));
    }

    [Fact]
    public void Resuming_from_pause_does_not_save()
    {
        var p = LoadedPlayer();
        p.PlayLevel(5);
        // Resuming takes the same call with false, and neither the log nor the disk may show a
        // save.
        Runtime.SetPaused(false);
        Assert.False(log.Contains("SavePlayerData"));
        Assert.False(File.Exists(storePath));
    }

    [Fact]
    public void Quit_saves_the_record_and_the_singleton_is_gone_afterwards()
    {
        var p = LoadedPlayer();
        p.PlayLevel(8);
        Runtime.Quit();

        // Asking for the singleton after the quit gives null instead of creating a new one, so a
        // late caller can't start an empty record.
        Assert.Null(global::Player.Instance);
        Assert.False(global::Player.CheckInstance);
        // The match is on the file's text, so the space after the colon is part of what is
        // checked.
        Assert.Contains("\"CurPlayLevel\": 8", File.ReadAllText(storePath));

        Restart();
        Assert.Equal(8, LoadedPlayer().curPlayLevel);
    }

    [Fact]
    public void A_corrupt_store_is_kept_aside_and_the_record_starts_from_the_defaults()
    {
        // The JSON breaks off before the coin value, as a write cut short would leave it.
        File.WriteAllText(storePath, "{\"format\":1,\"ints\":{\"HaveCoin\":");
        var p = LoadedPlayer();

        Assert.Equal((0, -1), (p.haveCoin, p.curPlayLevel));
        Assert.Contains(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        // The unreadable file is moved to a name of its own and not overwritten, and there must be
        // exactly one such copy.
        Assert.Single(Directory.GetFiles(dataDir, Prefs.fileName + ".corrupt-*"));

        // Saving must work again afterwards: 3 coins are added to the default of 0 and read back
        // in a new run.
        p.AddCoin(3);
        p.SavePlayerData();
        Restart();
        Assert.Equal(3, LoadedPlayer().haveCoin);
    }

    [Fact]
    public void A_temp_file_left_by_a_save_cut_short_does_not_touch_the_store()
    {
        var p = LoadedPlayer();
        p.AddCoin(10);
        p.SavePlayerData();
        // The leftover holds 99 and the store 10, so reading 10 shows that the temp file was
        // neither loaded nor put in the store's place.
        File.WriteAllText(storePath + ".tmp", "{\"format\":1,\"ints\":{\"HaveCoin\":99");

        Restart();
        Assert.Equal(10, LoadedPlayer().haveCoin);
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }
}
