using System.Numerics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>One line of laid-out text: a slice of its source string and its measured width.</summary>
public readonly struct TextLine
{
    public readonly string source;
    public readonly int start;
    public readonly int length;
    public readonly float width;

    public TextLine(string source, int start, int length, float width)
    {
        this.source = source; this.start = start; this.length = length; this.width = width;
    }

    public ReadOnlySpan<char> span => source.AsSpan(start, length);
    public override string ToString() => source.Substring(start, length);
}

/// <summary>A line placed in its box: x from the box's left edge, y down from its top edge.</summary>
public readonly struct PlacedLine
{
    public readonly TextLine line;
    public readonly float x;
    public readonly float y;

    public PlacedLine(TextLine line, float x, float y)
    {
        this.line = line; this.x = x; this.y = y;
    }
}

/// <summary>
/// A line of text placed on the screen: its top-left corner in screen pixels and its width. Which way y counts is
/// the draw list's: down from the top for the immediate GUI, up from the bottom for canvases.
/// </summary>
public struct ScreenTextLine
{
    /// <summary>The slice of text and its measured width.</summary>
    public TextLine line;
    /// <summary>Top-left corner in screen pixels.</summary>
    public Vector2 topLeft;
    /// <summary>Width in screen pixels.</summary>
    public float width;

    /// <summary>The line's characters.</summary>
    public readonly ReadOnlySpan<char> text => line.span;
}

/// <summary>
/// Breaks and aligns text with the platform's text metrics; shared by UI texts and the immediate GUI so that what is
/// measured for layout is what the backend draws. Lines break at spaces, beside kana and kanji (never before closing
/// punctuation or small kana, never after an opening bracket), and inside a word that is wider than the box.
/// </summary>
public static class TextLayout
{
    const float Tolerance = 0.01f;

    static ITextMetrics metrics => PlatformServices.textMetrics;

    /// <summary>Height of one line at a font size.</summary>
    public static float LineHeight(float fontSize, string? font = null) => fontSize <= 0 ? 0 : metrics.Measure("Ag", fontSize, font).Y;

    /// <summary>Width of a piece of a string on one line.</summary>
    public static float Width(string text, int start, int length, float fontSize, string? font = null)
    {
        if (length <= 0 || fontSize <= 0) return 0;
        var s = start == 0 && length == text.Length ? text : text.Substring(start, length);
        return metrics.Measure(s, fontSize, font).X;
    }

    /// <summary>Splits text into lines at line breaks and, when maxWidth is finite, wherever a line would grow wider than it.</summary>
    public static void BreakLines(string text, float fontSize, string? font, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        text ??= "";
        // A box without a usable width (none, zero or endless) keeps every paragraph on one line.
        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int ps = 0;
        while (true)
        {
            int pe = text.IndexOf('\n', ps);
            bool last = pe < 0;
            if (last) pe = text.Length;
            int end = pe > ps && text[pe - 1] == '\r' ? pe - 1 : pe;
            if (wrap) WrapParagraph(text, ps, end, fontSize, font, maxWidth, lines);
            else AddLine(text, ps, end, fontSize, font, lines);
            if (last) break;
            ps = pe + 1;
        }
    }

    static void AddLine(string text, int start, int end, float fontSize, string? font, List<TextLine> lines) =>
        lines.Add(new TextLine(text, start, end - start, Width(text, start, end - start, fontSize, font)));

    static void WrapParagraph(string text, int ps, int pe, float fontSize, string? font, float maxWidth, List<TextLine> lines)
    {
        int lineStart = ps, fitEnd = ps, i = ps;
        float fitWidth = 0;
        while (i < pe)
        {
            int wordEnd = i;
            while (wordEnd < pe && text[wordEnd] == ' ') wordEnd++;
            if (wordEnd < pe) wordEnd++;
            while (wordEnd < pe && text[wordEnd] != ' ' && !MayBreakBefore(text, wordEnd)) wordEnd++;
            float w = Width(text, lineStart, wordEnd - lineStart, fontSize, font);
            if (w <= maxWidth + Tolerance)
            {
                fitEnd = wordEnd; fitWidth = w; i = wordEnd;
                continue;
            }
            if (fitEnd > lineStart)
            {
                lines.Add(new TextLine(text, lineStart, fitEnd - lineStart, fitWidth));
                lineStart = fitEnd;
                while (lineStart < pe && text[lineStart] == ' ') lineStart++;
                fitEnd = i = lineStart; fitWidth = 0;
                continue;
            }
            // A single word wider than the box: as many characters as fit, at least one.
            int lo = 1, hi = wordEnd - lineStart;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Width(text, lineStart, mid, fontSize, font) <= maxWidth + Tolerance) lo = mid; else hi = mid - 1;
            }
            lines.Add(new TextLine(text, lineStart, lo, Width(text, lineStart, lo, fontSize, font)));
            lineStart += lo;
            fitEnd = i = lineStart; fitWidth = 0;
        }
        if (fitEnd > lineStart || lineStart == ps) lines.Add(new TextLine(text, lineStart, fitEnd - lineStart, fitWidth));
    }

    /// <summary>What a Japanese line never starts with: closing punctuation, small kana, the length mark.</summary>
    const string NoLineStart = "、。，．・：；！？!?,.:;)）」』】〕〉》…‥ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〜";

    /// <summary>What a Japanese line never ends with: opening brackets.</summary>
    const string NoLineEnd = "(（「『【〔〈《";

    /// <summary>Kana, kanji and their punctuation: lines may break beside them without a space.</summary>
    public static bool BreaksAnywhere(char c) => c is >= '\u2E80' and < '\uA000' and not (>= '\u3130' and < '\u3190') || c is >= '\uF900' and < '\uFB00' || c is >= '\uFF00' and < '\uFFA0';

    /// <summary>Whether a line may break between text[at - 1] and text[at] without a space there.</summary>
    public static bool MayBreakBefore(string text, int at)
    {
        if (at <= 0 || at >= text.Length) return false;
        char before = text[at - 1], c = text[at];
        if (before == ' ' || c == ' ' || before == '\n' || c == '\n') return false;
        return (BreaksAnywhere(before) || BreaksAnywhere(c)) && !NoLineStart.Contains(c) && !NoLineEnd.Contains(before);
    }

    /// <summary>Size of a block of lines: the widest line by the lines' count times the line advance.</summary>
    public static Vector2 BlockSize(List<TextLine> lines, float lineAdvance)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count * lineAdvance);
    }

    /// <summary>
    /// Places lines in a box by the alignment. With truncate, lines that would end below the box are dropped,
    /// except the first, which always shows.
    /// </summary>
    public static void Arrange(List<TextLine> lines, float boxWidth, float boxHeight, TextAnchor alignment, float lineAdvance, bool truncate, List<PlacedLine> placed)
    {
        placed.Clear();
        int count = lines.Count;
        if (truncate && lineAdvance > 0)
            count = System.Math.Clamp((int)MathF.Floor((boxHeight + Tolerance) / lineAdvance), 1, lines.Count);
        float textHeight = count * lineAdvance;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float y0 = v switch
        {
            0 => 0,
            1 => (boxHeight - textHeight) * 0.5f,
            _ => boxHeight - textHeight,
        };
        for (int i = 0; i < count; i++)
        {
            var l = lines[i];
            float x = h switch
            {
                0 => 0,
                1 => (boxWidth - l.width) * 0.5f,
                _ => boxWidth - l.width,
            };
            placed.Add(new PlacedLine(l, x, y0 + i * lineAdvance));
        }
    }
}
