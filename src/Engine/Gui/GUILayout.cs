/*
 * Lets OnGUI code place controls without giving rectangles, and keeps no state of its own. Area,
 * group, space and scroll view calls go straight to GUILayoutUtility, which holds the stack of
 * open containers. A control first asks GUILayoutUtility.GetRect for its place and then hands that
 * rectangle to the GUI method of the same name. The shorter overloads fill in a style from
 * GUI.skin or wrap the text with GUI.Temp, then call the full one. Begin and End calls must pair
 * up in reverse order of opening, within one pass.
 */
using System.Numerics;

namespace Engine.Gui;

/// <summary>
/// Controls placed by automatic layout (see <see cref="GUILayoutUtility"/>): areas, horizontal and vertical groups,
/// spaces, labels, buttons, toggles, text fields and scroll views, sized by their styles and by options.
/// </summary>
public static class GUILayout
{
    // --- options ---

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    /// <summary>
    /// Raises the least width, and the natural width with it if that is smaller. It is applied
    /// after Width, so Width(50) with MinWidth(80) gives 80.
    /// </summary>
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    /// <summary>
    /// Applied after MinWidth and so wins over it: MinWidth(100) with MaxWidth(80) gives 80. It
    /// also limits how far a stretching element may grow.
    /// </summary>
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    /// <summary>
    /// The flag travels as 1 or 0 and is read back as value != 0. It is applied last and so
    /// overrides the style's own stretching, but an element with a fixed width still can't grow
    /// past that width.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    // --- areas and groups ---

    /// <summary>Starts a layout of its own in a fixed rectangle of the current GUI coordinates (clipped to it).</summary>
    public static void BeginArea(Rect screenRect) => GUILayoutUtility.BeginArea(screenRect, null);
    /// <summary>
    /// The style's background fills the rectangle and its padding moves the content inwards; the
    /// overload without a style gets neither.
    /// </summary>
    public static void BeginArea(Rect screenRect, GUIStyle style) => GUILayoutUtility.BeginArea(screenRect, style);
    /// <summary>
    /// If a group or scroll view begun inside the area is still open, this reports a mismatch and
    /// leaves the area open.
    /// </summary>
    public static void EndArea() => GUILayoutUtility.EndArea();

    public static void BeginHorizontal(params GUILayoutOption[] options) => GUILayoutUtility.BeginGroup(false, null, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => GUILayoutUtility.BeginGroup(false, style, options);
    /// <summary>
    /// The direction has to match the innermost open group: called on a vertical group, this
    /// reports a mismatch and closes nothing.
    /// </summary>
    public static void EndHorizontal() => GUILayoutUtility.EndGroup(false);

    public static void BeginVertical(params GUILayoutOption[] options) => GUILayoutUtility.BeginGroup(true, null, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => GUILayoutUtility.BeginGroup(true, style, options);
    public static void EndVertical() => GUILayoutUtility.EndGroup(true);

    /// <summary>Empty room along the current group's direction.</summary>
    public static void Space(float pixels) => GUILayoutUtility.Space(pixels);

    /// <summary>Room that takes what is left along the current group's direction, shared with other stretching elements.</summary>
    public static void FlexibleSpace() => GUILayoutUtility.FlexibleSpace();

    // --- controls ---

    public static void Label(string text, params GUILayoutOption[] options) => Label(GUI.Temp(text), GUI.skin.label, options);
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => Label(GUI.Temp(text), style, options);
    public static void Label(Texture2D image, params GUILayoutOption[] options) => Label(GUI.Temp("", image), GUI.skin.label, options);

    /// <summary>
    /// The same content and style go to both calls, so the space reserved is measured from what is
    /// then drawn.
    /// </summary>
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var r = GUILayoutUtility.GetRect(content, style, options);
        GUI.Label(r, content, style);
    }

    public static void Box(string text, params GUILayoutOption[] options) => Box(GUI.Temp(text), GUI.skin.box, options);
    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => Box(GUI.Temp(text), style, options);

    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var r = GUILayoutUtility.GetRect(content, style, options);
        GUI.Box(r, content, style);
    }

    public static bool Button(string text, params GUILayoutOption[] options) => Button(GUI.Temp(text), GUI.skin.button, options);
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => Button(GUI.Temp(text), style, options);

    /// <summary>
    /// The rectangle is reserved on each call, pressed or not, because elements are matched to the
    /// previous pass by their place in the order.
    /// </summary>
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var r = GUILayoutUtility.GetRect(content, style, options);
        return GUI.Button(r, content, style);
    }

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, GUI.Temp(text), GUI.skin.toggle, options);
    public static bool Toggle(bool value, string text, GUIStyle style, params GUILayoutOption[] options) => Toggle(value, GUI.Temp(text), style, options);

    /// <summary>
    /// The value takes no part in the measuring, so switching a toggle leaves its size alone.
    /// </summary>
    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var r = GUILayoutUtility.GetRect(content, style, options);
        return GUI.Toggle(r, value, content, style);
    }

    public static string TextField(string text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);
    public static string TextField(string text, GUIStyle style, params GUILayoutOption[] options) => TextField(text, -1, style, options);

    /// <summary>A one-line text field sized to its text (at least a line high); see <see cref="GUI.TextField(Rect, string, int, GUIStyle?)"/>.</summary>
    public static string TextField(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        // A null text counts as empty, since its length is read next.
        text ??= "";
        // An empty text is measured as one space, so that the field keeps the height of a line.
        // The field itself still gets the empty text.
        var r = GUILayoutUtility.GetRect(GUI.Temp(text.Length == 0 ? " " : text), style, options);
        return GUI.TextField(r, text, maxLength, style);
    }

    // --- scroll views ---

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) =>
        GUILayoutUtility.BeginScrollView(scrollPosition, false, false, null, null, null, options);

    /// <summary>
    /// The style given here is the view's background; both scroll bars take theirs from the skin.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GUIStyle style, params GUILayoutOption[] options) =>
        GUILayoutUtility.BeginScrollView(scrollPosition, false, false, null, null, style, options);

    /// <summary>
    /// A vertical bar that is always shown takes its width from the content from the first pass on.
    /// Otherwise room is made for it once the solved content turns out taller than the view.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GUILayoutOption[] options) =>
        GUILayoutUtility.BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, null, null, null, options);

    /// <summary>Starts a scroll view laid out like any element, its content laid out vertically; returns the scroll position.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle? horizontalScrollbar, GUIStyle? verticalScrollbar, GUIStyle? background, params GUILayoutOption[] options) =>
        GUILayoutUtility.BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, background, options);

    /// <summary>
    /// Groups begun inside the view must be ended first; if one is open, a mismatch is reported and
    /// the view stays open.
    /// </summary>
    public static void EndScrollView() => GUILayoutUtility.EndScrollView();
}
