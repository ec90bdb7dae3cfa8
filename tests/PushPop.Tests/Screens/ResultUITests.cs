/*
 * Checks the result screen's win and loss panels, its coin counter and its buttons. Some tests end
 * a match through the controller, while others call the result screen directly to choose the
 * amounts and flags. Time is then stepped in small amounts, because the panel, the count, the coin
 * flight and the buttons follow one another and each assertion belongs to one stage. The last
 * tests go on to the next level, retry, and restart the whole runtime on the same saved data.
 */
using System.Numerics;
using Engine;

namespace PushPop.Tests.Screens;

/// <summary>The result screen in the match scene: panels, their timing, the coins they send and the buttons that go on.</summary>
public sealed class ResultUITests : ScreensFixture
{
    static GameLevel Grid(int columns = 4, int rows = 3) => Level(GridTemplate(columns, rows));

    /// <summary>
    /// The player's record, not the text on screen; the two differ while coins are still flying.
    /// </summary>
    static int Coins => global::Player.Instance!.haveCoin;

    [Fact]
    public void A_win_shows_the_panel_after_half_a_second_then_eleven_coins_fly_to_the_counter()
    {
        UseLevels(Grid());
        StartScreens();
        int before = Coins;
        Assert.Equal(before.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), result.haveCoinText!.text);

        controller.GameSuccess();
        // The coins are the player's at once; the screen follows.
        Assert.Equal(before + 100, Coins);
        // 0.45 s and then 0.52 s in total bracket the half-second delay: nothing may show at the
        // first check and the panel must be up at the second.
        Seconds(0.45f);
        Assert.False(Shown(result.successUI));
        Assert.DoesNotContain("StartShowGameSuccess : 100, 0", log.Lines);
        Seconds(0.07f);
        Assert.True(Shown(result.successUI));
        Assert.False(Shown(result.failUI));
        Assert.True(Shown(result.successWinText));
        Assert.False(Shown(result.successCompleteText));
        Assert.Equal("100", result.successCoinText!.text);
        Assert.Equal(100, result.addScore);
        // The filter keeps log order. With a bonus of 0 there is nothing to count up, so the
        // finish line follows the start line by the same check.
        Assert.Equal(["StartShowGameSuccess : 100, 0", "OnFinishBonusNumberAnimation"],
            log.Lines.Where(l => l.StartsWith("StartShowGameSuccess", StringComparison.Ordinal) || l == "OnFinishBonusNumberAnimation"));
        Assert.Equal(1, Playing("fx_success"));
        Assert.False(Shown(result.successNextButton));
        Assert.False(Shown(result.successRetryButton));

