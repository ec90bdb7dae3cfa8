using Engine.Platform;

namespace Engine.Raylib.Window;

/// <summary>
/// Turns the window's focus and minimised state, read once a frame, into focus and pause events: losing focus or
/// being minimised pauses, getting both back resumes. Without a window manager a window may never get focus;
/// only a focus once held can be lost, so such a window does not start paused.
/// </summary>
public sealed class FocusTracker
{
    bool _focused = true, _paused, _seenFocus;

    public bool paused => _paused;

    public void Update(bool focused, bool minimized, PlatformEvents events)
    {
        if (focused) _seenFocus = true;
        if (_seenFocus && focused != _focused)
        {
            _focused = focused;
            events.focused = focused;
        }
        bool paused = minimized || (_seenFocus && !_focused);
        if (paused != _paused)
        {
            _paused = paused;
            events.paused = paused;
        }
    }
}
