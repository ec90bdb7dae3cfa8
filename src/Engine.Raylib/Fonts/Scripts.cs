namespace Engine.Raylib.Fonts;

/// <summary>The writing systems the game's fonts are chosen by.</summary>
public enum Script { Latin, Hangul, Kana, Han, Other }

/// <summary>The script of a character and the installed faces that write each script.</summary>
public static class Scripts
{
    /// <summary>The script a character belongs to; punctuation and symbols count as Latin, unknown letters as Other.</summary>
    public static Script Of(int codepoint) => codepoint switch
    {
        < 0x0250 => Script.Latin,
        >= 0x1E00 and < 0x2C00 => Script.Latin, // Latin extended, punctuation, symbols, arrows, shapes
        >= 0x1100 and < 0x1200 => Script.Hangul,
        >= 0x3130 and < 0x3190 => Script.Hangul,
        >= 0xA960 and < 0xA980 => Script.Hangul,
        >= 0xAC00 and < 0xD7B0 => Script.Hangul,
        >= 0xD7B0 and < 0xD800 => Script.Hangul,
        >= 0x3040 and < 0x3100 => Script.Kana,
        >= 0x31F0 and < 0x3200 => Script.Kana,
        >= 0xFF65 and < 0xFFA0 => Script.Kana,
        >= 0x3000 and < 0x3040 => Script.Kana, // CJK punctuation, written with the kana face
        >= 0x3400 and < 0x4DC0 => Script.Han,
        >= 0x4E00 and < 0xA000 => Script.Han,
        >= 0xF900 and < 0xFB00 => Script.Han,
        >= 0xFF00 and < 0xFF65 => Script.Kana, // full-width forms
        _ => Script.Other,
    };

    /// <summary>
    /// The installed faces that write the game's scripts, in the order a character looks for its glyph after the
    /// text's own face: Latin in DejaVu Sans, kana and kanji in Noto Sans CJK JP, Hangul in
    /// NanumGothic. Faces not installed are left out.
    /// </summary>
    public static IReadOnlyList<FontFace> Fallbacks(bool bold)
    {
        var list = new List<FontFace>();
        void Add(FontFace? f)
        {
            if (f is { } face && !list.Contains(face)) list.Add(face);
        }
        Add(LatinFace(bold));
        Add(KanaFace(bold));
        Add(HangulFace(bold));
        return list;
    }

    /// <summary>DejaVu Sans.</summary>
    public static FontFace? LatinFace(bool bold) => SystemFonts.FindFamily("DejaVu Sans", bold);

    /// <summary>NanumGothic.</summary>
    public static FontFace? HangulFace(bool bold) => SystemFonts.FindFamily("NanumGothic", bold);

    /// <summary>Noto Sans CJK JP, else Droid Sans Fallback (kana and kanji, one weight).</summary>
    public static FontFace? KanaFace(bool bold) => SystemFonts.FindFamily("Noto Sans CJK JP", bold) ?? SystemFonts.FindFamily("Droid Sans Fallback", bold);

    /// <summary>The face for texts of a language's script: "kr" Hangul, "jp" kana and kanji, anything else Latin.</summary>
    public static FontFace? ForLanguage(string code, bool bold) => code switch
    {
        "kr" => HangulFace(bold) ?? LatinFace(bold),
        "jp" => KanaFace(bold) ?? LatinFace(bold),
        _ => LatinFace(bold),
    };
}
