using System.Numerics;
using Engine.UI;

namespace Engine.Gui;

/// <summary>Edge sizes of a rectangle: left, right, top, bottom (GUI coordinates run down).</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rectangle grown by the offsets.</summary>
    public Rect Add(Rect r) => new(r.x - left, r.y - top, r.width + horizontal, r.height + vertical);

    /// <summary>The rectangle shrunk by the offsets.</summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);

    public RectOffset Copy() => new(left, right, top, bottom);
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>What a style draws in one state: a background texture and a text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? background;
    public Color textColor = Color.black;

    public GUIStyleState Copy() => new() { background = background, textColor = textColor };
}

/// <summary>What a control's content is: text, an image, and a tooltip.</summary>
public sealed class GUIContent
{
    public string text;
    public Texture2D? image;
    public string tooltip;

    public GUIContent() : this("") { }

    public GUIContent(string? text, Texture2D? image = null, string? tooltip = null)
    {
        this.text = text ?? ""; this.image = image; this.tooltip = tooltip ?? "";
    }

    public GUIContent(Texture2D image) : this("", image) { }

    public GUIContent(GUIContent other) : this(other.text, other.image, other.tooltip) { }

    /// <summary>An empty content; do not change it.</summary>
    public static readonly GUIContent none = new("");

    public override string ToString() => text;
}

/// <summary>Whether text beyond a style's rectangle is cut off.</summary>
public enum TextClipping { Overflow, Clip }

/// <summary>
/// How an immediate-GUI control looks and how much room it takes: per-state backgrounds and text colours, font and
/// size, alignment, word wrap, margin (space outside), padding (space inside), border (the unscaled edge of a
/// nine-sliced background), and fixed or stretching sizes in layouts.
/// </summary>
public sealed class GUIStyle
{
    public string name = "";
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public GUIStyleState focused = new();
    public GUIStyleState onNormal = new();
    public GUIStyleState onHover = new();
    public GUIStyleState onActive = new();
    public GUIStyleState onFocused = new();

    public RectOffset margin = new();
    public RectOffset padding = new();

    /// <summary>Edges of the background texture, in texture pixels, kept at their size when the background stretches.</summary>
    public RectOffset border = new();

    public Font? font;

    /// <summary>Font size in GUI units; 0 uses <see cref="DefaultFontSize"/>.</summary>
    public int fontSize;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public TextClipping clipping = TextClipping.Clip;

    /// <summary>Shift of the content inside the padding.</summary>
    public Vector2 contentOffset;

    /// <summary>Width and height in layouts when above 0.</summary>
    public float fixedWidth, fixedHeight;

    public bool stretchWidth = true;
    public bool stretchHeight;

    /// <summary>Size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 14;

    public GUIStyle() { }

    /// <summary>A copy that shares no state objects with the original (textures and fonts are shared).</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        normal = other.normal.Copy(); hover = other.hover.Copy(); active = other.active.Copy(); focused = other.focused.Copy();
        onNormal = other.onNormal.Copy(); onHover = other.onHover.Copy(); onActive = other.onActive.Copy(); onFocused = other.onFocused.Copy();
        margin = other.margin.Copy(); padding = other.padding.Copy(); border = other.border.Copy();
        font = other.font; fontSize = other.fontSize; alignment = other.alignment; wordWrap = other.wordWrap; clipping = other.clipping;
        contentOffset = other.contentOffset; fixedWidth = other.fixedWidth; fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth; stretchHeight = other.stretchHeight;
    }

    /// <summary>The current skin's style of that name, so a style can be named where one is expected ("box").</summary>
    public static implicit operator GUIStyle(string styleName) => GUI.skin.GetStyle(styleName);

    /// <summary>A style that draws nothing and takes no extra room. Shared: do not change it.</summary>
    public static GUIStyle none { get; } = new() { name = "none" };

    internal float resolvedFontSize => fontSize > 0 ? fontSize : DefaultFontSize;
    internal string? fontPath => font?.path;

    /// <summary>Height of one line of this style's text.</summary>
    public float lineHeight => TextLayout.LineHeight(resolvedFontSize, fontPath);

    /// <summary>Size of the content on one line per paragraph, plus padding; fixed sizes win.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var s = ContentSize(content, float.PositiveInfinity);
        var size = new Vector2(s.X + padding.horizontal, s.Y + padding.vertical);
        if (fixedWidth > 0) size.X = fixedWidth;
        if (fixedHeight > 0) size.Y = fixedHeight;
        return size;
    }

    /// <summary>Height of the content at a width (wrapping when the style wraps), plus padding.</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        if (fixedHeight > 0) return fixedHeight;
        float inner = wordWrap ? MathF.Max(1, width - padding.horizontal) : float.PositiveInfinity;
        return ContentSize(content, inner).Y + padding.vertical;
    }

    /// <summary>Smallest width (the longest word when wrapping) and natural width, both with padding.</summary>
    public void CalcMinMaxWidth(GUIContent content, out float minWidth, out float maxWidth)
    {
        if (fixedWidth > 0) { minWidth = maxWidth = fixedWidth; return; }
        maxWidth = ContentSize(content, float.PositiveInfinity).X + padding.horizontal;
        if (!wordWrap) { minWidth = maxWidth; return; }
        float longest = 0;
        var text = content.text;
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
            if (i > start) longest = MathF.Max(longest, TextLayout.Width(text, start, i - start, resolvedFontSize, fontPath));
        }
        minWidth = MathF.Min(maxWidth, longest + ImageWidth(content, lineHeight) + padding.horizontal);
    }

    static readonly List<TextLine> _measureLines = new();

    Vector2 ContentSize(GUIContent content, float wrapWidth)
    {
        float size = resolvedFontSize;
        float lh = TextLayout.LineHeight(size, fontPath);
        if (content.text.Length == 0) return content.image is { } img ? new Vector2(img.width, img.height) : new Vector2(0, lh);
        float imageW = ImageWidth(content, lh);
        TextLayout.BreakLines(content.text, size, fontPath, wrapWidth - imageW, _measureLines);
        var block = TextLayout.BlockSize(_measureLines, lh);
        return new Vector2(block.X + imageW, block.Y);
    }

    /// <summary>An image beside text is drawn a line high, keeping its proportions.</summary>
    internal static float ImageWidth(GUIContent content, float lineHeight)
    {
        if (content.image is not { } img || img.height == 0) return 0;
        return content.text.Length == 0 ? img.width : lineHeight * img.width / img.height + 2;
    }

    public override string ToString() => name;
}
