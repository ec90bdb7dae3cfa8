/*
 * Drives the developer console by key presses and taps in a running match, then checks the game,
 * the console's messages or the saved data. A test normally calls Open to start a level,
 * OpenConsole to bring the console up, and Click to press a button by its label. Frames must be
 * stepped between input and check, because nothing in the game moves on otherwise. Work that ends
 * at an unknown time is awaited in loops with a limit: by frame count for scene changes, by clock
 * in Until for the network.
 */
using Engine;
using Engine.Gui;
using TestKit;
using Vantle;

namespace PushPop.Tests.Debug;

/// <summary>The developer console inside the game's own match scene, driven through its GUI as an engineer would.</summary>
public sealed class MatchConsoleTests : EngineTest
{
    /// <summary>
    /// Saved values such as the coin count go to the test's own data folder, set before a match is
    /// opened.
    /// </summary>
    public MatchConsoleTests() => Prefs.folder = dataDir;

    static GameController Open(int level = 1)
    {
        Boot.RegisterDesktopServices();
        return GameSceneRun.AtLevel(level);
    }

    /// <summary>
    /// Looked up afresh at each use, so it is only valid while a scene with a console is loaded;
    /// before Open there is none to find.
    /// </summary>
    static MatchConsole Console => EngineObject.FindObjectOfType<MatchConsole>()!;

    /// <summary>Clicks the console button with this label (the console lays out over two passes before its rects hold).</summary>
    static void Click(string label)
    {
        Frames(2);
        var at = GuiProbe.CentreOf(label);
        Assert.True(at is not null, $"no \"{label}\" drawn; drawn: {string.Join(" | ", GuiProbe.Texts())}");
        // GUI positions count down from the top and touch positions up from the bottom, so Y is
        // flipped: on a screen 700 high, 100 becomes 600.
        Script.Tap(new System.Numerics.Vector2(at!.Value.X, Screen.height - at.Value.Y));
        Frames(2);
    }

    static void OpenConsole()
    {
        Script.Key(KeyCode.BackQuote);
        Frames(2);
        Assert.True(Console.isOpen);
    }

    [Theory]
    [InlineData("Win now", GameState.Result)]
    [InlineData("Lose now", GameState.GameOver)]
    public void Win_and_lose_now_end_the_match_in_play(string button, GameState end)
    {
        var gc = Open();
        OpenConsole();
        Click(button);
        Assert.Equal(end, gc.curGameState);
        Assert.False(Console.isOpen);
    }

    public static TheoryData<string, string, string> RefusedEndCases => new()
    {
        { "over", "Lose now", "No match is in play." },
        { "over", "Win now", "No match is in play." },
        { "computer's turn", "Win now", "Wait for your turn to win." },
        { "bonus", "Lose now", "A bonus stage has no opponent to lose to." },
    };

    [Theory]
    [MemberData(nameof(RefusedEndCases))]
    public void An_end_that_cannot_happen_now_is_refused_with_a_warning(string when, string button, string warning)
    {
        // Level 5 serves as the bonus stage here; the other cases start from an ordinary first
        // level.
        var gc = Open(when == "bonus" ? 5 : 1);
        if (when == "over") gc.GameSuccess();
        if (when == "computer's turn") gc.ChangeNpcTurn();
        // Taken after the case has been set up, so the check below proves that the refused button
        // itself changed nothing.
        var before = gc.curGameState;
        OpenConsole();
        Click(button);
        Assert.Equal(before, gc.curGameState);
        Assert.Contains((MsgType.Warning, warning), Console.messages);
    }

    /// <summary>
    /// A null level means the text must be refused: 0 and 21 lie just outside the range of 1 to 20,
    /// and the last entry is too large for an int. Spaces around a number are accepted.
    /// </summary>
    public static TheoryData<string, int?> GoToCases => new()
    {
        { "7", 7 },
        { " 12 ", 12 },
        { "0", null },
        { "21", null },
        { "x3", null },
        { "", null },
        { "99999999999", null },
    };

