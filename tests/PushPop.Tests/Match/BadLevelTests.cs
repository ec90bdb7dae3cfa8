/*
 * Puts a broken level 1 in front of a playable level 2 and checks what the match controller does
 * with it. Break prepares both, either as built objects in the asset store or as a JSON file under
 * its root, and StartMatch then loads them, so the levels must be in place before it is called.
 * The outcome is read from the controller, the log, the stored preferences and the screen notice.
 * Further tests cover a run where no level loads, a stored last level out of range and the cycle
 * of NextFrameID.
 */
using Engine;

namespace PushPop.Tests.Match;

/// <summary>A level that cannot be played never locks the game: the match goes on to the next level that loads.</summary>
public sealed class BadLevelTests : MatchFixture
{
    static GameLevel Good() => Level(GridTemplate(3, 3));

    /// <summary>
    /// Three gradient colours make 0 to 2 the valid indices, so the -1 and the 7 that Break passes
    /// fall outside at either end.
    /// </summary>
    static FrameColorData GradientLook(params int[] indices) => new()
    {
        _useCustomMaterialColor = true,
        materialColor = new MaterialColor { use_gradient = true, gradientColors = [Color.red, Color.green, Color.blue] },
        columnGradientIndices = indices.ToList(),
    };

    /// <summary>
    /// Writes real text for the store to parse, since malformed JSON cannot be expressed as a built
    /// level handed to Assets.Register.
    /// </summary>
    static void WriteLevel(int n, string json)
    {
        Directory.CreateDirectory(Path.Combine(assetsDirOf, "Level"));
        File.WriteAllText(Path.Combine(assetsDirOf, "Level", n + ".json"), json);
    }

    static string assetsDirOf => Assets.root!;

    // Each case: how level 1 is broken, and the words of the skip line that say why.
    public static TheoryData<string, string> Breakages => new()
    {
        { "bad JSON", "its asset is missing or could not be read" },
        { "gameType 99", "gameType 99 is not a known game type" },
        { "no frame template", "it has no frame template" },
        { "too few bubbles", "its frame failed to set up" },
        { "bumpCount -1", "bumpCount -1 is outside 0 to" },
        { "bumpCount int.MaxValue", "bumpCount 2147483647 is outside 0 to" },
        { "bgID -5", "bgID -5 names no background" },
        { "bgID 100000", "bgID 100000 names no background" },
        { "gradient index -1", "frameColor.columnGradientIndices[1] -1 is outside" },
        { "gradient index 7", "colorSet[0].columnGradientIndices[0] 7 is outside the look's 3 gradient colours" },
        { "Paint with a null colorSet", "its frame failed to set up" },
    };

