using System.Numerics;
using Engine.UI;

namespace Engine.Gui;

/// <summary>How <see cref="GUI.DrawTexture(Rect, Texture2D?, ScaleMode)"/> fits a texture into a rectangle.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>
/// Immediate-mode controls at explicit rectangles, in GUI coordinates (units from the top-left, mapped to screen
/// pixels by <see cref="matrix"/>). Call them from OnGUI; each frame has one pass, and what it draws goes into
/// <see cref="GuiDrawList.current"/>. Skin, matrix, colours, enabled and depth start afresh with each pass and
/// carry over between the behaviours of one pass.
/// </summary>
public static class GUI
{
    static GUISkin? _skin;
    static readonly GUIContent _temp = new();

    /// <summary>The styles used when a control names none; null restores the default skin.</summary>
    public static GUISkin skin
    {
        get { GuiState.Ensure(); return _skin ?? GuiState.defaultSkin; }
        set { GuiState.Ensure(); _skin = value; }
    }

    /// <summary>GUI coordinates to screen pixels (from the top-left); translation and scale are drawn, rotation is not.</summary>
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Tints everything drawn.</summary>
    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>Controls react to input only while set; disabled ones draw at half opacity.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Drawing order between parts of the pass: lower depth draws on top.</summary>
    public static int depth { get; set; }

    /// <summary>Set when a control changed its value in this pass.</summary>
    public static bool changed { get; set; }

    internal static void ResetForPass()
    {
        _skin = null;
        matrix = Matrix4x4.Identity;
        color = backgroundColor = contentColor = Color.white;
        enabled = true;
        depth = 0;
        changed = false;
    }

    /// <summary>A shared content for string and image overloads; used only within one call.</summary>
    internal static GUIContent Temp(string? text, Texture2D? image = null)
    {
        _temp.text = text ?? "";
        _temp.image = image;
        _temp.tooltip = "";
        return _temp;
    }

    // --- labels and boxes ---

    public static void Label(Rect position, string text) => Label(position, Temp(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, Temp(text), style);
    public static void Label(Rect position, Texture2D image) => Label(position, Temp("", image), skin.label);

    public static void Label(Rect position, GUIContent content, GUIStyle? style = null)
    {
        GuiState.Ensure();
        GuiState.DrawStyle(position, content, style ?? skin.label, false, false, false, false);
    }

    public static void Box(Rect position, string text) => Box(position, Temp(text), skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, Temp(text), style);

    public static void Box(Rect position, GUIContent content, GUIStyle? style = null)
    {
        GuiState.Ensure();
        GuiState.DrawStyle(position, content, style ?? skin.box, false, false, false, false);
    }

    public static void DrawTexture(Rect position, Texture2D? image, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        GuiState.Ensure();
        if (image is null || image.height == 0 || position.height <= 0) return;
        var uv = new Rect(0, 0, 1, 1);
        float texAspect = (float)image.width / image.height, rectAspect = position.width / position.height;
        if (scaleMode == ScaleMode.ScaleToFit)
        {
            if (rectAspect > texAspect) { float w = position.height * texAspect; position.x += (position.width - w) * 0.5f; position.width = w; }
            else { float h = position.width / texAspect; position.y += (position.height - h) * 0.5f; position.height = h; }
        }
        else if (scaleMode == ScaleMode.ScaleAndCrop)
        {
            if (rectAspect > texAspect) { float vh = texAspect / rectAspect; uv = new Rect(0, (1 - vh) * 0.5f, 1, vh); }
            else { float uw = rectAspect / texAspect; uv = new Rect((1 - uw) * 0.5f, 0, uw, 1); }
        }
        GuiState.Texture(position, image, uv, Color.white, null, false);
    }

    // --- buttons and toggles ---

    public static bool Button(Rect position, string text) => Button(position, Temp(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, Temp(text), style);

    /// <summary>Draws a button; true in the pass in which a press that began on it is released over it.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle? style = null)
    {
        GuiState.Ensure();
        style ??= skin.button;
        bool clicked = Press(position, out bool hover, out bool active);
        GuiState.DrawStyle(position, content, style, hover, active, false, false);
        return clicked;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, Temp(text), skin.toggle);
    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, Temp(text), style);

    /// <summary>Draws a check box with its content; a click returns the flipped value.</summary>
    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle? style = null)
    {
        GuiState.Ensure();
        style ??= skin.toggle;
        if (Press(position, out bool hover, out bool active))
        {
            value = !value;
            changed = true;
        }
        var st = GuiState.PickState(style, hover, active, value, false);
        if ((st.background ?? style.normal.background) is { } box)
        {
            // The background is the box itself: a square at the left edge, within the room the padding leaves.
            float side = MathF.Min(position.height, MathF.Max(10f, style.padding.left - 4f));
            GuiState.Texture(new Rect(position.x, position.y + (position.height - side) * 0.5f, side, side), box, new Rect(0, 0, 1, 1), Color.white, style.border, true);
        }
        GuiState.DrawContent(position, content, style, st.textColor);
        return value;
    }

