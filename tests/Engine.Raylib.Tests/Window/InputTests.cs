/*
 * Drives a real window with xdotool and checks what the engine's Input and Screen report frame by
 * frame. Each test passes a shell script to RunWithScript, which runs the game loop, starts the
 * script once the loop is turning, and returns one Seen record per recorded update. The assertions
 * then read that list in order, so they can check sequences and counts as well as final values.
 * Scripts give positions from the window's top left, while the engine counts y from the bottom,
 * hence the H - y in the expected values.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Platform;
using Engine.Raylib.Tests.Fixtures;
using Engine.Raylib.Tests.Rendering;
using TestKit;

namespace Engine.Raylib.Tests.Window;

/// <summary>Real X input sent with xdotool to a visible window: held presses, and plain clicks and key taps whose
/// press and release may fall inside one frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests : EngineTest
{
    /// <summary>
    /// H is also the height used to flip y, so the expected positions hold only while the window
    /// has this size.
    /// </summary>
    const int W = 300, H = 400;

    public InputTests(VirtualDisplay display) => _ = display;

    /// <summary>
    /// What one update saw. Key and button edges are stored as plain flags, so counting the records
    /// with a flag set counts the frames that reported the edge.
    /// </summary>
    sealed record Seen(int frame, Touch[] touches, bool escapeDown, bool aDown, int width, int height, bool aUp = false,
        Vector2 scroll = default, bool rightDown = false, bool rightUp = false, Vector2 mouse = default);

    /// <summary>
    /// Runs the loop on the calling thread while the script runs as a separate process. The script
    /// receives the window title as $1, because the argument after the -c text becomes $0. It must
    /// end with exit code 0 or the test fails.
    /// </summary>
    static List<Seen> RunWithScript(string title, string script)
    {
        var seen = new List<Seen>();
        var hook = new GameObject("recorder").AddComponent<FrameHook>();
        // Input is read inside the update, where a game would read it; ToArray gives each record
        // its own array of touches.
        hook.onUpdate = () => seen.Add(new Seen(Time.frameCount, Input.touches.ToArray(), Input.GetKeyDown(KeyCode.Escape), Input.GetKeyDown(KeyCode.A), Screen.width, Screen.height, Input.GetKeyUp(KeyCode.A),
            Input.mouseScrollDelta, Input.GetKeyDown(KeyCode.Mouse1), Input.GetKeyUp(KeyCode.Mouse1), Input.mousePosition));
        Process? driver = null;
        int frames = 0, afterDriver = 0;
        var clock = Stopwatch.StartNew();
        var platform = new RaylibPlatform(new RaylibPlatformOptions { targetFps = 60, settingsPath = "", audio = false, reuseWindow = true });
        GameLoop.Run(platform, new PlatformOptions { title = title, windowWidth = W, windowHeight = H }, new RunOptions
        {
            shouldQuit = () =>
            {
                // The script starts at the third check, after the loop has begun to turn, and only
                // once because the counter passes 3 a single time.
                if (++frames == 3)
                {
                    driver = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", title]) { UseShellExecute = false })
                        ?? throw new InvalidOperationException("could not run xdotool");
                }
                // After the script has exited the loop goes on until the eleventh check, so that
                // input sent last still reaches a recorded frame.
                if (driver is { HasExited: true } && ++afterDriver > 10) return true;
                // Upper bound for a script that hangs, for instance when the window search finds
                // nothing: the loop ends and the exit check below then fails the test.
                return clock.Elapsed > TimeSpan.FromSeconds(20);
            },
        });
        Assert.NotNull(driver);
        Assert.True(driver!.HasExited && driver.ExitCode == 0, "xdotool script failed");
        return seen;
    }

    [Fact]
    public void The_left_button_is_touch_zero_from_the_bottom_left_and_Escape_is_a_key_not_a_close()
    {
        // A fresh title per run lets the search by name find this run's window and no other.
        var title = "input-" + Guid.NewGuid().ToString("N")[..8];
        var seen = RunWithScript(title,
            "id=$(xdotool search --sync --name \"$1\" | head -1) && xdotool mousemove --window $id 50 100 && sleep 0.3 && " +
            "xdotool mousedown 1 && sleep 0.3 && xdotool mousemove --window $id 80 130 && sleep 0.3 && xdotool mouseup 1 && sleep 0.3 && " +
            "xdotool keydown Escape && sleep 0.2 && xdotool keyup Escape && sleep 0.2 && xdotool keydown a && sleep 0.2 && xdotool keyup a");

        var touches = seen.SelectMany(s => s.touches).ToList();
        Assert.All(touches, t => Assert.Equal(0, t.fingerId));
        var phases = touches.Select(t => t.phase).ToList();
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        // Moving with the button held must continue the same touch, not begin a second one.
        Assert.Equal(1, phases.Count(p => p == TouchPhase.Began));
        Assert.Contains(TouchPhase.Moved, phases);
        Assert.Contains(TouchPhase.Stationary, phases);
        // 100 pixels below the top of a 400-pixel window is y = 300 from the bottom.
        Assert.Equal(new Vector2(50, H - 100), touches[0].position);
        Assert.Equal(new Vector2(80, H - 130), touches[^1].position);
        // The loop ran on after Escape: it did not close the window.
        int escapeFrame = seen.FindIndex(s => s.escapeDown);
        Assert.True(escapeFrame >= 0, "Escape was not seen");
        // Searching only after the Escape frame shows that a later key still arrived.
        Assert.Contains(seen.Skip(escapeFrame + 1), s => s.aDown);
    }

    [Fact]
    public void Plain_clicks_and_key_taps_without_a_held_press_each_count_once()
    {
        var title = "taps-" + Guid.NewGuid().ToString("N")[..8];
        var seen = RunWithScript(title,
            "id=$(xdotool search --sync --name \"$1\" | head -1) && xdotool mousemove --window $id 40 60 && sleep 0.3 && " +
            "xdotool click 1 && sleep 0.15 && xdotool mousemove --window $id 120 200 click 1 && sleep 0.15 && xdotool click --repeat 2 --delay 1 1 && sleep 0.2 && " +
            "xdotool key --delay 1 a && sleep 0.15 && xdotool key --delay 1 a");

        var touches = seen.SelectMany(s => s.touches).ToList();
        // Four clicks, the last two a millisecond apart: each begins a touch and ends it, in order, none lost.
        var edges = touches.Where(t => t.phase is TouchPhase.Began or TouchPhase.Ended).Select(t => (t.phase, t.position)).ToList();
        var at1 = new Vector2(40, H - 60);
        var at2 = new Vector2(120, H - 200);
        // One click at (40, 340) and three at (120, 200) make eight edges. The last two clicks can
        // fall within one frame of about 17 ms, yet need four frames to be reported: began, ended,
        // began, ended.
        Assert.Equal([(TouchPhase.Began, at1), (TouchPhase.Ended, at1), (TouchPhase.Began, at2), (TouchPhase.Ended, at2),
            (TouchPhase.Began, at2), (TouchPhase.Ended, at2), (TouchPhase.Began, at2), (TouchPhase.Ended, at2)], edges);
        // One phase a frame for the finger, so a touch that began is seen for a frame before it ends.
        Assert.All(seen, s => Assert.True(s.touches.Length <= 1));
        Assert.Equal(2, seen.Count(s => s.aDown));
        Assert.Equal(2, seen.Count(s => s.aUp));
    }

    [Fact]
    public void The_wheel_the_right_button_and_the_pointer_reach_the_game_too()
    {
        var title = "wheel-" + Guid.NewGuid().ToString("N")[..8];
        var seen = RunWithScript(title,
            "id=$(xdotool search --sync --name \"$1\" | head -1) && xdotool mousemove --window $id 70 90 && sleep 0.3 && " +
            "xdotool click 4 && sleep 0.1 && xdotool click 4 && sleep 0.1 && xdotool click 5 && sleep 0.1 && xdotool click 3 && sleep 0.2 && " +
            "xdotool mousemove --window $id 200 300 && sleep 0.3");

        // X buttons 4 and 5 are wheel up and down: two notches up and one down sum to 1 + 1 - 1 =
        // 1.
        Assert.Equal(new Vector2(0, 1), seen.Aggregate(Vector2.Zero, (sum, s) => sum + s.scroll));
        // The pauses between notches keep the two upward ones in separate frames; merged into one
        // frame they would count as 1.
        Assert.Equal(2, seen.Count(s => s.scroll.Y > 0));
        Assert.Equal(1, seen.Count(s => s.rightDown));
        Assert.Equal(1, seen.Count(s => s.rightUp));
        Assert.Contains(seen, s => s.mouse == new Vector2(70, H - 90));
        Assert.Equal(new Vector2(200, H - 300), seen[^1].mouse);
        // None of it is a touch.
        Assert.All(seen, s => Assert.Empty(s.touches));
    }

    [Fact]
    public void F11_toggles_fullscreen_and_back_with_resize_events()
    {
        var title = "fullscreen-" + Guid.NewGuid().ToString("N")[..8];
        var seen = RunWithScript(title,
            "id=$(xdotool search --sync --name \"$1\" | head -1) && xdotool mousemove --window $id 20 20 && sleep 0.3 && " +
            "xdotool keydown F11 && sleep 0.2 && xdotool keyup F11 && sleep 0.6 && xdotool keydown F11 && sleep 0.2 && xdotool keyup F11 && sleep 0.6");

        // The sizes the frames saw, runs of the same size collapsed.
        var sizes = new List<(int, int)>();
        // Comparing with the last entry only, not the whole list, keeps the return to the first
        // size as an entry of its own.
        foreach (var s in seen)
            if (sizes.Count == 0 || sizes[^1] != (s.width, s.height)) sizes.Add((s.width, s.height));
        // Fullscreen fills the monitor the window is on (the window stays open for reuse, so it can still be asked).
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var full = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        // Exactly three entries: a passing frame with any other size, on the way in or out, fails
        // the test too.
        Assert.Equal([(W, H), full, (W, H)], sizes);
    }
}
