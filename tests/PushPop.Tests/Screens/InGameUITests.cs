/*
 * Drives the in-game HUD through real matches and checks which of its parts are visible in each
 * state. A test registers its levels first, then starts the screens, and after that changes the
 * controller's state, taps bubbles or presses buttons before reading the HUD. Levels must be in
 * place before the start because the opening state, turn or bonus, follows from them. Tests that
 * play a second match reload the match scene and step frames before looking again.
 */
using Engine;
using Engine.Tweening;

namespace PushPop.Tests.Screens;

/// <summary>The HUD following a match: turn marker, OK button, tip guide, tutorial texts and the bonus banner.</summary>
public sealed class InGameUITests : ScreensFixture
{
    static GameLevel Grid(int columns = 4, int rows = 3, bool bonus = false) => Level(GridTemplate(columns, rows), bonus: bonus);

    static float GuideAlpha => hud.tipGuideImage!.GetAlpha();

    [Fact]
    public void The_tip_guide_fades_in_holds_fades_out_and_stays_hidden_in_the_next_match()
    {
        UseLevels(Grid(), Grid());
        StartScreens();
        var guide = hud.tipGuideImage!;
        Assert.True(Shown(guide));
        Assert.Equal(0f, GuideAlpha);
        Assert.True(global::Player.Instance!.showGameTipNotice);

        // The sequence starts on the frame after the first turn began.
        Seconds(0.25f);
        // InCubic is the cube of the progress, so the bounds are 0.064 and 0.216: a quarter second
        // in, the fade is about halfway in time yet still faint. The range leaves room for the
        // frame lost at the start.
        Assert.InRange(GuideAlpha, EaseCurves.Evaluate(Ease.InCubic, 0.4f), EaseCurves.Evaluate(Ease.InCubic, 0.6f));
        Seconds(0.3f);
        Assert.Equal(1f, GuideAlpha);
        Seconds(2.9f);
        Assert.Equal(1f, GuideAlpha);
        // Up to here 3.45 s have passed with the guide still opaque. At 4.0 s it must be partly
        // faded, and at 4.6 s hidden with its tween reference cleared.
        Seconds(0.55f);
        Assert.InRange(GuideAlpha, 0.05f, 0.95f);
        Assert.True(Shown(guide));
        Seconds(0.6f);
        Assert.False(Shown(guide));
        Assert.Null(hud.tipGuideTween);
        // Every graphic under the guide faded with it.
        Assert.All(guide.childGraphics, g => Assert.Equal(0f, g.color.a));

        controller.GameSuccess();
        Scenes.LoadScene(MatchScene);
        Frames(2);
        Assert.False(Shown(hud.tipGuideImage));
        Assert.Null(hud.tipGuideTween);
    }

    [Fact]
    public void The_ok_button_shows_after_the_first_pop_and_hands_the_turn_to_the_npc()
    {
        UseLevels(Grid());
        StartScreens();
        Assert.Equal(GameState.MyTurn, controller.curGameState);
        Assert.True(Shown(hud.playerTurnText));
        Assert.True(Shown(hud.disableOkButton));
        Assert.False(Shown(hud.okButton));
        // Other listeners may be attached too, so the test compares counts: a drop of exactly one
        // after the first pop means that a single waiting listener was removed.
        int listeners = controller.onTouchPopBubble.listenerCount;

        Tap(frame.bubbles![0]);
        Assert.True(Shown(hud.okButton));
        Assert.False(Shown(hud.disableOkButton));
        Assert.Equal(listeners - 1, controller.onTouchPopBubble.listenerCount);
        // Index 0 is a different bubble now, since a popped one leaves the array. The second pop
        // must leave the OK button's state alone and bring the remaining allowance down to 1.
        Tap(frame.bubbles![0]);
        Assert.Equal(1, controller.remainPopCount);

        int left = frame.remainCount;
        Press(hud.okButton!.gameObject);
        Assert.Equal(GameState.NpcTurn, controller.curGameState);
        Assert.False(Shown(hud.okButton));
        Assert.False(Shown(hud.disableOkButton));
        Assert.False(Shown(hud.playerTurnText));
        // The press landed on the button, not on a bubble under it; the NPC has not popped yet.
        Assert.Equal(left, frame.remainCount);
    }

