using System.Numerics;
using Engine.UI;

namespace Engine.Gui;

/// <summary>
/// The immediate GUI's pass: one per frame, opened at the frame's GUI begin phase (or by the first GUI call of a frame)
/// and closed at its GUI end phase. At the start it takes the frame's pointer (touch 0, else the mouse's left button)
/// and keys; controls claim a press in the order they are called.
/// </summary>
internal static class GuiState
{
    static bool _installed;
    static bool _inPass;
    static int _passFrame = -1;
    static GUISkin? _defaultSkin;

    internal static int nextId;
    internal static int hotControl;
    internal static int keyboardControl;
    internal static bool focusClaimed;
    internal static bool keyboardControlSeen;

    internal static Vector2 pointerScreen;
    internal static bool pointerDown, pointerUp, pointerHeld;
    internal static bool downUsed, upUsed;
    static bool _touchHeld;
    static Vector2 _lastTouch;

    internal static Vector2 wheel;
    internal static bool wheelUsed;
    internal static string typed = "";
    internal static int backspaces;
    internal static bool escapePressed, returnPressed;
    static float _nextBackspaceRepeat;

    internal static Vector2 origin;
    internal static Rect clip;
    static readonly List<(Vector2 origin, Rect clip)> _groups = new();
    static bool _mismatchReported;

    /// <summary>Seconds Backspace is held before it repeats, and between repeats.</summary>
    internal const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    static GuiState() => Install();

    static void Install()
    {
        if (_installed) return;
        _installed = true;
        Runtime.AddSystem(FramePhase.GuiBegin, Begin);
        Runtime.AddSystem(FramePhase.GuiEnd, End);
        Runtime.AddResetHook(Reset);
    }

    internal static GUISkin defaultSkin => _defaultSkin ??= GUISkin.CreateDefault();

    static void Reset()
    {
        _inPass = false;
        _passFrame = -1;
        _defaultSkin = null;
        hotControl = keyboardControl = 0;
        _touchHeld = false;
        _groups.Clear();
        _mismatchReported = false;
        GUILayoutUtility.ResetAll();
        GUI.ResetScrolling();
        GuiDrawList.current.Clear();
        GUI.ResetForPass();
    }

    /// <summary>
    /// Opens this frame's pass if none was opened yet, so the calls of the very first pass (made before the begin phase
    /// was installed) still land. After the pass has ended, reading GUI state leaves its drawing alone.
    /// </summary>
    internal static void Ensure()
    {
        if (_passFrame != Time.frameCount) Begin();
    }

    internal static void Begin()
    {
        _inPass = true;
        _passFrame = Time.frameCount;
        nextId = 0;
        focusClaimed = false;
        keyboardControlSeen = false;
        downUsed = upUsed = wheelUsed = false;
        GUI.ResetForPass();
        GuiDrawList.current.Clear();
        _groups.Clear();
        origin = Vector2.Zero;
        clip = new Rect(0, 0, Screen.width, Screen.height);
        ReadInput();
        GUILayoutUtility.BeginPass();
    }