    /// <summary>Press-and-release over a rectangle: the shared logic of buttons and toggles.</summary>
    static bool Press(Rect position, out bool hover, out bool active)
    {
        int id = GuiState.NextId();
        bool inside = enabled && GuiState.Hit(position);
        if (enabled && GuiState.pointerDown && !GuiState.downUsed && inside)
        {
            GuiState.hotControl = id;
            GuiState.downUsed = true;
        }
        bool clicked = false;
        if (GuiState.pointerUp && GuiState.hotControl == id)
        {
            GuiState.hotControl = 0;
            GuiState.upUsed = true;
            clicked = inside;
        }
        active = GuiState.hotControl == id && inside;
        hover = inside && (GuiState.hotControl == 0 || GuiState.hotControl == id);
        return clicked;
    }

    // --- text fields ---

    public static string TextField(Rect position, string text) => TextField(position, text, -1, skin.textField);
    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string text, GUIStyle style) => TextField(position, text, -1, style);

    static float _caretStart;

    /// <summary>
    /// A one-line text field: a press on it takes keyboard focus (a press elsewhere, Escape or Return gives it up);
    /// typed characters are added at the end and Backspace removes the last one (repeating while held). With a
    /// maxLength of 0 or more the text never grows beyond it, and a longer text passed in is cut to it.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle? style)
    {
        GuiState.Ensure();
        style ??= skin.textField;
        text ??= "";
        if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
        int id = GuiState.NextId();
        bool inside = enabled && GuiState.Hit(position);
        if (enabled && GuiState.pointerDown && !GuiState.downUsed && inside)
        {
            GuiState.keyboardControl = id;
            GuiState.focusClaimed = true;
            GuiState.downUsed = true;
            _caretStart = Time.unscaledTime;
        }
        if (GuiState.keyboardControl == id)
        {
            GuiState.keyboardControlSeen = true;
            if (enabled)
            {
                var edited = Edit(text, maxLength);
                if (edited != text)
                {
                    text = edited;
                    changed = true;
                    _caretStart = Time.unscaledTime;
                }
                if (GuiState.escapePressed || GuiState.returnPressed) GuiState.keyboardControl = 0;
            }
        }
        bool focused = GuiState.keyboardControl == id;
        var st = GuiState.PickState(style, inside, false, false, focused);
        var bg = st.background ?? style.normal.background;
        if (bg is not null) GuiState.Texture(position, bg, new Rect(0, 0, 1, 1), Color.white, style.border, true);
        var inner = style.padding.Remove(position);
        float width = TextLayout.Width(text, 0, text.Length, style.resolvedFontSize, style.fontPath);
        // A text longer than the field shows its end while it is being edited.
        float scroll = focused && width > inner.width ? inner.width - width : 0;
        GuiState.DrawContent(position, Temp(text), style, st.textColor, scroll);
        if (focused && (Time.unscaledTime - _caretStart) % 1f < 0.5f)
        {
            float lh = style.lineHeight;
            float x = inner.x + MathF.Min(width, inner.width) + 1;
            GuiState.Fill(new Rect(x, inner.y + (inner.height - lh) * 0.5f, 1, lh), st.textColor);
        }
        return text;
    }

    static string Edit(string text, int maxLength)
    {
        var typed = GuiState.typed;
        int deletes = GuiState.backspaces;
        if (typed.Length == 0 && deletes == 0) return text;
        var sb = new System.Text.StringBuilder(text);
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; continue; }
            if (char.IsControl(ch)) continue;
            if (maxLength >= 0 && sb.Length >= maxLength) continue;
            sb.Append(ch);
        }
        for (int i = 0; i < deletes && sb.Length > 0; i++) sb.Length--;
        return sb.ToString();
    }

    // --- groups and scroll views ---

    /// <summary>Starts a group: later rectangles are relative to its corner and drawing is clipped to it.</summary>
    public static void BeginGroup(Rect position, GUIStyle? style = null)
    {
        GuiState.Ensure();
        if (style is not null && style != GUIStyle.none) GuiState.DrawStyle(position, GUIContent.none, style, false, false, false, false);
        GuiState.PushGroup(position, Vector2.Zero);
    }

    public static void EndGroup()
    {
        GuiState.Ensure();
        if (!GuiState.PopGroup()) GuiState.ReportMismatch();
    }

    sealed class ScrollFrame
    {
        public int id;
        public Rect view;
    }

    static readonly List<ScrollFrame> _scrolls = new();
    static readonly Dictionary<int, Vector2> _pendingWheel = new();
    static int _dragId, _barId;
    static bool _dragging, _barVertical;
    static Vector2 _dragStart, _dragScrollStart;
    static float _barGrab;

    /// <summary>Units scrolled per wheel step.</summary>
    public const float WheelStep = 30f;

    /// <summary>Pointer travel, in GUI units, before a press on a scroll view's content becomes a drag.</summary>
    public const float DragThreshold = 6f;

    internal static void ResetScrolling()
    {
        _scrolls.Clear();
        _pendingWheel.Clear();
        _dragId = _barId = 0;
        _dragging = false;
    }

    internal static void EndPass() => _scrolls.Clear();

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, null, null, null);

    /// <summary>
    /// Starts a scrolling view of viewRect seen through position; returns the scroll position, changed by dragging the
    /// content (past a small threshold, which cancels a press on a control inside), dragging a scroll bar, or the
    /// mouse wheel over the view (taking effect in the next pass). Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle? horizontalScrollbar, GUIStyle? verticalScrollbar, GUIStyle? background)
    {
        GuiState.Ensure();
        var s = skin;
        var hbar = horizontalScrollbar ?? s.horizontalScrollbar;
        var vbar = verticalScrollbar ?? s.verticalScrollbar;
        int id = GuiState.NextId();
        if (background is not null && background != GUIStyle.none) GuiState.DrawStyle(position, GUIContent.none, background, false, false, false, false);

        float sbw = vbar.fixedWidth > 0 ? vbar.fixedWidth : 12f, sbh = hbar.fixedHeight > 0 ? hbar.fixedHeight : 12f;
        bool needV = alwaysShowVertical || viewRect.height > position.height;
        bool needH = alwaysShowHorizontal || viewRect.width > position.width - (needV ? sbw : 0);
        if (needH && !needV) needV = viewRect.height > position.height - sbh;
        var view = new Rect(position.x, position.y, position.width - (needV ? sbw : 0), position.height - (needH ? sbh : 0));
        var max = new Vector2(MathF.Max(0, viewRect.width - view.width), MathF.Max(0, viewRect.height - view.height));
        if (_pendingWheel.Remove(id, out var w)) scrollPosition += w;

        var p = GuiState.pointer;
        if (enabled && GuiState.pointerDown && !GuiState.downUsed && GuiState.Hit(view))
        {
            _dragId = id;
            _dragging = false;
            _dragStart = p;
            _dragScrollStart = scrollPosition;
        }
        if (_dragId == id)
        {
            if (GuiState.pointerHeld)
            {
                var d = p - _dragStart;
                if (!_dragging && d.Length() > DragThreshold)
                {
                    // Taking the pointer cancels the press on whatever control inside received it.
                    _dragging = true;
                    GuiState.hotControl = id;
                }
                if (_dragging) scrollPosition = _dragScrollStart - d;
            }
            else { _dragId = 0; _dragging = false; }
        }

        if (needV) scrollPosition.Y = Bar(id, true, new Rect(view.xMax, position.y, sbw, view.height), scrollPosition.Y, max.Y, view.height, viewRect.height, vbar, s.verticalScrollbarThumb);
        if (needH) scrollPosition.X = Bar(id, false, new Rect(position.x, view.yMax, view.width, sbh), scrollPosition.X, max.X, view.width, viewRect.width, hbar, s.horizontalScrollbarThumb);
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);

        _scrolls.Add(new ScrollFrame { id = id, view = view });
        GuiState.PushGroup(view, -scrollPosition - viewRect.position);
        return scrollPosition;
    }

    /// <summary>A scroll bar along one axis: pressing it grabs the thumb (or centres it under the pointer) and dragging moves it.</summary>
    static float Bar(int id, bool vertical, Rect bar, float value, float max, float viewSize, float contentSize, GUIStyle track, GUIStyle thumbStyle)
    {
        float length = vertical ? bar.height : bar.width;
        float thumbLen = contentSize > 0 ? MathF.Min(length, MathF.Max(20f, length * viewSize / contentSize)) : length;
        float travel = length - thumbLen;
        float Along(Vector2 v) => vertical ? v.Y - bar.y : v.X - bar.x;
        var p = GuiState.pointer;
        if (enabled && GuiState.pointerDown && !GuiState.downUsed && GuiState.Hit(bar))
        {
            float thumbAt = max > 0 ? travel * value / max : 0;
            float a = Along(p);
            _barGrab = a >= thumbAt && a <= thumbAt + thumbLen ? a - thumbAt : thumbLen * 0.5f;
            _barId = id;
            _barVertical = vertical;
            GuiState.hotControl = id;
            GuiState.downUsed = true;
        }
        if (_barId == id && _barVertical == vertical)
        {
            if (GuiState.pointerHeld) value = travel > 0 ? (Along(p) - _barGrab) / travel * max : 0;
            else _barId = 0;
        }
        value = Mathf.Clamp(value, 0, max);
        if (track.normal.background is { } t) GuiState.Texture(bar, t, new Rect(0, 0, 1, 1), Color.white, track.border, true);
        float at = max > 0 ? travel * value / max : 0;
        var thumbRect = vertical ? new Rect(bar.x, bar.y + at, bar.width, thumbLen) : new Rect(bar.x + at, bar.y, thumbLen, bar.height);
        if (thumbStyle.normal.background is { } th) GuiState.Texture(thumbRect, th, new Rect(0, 0, 1, 1), Color.white, thumbStyle.border, true);
        return value;
    }

    public static void EndScrollView()
    {
        GuiState.Ensure();
        if (_scrolls.Count == 0 || !GuiState.PopGroup())
        {
            GuiState.ReportMismatch();
            return;
        }
        var f = _scrolls[^1];
        _scrolls.RemoveAt(_scrolls.Count - 1);
        // The innermost view under the pointer takes the wheel, as views end inside out.
        if (!GuiState.wheelUsed && GuiState.wheel != Vector2.Zero && enabled && GuiState.Hit(f.view))
        {
            GuiState.wheelUsed = true;
            _pendingWheel[f.id] = new Vector2(-GuiState.wheel.X, -GuiState.wheel.Y) * WheelStep;
        }
    }
}
