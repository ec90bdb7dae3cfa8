/*
 * Resolves style names to GUIStyle objects and builds the fallback skin entirely from generated 8
 * × 8 textures. Converting a string to a GUIStyle ends in GetStyle on the current skin, which
 * searches through FindStyle and All. CreateDefault gives most styles one look in all states
 * through Fill, then overrides single states, so that order matters. GuiState builds the default
 * skin on first use and keeps it until its reset, so edits to that skin's styles last across
 * frames.
 */
using Engine.UI;

namespace Engine.Gui;

/// <summary>The set of styles the immediate GUI draws with; controls without a style argument take theirs from <see cref="GUI.skin"/>.</summary>
public sealed class GUISkin : IAsset
{
    public string name = "";
    public Font? font;
    public GUIStyle box = new() { name = "box" };
    public GUIStyle button = new() { name = "button" };
    public GUIStyle toggle = new() { name = "toggle" };
    public GUIStyle label = new() { name = "label" };
    public GUIStyle textField = new() { name = "textfield" };
    public GUIStyle scrollView = new() { name = "scrollview" };
    public GUIStyle verticalScrollbar = new() { name = "verticalscrollbar" };
    public GUIStyle verticalScrollbarThumb = new() { name = "verticalscrollbarthumb" };
    public GUIStyle horizontalScrollbar = new() { name = "horizontalscrollbar" };
    public GUIStyle horizontalScrollbarThumb = new() { name = "horizontalscrollbarthumb" };
    /// <summary>
    /// Searched after the built-in styles, so an entry named "Button" is never found by name while
    /// the built-in button keeps its name. The array and its entries must not be null, since the
    /// search reads each entry's name.
    /// </summary>
    public GUIStyle[] customStyles = [];

    /// <summary>
    /// Reads the fields while it is being enumerated, so a style replaced on the skin is found by
    /// the next lookup without any cache to refresh.
    /// </summary>
    IEnumerable<GUIStyle> All()
    {
        yield return box; yield return button; yield return toggle; yield return label; yield return textField; yield return scrollView;
        yield return verticalScrollbar; yield return verticalScrollbarThumb; yield return horizontalScrollbar; yield return horizontalScrollbarThumb;
        foreach (var s in customStyles) yield return s;
    }