    [Theory]
    [MemberData(nameof(GoToCases))]
    public void Go_to_level_plays_a_typed_level_in_range_and_refuses_anything_else(string typed, int? level)
    {
        // Level 3 is the target of no case, so 7 and 12 need a real change. A refusal is
        // recognised by the error message as well as by the unchanged level.
        Open(3);
        OpenConsole();
        Console.inputText = typed;
        Click("Go to level (type the number)");
        if (level is { } n)
        {
            // The match comes back through the loading scene.
            for (int i = 0; i < 600 && !(GameController.CheckInstance && GameController.Instance!.curLevel == n); i++) Frames(1);
            Assert.Equal(n, GameController.Instance!.curLevel);
            return;
        }
        Assert.Equal(3, GameController.Instance!.curLevel);
        Assert.Contains(Console.messages, m => m.type == MsgType.Error && m.text == "Type a level from 1 to 20 first.");
        Assert.Equal("", Console.inputText);
    }

    [Fact]
    public void Clear_all_data_asks_once_more_before_it_wipes_the_record()
    {
        Open(4);
        OpenConsole();
        Click("Add 1,000 coins");
        Assert.Equal(1000, global::Player.Instance!.haveCoin);
        Click("Clear all data");
        // The first press only changes the button's label; the coins must still be there both in
        // memory and in the saved data.
        Assert.Equal(1000, global::Player.Instance.haveCoin);
        Assert.Equal(1000, Prefs.GetInt(global::Player.HaveCoinKey, 0));
        Click("Press again to clear all data");
        Frames(2);
        Assert.Equal(0, global::Player.Instance.haveCoin);
        // Either outcome counts as wiped: the key is gone, or it is present with the value 0.
        Assert.False(Prefs.HasKey(global::Player.HaveCoinKey) && Prefs.GetInt(global::Player.HaveCoinKey, 0) != 0);
    }

    [Fact]
    public void The_confirmation_lapses_after_a_while()
    {
        Open();
        OpenConsole();
        Click("Add 1,000 coins");
        Click("Clear all data");
        Runtime.StepSeconds(MatchConsole.ConfirmSeconds + 0.5f);
        // Click fails unless this label is drawn, so finding it again already shows that the
        // confirmation has lapsed. This press is then a first one once more and wipes nothing.
        Click("Clear all data");
        Assert.Equal(1000, global::Player.Instance!.haveCoin);
    }

    [Fact]
    public void Warnings_and_errors_of_the_log_reach_the_console_and_every_line_the_overlay_capped_at_500()
    {
        Open();
        Log.Warning("disk nearly full");
        Log.Error("lost the socket");
        // Logs from another thread more lines than the overlay keeps. Join makes sure they have
        // been written before the frame below runs.
        var worker = new Thread(() => { for (int i = 0; i < 600; i++) Log.Info("line " + i); });
        worker.Start();
        worker.Join();
        Frames(1);

        Assert.Contains((MsgType.Warning, "disk nearly full"), Console.messages);
        Assert.Contains((MsgType.Error, "lost the socket"), Console.messages);
        Assert.DoesNotContain(Console.messages, m => m.text.StartsWith("line ", StringComparison.Ordinal));
        var logs = DebugLogSystem.Instance!.logs;
        Assert.Equal(GameLogFeed.MaxLines, logs.Count);
        Assert.Equal("line 599", logs[^1]);
    }

    [Fact]
    public void Frame_time_shows_and_hides_a_readout_in_the_hud()
    {
        Open();
        OpenConsole();
        Click("Frame time on");
        Frames(3);
        var readout = Console.frameTimeText!;
        Assert.True(readout.activeInHierarchy);
        Assert.EndsWith("fps)", readout.GetComponent<Engine.UI.Text>()!.text, StringComparison.Ordinal);
        Click("Frame time off");
        Assert.False(readout.activeInHierarchy);
    }

