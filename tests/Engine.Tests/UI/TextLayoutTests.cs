using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests : EngineTest
{
    // The headless metrics give every character the same advance: 5.5 px at size 10.
    const float Size = 10, Char = 5.5f;

    static string[] Lines(string text, int charsWide)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, Size, null, charsWide * Char + 0.1f, lines);
        return lines.Select(l => l.ToString()).ToArray();
    }

    public static TheoryData<string, int, string[]> Cases => new()
    {
        // Latin and Hangul break at spaces only.
        { "hello world again", 11, new[] { "hello world", "again" } },
        { "안녕 하세요 여러분", 6, new[] { "안녕 하세요", "여러분" } },
        // Kana and kanji break between any two characters...
        { "あいうえおかきくけこ", 4, new[] { "あいうえ", "おかきく", "けこ" } },
        // ...but closing punctuation and small kana never start a line: the character before goes with them.
        { "あいうえ！", 4, new[] { "あいう", "え！" } },
        { "あいうえお。", 5, new[] { "あいうえ", "お。" } },
        { "ちょっと", 1, new[] { "ち", "ょ", "っ", "と" } },
        { "きょうは", 2, new[] { "きょ", "うは" } },
        // An opening bracket never ends a line.
        { "あい「うえ」", 3, new[] { "あい", "「う", "え」" } },
        // Latin words beside kana break at the script change too.
        { "Level 3をクリア", 8, new[] { "Level 3を", "クリア" } },
        // A word wider than the box still splits, as many characters as fit.
        { "abcdefghij", 4, new[] { "abcd", "efgh", "ij" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_spaces_and_beside_kana_but_never_before_closing_marks(string text, int charsWide, string[] expected) =>
        Assert.Equal(expected, Lines(text, charsWide));
}
