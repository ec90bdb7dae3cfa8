using System.Numerics;

namespace Engine;

/// <summary>Where a touch is in its life: down, moving, holding still, lifted, or taken away by the system.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in pixels from the bottom-left.</summary>
public struct Touch
{
    /// <summary>Stays the same for one finger from Began to Ended.</summary>
    public int fingerId;
    /// <summary>Pixels from the bottom-left.</summary>
    public Vector2 position;
    /// <summary>How far it moved since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;
    /// <summary>Where the touch is in its life.</summary>
    public TouchPhase phase;
    /// <summary>Taps counted for this touch; always 1 on desktop.</summary>
    public int tapCount;

    /// <summary>A touch of one tap that has not moved.</summary>
    public Touch(int fingerId, Vector2 position, TouchPhase phase)
    {
        this.fingerId = fingerId; this.position = position; this.phase = phase; deltaPosition = default; tapCount = 1;
    }
}

/// <summary>Keys the game and tools read. Escape is the back key.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    BackQuote = 96,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>Input of the current frame, filled by the platform before the frame's calls.</summary>
public static class Input
{
    static Touch[] _touches = [];
    // One array per touch count, refilled frame after frame: a finger held down allocates nothing.
    static readonly List<Touch[]> _touchArrays = new();
    static readonly HashSet<KeyCode> _held = new();
    static readonly HashSet<KeyCode> _down = new();
    static readonly HashSet<KeyCode> _up = new();

    /// <summary>Touches this frame.</summary>
    public static int touchCount => _touches.Length;
    /// <summary>This frame's touches, the mouse's left button as finger 0. Later frames refill the array: copy it to keep it.</summary>
    public static Touch[] touches => _touches;
    /// <summary>One of this frame's touches.</summary>
    public static Touch GetTouch(int index) => _touches[index];
    /// <summary>Always true: the mouse stands in for a finger on desktop.</summary>
    public static bool touchSupported => true;

    /// <summary>Input queued by tests and bots; merged into every frame after the platform's own.</summary>
    public static ScriptedInput scripted { get; private set; } = new();

    /// <summary>Mouse position in pixels from the bottom-left (desktop only).</summary>
    public static Vector2 mousePosition { get; private set; }
    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode k) => _held.Contains(k);
    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode k) => _down.Contains(k);
    /// <summary>Whether the key came up this frame.</summary>
    public static bool GetKeyUp(KeyCode k) => _up.Contains(k);
    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => _down.Count > 0;

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    /// <summary>Whether a mouse button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Replaces this frame's input; platforms call it once per frame.</summary>
    public static void SetFrame(InputFrame frame)
    {
        int n = frame.touches.Count;
        if (n == 0) _touches = [];
        else
        {
            while (_touchArrays.Count < n) _touchArrays.Add(new Touch[_touchArrays.Count + 1]);
            _touches = _touchArrays[n - 1];
            frame.touches.CopyTo(_touches);
        }
        _down.Clear(); _up.Clear();
        foreach (var k in frame.keysDown) { _down.Add(k); _held.Add(k); }
        foreach (var k in frame.keysUp) { _up.Add(k); _held.Remove(k); }
        if (frame.mousePosition is { } m) mousePosition = m;
        mouseScrollDelta = frame.scroll;
        inputString = frame.text;
    }

    internal static void Reset()
    {
        scripted = new ScriptedInput();
        _touches = [];
        _held.Clear(); _down.Clear(); _up.Clear();
        mousePosition = default; mouseScrollDelta = default; inputString = "";
    }
}

/// <summary>What a platform reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Touches in this frame.</summary>
    public readonly List<Touch> touches = new();
    /// <summary>Keys and mouse buttons that went down.</summary>
    public readonly List<KeyCode> keysDown = new();
    /// <summary>Keys and mouse buttons that came up.</summary>
    public readonly List<KeyCode> keysUp = new();
    /// <summary>The mouse position when the platform has one.</summary>
    public Vector2? mousePosition;
    /// <summary>Wheel movement.</summary>
    public Vector2 scroll;
    /// <summary>Characters typed.</summary>
    public string text = "";

    /// <summary>Empties the frame for reuse.</summary>
    public void Clear()
    {
        touches.Clear(); keysDown.Clear(); keysUp.Clear(); mousePosition = null; scroll = default; text = "";
    }
}

/// <summary>
/// Input for tests and the autoplay bot: queued touches and keys delivered frame by frame.
/// A tap is a touch that begins in one frame and ends in the next.
/// </summary>
public sealed class ScriptedInput
{
    enum Kind { Idle, Touch, KeyDown, KeyUp, Text }

    // Plain records rather than closures, so the bot's taps during play allocate nothing once the queue has grown.
    readonly record struct Step(Kind kind, Touch touch = default, KeyCode key = KeyCode.None, string? text = null);

    readonly Queue<Step> _frames = new();

    /// <summary>Frames of input still queued.</summary>
    public int pendingFrames => _frames.Count;

    /// <summary>Presses and releases touch 0 at a pixel position (from the bottom-left) over two frames.</summary>
    public ScriptedInput Tap(Vector2 pixel, int fingerId = 0)
    {
        _frames.Enqueue(new Step(Kind.Touch, new Touch(fingerId, pixel, TouchPhase.Began)));
        _frames.Enqueue(new Step(Kind.Touch, new Touch(fingerId, pixel, TouchPhase.Ended)));
        return this;
    }

    /// <summary>Puts a finger down at a pixel position in the next queued frame.</summary>
    public ScriptedInput TouchBegin(Vector2 pixel, int fingerId = 0)
    {
        _frames.Enqueue(new Step(Kind.Touch, new Touch(fingerId, pixel, TouchPhase.Began)));
        return this;
    }

    /// <summary>Moves a finger to a pixel position in the next queued frame.</summary>
    public ScriptedInput TouchMove(Vector2 pixel, int fingerId = 0)
    {
        _frames.Enqueue(new Step(Kind.Touch, new Touch(fingerId, pixel, TouchPhase.Moved)));
        return this;
    }

    /// <summary>Lifts a finger at a pixel position in the next queued frame.</summary>
    public ScriptedInput TouchEnd(Vector2 pixel, int fingerId = 0)
    {
        _frames.Enqueue(new Step(Kind.Touch, new Touch(fingerId, pixel, TouchPhase.Ended)));
        return this;
    }

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public ScriptedInput Key(KeyCode key)
    {
        _frames.Enqueue(new Step(Kind.KeyDown, key: key));
        _frames.Enqueue(new Step(Kind.KeyUp, key: key));
        return this;
    }

    /// <summary>Types characters in the next queued frame.</summary>
    public ScriptedInput Type(string text)
    {
        _frames.Enqueue(new Step(Kind.Text, text: text));
        return this;
    }

    /// <summary>A frame with no input.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(new Step(Kind.Idle));
        return this;
    }

    /// <summary>Adds the next queued frame's events to the frame's input.</summary>
    public void Apply(InputFrame frame)
    {
        if (!_frames.TryDequeue(out var step)) return;
        switch (step.kind)
        {
            case Kind.Touch: frame.touches.Add(step.touch); break;
            case Kind.KeyDown: frame.keysDown.Add(step.key); break;
            case Kind.KeyUp: frame.keysUp.Add(step.key); break;
            case Kind.Text: frame.text = step.text!; break;
        }
    }

    /// <summary>Drops every queued frame.</summary>
    public void Clear() => _frames.Clear();
}