    [Fact]
    public void Show_log_closes_the_console_and_shows_the_overlay_and_coppa_shows_an_alert()
    {
        Open();
        OpenConsole();
        Click("COPPA check");
        Assert.False(Console.isOpen);
        Assert.Equal("COPPA", AlertBox.instance!.current!.Value.title);
        // The COPPA button closed the console, so it has to be opened again before the next click.
        OpenConsole();
        Click("Show Log");
        Assert.True(DebugLogSystem.Instance!.showDebugLog);
        Assert.False(Console.isOpen);
    }

    [Fact]
    public async Task Connect_ping_and_disconnect_talk_to_the_packet_server()
    {
        using var stop = new CancellationTokenSource();
        using var server = new PacketServer.PacketServer(0, 0, TextWriter.Null);
        server.Start();
        var running = server.RunAsync(stop.Token);
        try
        {
            Open();
            var net = NetworkManager.Instance!;
            // The port is read from the server after Start, so the test does not depend on a fixed
            // number being free.
            net.port = server.port;
            OpenConsole();
            Click("Ping");
            Assert.Contains((MsgType.Warning, "Not connected: press Connect first."), Console.messages);
            Click("Connect");
            Until(() => net.isConnected);
            Click("Ping");
            Until(() => Console.messages.Any(m => m.text == "Received Ping (4 bytes)"));
            Click("Disconnect");
            Until(() => net.state == ConnectionState.Disconnected);
        }
        finally
        {
            stop.Cancel();
            // Runs even when an assertion failed, so the server is stopped before it is disposed;
            // awaiting it also brings out an error from its loop.
            await running.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void Escape_closes_the_console_and_an_alert_before_anything_beneath_them()
    {
        Open();
        OpenConsole();
        Script.Key(KeyCode.Escape);
        Frames(2);
        Assert.False(Console.isOpen);

        VantleNative.ShowAlert("t", "m");
        // Counted while the alert is up. One Escape must remove exactly one handler, so the alert
        // takes the key and those beneath it stay registered.
        int handlers = Vantle.Utility.InputManager.Instance!.KeyBackClickedEventCount;
        Script.Key(KeyCode.Escape);
        Frames(2);
        Assert.False(AlertBox.instance!.showing);
        Assert.Equal(handlers - 1, Vantle.Utility.InputManager.Instance.KeyBackClickedEventCount);
    }

    [Theory]
    [InlineData("Open PoolManagerDemo1", "PoolManagerDemo1")]
    [InlineData("Open RunMapDemo", "RunMapDemo")]
    public void The_demo_buttons_open_their_scene_through_the_loading_scene_and_the_back_key_returns(string button, string scene)
    {
        Open();
        OpenConsole();
        Click(button);
        bool sawLoading = false;
        // Steps a single frame at a time so that the short stay in the loading scene is noticed.
        for (int i = 0; i < 600 && Scenes.GetActiveScene().name != scene; i++)
        {
            Frames(1);
            sawLoading |= Scenes.GetActiveScene().name == Vantle.SceneManager.LoadingSceneName;
        }
        Assert.Equal(scene, Scenes.GetActiveScene().name);
        Assert.True(sawLoading);

        // The back key leads from the demo to the match again, once the change is over.
        for (int i = 0; i < 600 && Vantle.SceneManager.Instance!.isChanging; i++) Frames(1);
        Script.Key(KeyCode.Escape);
        for (int i = 0; i < 600 && !(Scenes.GetActiveScene().name == GameScene.Name && GameController.CheckInstance); i++) Frames(1);
        Assert.Equal(GameScene.Name, Scenes.GetActiveScene().name);
    }

    static void Until(Func<bool> condition)
    {
        // Uses real time, not game time, because the server answers on its own schedule. Each
        // round runs a frame so the game can take in what arrived, then sleeps briefly to let
        // other threads work.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out; console: " + string.Join(" | ", Console.messages.Select(m => m.text)));
            Frames(1);
            Thread.Sleep(1);
        }
    }
}
