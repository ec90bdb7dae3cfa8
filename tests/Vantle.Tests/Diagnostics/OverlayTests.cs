/*
 * Checks two on-screen diagnostics by stepping engine frames and reading back the text they draw:
 * the toggled log overlay and the smoothed frame-time readout.
 */
using Engine;
using Engine.UI;

namespace Vantle.Tests.Diagnostics;

public sealed class OverlayTests : ConsoleTest
{
    [Fact]
    public void The_log_overlay_starts_hidden_toggles_and_draws_the_newest_line_on_top()
    {
        var overlay = DebugLogSystem.Instance!;
        Assert.False(overlay.showDebugLog);
        overlay.AddLog("a");
        overlay.AddLog("b");
        overlay.AddLog("c");
        overlay.SetGUIArea();
        Frames(1);
        Assert.DoesNotContain("c", GuiTexts());

        // Despite its name this call toggles: the overlay is hidden here, so it becomes visible.
        overlay.HideDebugLog();
        Assert.True(overlay.showDebugLog);
        Frames(1);
        Assert.Equal(new[] { "CLOSE", "c", "b", "a" }, GuiTexts());

        Click("CLOSE");
        Assert.False(overlay.showDebugLog);
    }

    [Fact]
    public void The_frame_time_viewer_averages_unscaled_frames_with_a_tenth_weight()
    {
        var text = GameObject.CreateUI("fps", canvas.transform).AddComponent<Text>();
        var viewer = new GameObject("viewer").AddComponent<NaFPSViewer>();
        viewer.text = text;
        // Slowed game time must not show: one 16.67 ms frame at weight 0.1 moves the average from
        // 0 to 1.67 ms, hence 600 fps. After 200 more frames the remaining gap is negligible.
        Time.timeScale = 0.25f;

        Frames(1);
        Assert.Equal("1.7 ms (600 fps)", text.text);
        Frames(200);
        Assert.Equal("16.7 ms (60 fps)", text.text);
        Assert.Equal(text.text, viewer.fpsText);
    }

    [Fact]
    public void The_frame_time_viewer_without_a_text_does_nothing()
    {
        var viewer = new GameObject("viewer").AddComponent<NaFPSViewer>();
        Frames(3);
        Assert.Equal(0f, viewer.deltaTime);
        Assert.Equal("", viewer.fpsText);
    }
}
