/*
 * Plays matches through the controller, from the choice of a level to the win and the reload that
 * follows, and checks what a player would notice. A typical test supplies levels with UseLevels,
 * calls StartMatch, then taps bubbles or calls the controller, and reads the result from its
 * state, the fixture's frame and the log. Levels have to be in place before StartMatch, because
 * the level is picked and loaded as the match starts. Where none are supplied, or the supplied
 * data is bad, the match has to log an error and stay in Ready. State may be forced through
 * curGameState to reach a case without playing up to it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace PushPop.Tests.Match;

public sealed class GameControllerTests : MatchFixture
{
    /// <summary>
    /// The default grid holds 4 × 3 = 12 bubbles, and the counts below build on that: three pops
    /// leave 9, four leave 8.
    /// </summary>
    static GameLevel Grid(int columns = 4, int rows = 3) => Level(GridTemplate(columns, rows));

    [Fact]
    public void FirstRunPlaysLevelOneAndStoresItAsTheLevelInProgress()
    {
        UseLevels(Grid(), Grid());
        var gc = StartMatch();

        Assert.Equal(1, gc.curLevel);
        Assert.Contains("Level 1 init start.", log.Lines);
        Assert.Equal(1, global::Player.Instance!.curPlayLevel);
        // Reading with -1 as the default makes the check fail if the key was never written, so
        // this covers the stored value and not just the one in memory.
        Assert.Equal(1, Prefs.GetInt(global::Player.CurPlayLevelKey, -1));
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(1, gc.turnCount);
        Assert.Equal(3, gc.remainPopCount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A saved level from 1 to max is played as it is. Otherwise the level after the last ended one
    /// is taken: 0 with last 1 gives 2, and -4 with last 2 gives 3. Last 3 of 3 wraps to 1, and
    /// last -1, with nothing ended yet, also gives 1.
    /// </summary>
    [Theory]
    // saved curPlayLevel, lastClearLevel, maxUseLevel → the level played
    [InlineData(2, 1, 3, 2)]
    [InlineData(0, 1, 3, 2)]
    [InlineData(-4, 2, 3, 3)]
    [InlineData(9, 1, 3, 2)]
    [InlineData(-1, 3, 3, 1)]
    [InlineData(-1, -1, 3, 1)]
    public void SavedLevelOutsideTheCycleFallsBackToTheOneAfterTheLastEnded(int cur, int last, int max, int played)
    {
        UseLevels(Grid(), Grid(), Grid());
        SaveProgress(cur, last);
        var gc = StartMatch(maxUseLevel: max);

        Assert.Equal(played, gc.curLevel);
        Assert.Contains($"Level {played} init start.", log.Lines);
        // The step is logged only when the fallback runs and there is a level to step from. With
        // last at -1 the answer is 1 and no line is written.
        bool fellBack = cur < 1 || cur > max;
        Assert.Equal(fellBack && last != -1, log.Lines.Contains($"NextFrameID : {last} -> {played}"));
    }

    [Fact]
    public void ALevelInProgressIsResumedOnTheNextRun()
    {
        UseLevels(Grid(), Grid(), Grid());
        // No level is in progress and level 1 was the last to end, so the first run picks 2. The
        // second run must reach 2 from what was saved.
        SaveProgress(-1, 1);
        StartMatch();
        Assert.Equal(2, controller.curLevel);

        // The run ends mid-match; the next run starts from the files alone.
        global::Player.Instance!.SavePlayerData();
        // The reset comes after the save, and both folders are then set to the same directories
        // again, so the second run can find the progress and the levels of the first.
        Runtime.Reset();
        Prefs.folder = dataDir;
        Assets.root = assetsDir;
        UseLevels(Grid(), Grid(), Grid());
        StartMatch();
        Assert.Equal(2, controller.curLevel);
    }

    [Fact]
    public void NoLevelsInPlayAsksForLevelMinusOne()
    {
        // With an empty cycle the next level works out as -1, and that number goes unchanged into
        // the asset path, which gives the error its text.
        var gc = StartMatch(maxUseLevel: 0);
        Assert.Contains("Level/-1 is null!", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
    }

    [Fact]
    public void WhenNoLevelLoadsTheMatchStaysInReadyAndTouchesPopNothing()
    {
        // Level 2 lies inside the cycle of 3, so it is chosen without any fallback. The failure
        // comes from loading, as no levels were supplied.
        SaveProgress(2, 1);
        var gc = StartMatch(maxUseLevel: 3);

        Assert.Contains("Level/2 is null!", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.Null(gc.curBubbleFrame);
        // With no frame in the scene, a tap in the middle of the screen must neither throw nor
        // start a turn.
        Script.Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Frames(3);
        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.DoesNotContain("ChangeMyTurn", log.Lines);
    }

    /// <summary>
    /// The cases are an object cut short, text that is no JSON, an unknown enum name and a word
    /// where a number belongs. Each must end in the same error as a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameType\": \"Normal\", ")]
    [InlineData("not json at all")]
    [InlineData("{ \"gameType\": \"Sideways\" }")]
    [InlineData("{ \"bumpCount\": \"three\" }")]
    public void LevelFileThatFailsToParseCountsAsMissing(string text)
    {
        // The text is written straight to the path the controller loads for level 1, because
        // UseLevels takes finished levels and could not supply a broken one.
        Directory.CreateDirectory(Path.Combine(assetsDir, "Level"));
        File.WriteAllText(Path.Combine(assetsDir, "Level", "1.json"), text);
        var gc = StartMatch();

        Assert.Contains("Level/1 is null!", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.DoesNotContain("Level 1 init start.", log.Lines);
    }

    [Fact]
    public void LevelWithoutAFrameTemplateStaysReady()
    {
        UseLevels(Level(null));
        var gc = StartMatch();
        // This line shows that the level itself loaded. The match stops one step later than with a
        // missing file, where the line must be absent.
        Assert.Contains("Level 1 init start.", log.Lines);
        Assert.Contains("Level 1 has no frame template.", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
    }

    [Fact]
    public void TemplateWithoutABubbleFrameIsDestroyedAndTheMatchStaysReady()
    {
        var template = GameObject.CreateTemplate("Not a frame");
        UseLevels(Level(template));
        var gc = StartMatch();
        // A further frame runs before the lookup, which gives a deferred destroy time to take
        // effect.
        Frames(1);

        Assert.Contains("Bubble Frame is Null!", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
        // Instances carry the suffix "(Clone)", so this looks for the copy made for the match and
        // not for the template.
        Assert.Null(GameObject.Find("Not a frame(Clone)"));
    }

    [Fact]
    public void FrameThatFailsItsSetUpIsDestroyedAndTheMatchStaysReady()
    {
        // A 2 × 2 grid has 4 bubbles, one fewer than the 4 + bumpCount = 5 that the shipped levels
        // are held to, so the set-up fails.
        UseLevels(Level(GridTemplate(2, 2), bumpCount: 1));
        var gc = StartMatch();
        Frames(1);

        Assert.Contains("Bubble Frame Init Failed.", Errors);
        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.Empty(EngineObject.FindObjectsOfType<BubbleFrame>());
        Assert.DoesNotContain("ChangeMyTurn", log.Lines);
    }

    [Fact]
    public void FrameIsPlacedWithItsTopEdgeOnTheOriginsRow()
    {
        UseLevels(Grid(4, 3));
        StartMatch();
        // The extent is half the height. A frame centred at -h therefore reaches up to -h + h = 0,
        // whatever its size.
        var h = frame.meshBounds.extents.Y;
        Assert.Equal(new Vector3(0, -h, 0), frame.transform.position);
        Assert.Equal(0f, frame.frame!.bounds.max.Y, 3);
    }

    [Fact]
    public void HandRestsJustAboveTheTopOfTheScreen()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        var top = gc.cam!.ScreenToWorldPoint(new Vector3(Screen.width * 0.5f, Screen.height, gc.cam.transform.position.Z));
        Assert.Equal(top + new Vector3(0, 1, 0), gc.handStartPosition);
        Assert.Equal(0f, gc.handStartPosition.Z, 3);
        // Viewport Y runs from 0 at the bottom of the view to 1 at its top, so a value above 1
        // means the hand starts out of sight.
        var vp = gc.cam.WorldToViewportPoint(gc.handStartPosition);
        Assert.True(vp.Y > 1f);
    }

    [Fact]
    public void ThreePopsPassTheTurnToTheNpc()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        var states = new List<GameState>();
        gc.onChangeGameState.AddListener(states.Add);
        int touchPops = 0;
        gc.onTouchPopBubble.AddListener(() => touchPops++);

        // A popped bubble leaves the list, so index 0 names a new bubble for each tap.
        Tap(frame.bubbles![0]);
        Tap(frame.bubbles![0]);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(1, gc.remainPopCount);
        Tap(frame.bubbles![0]);

        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.Equal(3, touchPops);
        Assert.Equal(9, frame.remainCount);
        Assert.Equal([GameState.NpcTurn], states);
        // By now the count is the NPC's own number of pops for its turn, no longer what the player
        // had left.
        Assert.InRange(gc.remainPopCount, 1, 3);
        Assert.Equal(1, log.Lines.Count(l => l == "ChangeNpcTurn"));
    }

    [Fact]
    public void ThirdPopThatEmptiesTheFrameWinsInsteadOfPassingTheTurn()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // With three bubbles and three pops left, the last pop both uses up the turn and empties
        // the frame. The win has to come first, or the NPC would get a turn with nothing to pop.
        PopAllBut(3);

        for (int i = 0; i < 3; i++) Tap(frame.bubbles![0]);

        Assert.Equal(GameState.Result, gc.curGameState);
        Assert.DoesNotContain("ChangeNpcTurn", log.Lines);
        var player = global::Player.Instance!;
        // Winning clears the level in progress to -1 and records level 1 as ended, which is what
        // makes the next run choose level 2.
        Assert.Equal(-1, player.curPlayLevel);
        Assert.Equal(1, player.lastClearLevel);
    }

    [Fact]
    public void TwoTouchesInOneFrameWithOnePopLeftPopOnlyTheFirst()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        Tap(frame.bubbles![0]);
        Tap(frame.bubbles![0]);
        // Both bubbles are kept in variables before the touches, since the indices shift once the
        // first one pops.
        var a = frame.bubbles![0];
        var b = frame.bubbles![1];

        // The first touch spends the last pop and moves the state to NpcTurn. The second is
        // handled in the same frame and must see that new state, so 12 - 3 = 9 bubbles remain.
        FrameWithTouches(new Touch(0, ScreenPoint(a), TouchPhase.Began), new Touch(1, ScreenPoint(b), TouchPhase.Began));

        Assert.False(a.gameObject.activeSelf);
        Assert.True(b.gameObject.activeSelf);
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.Equal(9, frame.remainCount);
    }

    [Theory]
    [InlineData(TouchPhase.Moved)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void OnlyATouchThatBeginsPops(TouchPhase phase)
    {
        UseLevels(Grid());
        StartMatch();
        var b = frame.bubbles![0];
        FrameWithTouches(new Touch(0, ScreenPoint(b), phase));
        Assert.True(b.gameObject.activeSelf);
        Assert.Equal(12, frame.remainCount);
    }

    [Fact]
    public void TouchOverTheUiPopsNothing()
    {
        UseLevels(Grid());
        StartMatch();
        // A stretched image on a canvas covers the whole screen, so a tap on any bubble lands on
        // the UI first.
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var cover = GameObject.CreateUI("Cover", canvasGo.transform);
        ((RectTransform)cover.transform).Stretch();
        cover.AddComponent<Image>();
        var b = frame.bubbles![0];

        Tap(b);
        Assert.True(b.gameObject.activeSelf);

        // The same bubble pops once the cover is hidden, which proves that the cover stopped the
        // first tap and not a badly aimed touch.
        cover.SetActive(false);
        Tap(b);
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void TouchOnTheBubbleLayerWithoutABubblePopsNothingAndCostsNoPop()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // The collider sits on the layer that touches look for but has no Bubble component. It is
        // centred at Y 4 with radius 1, clear of the frame, whose top edge is at Y 0.
        var stray = new GameObject("stray") { layer = LayerMask.NameToLayer("Bubble") };
        stray.transform.position = new Vector3(0, 4, 0);
        stray.AddComponent<SphereCollider>().radius = 1f;
        var p = gc.cam!.WorldToScreenPoint(stray.transform.position);

        Script.Tap(new Vector2(p.X, p.Y));
        Frames(2);

        Assert.Equal(3, gc.remainPopCount);
        Assert.Equal(12, frame.remainCount);
    }

    [Theory]
    [InlineData(GameState.NpcTurn)]
    [InlineData(GameState.Ready)]
    [InlineData(GameState.GameOver)]
    [InlineData(GameState.Result)]
    public void TouchesOutsideThePlayersTurnPopNothing(GameState state)
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // The state is set directly, so the frame still holds its 12 bubbles and only the state
        // can be what refuses the tap.
        gc.curGameState = state;
        var b = frame.bubbles![0];
        Tap(b);
        Assert.True(b.gameObject.activeSelf);
        Assert.Equal(12, frame.remainCount);
    }

    [Theory]
    [InlineData(GameState.NpcTurn)]
    [InlineData(GameState.Bonus)]
    [InlineData(GameState.GameOver)]
    [InlineData(GameState.Result)]
    [InlineData(GameState.Ready)]
    public void OkButtonOutsideThePlayersTurnOnlyLogs(GameState state)
    {
        UseLevels(Grid());
        var gc = StartMatch();
        gc.curGameState = state;
        int changes = 0;
        gc.onChangeGameState.AddListener(_ => changes++);
        // Clearing the log after the set-up leaves only what the call itself writes. The line is
        // logged even though the call is then refused.
        log.Clear();

        gc.ChangeNpcTurn();

        Assert.Equal(["ChangeNpcTurn"], log.Lines);
        Assert.Equal(state, gc.curGameState);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void OkButtonEndsTheTurnEarly()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        Tap(frame.bubbles![0]);
        // Two of the three pops are still unused here, so it is the call and not the count that
        // ends the turn.
        gc.ChangeNpcTurn();
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.Equal(11, frame.remainCount);
    }

    [Fact]
    public void StateChangeFiresOncePerChangeAndNeverForTheSameValue()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        var seen = new List<GameState>();
        gc.onChangeGameState.AddListener(seen.Add);
        // The match is already in MyTurn, so this assignment must raise no event. The repeated
        // NpcTurn below is silent too, and four assignments give two events.
        gc.curGameState = GameState.MyTurn;
        gc.curGameState = GameState.NpcTurn;
        gc.curGameState = GameState.NpcTurn;
        gc.curGameState = GameState.MyTurn;
        Assert.Equal([GameState.NpcTurn, GameState.MyTurn], seen);
    }

    /// <summary>
    /// The columns are the bubbles left and the smallest and largest number of pops allowed. With 1
    /// or 2 left the NPC must take them all; from 3 upwards only the range 1 to 3 is fixed.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 3)]
    [InlineData(8, 1, 3)]
    public void NpcPopsAllOfTheLastTwoAndOneToThreeOtherwise(int left, int least, int most)
    {
        UseLevels(Grid());
        var gc = StartMatch();
        PopAllBut(left);
        gc.ChangeNpcTurn();
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.InRange(gc.remainPopCount, least, most);
    }

    [Fact]
    public void TurnChangeWaitsForRunningBlastsWhileThePlayerKeepsPopping()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // Setting the count by hand acts as one blast still running, with no bomb needed.
        gc.waitFinishBombEffectCount = 1;

        for (int i = 0; i < 4; i++) Tap(frame.bubbles![0]);

        Assert.Equal(GameState.MyTurn, gc.curGameState);
        // The third pop asks for the turn change, which is held back until the blast ends. The
        // player can go on popping meanwhile, so the fourth pop takes the count to 3 - 4 = -1.
        Assert.Equal(-1, gc.remainPopCount);
        Assert.Equal(8, frame.remainCount);
        Assert.NotNull(gc.onCompleteBombEffect);

        // The last blast to finish brings the count to 0, runs the waiting action and clears it,
        // so it can't run a second time.
        gc.OnFinishBombEffect();
        Assert.Equal(GameState.NpcTurn, gc.curGameState);
        Assert.Null(gc.onCompleteBombEffect);
        Assert.Equal(0, gc.waitFinishBombEffectCount);
    }

    [Fact]
    public void EmptyingTheFrameWhileATurnChangeWaitsReplacesItWithTheWin()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        PopAllBut(4);
        gc.waitFinishBombEffectCount = 2;

        // The third pop leaves a turn change waiting and the fourth empties the frame, so the win
        // takes its place. The first finished blast only lowers the count from 2 to 1; the second
        // runs the win.
        for (int i = 0; i < 4; i++) Tap(frame.bubbles![0]);
        Assert.Equal(GameState.MyTurn, gc.curGameState);

        gc.OnFinishBombEffect();
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        gc.OnFinishBombEffect();
        Assert.Equal(GameState.Result, gc.curGameState);
    }

    [Fact]
    public void TurnChangesRefuseStatesTheyDoNotStartFrom()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // None of these three may act during the player's turn. The turn count staying at 1 shows
        // that the refused ChangeMyTurn did not begin another turn.
        gc.GameOver();
        gc.StartBonusStage();
        gc.ChangeMyTurn();
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(1, gc.turnCount);

        gc.curGameState = GameState.Result;
        gc.GameSuccess();
        gc.ChangeMyTurn();
        Assert.Equal(GameState.Result, gc.curGameState);
    }

    [Fact]
    public void CoinsGoToThePlayerOnlyInTheirOwnTurn()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        var player = global::Player.Instance!;
        int before = player.haveCoin;

        // Only the first of the three calls pays, so the total rises by 5 and not 15. Coins found
        // in a bonus stage count as well, as the bonus level test shows.
        gc.FindCoin(5, Vector3.Zero);
        Assert.Equal(before + 5, player.haveCoin);
        gc.curGameState = GameState.NpcTurn;
        gc.FindCoin(5, Vector3.Zero);
        gc.curGameState = GameState.GameOver;
        gc.FindCoin(5, Vector3.Zero);
        Assert.Equal(before + 5, player.haveCoin);
    }

    [Fact]
    public void CoinBubbleShowsTheBonusPopEffectAndOthersThePlainOne()
    {
        UseLevels(Grid());
        var gc = StartMatch();
        // Templates with distinct names let the test tell from the spawned copies which effect was
        // chosen.
        gc.popEffect = new EffectPrefabInfo(GameObject.CreateTemplate("plain pop"), 1f);
        gc.bonusPopEffect = new EffectPrefabInfo(GameObject.CreateTemplate("coin pop"), 1f);
        var coin = frame.bubbles!.First(b => b.coin > 0);
        // Bombs are left out so that the second tap pops one plain bubble and spawns one effect.
        var plain = frame.bubbles!.First(b => b.coin == 0 && !b.isBomb);
        int coins = global::Player.Instance!.haveCoin;

        Tap(coin);
        Tap(plain);

        Assert.Equal(["coin pop(Clone)", "plain pop(Clone)"], gc.spawnedEffects.Select(e => e.go.name));
        Assert.Equal(coins + 1, global::Player.Instance!.haveCoin);
    }

    [Fact]
    public void BonusLevelIsOneLongTurnEndedByTheLastPop()
    {
        UseLevels(Level(GridTemplate(2, 3), bonus: true));
        var gc = StartMatch();
        Assert.Equal(GameState.Bonus, gc.curGameState);
        // The pop count is the whole frame, 2 × 3 = 6, in place of the usual 3, so it can't run
        // out before the bubbles do. Each bubble pays one coin, hence the 6 at the end.
        Assert.Equal(6, gc.remainPopCount);
        Assert.Equal(0, gc.turnCount);
        int coins = global::Player.Instance!.haveCoin;

        for (int i = 0; i < 5; i++) Tap(frame.bubbles![0]);
        Assert.Equal(GameState.Bonus, gc.curGameState);
        Tap(frame.bubbles![0]);

        Assert.Equal(GameState.Result, gc.curGameState);
        Assert.DoesNotContain("ChangeNpcTurn", log.Lines);
        Assert.DoesNotContain("ChangeMyTurn", log.Lines);
        Assert.Equal(coins + 6, global::Player.Instance!.haveCoin);
    }

    [Fact]
    public void NextFrameIdCyclesAndLogsItsStep()
    {
        UseLevels(Grid());
        var gc = StartMatch(maxUseLevel: 5);
        log.Clear();
        // From -1 the answer is 1 with nothing logged, while 2 gives 3 and 5 wraps to 1. That is
        // why only two lines are expected.
        Assert.Equal(1, gc.NextFrameID(-1));
        Assert.Equal(3, gc.NextFrameID(2));
        Assert.Equal(1, gc.NextFrameID(5));
        Assert.Equal(["NextFrameID : 2 -> 3", "NextFrameID : 5 -> 1"], log.Lines);
        gc.maxUseLevel = 0;
        Assert.Equal(-1, gc.NextFrameID(3));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void ValidLevelsAreThoseInTheCycle(int level, bool valid)
    {
        // StartMatch without an argument uses a cycle of 20 levels, so 1 and 20 are its ends and 0
        // and 21 lie just outside.
        UseLevels(Grid());
        Assert.Equal(valid, StartMatch().IsValidGameLevel(level));
    }

    [Fact]
    public void ControllerIsBoundToItsSceneAndAReloadBringsANewOne()
    {
        UseLevels(Grid(), Grid());
        var first = StartMatch();
        Assert.False(first.IsDontDestroyOnLoad);
        // Popping the last bubble wins level 1 and stores that. The controller built by the reload
        // then picks level 2, for which the second grid was supplied.
        PopAllBut(1);
        Tap(frame.bubbles![0]);
        Assert.Equal(GameState.Result, first.curGameState);

        Scenes.LoadScene(MatchScene);
        Frames(1);

        Assert.False(first.IsLive());
        Assert.NotSame(first, controller);
        Assert.Equal(2, controller.curLevel);
        Assert.Equal(GameState.MyTurn, controller.curGameState);
    }

    [Fact]
    public void ShowTipShowsTheTipPanelWhichStartsHidden()
    {
        UseLevels(Grid());
        // The scene is registered here in place of StartMatch so that the tip object is assigned
        // before the controller starts. The object is created active, and it is the controller's
        // start that hides it.
        Scenes.Register(MatchScene, _ =>
        {
            new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>().transform.position = GameScene.CameraPosition;
            var gc = new GameObject("GameController").AddComponent<GameController>();
            gc.maxUseLevel = 1;
            gc.settings = Settings();
            gc.tipUI = new GameObject("Tip");
        }, 0);
        Scenes.LoadScene(MatchScene);
        Frames(1);
        var tip = controller.tipUI!;
        Assert.False(tip.activeSelf);
        controller.ShowTip();
        Assert.True(tip.activeSelf);
    }
}