    [Fact]
    public void A_state_change_before_any_pop_hides_both_ok_looks_and_stops_waiting_for_the_pop()
    {
        UseLevels(Grid());
        StartScreens();
        int waiting = controller.onTouchPopBubble.listenerCount;
        controller.ChangeNpcTurn();
        Assert.False(Shown(hud.okButton));
        Assert.False(Shown(hud.disableOkButton));
        // The listener goes even though no pop came. If it stayed, the pop invoked below would
        // bring up the OK button during the opponent's turn.
        Assert.Equal(waiting - 1, controller.onTouchPopBubble.listenerCount);
        // A pop outside the player's turn brings no OK button.
        controller.onTouchPopBubble.Invoke();
        Assert.False(Shown(hud.okButton));
    }

    /// <summary>
    /// Turns 1 and 2 expect the tap text, turns 3 and 5 the win text. The rows with the tutorial
    /// done expect the tap text even on turn 4, because the hints are no longer switched.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(5, false, false, true)]
    [InlineData(1, true, true, false)]
    [InlineData(4, true, true, false)]
    public void The_first_game_shows_the_tap_hint_for_two_turns_then_the_win_hint(int turn, bool tutorialDone, bool tapShown, bool winShown)
    {
        UseLevels(Grid());
        // The saved flag has to be written and reloaded before the screens start, as the match
        // takes it from the store when it begins.
        if (tutorialDone) { SaveProgress(-1, -1); Prefs.SetInt(global::Player.ShowTutorialKey, 1); Prefs.Save(); Prefs.Reload(); }
        StartScreens();
        Assert.Equal(!tutorialDone, Shown(hud.tapNotice));
        controller.curGameState = GameState.NpcTurn;
        // The match already stands at the player's turn, so the state goes to the opponent and
        // back to make a real change. The count is set in between because the hint is picked on
        // entering the player's turn.
        controller.turnCount = turn;
        controller.curGameState = GameState.MyTurn;
        // With the tutorial done the hints are left alone (and their notice is hidden).
        Assert.Equal(tapShown, hud.tapText!.activeSelf);
        // activeSelf reads the object's own flag even under a hidden parent, which is what lets
        // the rows with the notice hidden still check the hints.
        Assert.Equal(winShown, hud.winText!.activeSelf);
    }

    /// <summary>
    /// GameOver and Result expect no badge, yet the strip still says "tap": these states leave the
    /// line from the player's opening turn in place.
    /// </summary>
    [Theory]
    [InlineData(GameState.MyTurn, true, false, "tap")]
    [InlineData(GameState.NpcTurn, false, true, "npc")]
    [InlineData(GameState.GameOver, false, false, "tap")]
    [InlineData(GameState.Result, false, false, "tap")]
    public void Every_turn_has_its_badge_and_the_tutorial_strip_says_what_is_happening(GameState state, bool player, bool computer, string line)
    {
        UseLevels(Grid());
        StartScreens();
        controller.curGameState = state;
        Assert.Equal(player, Shown(hud.playerTurnText));
        Assert.Equal(computer, Shown(hud.npcTurnText));
        Assert.Equal(line == "npc", hud.npcText!.activeSelf);
        Assert.Equal(line == "tap", hud.tapText!.activeSelf);
        Assert.False(hud.winText!.activeSelf);
        // Both badges bob the same way.
        Assert.NotNull(hud.npcTurnText!.GetComponent<AnimationPlayer>()?.clip);
        // Comparing clip lengths shows that the bobs have the same period; the clips themselves
        // may be separate objects.
        Assert.Equal(hud.playerTurnText!.GetComponent<AnimationPlayer>()!.clip!.length, hud.npcTurnText.GetComponent<AnimationPlayer>()!.clip!.length);
    }

    [Fact]
    public void No_player_facing_text_calls_the_opponent_NPC()
    {
        UseLevels(Grid());
        StartScreens();
        var texts = Scenes.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Engine.UI.Text>(true)).ToArray();
        // Assert.All passes on an empty sequence, so this guards against a search that finds no
        // texts. Inactive objects are included, which covers panels not opened yet.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.DoesNotContain("NPC", t.text, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_status_chips_show_the_level_and_the_bubbles_left_after_each_pop()
    {
        // The grids hold 4 x 3 = 12 and 2 x 2 = 4 bubbles, so two pops in the first match leave 10
        // and the second opens at 4.
        UseLevels(Grid(), Grid(columns: 2, rows: 2));
        StartScreens();
        var status = hud.GetComponent<MatchStatusUI>()!;
        Assert.Equal("LEVEL 1", status.levelText!.text);
        Assert.Equal("12 LEFT", status.leftText!.text);
        Tap(frame.bubbles![0]);
        Tap(frame.bubbles![0]);
        Frames(1);
        Assert.Equal("10 LEFT", status.leftText.text);

        controller.GameSuccess();
        Scenes.LoadScene(MatchScene);
        Frames(2);
        // Fetched again because the earlier component belonged to the scene that the load
        // replaced.
        status = hud.GetComponent<MatchStatusUI>()!;
        Assert.Equal(("LEVEL 2", "4 LEFT"), (status.levelText!.text, status.leftText!.text));
    }