        Frames(2);
        Assert.Equal(11, Flying(result.coinCollectEffect));
        // The counter moves on when the coins' burst and hold are over, before any lands.
        Assert.Equal(before.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), result.haveCoinText.text);
        var effect = result.coinCollectEffect!;
        // Burst and hold are over here but the flight has only begun, so the counter has moved
        // while the buttons are still hidden.
        Seconds(effect.spreadAnimDuration + effect.spreadWaitTime + 0.03f);
        Assert.Equal((before + 100).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), result.haveCoinText.text);
        Assert.False(Shown(result.successNextButton));

        // Once the shortest flight time has passed the buttons must be there, although slower
        // coins may still be on their way. The longest flight time after that leaves none flying.
        Seconds(effect.minAnimDuration);
        Assert.True(Shown(result.successNextButton));
        Assert.True(Shown(result.successRetryButton));
        Seconds(effect.maxAnimDuration);
        Assert.Equal(0, Flying(effect));
        var pool = Vantle.PoolManager.NaPoolManager.Instance![CoinCollectEffect.coinPool]!;
        // Nothing may remain spawned in the pool, which shows that the coins were given back and
        // not merely hidden.
        Assert.Equal(0, pool.PrefabPools.Values.Sum(p => p.SpawnedPool.Count));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_loss_shows_the_fail_panel_on_a_later_frame_and_adds_nothing()
    {
        UseLevels(Grid());
        StartScreens();
        int before = Coins;
        controller.curGameState = GameState.NpcTurn;
        controller.GameOver();
        // Checked before a frame has passed, so a panel opened inside the GameOver call itself
        // would fail here.
        Assert.False(Shown(result.failUI));
        Frames(2);
        Assert.True(Shown(result.failUI));
        Assert.False(Shown(result.successUI));
        Assert.Equal("0", result.failCoinText!.text);
        Assert.Equal(1, Playing("fx_fail"));
        Assert.Equal(before, Coins);
        // The win test needs less time than this for its whole coin flight, so a count of zero now
        // means that no coins were sent.
        Seconds(3f);
        Assert.Equal(0, Flying(result.coinCollectEffect));
        // Its buttons are there from the start.
        Assert.Equal(2, result.failUI!.GetComponentsInChildren<Engine.UI.Button>().Count(b => b.isActiveAndEnabled));
    }

    [Theory]
    [InlineData(1600, 800)]  // wide: margins left and right of the fitted view
    [InlineData(500, 1400)]  // tall: the view is capped in height, margins above and below
    public void The_result_dims_the_whole_window_margins_included_and_the_margins_clear_with_it(int width, int height)
    {
        // The window is sized before the screens start, so the margins exist from their first
        // layout.
        Engine.Screen.SetSize(width, height);
        UseLevels(Grid());
        StartScreens();
        var dimmer = EngineObject.FindObjectOfType<MarginDimmer>()!;
        Assert.False(dimmer.target!.enabled);

        controller.curGameState = GameState.NpcTurn;
        controller.GameOver();
        Frames(2);
        var panelDimmer = result.failUI!.GetComponent<Engine.UI.Image>()!;
        Assert.True(dimmer.target.enabled);
        // The margins take the panel's drawn colour, so no edge shows between them and the dimmed
        // view.
        Assert.Equal(panelDimmer.drawColor, dimmer.target.color);
        var rt = dimmer.target.rectTransform;
        Assert.True(Engine.UI.RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.min, out var min));
        Assert.True(Engine.UI.RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.max, out var max));
        // The rectangle's two opposite corners, turned into screen points, must reach the window's
        // corners; half a pixel is allowed for rounding.
        Assert.True(min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f, $"{min} {max}");

        result.failUI.SetActive(false);
        // The dimmer follows the panel on the next frame, not at the moment the panel is switched
        // off.
        Frames(1);
        Assert.False(dimmer.target.enabled);
    }

    [Theory]
    [InlineData(false, "YOU WIN!", "You popped the last bubble")]
    [InlineData(true, "STAGE CLEAR!", "You popped the whole bonus stage")]
    public void The_success_caption_follows_the_kind_of_level(bool bonus, string title, string caption)
    {
        UseLevels(Grid());
        StartScreens();
        // Called directly on an ordinary level, so the caption can depend only on the isBonus
        // argument.
        result.ShowGameSuccess(100, 0, isBonus: bonus, canRetry: true);
        Seconds(0.55f);
        var shown = result.successUI!.GetComponentsInChildren<Engine.UI.TextGraphic>().Where(t => t.isActiveAndEnabled).Select(t => t.text).ToArray();
        Assert.Contains(title, shown);
        Assert.Contains(caption, shown);
        // Both captions start with "You popped", so a single match proves that the other one is
        // hidden.
        Assert.Single(shown, t => t.StartsWith("You popped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bonus_pops_up_first_and_only_its_end_counts_the_total_and_sends_the_coins()
    {
        UseLevels(Grid());
        StartScreens();
        controller.curGameState = GameState.Result;
        // The direct call skips the controller's own ending of the match, which is why the state
        // is set to Result by hand first.
        result.ShowGameSuccess(100, 30, isBonus: true, canRetry: false);
        Seconds(0.55f);
        Assert.Contains("StartShowGameSuccess : 100, 30", log.Lines);
        Assert.True(Shown(result.successCompleteText));
        Assert.False(Shown(result.successWinText));
        Assert.Equal("100", result.successCoinText!.text);
        var pop = result.bonusNumberAnimation!;
        Assert.True(pop.plusText!.enabled);
        Assert.Equal("+30", pop.plusText.text);
        Assert.DoesNotContain("OnFinishBonusNumberAnimation", log.Lines);
        // With a bonus pending the coins wait: the panel still reads 100 and shows "+30" beside
        // it.
        Assert.Equal(0, Flying(result.coinCollectEffect));

        // When the count has run its length the total becomes 100 + 30 = 130, and only then are
        // the coins sent.
        Seconds(ScreenClips.CountLength + 0.05f);
        Assert.Contains("OnFinishBonusNumberAnimation", log.Lines);
        Assert.Equal("130", result.successCoinText.text);
        Frames(2);
        // Three more than the eleven sent for 100, one for each further ten coins.
        Assert.Equal(14, Flying(result.coinCollectEffect));
        Seconds(3f);
        // Retry is not offered when the call says so.
        Assert.True(Shown(result.successNextButton));
        Assert.False(Shown(result.successRetryButton));
    }

    /// <summary>
    /// 999,999 is the last amount shown exactly; from 1,000,000 on the text stays at "999,999+". A
    /// negative amount keeps its sign and its grouping.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(999_999, "999,999")]
    [InlineData(1_000_000, "999,999+")]
    [InlineData(1_234_567, "999,999+")]
    [InlineData(-1500, "-1,500")]
    public void The_counter_groups_digits_and_caps_at_a_million(int coins, string shown)
    {
        UseLevels(Grid());
        StartScreens();
        result.UpdateHaveCoin(coins);
        Assert.Equal(shown, result.haveCoinText!.text);
    }

    /// <summary>
    /// The image counts fit whole tens with a minimum of one: 25 gives 2, while 9 and 0 still give
    /// 1. The collect flag does not change the number of images, only whether the counter moves.
    /// </summary>
    [Theory]
    [InlineData(5, true, 1)]
    [InlineData(25, true, 2)]
    [InlineData(9, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(25, false, 2)]
    public void Coins_found_in_play_fly_one_image_per_ten_and_only_the_players_are_counted(int money, bool collect, int images)
    {
        UseLevels(Grid());
        StartScreens();
        // The coins enter the record before the effect runs, so the counter can show them when the
        // hold ends. With collect false the record still holds 25 while the text must stay at "0".
        global::Player.Instance!.AddCoin(money);
        var at = frame.bubbles![0].contactPoint;
        result.ShowInGameCoinCollectEffect(at, money, collect, null);
        Frames(1);
        var effect = result.inGameCoinCollectEffect!;
        Assert.Equal(images, Flying(effect));
        // They start where the bubble is on the screen.
        var start = effect.WorldToCanvasPoint(controller.cam, at);
        // A frame of the burst has already moved the coins, so they only need to be within 120
        // canvas units of the bubble's projected point.
        foreach (var coin in effect.GetComponentsInChildren<CoinObject>())
            Assert.True(Vector2.Distance(coin.trans!.anchoredPosition, start) < 120f);
        Seconds(effect.spreadAnimDuration + effect.spreadWaitTime + 0.05f);
        Assert.Equal(collect ? money.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0", result.haveCoinText!.text);
        Seconds(2f);
        Assert.Equal(0, Flying(effect));
    }

    [Fact]
    public void Next_plays_the_following_level_and_ends_the_tutorial_retry_plays_the_same_one()
    {
        UseLevels(Grid(), Grid(3, 3), Grid(5, 2));
        StartScreens();
        Assert.Equal(1, controller.curLevel);
        // The flag reads false during the first game and true once the tutorial is over, so it
        // marks the tutorial as done, not as showing.
        Assert.False(global::Player.Instance!.showTutorial);
        controller.GameSuccess();
        // Long enough for the coin flight, since the Next button appears only near its end and
        // could not be pressed before.
        Seconds(3f);
        Press(result.successNextButton!);
        Frames(1);
        Assert.Equal(2, controller.curLevel);
        Assert.True(global::Player.Instance!.showTutorial);
        Assert.False(Shown(hud.tapNotice));

        controller.curGameState = GameState.NpcTurn;
        controller.GameOver();
        Frames(2);
        // The fail panel has two buttons, so the one wanted is picked by its object name.
        var retry = result.failUI!.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.gameObject.name == "RetryButton");
        Press(retry.gameObject);
        Frames(1);
        // Level 2 again and back on the player's turn: a loss followed by retry neither advances
        // the level nor returns to the first.
        Assert.Equal(2, controller.curLevel);
        Assert.Equal(GameState.MyTurn, controller.curGameState);
    }

    [Fact]
    public void The_counter_and_the_level_survive_a_restart()
    {
        UseLevels(Grid(), Grid(3, 3));
        StartScreens();
        controller.GameSuccess();
        Seconds(3f);
        Press(result.successNextButton!);
        Frames(1);
        Assert.Equal(2, controller.curLevel);
        // Quitting flushes the store; the next run reads it back.
        Runtime.Quit();
        Runtime.Reset();
        // The folder, the asset root and the levels are set up again after the reset and before
        // the screens start. The reload makes the store read what Quit wrote, so the level and
        // coins checked below come from the saved data.
        Prefs.folder = dataDir;
        Prefs.Reload();
        Assets.root = assetsDir;
        UseLevels(Grid(), Grid(3, 3));
        StartScreens();
        Assert.Equal(2, controller.curLevel);
        Assert.Equal("100", result.haveCoinText!.text);
    }
}
