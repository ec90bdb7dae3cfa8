/*
 * Plays the game's own match scene and levels, with touches sent as screen positions, to check
 * that the screens work together. One path pops a whole bonus level, waits for the result panel
 * and its coins, and moves on to the next level; others check the background, the opening HUD and
 * the camera fitting after a resize. The lookup class at the end searches the loaded scenes for
 * components that the controller does not hand out.
 */
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Screens;

/// <summary>The screens inside the game's own match scene and levels: the loop a player goes through, and the fitting.</summary>
public sealed class MatchSceneScreensTests : EngineTest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the store points at the test's
    /// own folder before a level is opened.
    /// </summary>
    public MatchSceneScreensTests() => Prefs.folder = dataDir;

    static GameController Open(int level) => GameSceneRun.AtLevel(level);

    static ResultUI Result(GameController gc) => gc.resultUI!;

    /// <summary>
    /// Taps the first bubble until none remain. Its contact point is projected through the match
    /// camera, and two frames pass before index 0 is read again, so the popped bubble has left the
    /// array. The loop ends only when the taps land, so the frame must be uncovered and accepting
    /// pops.
    /// </summary>
    static void PopEverything(GameController gc)
    {
        while (gc.curBubbleFrame!.remainCount > 0)
        {
            var b = gc.curBubbleFrame.bubbles![0];
            var p = gc.cam!.WorldToScreenPoint(b.contactPoint);
            Script.Tap(new System.Numerics.Vector2(p.X, p.Y));
            Frames(2);
        }
    }

    static void Press(GameObject control)
    {
        var rt = (RectTransform)control.transform;
        // The press is a touch at the centre of the control's rectangle, not a direct click call,
        // so a control covered by another graphic would not react.
        Assert.True(RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center, out var at));
        Script.Tap(at);
        Frames(2);
    }

    [Fact]
    public void A_bonus_level_popped_by_touch_ends_in_the_success_panel_its_coins_and_the_next_level()
    {
        var gc = Open(5);
        Assert.Equal(GameState.Bonus, gc.curGameState);
        Assert.True(gc.backgroundUI!.bonusScrollingBg!.activeInHierarchy);
        PopEverything(gc);
        Assert.Equal(GameState.Result, gc.curGameState);
        // Taken before the panel appears: the coins are already in the player's record, and the
        // counter must only catch up with this number.
        int total = global::Player.Instance!.haveCoin;
        // Every coin bubble of a bonus frame paid into the record on the way.
        Assert.True(total > 100);

        Seconds(0.55f);
        var result = Result(gc);
        Assert.True(result.successUI!.activeInHierarchy);
        Assert.True(result.successCompleteText!.activeInHierarchy);
        Frames(2);
        Assert.Equal(11, result.coinCollectEffect!.GetComponentsInChildren<CoinObject>().Length);
        Seconds(3f);
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), result.haveCoinText!.text);

        Press(result.successNextButton!);
        Frames(1);
        var next = GameController.Instance!;
        // The next level runs under a new controller. The unchanged total below therefore comes
        // from the player's record and not from the old screen.
        Assert.NotSame(gc, next);
        Assert.Equal(6, next.curLevel);
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Result(next).haveCoinText!.text);
        Assert.False(next.resultUI!.successUI!.activeInHierarchy);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_normal_level_shows_its_numbered_background_and_the_players_turn()
    {
        var gc = Open(1);
        var level = gc.curLevelInfo!;
        Assert.False(level.isBonusStage);
        var shown = Enumerable.Range(0, gc.backgroundUI!.transform.childCount).Select(gc.backgroundUI.transform.GetChild)
            .Where(t => t.gameObject.activeSelf).Select(t => t.gameObject.name).ToArray();
        // Comparing the whole list demands that exactly one background child is active. A bgID of
        // 3 would expect "BG_03", and -1 the plain "BG_Color".
        Assert.Equal([level.bgID == -1 ? "BG_Color" : "BG_" + level.bgID.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)], shown);
        var hud = SceneLookup.Find<InGameUI>();
        Assert.True(hud.playerTurnText!.activeInHierarchy);
        Assert.True(hud.disableOkButton!.activeInHierarchy);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(900, 900)]
    [InlineData(600, 1600)]
    [InlineData(750, 1334)]
    public void Every_camera_of_the_screens_shares_the_fitted_view_after_a_resize(int width, int height)
    {
        var gc = Open(1);
        Screen.SetSize(width, height);
        Frames(1);
        var main = gc.cam!;
        float aspect = main.pixelRect.width / main.pixelRect.height;
        // The view's width to height ratio is held between 0.5 and about 0.562. A 1600 x 900
        // window is too wide, so the view keeps the height of 900 and is about 506 wide; 600 x
        // 1600 is too tall, so it keeps the width and is 1200 high.
        Assert.InRange(aspect, 750f / 1500 - 0.002f, 750f / 1334 + 0.002f);
        // The view is centred and as large as the window allows.
        var r = main.pixelRect;
        Assert.True(MathF.Abs(r.x + r.width * 0.5f - width * 0.5f) < 1f && MathF.Abs(r.y + r.height * 0.5f - height * 0.5f) < 1f);
        // At least one side pair must touch the window, otherwise a smaller centred view would
        // pass too.
        Assert.True(MathF.Abs(r.width - width) < 1f || MathF.Abs(r.height - height) < 1f);
        var canvases = SceneLookup.FindAll<Canvas>().Where(c => c.renderMode == RenderMode.ScreenSpaceCamera && c.isRootCanvas).ToArray();
        Assert.Contains(canvases, c => c.worldCamera == main);
        // Canvases whose camera draws before the main one are left out, since a backdrop is not
        // bound to the fitted view.
        foreach (var c in canvases.Where(c => c.worldCamera!.depth >= main.depth))
        {
            Assert.Equal(r, c.worldCamera!.pixelRect);
            // The design width fits the view whatever its shape.
            Assert.Equal(750f, c.rectTransform!.rect.width, 1);
        }
        // The backdrop fills the whole window behind.
        var backdrop = Camera.allCameras.OrderBy(c => c.depth).First();
        // The camera with the lowest depth draws first, so its full-window rectangle covers the
        // margins that the fitted view leaves.
        Assert.Equal(new Rect(0, 0, width, height), backdrop.pixelRect);
    }
}

/// <summary>Lookups over the loaded scenes for the tests.</summary>
internal static class SceneLookup
{
    /// <summary>
    /// Throws with the type's name when nothing is found, so a test stops here and not later on a
    /// null.
    /// </summary>
    public static T Find<T>() where T : Behaviour => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>
    /// Goes through the roots of each loaded scene and includes inactive objects, so hidden panels
    /// are found as well. The query is lazy and searches again on each enumeration.
    /// </summary>
    public static IEnumerable<T> FindAll<T>() where T : Behaviour =>
        Enumerable.Range(0, Scenes.sceneCount).SelectMany(i => Scenes.GetSceneAt(i).GetRootGameObjects()).SelectMany(g => g.GetComponentsInChildren<T>(true));
}
