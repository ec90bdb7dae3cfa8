using Engine.Platform;
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class FocusTrackerTests
{
    /// <summary>Feeds (focused, minimised) frame by frame; expects "P"/"R" for pause/resume, "F"/"U" for focus/unfocus.</summary>
    [Theory]
    [InlineData("fm fm fm", "- - -")]                  // focused from the start: nothing happens
    [InlineData("fm -m fm", "- PU RF")]                // focus lost, then back
    [InlineData("fm fM fm", "- P R")]                  // minimised while focused
    [InlineData("fm -M -m fm", "- PU - RF")]           // minimised and unfocused, restored, refocused
    [InlineData("-m -m -m", "- - -")]                  // never focused (no window manager): not paused
    [InlineData("-m fm -m", "- - PU")]                 // first focus arrives late, then leaves
    [InlineData("-M -m", "P R")]                       // minimised before any focus still pauses
    public void Focus_and_minimise_map_to_pause_and_focus_events(string frames, string expected)
    {
        var tracker = new FocusTracker();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var e = new PlatformEvents();
            tracker.Update(f[0] == 'f', f[1] == 'M', e);
            var s = (e.paused switch { true => "P", false => "R", null => "" }) + (e.focused switch { true => "F", false => "U", null => "" });
            got.Add(s.Length == 0 ? "-" : s);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}
