using Raylib_cs;

namespace Engine.Raylib.InputEvents;

/// <summary>What the window knows of one key this frame: its polled edges and state, and whether its press was queued.</summary>
public interface IKeySource
{
    /// <summary>Up at the last frame, down now.</summary>
    bool Pressed(KeyboardKey key);
    /// <summary>Down now.</summary>
    bool Down(KeyboardKey key);
    /// <summary>Down at the last frame, up now.</summary>
    bool Released(KeyboardKey key);
    /// <summary>A press of it arrived since the last frame, whatever its state now.</summary>
    bool Queued(KeyboardKey key);
}

/// <summary>
/// Key edges from polled state and the queue of presses: a key pressed and released between two frames goes down in
/// this frame and up in the next, so it is seen as a press, never lost.
/// </summary>
public sealed class KeyTaps
{
    readonly List<KeyCode> _upNextFrame = new();

    /// <summary>Adds this frame's key edges for the mapped keys.</summary>
    public void Frame(IKeySource source, ReadOnlySpan<(KeyCode engine, KeyboardKey key)> keys, List<KeyCode> keysDown, List<KeyCode> keysUp)
    {
        keysUp.AddRange(_upNextFrame);
        _upNextFrame.Clear();
        foreach (var (engine, key) in keys)
        {
            bool pressed = source.Pressed(key);
            bool tapped = !pressed && source.Queued(key) && !source.Down(key);
            if (pressed || tapped) keysDown.Add(engine);
            if (source.Released(key)) keysUp.Add(engine);
            else if (tapped) _upNextFrame.Add(engine);
        }
    }
}
