using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A text in its rectangle, drawn with the platform's bitmap fonts: font, size, colour and alignment; lines wrap at
/// the rectangle's width unless set to overflow, and with best fit the largest size between the limits that fits is
/// used.
/// </summary>
public sealed class Text : TextGraphic
{
    public Font? font;

    /// <inheritdoc/>
    protected override string? fontKey => font?.path;
}

/// <summary>
/// The layout shared by the UI text displays: size, alignment, wrapping and best fit over the platform's text metrics,
/// kept until something that changes it changes. Each display names the face its metrics and drawing use.
/// </summary>
public abstract class TextGraphic : Graphic
{
    string _text = "";

    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Shrinks or grows the size within the limits below to the largest that fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    // Made on the first layout: a scene build makes dozens of texts, and a headless run lays out few of them.
    [NonSerialized] List<TextLine>? _lineList;
    [NonSerialized] List<PlacedLine>? _placedList;
    List<TextLine> _lines => _lineList ??= new();
    List<PlacedLine> _placed => _placedList ??= new();
    [NonSerialized] LayoutKey _key;
    [NonSerialized] bool _hasLayout;
    [NonSerialized] float _usedSize;
    [NonSerialized] string? _reportedOverflow;

    protected TextGraphic() => color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    /// <summary>The face the platform measures and draws with; null for its default face.</summary>
    protected abstract string? fontKey { get; }

    /// <summary>The face key as the draw list hands it to the backend.</summary>
    internal string? drawFontKey => fontKey;

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The font size in effect after best fit.</summary>
    public float usedFontSize { get { EnsureLayout(); return _usedSize; } }

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var lines = new List<TextLine>();
            TextLayout.BreakLines(_text, fontSize, fontKey, float.PositiveInfinity, lines);
            return TextLayout.BlockSize(lines, Advance(fontSize)).X;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var lines = new List<TextLine>();
            TextLayout.BreakLines(_text, fontSize, fontKey, WrapWidth(), lines);
            return TextLayout.BlockSize(lines, Advance(fontSize)).Y;
        }
    }

    /// <summary>The lines as placed in the rectangle: x from its left edge, y down from its top edge, in canvas units.</summary>
    public IReadOnlyList<PlacedLine> placedLines => placed;

    internal List<PlacedLine> placed { get { EnsureLayout(); return _placed; } }

    float Advance(float size) => TextLayout.LineHeight(size, fontKey) * lineSpacing;

    float WrapWidth() => horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;

    readonly record struct LayoutKey(string text, int fontSize, string? font, float width, float height, TextAnchor alignment, float lineSpacing,
        HorizontalWrapMode h, VerticalWrapMode v, bool bestFit, int min, int max, ITextMetrics metrics);

    void EnsureLayout()
    {
        var r = rectTransform.rect;
        var key = new LayoutKey(_text, fontSize, fontKey, r.width, r.height, alignment, lineSpacing, horizontalOverflow, verticalOverflow,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, PlatformServices.textMetrics);
        if (_hasLayout && key == _key) return;
        _key = key;
        _hasLayout = true;
        _usedSize = resizeTextForBestFit ? BestFit(r) : fontSize;
        if (resizeTextForBestFit && _text.Length > 0 && !Fits((int)_usedSize, r) && _reportedOverflow != _text)
        {
            // Once per text: a translation too long for its box is seen in the log rather than only on screen.
            _reportedOverflow = _text;
            Log.Warning($"Text '{name}' does not fit its {r.width:0}x{r.height:0} box even at size {_usedSize}: \"{_text}\"");
        }
        TextLayout.BreakLines(_text, _usedSize, fontKey, WrapWidth(), _lines);
        TextLayout.Arrange(_lines, r.width, r.height, alignment, Advance(_usedSize), verticalOverflow == VerticalWrapMode.Truncate, _placed);
    }

    /// <summary>The largest size within the limits at which the text fits the rectangle (the smallest limit when none fits).</summary>
    int BestFit(Rect r)
    {
        int lo = System.Math.Max(1, System.Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = System.Math.Max(lo, resizeTextMaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid, r)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    bool Fits(int size, Rect r)
    {
        TextLayout.BreakLines(_text, size, fontKey, WrapWidth(), _lines);
        var block = TextLayout.BlockSize(_lines, Advance(size));
        return block.Y <= r.height + 0.01f && (horizontalOverflow == HorizontalWrapMode.Overflow ? block.X <= r.width + 0.01f : AllWordsFit(r.width));
    }

    // Wrapping can always fit the width by splitting words; best fit avoids sizes that need that.
    bool AllWordsFit(float width)
    {
        foreach (var l in _lines) if (l.width > width + 0.01f) return false;
        for (int i = 0; i + 1 < _lines.Count; i++)
        {
            var a = _lines[i];
            int end = a.start + a.length;
            if (end < _text.Length && _text[end] is not (' ' or '\n' or '\r') && end > 0 && _text[end - 1] != ' '
                && !TextLayout.MayBreakBefore(_text, end)) return false;
        }
        return true;
    }
}