    [Fact]
    public void A_bonus_level_shows_the_banner_and_nothing_of_the_turns()
    {
        UseLevels(Grid(bonus: true));
        StartScreens();
        Assert.Equal(GameState.Bonus, controller.curGameState);
        Assert.True(Shown(hud.bonusText));
        Assert.False(Shown(hud.playerTurnText));
        Assert.False(Shown(hud.tapNotice));
        Assert.False(Shown(hud.okButton));
        Assert.False(Shown(hud.disableOkButton));
        Assert.False(Shown(hud.tipButton));
        Assert.False(Shown(hud.tipGuideImage));
        // Pops in the bonus stage bring no OK button.
        Tap(frame.bubbles![0]);
        Assert.False(Shown(hud.okButton));
    }

    [Fact]
    public void A_bonus_change_after_other_states_leaves_the_hud_as_it_was()
    {
        UseLevels(Grid());
        StartScreens();
        // The parts are compared by their own flags and by position, so one that flips on or off
        // fails the test even when a hidden parent would mask the change.
        GameObject?[] parts = [hud.playerTurnText, hud.tapNotice, hud.tapText, hud.winText, hud.bonusText, hud.disableOkButton,
            hud.okButton!.gameObject, hud.tipButton!.gameObject, hud.tipGuideImage!.gameObject];
        var before = parts.Select(p => p!.activeSelf).ToArray();
        // By now the level has opened on the player's turn, so this is a late change to Bonus,
        // unlike a bonus level that opens in that state.
        controller.curGameState = GameState.Bonus;
        Assert.Equal(before, parts.Select(p => p!.activeSelf).ToArray());
        Assert.True(hud.init);
    }

    [Fact]
    public void The_tip_button_opens_the_tip_panel_and_its_button_closes_it()
    {
        UseLevels(Grid());
        StartScreens();
        Assert.False(Shown(screens.tipPanel));
        // The same tap is made twice, with the panel open and closed. The second must take one
        // bubble, which proves that the first failed because of the panel and not because it
        // missed.
        int all = frame.remainCount;
        Press(hud.tipButton!.gameObject);
        Assert.True(Shown(screens.tipPanel));
        // The panel keeps touches off the frame while it is open.
        Tap(frame.bubbles![0]);
        Assert.Equal(all, frame.remainCount);
        // Single throws unless exactly one active button is found, so adding a second button to
        // the panel breaks this test.
        var close = screens.tipPanel.GetComponentsInChildren<Engine.UI.Button>().Single();
        Press(close.gameObject);
        Assert.False(Shown(screens.tipPanel));
        Tap(frame.bubbles![0]);
        Assert.Equal(all - 1, frame.remainCount);
    }

    [Fact]
    public void Bubbles_are_not_covered_by_any_part_of_the_hud_or_the_background()
    {
        // A dense frame of 7 x 8 = 56 bubbles reaches further towards the HUD's edges than the
        // usual 4 x 3 grid. A null raycast means that no UI graphic would take the touch at that
        // point.
        UseLevels(Level(GridTemplate(7, 8)));
        StartScreens();
        foreach (var b in frame.bubbles!)
            Assert.Null(Engine.UI.EventSystem.RaycastTop(Screen(b)));
    }

    [Fact]
    public void When_no_level_loads_no_turn_badge_banner_or_button_claims_a_match_and_a_counted_run_can_end()
    {
        // Neither level has a template and the run is limited to two, so there is no later level
        // that could load instead.
        UseLevels(Level(null), Level(null));
        var gc = StartScreens(maxUseLevel: 2);
        Frames(2);

        Assert.Equal(GameState.Ready, gc.curGameState);
        // The HUD is built showing its parts; with no state change to follow it must hide them itself.
        foreach (var part in new[] { hud.playerTurnText, hud.npcTurnText, hud.bonusText, hud.tapNotice, hud.disableOkButton, hud.okButton!.gameObject, hud.tipButton!.gameObject, hud.tipGuideImage!.gameObject })
            Assert.False(Shown(part), part!.name + " is shown");
        Assert.True(GameSession.noLevelLoaded);
    }
}
