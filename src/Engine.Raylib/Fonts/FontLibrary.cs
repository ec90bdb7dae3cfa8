using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib.Fonts;

/// <summary>
/// System fonts found through fontconfig, loaded per size step with the codepoints that texts have used so far.
/// Each codepoint draws with the first font that has it: the main font, then fonts for other scripts
/// (no single installed font covers Latin and CJK). Without any font file raylib's built-in font draws.
/// </summary>
public sealed unsafe class FontLibrary : ITextMetrics, IDisposable
{
    // Sizes fonts are rasterised at; a text draws from the smallest step not below its size.
    static readonly int[] SizeSteps = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    sealed class Face
    {
        public required string path;
        public readonly Dictionary<int, RlFont> bySize = new();
    }

    readonly List<Face> _faces = [];
    readonly Dictionary<string, Face> _extraFaces = new();
    readonly Dictionary<string, List<Face>> _facesByPath = new();
    readonly HashSet<int> _codepoints = [];
    // Whether a face has a codepoint, once asked.
    readonly Dictionary<(Face, int), bool> _coverage = new();
    bool _dirty;

    public FontLibrary(string? mainFontPath = null) : this(mainFontPath, systemFonts: true) { }

    /// <summary>Without system fonts only the named file (if any) and raylib's built-in font draw.</summary>
    internal FontLibrary(string? mainFontPath, bool systemFonts)
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "–—‘’“”•…€™") _codepoints.Add(c);
        var main = mainFontPath is not null && File.Exists(mainFontPath) ? mainFontPath : systemFonts ? FindSystemFont("DejaVu Sans") : null;
        if (main is not null) _faces.Add(new Face { path = main });
        if (!systemFonts) return;
        // Other scripts: kana and kanji, Hangul, simplified Chinese.
        foreach (var pattern in new[] { ":lang=ja", ":lang=ko", ":lang=zh-cn" })
        {
            var p = FindSystemFont(pattern);
            if (p is not null && _faces.All(f => f.path != p)) _faces.Add(new Face { path = p });
        }
    }

    /// <summary>The file of the main font, or null when raylib's built-in font draws.</summary>
    public string? mainFontPath => _faces.Count > 0 ? _faces[0].path : null;

    /// <summary>The file fontconfig picks for a pattern; null when fc-match is missing or finds no loadable file.</summary>
    public static string? FindSystemFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // Collections (.ttc) do not load in raylib.
            return file.Length > 0 && File.Exists(file) && !file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    static int StepFor(float size)
    {
        foreach (var s in SizeSteps)
            if (s >= size) return s;
        return SizeSteps[^1];
    }

    void Require(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _dirty = true;
        if (!_dirty) return;
        _dirty = false;
        // New codepoints: atlases are rebuilt lazily at their next use. Glyphs already queued in raylib's batch
        // point at the old atlases, so they are drawn before those go.
        Rlgl.DrawRenderBatchActive();
        foreach (var f in _faces.Concat(_extraFaces.Values))
        {
            foreach (var font in f.bySize.Values) UnloadFont(font);
            f.bySize.Clear();
        }
        _coverage.Clear();
    }

    RlFont Get(Face face, int step)
    {
        if (face.bySize.TryGetValue(step, out var font)) return font;
        var cps = _codepoints.ToArray();
        font = LoadFontEx(face.path, step, cps, cps.Length);
        if (IsFontValid(font)) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        face.bySize[step] = font;
        return font;
    }

    bool Has(Face face, int step, int codepoint)
    {
        if (_coverage.TryGetValue((face, codepoint), out bool has)) return has;
        var font = Get(face, step);
        has = false;
        if (IsFontValid(font))
        {
            int i = GetGlyphIndex(font, codepoint);
            // A requested codepoint the file lacks loads as an empty glyph with no advance.
            has = font.Glyphs[i].Value == codepoint && (font.Glyphs[i].AdvanceX > 0 || font.Recs[i].Width > 0);
        }
        _coverage[(face, codepoint)] = has;
        return has;
    }

    /// <summary>A named font file first, then the system fonts; worked out once per file.</summary>
    List<Face> FacesFor(string? fontPath)
    {
        if (string.IsNullOrEmpty(fontPath)) return _faces;
        if (_facesByPath.TryGetValue(fontPath, out var list)) return list;
        list = _faces;
        if (File.Exists(fontPath))
        {
            var f = new Face { path = fontPath };
            _extraFaces[fontPath] = f;
            list = new List<Face>(_faces.Count + 1) { f };
            list.AddRange(_faces);
        }
        _facesByPath[fontPath] = list;
        return list;
    }

    RlFont Pick(List<Face> faces, int step, int codepoint)
    {
        foreach (var f in faces)
            if (Has(f, step, codepoint)) return Get(f, step);
        return faces.Count > 0 && IsFontValid(Get(faces[0], step)) ? Get(faces[0], step) : GetFontDefault();
    }

    static float Advance(RlFont font, int codepoint, float scale)
    {
        int i = GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        return adv * scale;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float fontSize, string? font = null)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, text is null || fontSize <= 0 ? 0 : fontSize * LineHeight);
        Require(text.AsSpan());
        var faces = FacesFor(font);
        int step = StepFor(fontSize);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; width = MathF.Max(width, line); line = 0; continue; }
            if (rune.Value < 32) continue;
            var f = Pick(faces, step, rune.Value);
            line += Advance(f, rune.Value, fontSize / f.BaseSize);
        }
        return new Vector2(MathF.Max(width, line), lines * fontSize * LineHeight);
    }

    /// <summary>Width of one line of text (no line breaks considered).</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize, string? font = null)
    {
        Require(line);
        var faces = FacesFor(font);
        int step = StepFor(fontSize);
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            var f = Pick(faces, step, rune.Value);
            w += Advance(f, rune.Value, fontSize / f.BaseSize);
        }
        return w;
    }

    /// <summary>Draws one line with its top-left corner at a screen position (pixels from the top-left).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, RlColor color, string? font = null)
    {
        Require(line);
        var faces = FacesFor(font);
        int step = StepFor(fontSize);
        var pos = topLeft;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            var f = Pick(faces, step, rune.Value);
            if (rune.Value != ' ') DrawTextCodepoint(f, rune.Value, pos, fontSize, color);
            pos.X += Advance(f, rune.Value, fontSize / f.BaseSize);
        }
    }

    public void Dispose()
    {
        foreach (var f in _faces.Concat(_extraFaces.Values))
        {
            foreach (var font in f.bySize.Values)
                if (IsFontValid(font)) UnloadFont(font);
            f.bySize.Clear();
        }
    }
}