    /// <summary>The style of that name (case-insensitive), or null.</summary>
    public GUIStyle? FindStyle(string styleName)
    {
        foreach (var s in All()) if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The style of that name; a missing name is reported and draws as <see cref="GUIStyle.none"/>.</summary>
    public GUIStyle GetStyle(string styleName)
    {
        var s = FindStyle(styleName);
        if (s is not null) return s;
        // Logged on every failed lookup, so a wrong name used in per-frame GUI code repeats the
        // warning each time.
        Log.Warning($"Unable to find style '{styleName}' in skin '{name}'");
        return GUIStyle.none;
    }

    /// <summary>A plain dark skin made in code: grey buttons and fields with light text, a translucent box.</summary>
    public static GUISkin CreateDefault()
    {
        var light = new Color(0.92f, 0.92f, 0.92f, 1f);
        var skin = new GUISkin { name = "default" };

        Fill(skin.box, Panel("box", new Color(0.08f, 0.08f, 0.1f, 0.75f), new Color(0.35f, 0.35f, 0.4f, 0.9f)), light);
        skin.box.alignment = TextAnchor.UpperCenter;
        skin.box.padding = new RectOffset(4, 4, 4, 4);
        skin.box.margin = new RectOffset(4, 4, 4, 4);
        skin.box.border = new RectOffset(2, 2, 2, 2);

        var b = skin.button;
        Fill(b, Panel("button", new Color(0.3f, 0.3f, 0.33f, 1f), new Color(0.5f, 0.5f, 0.55f, 1f)), light);
        // The on-states need their own assignment because PickState chooses only among them for a
        // control that is on.
        b.hover.background = b.onHover.background = Panel("button hover", new Color(0.38f, 0.38f, 0.42f, 1f), new Color(0.62f, 0.62f, 0.68f, 1f));
        b.active.background = b.onActive.background = Panel("button active", new Color(0.2f, 0.2f, 0.22f, 1f), new Color(0.62f, 0.62f, 0.68f, 1f));
        b.hover.textColor = b.active.textColor = Color.white;
        b.alignment = TextAnchor.MiddleCenter;
        b.padding = new RectOffset(6, 6, 3, 3);
        b.margin = new RectOffset(4, 4, 4, 4);
        // With 2 of 8 pixels kept on each side, only the middle 4 × 4 stretches, so the one-pixel
        // edge does not thicken on large buttons.
        b.border = new RectOffset(2, 2, 2, 2);

        var t = skin.toggle;
        var boxFill = new Color(0.15f, 0.15f, 0.17f, 1f);
        var boxEdge = new Color(0.6f, 0.6f, 0.65f, 1f);
        Fill(t, Panel("toggle off", boxFill, boxEdge), light);
        t.onNormal.background = t.onHover.background = t.onActive.background = t.onFocused.background = Check("toggle on", boxFill, boxEdge, light);
        t.alignment = TextAnchor.MiddleLeft;
        // The wide left padding moves the label clear of the left edge: a toggle 100 wide leaves
        // 100 - 22 - 3 = 75 for its content.
        t.padding = new RectOffset(22, 3, 3, 3);
        t.margin = new RectOffset(4, 4, 4, 4);
        t.border = new RectOffset(2, 2, 2, 2);

        var l = skin.label;
        // DrawStyle falls back to the normal background when a state has none; that is null here
        // too, so only the content is drawn.
        Fill(l, null, light);
        l.padding = new RectOffset(2, 2, 2, 2);
        l.margin = new RectOffset(4, 4, 4, 4);
        // Makes CalcHeight depend on width: at width 100 the text wraps at 100 - 4 = 96.
        l.wordWrap = true;

        var f = skin.textField;
        Fill(f, Panel("field", new Color(0.1f, 0.1f, 0.12f, 1f), new Color(0.4f, 0.4f, 0.45f, 1f)), light);
        // Only the edge colour differs from the unfocused panel, so focus shows as a blue outline.
        f.focused.background = f.onFocused.background = Panel("field focused", new Color(0.1f, 0.1f, 0.12f, 1f), new Color(0.55f, 0.7f, 0.95f, 1f));
        f.alignment = TextAnchor.MiddleLeft;
        f.padding = new RectOffset(4, 4, 3, 3);
        f.margin = new RectOffset(4, 4, 4, 4);
        f.border = new RectOffset(2, 2, 2, 2);

        skin.scrollView.stretchHeight = true;

        var track = Panel("scrollbar", new Color(0.12f, 0.12f, 0.14f, 0.8f), new Color(0.12f, 0.12f, 0.14f, 0.8f));
        var thumb = Panel("scrollbar thumb", new Color(0.5f, 0.5f, 0.55f, 1f), new Color(0.6f, 0.6f, 0.65f, 1f));
        foreach (var (bar, th) in new[] { (skin.verticalScrollbar, skin.verticalScrollbarThumb), (skin.horizontalScrollbar, skin.horizontalScrollbarThumb) })
        {
            Fill(bar, track, light);
            Fill(th, thumb, light);
            // Each bar and its thumb share one RectOffset object, so editing the border of one
            // changes the other.
            bar.border = th.border = new RectOffset(2, 2, 2, 2);
        }
        // Only the thickness is fixed; the length along the scrolling direction stays open.
        skin.verticalScrollbar.fixedWidth = skin.verticalScrollbarThumb.fixedWidth = 12;
        skin.horizontalScrollbar.fixedHeight = skin.horizontalScrollbarThumb.fixedHeight = 12;
        return skin;
    }

    /// <summary>
    /// Overwrites all eight states with the same texture reference, so state-specific looks must be
    /// set after this call.
    /// </summary>
    static void Fill(GUIStyle s, Texture2D? background, Color text)
    {
        foreach (var st in new[] { s.normal, s.hover, s.active, s.focused, s.onNormal, s.onHover, s.onActive, s.onFocused })
        {
            st.background = background;
            st.textColor = text;
        }
    }

    /// <summary>An 8 × 8 texture of one colour with a one-pixel edge of another.</summary>
    static Texture2D Panel(string name, Color fill, Color edge)
    {
        var tex = new Texture2D(8, 8) { name = "gui " + name, filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, x == 0 || y == 0 || x == 7 || y == 7 ? edge : fill);
        tex.Apply();
        return tex;
    }

    static Texture2D Check(string name, Color fill, Color edge, Color mark)
    {
        var tex = Panel(name, fill, edge);
        // Covers pixels 2 to 5, leaving a one-pixel ring of fill inside the edge. With a border of
        // 2 the mark is exactly the stretched centre.
        for (int y = 2; y < 6; y++)
            for (int x = 2; x < 6; x++)
                tex.SetPixel(x, y, mark);
        tex.Apply();
        return tex;
    }
}