    static void ReadInput()
    {
        Touch? t0 = null;
        foreach (var t in Input.touches) if (t.fingerId == 0) { t0 = t; break; }
        Vector2 pos;
        if (t0 is { } touch)
        {
            pos = _lastTouch = touch.position;
            pointerDown = touch.phase == TouchPhase.Began;
            pointerUp = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            pointerHeld = !pointerUp;
            _touchHeld = pointerHeld;
        }
        else if (_touchHeld)
        {
            // The finger went away without an end: released where it was last seen.
            pos = _lastTouch;
            pointerDown = pointerHeld = false;
            pointerUp = true;
            _touchHeld = false;
        }
        else
        {
            pos = Input.mousePosition;
            pointerDown = Input.GetMouseButtonDown(0);
            pointerUp = Input.GetMouseButtonUp(0);
            pointerHeld = Input.GetMouseButton(0) && !pointerUp;
        }
        pointerScreen = new Vector2(pos.X, Screen.height - pos.Y);
        wheel = Input.mouseScrollDelta;
        typed = Input.inputString ?? "";
        escapePressed = Input.GetKeyDown(KeyCode.Escape);
        returnPressed = Input.GetKeyDown(KeyCode.Return);
        backspaces = 0;
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(KeyCode.Backspace)) { backspaces = 1; _nextBackspaceRepeat = now + RepeatDelay; }
        else if (Input.GetKey(KeyCode.Backspace) && now >= _nextBackspaceRepeat - 1e-4f) { backspaces = 1; _nextBackspaceRepeat = now + RepeatInterval; }
    }

    internal static void End()
    {
        if (!_inPass) return;
        bool mismatched = GUILayoutUtility.EndPass() | _groups.Count > 0;
        if (mismatched) ReportMismatch();
        else _mismatchReported = false;
        GUI.EndPass();
        _groups.Clear();
        origin = Vector2.Zero;
        // A press that no text field took, or a focused field that was not drawn, ends keyboard focus.
        if (pointerDown && !focusClaimed || !keyboardControlSeen) keyboardControl = 0;
        if (pointerUp || !pointerHeld) hotControl = 0;
        GuiDrawList.current.Finish();
        _inPass = false;
    }

    internal static int NextId() => ++nextId;

    // --- coordinates ---

    /// <summary>The pointer in the current group's GUI coordinates.</summary>
    internal static Vector2 pointer => ScreenToGui(pointerScreen) - origin;

    internal static Vector2 ScreenToGui(Vector2 screen) =>
        Matrix4x4.Invert(GUI.matrix, out var inv) ? Vector2.Transform(screen, inv) : screen;

    internal static Vector2 ToScreen(Vector2 gui) => Vector2.Transform(gui + origin, GUI.matrix);

    internal static Rect ToScreen(Rect r)
    {
        var a = ToScreen(r.min);
        var b = ToScreen(r.max);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    internal static float matrixScaleX => new Vector2(GUI.matrix.M11, GUI.matrix.M12).Length();
    internal static float matrixScaleY => new Vector2(GUI.matrix.M21, GUI.matrix.M22).Length();

    /// <summary>Whether the pointer is over a rectangle of the current group and inside the visible clip.</summary>
    internal static bool Hit(Rect r) => r.Contains(pointer) && clip.Contains(pointerScreen);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>Enters a group: coordinates start at rect's corner plus the offset, and drawing is clipped to rect.</summary>
    internal static void PushGroup(Rect rect, Vector2 contentOffset)
    {
        _groups.Add((origin, clip));
        clip = Intersect(clip, ToScreen(rect));
        origin += rect.position + contentOffset;
    }

    internal static bool PopGroup()
    {
        if (_groups.Count == 0) return false;
        (origin, clip) = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        return true;
    }

    /// <summary>Reports unbalanced begin and end calls once, until a pass is balanced again.</summary>
    internal static void ReportMismatch()
    {
        if (_mismatchReported) return;
        _mismatchReported = true;
        Log.Error("GUILayout: Mismatched LayoutGroup.");
    }

    // --- painting ---

    static readonly List<TextLine> _lines = new();
    static readonly List<PlacedLine> _placed = new();

    static Color Tint(Color c, bool background)
    {
        var t = c * GUI.color * (background ? GUI.backgroundColor : GUI.contentColor);
        if (!GUI.enabled) t.a *= 0.5f;
        return t;
    }

    /// <summary>Reserves a command to be filled later (a group's background, known when the group ends).</summary>
    internal static int Placeholder() => GuiDrawList.current.Add(new GuiDrawCommand { kind = GuiDrawKind.Fill, depth = GUI.depth });

    internal static void Fill(Rect r, Color c) =>
        GuiDrawList.current.Add(new GuiDrawCommand { kind = GuiDrawKind.Fill, rect = ToScreen(r), clip = clip, color = Tint(c, true), depth = GUI.depth });

    internal static void Texture(Rect r, Texture2D tex, Rect uv, Color c, RectOffset? border, bool background, int slot = -1)
    {
        var cmd = new GuiDrawCommand
        {
            kind = GuiDrawKind.Texture, rect = ToScreen(r), clip = clip, color = Tint(c, background), texture = tex, uvRect = uv, depth = GUI.depth,
        };
        if (border is { } b && (b.horizontal > 0 || b.vertical > 0))
        {
            cmd.textureBorder = new Vector4(b.left, b.top, b.right, b.bottom);
            float sx = matrixScaleX, sy = matrixScaleY;
            cmd.screenBorder = new Vector4(b.left * sx, b.top * sy, b.right * sx, b.bottom * sy);
        }
        if (slot >= 0) GuiDrawList.current.Set(slot, cmd);
        else GuiDrawList.current.Add(cmd);
    }

    /// <summary>Text laid out in a rectangle by the style's size, font, alignment and wrapping, shifted by scrollX.</summary>
    internal static void Text(Rect area, string text, GUIStyle style, Color color, Rect? clipTo, float scrollX = 0)
    {
        if (text.Length == 0) return;
        float size = style.resolvedFontSize;
        var font = style.fontPath;
        TextLayout.BreakLines(text, size, font, style.wordWrap ? area.width : float.PositiveInfinity, _lines);
        TextLayout.Arrange(_lines, area.width, area.height, style.alignment, TextLayout.LineHeight(size, font), false, _placed);
        var list = GuiDrawList.current;
        float sx = matrixScaleX;
        var cmd = new GuiDrawCommand
        {
            kind = GuiDrawKind.Text,
            rect = ToScreen(area),
            clip = clipTo is { } c ? Intersect(clip, ToScreen(c)) : clip,
            color = Tint(color, false),
            fontSize = size * matrixScaleY,
            fontPath = font,
            lineStart = list.lineCount,
            lineCount = _placed.Count,
            depth = GUI.depth,
        };
        foreach (var pl in _placed)
            list.AddLine(new ScreenTextLine { line = pl.line, topLeft = ToScreen(new Vector2(area.x + pl.x + scrollX, area.y + pl.y)), width = pl.line.width * sx });
        list.Add(cmd);
    }

    /// <summary>Draws a style's background for the state and its content (image, then text) inside the padding.</summary>
    internal static void DrawStyle(Rect r, GUIContent content, GUIStyle style, bool hover, bool active, bool on, bool focused, int slot = -1)
    {
        var st = PickState(style, hover, active, on, focused);
        var bg = st.background ?? style.normal.background;
        if (bg is not null) Texture(r, bg, new Rect(0, 0, 1, 1), Color.white, style.border, true, slot);
        DrawContent(r, content, style, st.textColor);
    }

    internal static GUIStyleState PickState(GUIStyle s, bool hover, bool active, bool on, bool focused)
    {
        if (on) return active ? s.onActive : focused ? s.onFocused : hover ? s.onHover : s.onNormal;
        return active ? s.active : focused ? s.focused : hover ? s.hover : s.normal;
    }

    internal static void DrawContent(Rect r, GUIContent content, GUIStyle style, Color textColor, float scrollX = 0)
    {
        var inner = style.padding.Remove(r);
        inner.x += style.contentOffset.X;
        inner.y += style.contentOffset.Y;
        if (content.image is { } img && img.height > 0)
        {
            float lh = style.lineHeight;
            float h = content.text.Length == 0 ? MathF.Min(inner.height, img.height) : MathF.Min(inner.height, lh);
            float w = h * img.width / img.height;
            float x = content.text.Length == 0 ? inner.x + (inner.width - w) * ((int)style.alignment % 3) * 0.5f : inner.x;
            Texture(new Rect(x, inner.y + (inner.height - h) * 0.5f, w, h), img, new Rect(0, 0, 1, 1), Color.white, null, false);
            if (content.text.Length == 0) return;
            float used = GUIStyle.ImageWidth(content, lh);
            inner.x += used;
            inner.width -= used;
        }
        Text(inner, content.text, style, textColor, style.clipping == TextClipping.Clip ? r : null, scrollX);
    }
}
