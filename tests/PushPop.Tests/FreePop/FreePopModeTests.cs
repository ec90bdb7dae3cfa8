/*
 * Plays free pop through loaded scenes, scripted taps and keys, and simulated frames. A test first
 * configures GameSession, then registers the scenes, loads one and runs a few frames before it
 * looks for objects. The tests cover popping without changes to the player's record, the flip once
 * the frame is empty, the way in from the pause panel and back, and a start without a match before
 * it. State is read from the shared GameController, Player and Prefs, so the controller is fetched
 * anew after a scene change.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.FreePop;

/// <summary>Free pop: the level's frame with no opponent, flipped over when empty, and back to the match on the back key.</summary>
public sealed class FreePopModeTests : EngineTest
{
    /// <summary>
    /// Prefs are kept in the test's own folder, and the language is fixed because the tests compare
    /// English texts such as "0 POPS".
    /// </summary>
    public FreePopModeTests()
    {
        Prefs.folder = dataDir;
        Application.systemLanguage = SystemLanguage.English;
    }

    /// <summary>
    /// The stored values that free pop has to leave as they were.
    /// </summary>
    static string[] RecordKeys => [global::Player.CurPlayLevelKey, global::Player.LastClearLevelKey, global::Player.MaxClearLevelKey,
        global::Player.CurStageLevelKey, global::Player.HaveCoinKey];

    /// <summary>
    /// A missing key reads as int.MinValue, so a key that first appears during the test also shows
    /// up as a change.
    /// </summary>
    static int[] Record() => RecordKeys.Select(k => Prefs.GetInt(k, int.MinValue)).ToArray();

    /// <summary>
    /// Goes through the match scene first, so free pop opens with the level already set by the
    /// match. The fixed seed keeps runs comparable, and the frames after each load let the scene
    /// come up.
    /// </summary>
    static FreePopMode OpenFreePop(int level)
    {
        GameSession.Configure(CommandLine.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "3"]));
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Frames(3);
        Scenes.LoadScene(FreePopScene.Name);
        Frames(3);
        return EngineObject.FindObjectOfType<FreePopMode>()!;
    }

    /// <summary>
    /// Projects the bubble's contact point through the game camera and taps there, so the pop takes
    /// the path of real input instead of a direct Pop call.
    /// </summary>
    static void Tap(Bubble b)
    {
        var gc = GameController.Instance!;
        var p = gc.cam!.WorldToScreenPoint(b.contactPoint);
        Script.Tap(new Vector2(p.X, p.Y));
        Frames(2);
    }

    /// <summary>
    /// Counts the playing audio sources over all entries with this key, since one entry holds
    /// several.
    /// </summary>
    static int Playing(string key) =>
        SoundManager.Instance!.soundPlayer!.soundPlayerData.Where(s => s.soundKey == key).SelectMany(s => s.audio).Count(a => a.isPlaying);

    [Theory]
    [InlineData(1)] // four coin bubbles
    [InlineData(5)] // a bonus frame, every bubble a coin in a match
    [InlineData(4)] // bombs in a match
    public void Every_pop_counts_sounds_and_splashes_and_no_turn_coin_or_level_is_touched(int level)
    {
        var mode = OpenFreePop(level);
        var gc = GameController.Instance!;
        Assert.Equal(level, gc.curLevel);
        // Saved before the snapshot, so that the save at the end differs only by what free pop
        // itself changed.
        global::Player.Instance!.SavePlayerData();
        var before = Record();
        int coins = global::Player.Instance!.haveCoin, levelNow = global::Player.Instance.curPlayLevel;
        int total = gc.curBubbleFrame!.remainCount;

        Assert.Equal(GameState.Ready, gc.curGameState);
        Assert.False(gc.resultUI!.successUI!.activeInHierarchy);
        var shownTexts = Scenes.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Text>())
            .Where(t => t.isActiveAndEnabled).Select(t => t.text).ToArray();
        Assert.Contains("0 POPS", shownTexts);
        Assert.DoesNotContain("YOUR TURN", shownTexts);

        for (int i = 0; i < 4; i++)
        {
            // Index 0 is tapped each time, so a popped bubble has to leave the list for four taps
            // to make four pops.
            Tap(gc.curBubbleFrame!.bubbles![0]);
            if (i == 0)
            {
                // Checked after the first tap only, as sounds of later pops may overlap and raise
                // the count.
                Assert.Equal(1, Playing("fx_pop_2"));
                Assert.NotEmpty(gc.spawnedEffects);
            }
        }
        Assert.Equal(4, mode.pops);
        Assert.Equal(total - 4, gc.curBubbleFrame!.remainCount);
        Assert.Equal("4 POPS", mode.popsText!.text);
        Assert.Equal(GameState.Ready, gc.curGameState);
        // Leaves time for anything delayed to reach the record, which is then saved and compared.
        Seconds(2f);
        global::Player.Instance!.SavePlayerData();
        Assert.Equal(before, Record());
        Assert.Equal((coins, levelNow), (global::Player.Instance!.haveCoin, global::Player.Instance.curPlayLevel));
    }

    [Fact]
    public void Popping_the_last_bubble_flips_the_frame_over_with_every_bubble_back()
    {
        var mode = OpenFreePop(1);
        var gc = GameController.Instance!;
        var frame = gc.curBubbleFrame!;
        int total = frame.remainCount;
        var rest = frame.transform.rotation;
        while (frame.remainCount > 1) frame.bubbles![0].Pop();
        // The direct Pop calls above do not raise mode.pops; only this tap does, which is why 1 is
        // expected below and not the total.
        Tap(frame.bubbles![0]);
        Assert.True(mode.isFlipping);
        // The turn is already under way, because Tap runs two frames after the touch.
        Assert.NotEqual(rest, frame.transform.rotation);
        // Touches wait while it turns.
        Script.Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Frames(2);
        Assert.Equal(1, mode.pops);

        // The extra 0.1 seconds carries the clock past the end of the turn.
        Seconds(mode.flipSeconds + 0.1f);
        Assert.False(mode.isFlipping);
        Assert.Equal(1, mode.flips);
        Assert.Equal(rest, frame.transform.rotation);
        Assert.Equal(total, frame.remainCount);
        // Being active is not enough: without its collider enabled a returned bubble could not be
        // tapped.
        Assert.All(frame.bubbles!, b => Assert.True(b.gameObject.activeSelf && b.sphereCollider!.enabled));
        Assert.All(frame.GetComponent<BubbleDimples>()!.dimples, d => Assert.False(d.gameObject.activeSelf));
        Assert.Equal(GameState.Ready, gc.curGameState);

        // And the flipped frame pops again.
        Tap(frame.bubbles![0]);
        Assert.Equal(total - 1, frame.remainCount);
        Assert.Equal(2, mode.pops);
    }

    [Fact]
    public void The_pause_panel_opens_free_pop_on_the_level_and_the_back_key_returns_to_the_match_on_it()
    {
        GameSession.Configure(CommandLine.Parse(["--level", "3", "--seed", "3"]));
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Frames(3);
        var pause = EngineObject.FindObjectOfType<PausePanel>(true)!;
        Script.Key(KeyCode.Escape);
        Frames(2);
        Assert.True(pause.isOpen);
        pause.Press("FreePop");
        Frames(3);
        // Leaving through the pause panel must restore normal speed, or the next scene would
        // inherit the panel's time scale.
        Assert.Equal(1f, Time.timeScale);
        var mode = EngineObject.FindObjectOfType<FreePopMode>();
        Assert.NotNull(mode);
        Assert.Equal(3, GameController.Instance!.curLevel);
        // No pause panel here: the back key belongs to free pop.
        Assert.Null(EngineObject.FindObjectOfType<PausePanel>(true));

        Script.Key(KeyCode.Escape);
        Frames(3);
        Assert.Null(EngineObject.FindObjectOfType<FreePopMode>());
        // Fetched again because the match scene has been loaded anew since the last look.
        var gc = GameController.Instance!;
        Assert.Equal(GameScene.Name, Scenes.GetActiveScene().name);
        Assert.Equal(3, gc.curLevel);
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Opened_on_its_own_with_a_fresh_record_it_plays_the_next_level_and_stores_no_level()
    {
        // No level is given, so the choice is left to the game.
        GameSession.Configure(CommandLine.Parse(["--seed", "3"]));
        Boot.RegisterScenes();
        Scenes.LoadScene(FreePopScene.Name);
        Frames(3);
        Assert.NotNull(EngineObject.FindObjectOfType<FreePopMode>());
        Assert.Equal(1, GameController.Instance!.curLevel);
        // The controller plays level 1 while the player's own level stays at -1, so the choice is
        // not written back to the player.
        Assert.Equal(-1, global::Player.Instance!.curPlayLevel);
        global::Player.Instance.SavePlayerData();
        // Passes whether the key is absent or holds -1, since both mean that no level was stored.
        Assert.Equal(-1, Prefs.GetInt(global::Player.CurPlayLevelKey, -1));
    }
}