    static void Break(string how)
    {
        // Null means the breakage is written as JSON instead. "Too few bubbles" is a matter of
        // sums: a 2 by 2 grid has 4 bubbles, but 4 coins and 1 bomb need 5.
        GameLevel? bad = how switch
        {
            "no frame template" => Level(null),
            "too few bubbles" => Level(GridTemplate(2, 2), bumpCount: 1),
            "bumpCount -1" => Level(GridTemplate(3, 3), bumpCount: -1),
            "bumpCount int.MaxValue" => Level(GridTemplate(3, 3), bumpCount: int.MaxValue),
            "bgID -5" => Good(),
            "bgID 100000" => Good(),
            "gradient index -1" => Good(),
            "gradient index 7" => Level(GridTemplate(3, 3), GameType.ChangeColor, colorSet: GradientLook(7)),
            "Paint with a null colorSet" => Level(GridTemplate(3, 3), GameType.Paint),
            _ => null,
        };
        if (how == "bgID -5") bad!.bgID = -5;
        if (how == "bgID 100000") bad!.bgID = 100000;
        if (how == "gradient index -1") bad!.frameColor = GradientLook(0, -1);
        if (how == "Paint with a null colorSet") bad!.colorSet = null!;
        if (bad is not null) Assets.Register("Level/1", bad);
        else WriteLevel(1, how == "bad JSON" ? "{ \"gameType\": " : "{ \"gameType\": 99 }");
        Assets.Register("Level/2", Good());
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_bad_level_is_skipped_with_its_reason_and_the_next_one_is_played_and_stored(string how, string why)
    {
        Break(how);
        var gc = StartMatch(maxUseLevel: 2);

        Assert.Equal(2, gc.curLevel);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        // Both ends of one line are checked, so the reason and the level tried next must stand in
        // the same message.
        Assert.Contains(log.Lines, l => l.StartsWith("Level 1 skipped: " + why, StringComparison.Ordinal) && l.EndsWith("Trying level 2.", StringComparison.Ordinal));
        // The bad level is never the stored progress, so the next run does not start on it again.
        Assert.Equal(2, Prefs.GetInt(global::Player.CurPlayLevelKey, -1));
        Assert.Null(ScreenNotice.CheckInstance ? ScreenNotice.Instance!.messages.FirstOrDefault() : null);
        // A copy of the bad level's frame never stays behind.
        Assert.Same(gc.curBubbleFrame, Assert.Single(EngineObject.FindObjectsOfType<BubbleFrame>()));
        // Two rows share this reason, too few bubbles and the null colorSet: both fail in the
        // frame's Init, which leaves an error of its own besides the skip line.
        if (why == "its frame failed to set up") Assert.Contains("Bubble Frame Init Failed.", Errors);
    }

    [Fact]
    public void A_field_that_makes_no_sense_is_named_with_its_level()
    {
        Break("bumpCount -1");
        StartMatch(maxUseLevel: 2);
        // The row in Breakages stops at "outside 0 to"; this check pins the upper bound as well.
        Assert.Contains("Level 1: bumpCount -1 is outside 0 to 1000.", Errors);
    }

    [Fact]
    public void When_no_level_loads_the_log_and_the_screen_say_so_and_the_match_stays_ready()
    {
        // The three levels fail in different ways: 1 has no template, 2 has 4 bubbles for 4 coins
        // and 3 bombs, and 3 is not supplied at all.
        UseLevels(Level(null), Level(GridTemplate(2, 2), bumpCount: 3));
        var gc = StartMatch(maxUseLevel: 3);
        Frames(2);

        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.Contains("Level 1 has no frame template.", Errors);
        Assert.Contains("Bubble Frame Init Failed.", Errors);
        Assert.Contains("Level/3 is null!", Errors);
        Assert.Contains(Errors, l => l.StartsWith("No level could be loaded (levels 1 to 3)", StringComparison.Ordinal));
        Assert.Equal([GameController.NoLevelNotice], ScreenNotice.Instance!.messages);
        Assert.Empty(EngineObject.FindObjectsOfType<BubbleFrame>());
        // -1 is the fallback passed to GetInt, so it shows that no level number was stored.
        Assert.Equal(-1, Prefs.GetInt(global::Player.CurPlayLevelKey, -1));
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_stored_last_level_out_of_range_counts_as_none_and_keeps_the_rest_of_the_store(int last)
    {
        UseLevels(Good(), Good());
        SaveProgress(-1, last);
        Prefs.SetInt(global::Player.HaveCoinKey, 350);
        Prefs.Save();
        Prefs.Reload();
        var gc = StartMatch(maxUseLevel: 2);

        Assert.Equal(1, gc.curLevel);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        // The upper end of the range, 2, is maxUseLevel. A last cleared level of 0 makes level 1
        // the one to play.
        Assert.Contains($"LastClearLevel {last} is outside 1 to 2; counting it as 0.", log.LinesAt(LogLevel.Warning));
        Assert.Equal(350, global::Player.Instance!.haveCoin);
    }

    /// <summary>
    /// Numbers outside the cycle restart it and are not reduced modulo 20: int.MaxValue leaves 7
    /// when divided by 20, yet the answer is 1, not 8.
    /// </summary>
    [Theory]
    // level → the next one, in a cycle of 20; never a wrap past int.MaxValue
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(-2, 1)]
    [InlineData(19, 20)]
    [InlineData(20, 1)]
    public void NextFrameID_stays_in_the_cycle_for_any_number(int level, int next)
    {
        UseLevels(Good());
        var gc = StartMatch();
        Assert.Equal(next, gc.NextFrameID(level));
    }
}
