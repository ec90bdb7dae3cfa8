/*
 * Drives the pause panel of a running match through scripted input. Open starts a level and lets
 * it run three frames; Back and Press then feed in the back key or a button tap and run frames so
 * that it takes effect. The tests read the outcome from the panel's isOpen flag, from active
 * objects and from Time.timeScale, which is 0 while paused and 1 otherwise. Open has to come
 * first, because the two input helpers act on whatever scene is loaded.
 */
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.SceneChange;

/// <summary>The match's pause panel on the back key.</summary>
public sealed class PausePanelTests : EngineTest
{
    public PausePanelTests()
    {
        Prefs.folder = dataDir;
        // Captions read the shipped table; English whatever the machine's locale.
        Application.systemLanguage = SystemLanguage.English;
    }

    /// <summary>
    /// The lookup passes true so that it finds the panel component even when its object is
    /// inactive.
    /// </summary>
    static (GameController gc, PausePanel pause) Open(int level = 1)
    {
        var gc = GameSceneRun.AtLevel(level, frames: 3);
        return (gc, EngineObject.FindObjectOfType<PausePanel>(true)!);
    }

    static void Back()
    {
        // The key goes down in one frame and up in the next, so two frames make the next Back
        // count as a fresh press.
        Script.Key(KeyCode.Escape);
        Frames(2);
    }

    static void Press(string button)
    {
        var go = GameObject.Find(button + "Button")!;
        var rt = (RectTransform)go.transform;
        // The tap lands on the screen position of the button's centre instead of calling its
        // handler, so the button must be reachable by pointer.
        Assert.True(RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center, out var at));
        Script.Tap(at);
        Frames(3);
    }

    [Fact]
    public void In_a_wide_window_the_open_panel_dims_the_margins_beside_the_view_too()
    {
        // At 2:1 the window is wider than the game's view, which leaves margins at the sides. The
        // size is set before the scene opens.
        Engine.Screen.SetSize(1600, 800);
        Open();
        var margins = EngineObject.FindObjectOfType<MarginDimmer>()!;
        Assert.False(margins.target!.enabled);

        Back();
        Assert.True(margins.target.enabled);
        Back();
        Assert.False(margins.target.enabled);
    }

    [Fact]
    public void A_notice_for_the_run_steps_aside_while_the_panel_is_open_and_comes_back_after()
    {
        Open();
        ScreenNotice.Instance!.ShowSticky("Progress will not be saved");
        Frames(1);
        var strip = GameObject.Find("Strip")!;
        Assert.True(strip.activeInHierarchy);

        Back();
        Assert.False(strip.activeInHierarchy);
        // Extra frames show that the notice does not come back on its own while the panel stays
        // open.
        Frames(5);
        Assert.False(strip.activeInHierarchy);
        Back();
        Assert.True(strip.activeInHierarchy);
        // Exactly one entry: the message was kept while hidden, neither dropped nor queued a
        // second time.
        Assert.Equal(["Progress will not be saved"], ScreenNotice.Instance.messages);
    }

    [Fact]
    public void The_back_key_opens_the_panel_and_stops_time_and_the_back_key_again_closes_it()
    {
        var (gc, pause) = Open();
        Assert.False(pause.panel!.activeSelf);

        Back();
        Assert.True(pause.isOpen);
        Assert.True(pause.panel.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        // With a time scale of 0, thirty frames add nothing, so the clock can be compared exactly.
        var t = Time.time;
        Frames(30);
        Assert.Equal(t, Time.time);

        Back();
        Assert.False(pause.isOpen);
        Assert.False(pause.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(GameState.MyTurn, gc.curGameState);

        // Opened once more so that the Resume button is checked as a second way out beside the
        // back key.
        Back();
        Assert.True(pause.isOpen);
        Press("Resume");
        Assert.False(pause.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void While_paused_a_tap_on_a_bubble_pops_nothing()
    {
        var (gc, _) = Open();
        int before = gc.curBubbleFrame!.remainCount;
        Back();
        var b = gc.curBubbleFrame.bubbles![0];
        var p = gc.cam!.WorldToScreenPoint(b.contactPoint);
        // The restart test pops a bubble with the same kind of tap while time runs, so here the
        // unchanged count comes from the pause.
        Script.Tap(new System.Numerics.Vector2(p.X, p.Y));
        Frames(3);
        Assert.Equal(before, gc.curBubbleFrame.remainCount);
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_and_says_which()
    {
        var (_, pause) = Open();
        Back();
        // The same label object is read after both presses, so its text must be updated in place.
        var label = pause.entries.Single(e => e.name == "Sound").label!;
        Assert.Equal("Sound: on", label.text);

        Press("Sound");
        Assert.True(SoundManager.Instance!.mute);
        Assert.Equal("Sound: off", label.text);
        Assert.True(pause.isOpen);

        Press("Sound");
        Assert.False(SoundManager.Instance!.mute);
        Assert.Equal("Sound: on", label.text);
    }

    [Fact]
    public void Restart_plays_the_same_level_again_from_its_start_with_time_running()
    {
        // Level 3 differs from the default of 1, so a restart that fell back to the first level
        // would be caught.
        var (gc, _) = Open(level: 3);
        int full = gc.curBubbleFrame!.remainCount;
        var b = gc.curBubbleFrame.bubbles![0];
        var p = gc.cam!.WorldToScreenPoint(b.contactPoint);
        Script.Tap(new System.Numerics.Vector2(p.X, p.Y));
        Frames(3);
        Assert.True(gc.curBubbleFrame.remainCount < full);

        Back();
        Press("Restart");
        Frames(3);

        // Restarting builds a new controller, so the instance must be read again; gc belongs to
        // the level that was left.
        var again = GameController.Instance!;
        Assert.NotSame(gc, again);
        Assert.Equal(3, again.curLevel);
        Assert.Equal(full, again.curBubbleFrame!.remainCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(EngineObject.FindObjectOfType<PausePanel>(true)!.isOpen);
    }

    [Fact]
    public void Quit_asks_for_an_orderly_quit()
    {
        Open();
        Back();
        Press("Quit");
        Assert.True(Application.quitRequested);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_result_screen_the_back_key_does_nothing(bool win)
    {
        var (gc, pause) = Open();
        if (win)
        {
            // Each pass takes index 0 because the removal shifts the list down. The loop ends only
            // when remainCount reaches 0.
            while (gc.curBubbleFrame!.remainCount > 0)
            {
                var b = gc.curBubbleFrame.bubbles![0];
                b.Pop();
                gc.curBubbleFrame.bubbles.Remove(b);
            }
            gc.GameSuccess();
        }
        else
        {
            gc.curGameState = GameState.GameOver;
        }
        Frames();

        Back();
        Assert.False(pause.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }
}
