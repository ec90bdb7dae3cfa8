using System.Numerics;
using System.Text;
using Engine.Platform;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib.Fonts;

/// <summary>
/// The fonts texts draw with. A text names its own face (or none); each character draws with the first face of the
/// text's chain that has it: its own face, then the script faces (Latin, kana and kanji, Hangul; see
/// <see cref="Scripts"/>), since no single installed font covers them all. Bitmap faces are rasterised per size step
/// and batch of characters, each batch once: the characters known at start, then those of each string table as it
/// loads (<see cref="TextGlyphs"/>) or of a text that brings new ones; distance-field
/// faces (keys of <see cref="SdfFont"/>) render each glyph once and scale it. A character no face has draws as a
/// visible box and is logged once per face and script. Without any font file raylib's built-in font draws.
/// </summary>
public sealed unsafe class FontLibrary : ITextMetrics, IDisposable
{
    // Sizes fonts are rasterised at; a text draws from the smallest step not below its size.
    static readonly int[] SizeSteps = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Width of the box a missing glyph draws as, as a fraction of the font size.</summary>
    public const float MissingBoxWidth = 0.6f;

    sealed class Face
    {
        public required FontFace face;
        public FaceBytes? data;
        public CodepointSet has = new();
        public bool loaded, unreadable;
        // One font per size step and batch of codepoints, loaded at first use.
        public readonly Dictionary<(int step, int batch), RlFont> fonts = new();
        // Scale and baseline shift that match the face to the Latin face's proportions.
        public float scale = 1f, shift;
    }

    /// <summary>The faces one text key draws with, in the order a character looks for its glyph.</summary>
    sealed class Chain
    {
        public required string name;
        public required List<Face> bitmap;
        public required List<SdfFaces.Face> sdf;
        public bool isSdf;
        // Which face of the chain draws a codepoint (-1: none has it), for distance-field chains.
        public readonly Dictionary<int, int> sdfPick = new();
    }

    readonly List<Face> _mainFaces = [];
    readonly Dictionary<string, Face> _facesByKey = new();
    readonly Dictionary<string, Chain> _chains = new();
    readonly HashSet<int> _codepoints = [];
    // Codepoints in the batches they arrived in: new characters load as a small font of their own per face and size,
    // so a new string table never makes the faces render again what they have.
    readonly List<int[]> _batches = [];
    readonly Dictionary<int, int> _batchOf = new();
    readonly List<int> _arrived = [];
    readonly HashSet<(string, Script)> _reportedMissing = new();
    readonly SdfFaces _sdf = new();
    readonly bool _systemFonts;
    readonly FontFace? _main;
    int _glyphsVersion = -1;

    public FontLibrary(string? mainFontPath = null) : this(mainFontPath, systemFonts: true) { }

    /// <summary>Without system fonts only the named file (if any) and raylib's built-in font draw.</summary>
    internal FontLibrary(string? mainFontPath, bool systemFonts)
    {
        _systemFonts = systemFonts;
        for (int c = 32; c < 127; c++) Arrive(c);
        for (int c = 160; c < 256; c++) Arrive(c);
        foreach (var c in "–—‘’“”•…€™") Arrive(c);
        CloseBatch();
        _main = mainFontPath is not null && File.Exists(mainFontPath) ? new FontFace(mainFontPath) : systemFonts ? Scripts.LatinFace(false) : null;
        if (_main is { } m) _mainFaces.Add(FaceFor(m));
        if (!systemFonts) return;
        foreach (var f in Scripts.Fallbacks(bold: false))
            if (_mainFaces.All(x => x.face != f)) _mainFaces.Add(FaceFor(f));
    }

    /// <summary>The file of the main font, or null when raylib's built-in font draws.</summary>
    public string? mainFontPath => _main?.path;

    /// <summary>Glyphs rendered as distance fields so far, and their atlas packs (for tests and benchmarks).</summary>
    public (int glyphs, int atlases) sdfWork => (_sdf.glyphsRendered, _sdf.atlasBuilds);

    /// <summary>The file fontconfig picks for a pattern; null when fc-match is missing or finds no loadable single-face file.</summary>
    public static string? FindSystemFont(string pattern)
    {
        var family = pattern.Split(':')[0];
        var face = SystemFonts.FindFamily(family, pattern.Contains("Bold", StringComparison.OrdinalIgnoreCase));
        return face is { index: 0 } f ? f.path : null;
    }

    Face FaceFor(FontFace face)
    {
        if (!_facesByKey.TryGetValue(face.key, out var f)) _facesByKey[face.key] = f = new Face { face = face };
        return f;
    }

    static bool LooksBold(string path) => Path.GetFileName(path).Contains("Bold", StringComparison.OrdinalIgnoreCase);

    Chain ChainFor(string? key)
    {
        key ??= "";
        if (_chains.TryGetValue(key, out var chain)) return chain;
        bool sdf = SdfFont.IsKey(key);
        var path = sdf ? SdfFont.PathOf(key) : key.Length > 0 ? key : null;
        var own = path is null ? (FontFace?)null : FontFace.Parse(path);
        if (own is { } o && !File.Exists(o.path)) own = null;
        var faces = new List<FontFace>();
        if (own is { } named)
        {
            faces.Add(named);
            if (_systemFonts)
                foreach (var f in Scripts.Fallbacks(LooksBold(named.path)))
                    if (!faces.Contains(f)) faces.Add(f);
        }
        else faces.AddRange(_mainFaces.Select(f => f.face));
        chain = new Chain
        {
            name = own is { } n ? Path.GetFileNameWithoutExtension(n.path) : _main is { } m ? Path.GetFileNameWithoutExtension(m.path) : "built-in",
            bitmap = faces.Select(FaceFor).ToList(),
            sdf = faces.Select(_sdf.Get).ToList(),
            isSdf = sdf,
        };
        _chains[key] = chain;
        if (sdf) PrepareSdf(chain, TextGlyphs.Snapshot());
        return chain;
    }

    static int StepFor(float size)
    {
        foreach (var s in SizeSteps)
            if (s >= size) return s;
        return SizeSteps[^1];
    }

    void Arrive(int codepoint)
    {
        if (codepoint >= 32 && _codepoints.Add(codepoint)) _arrived.Add(codepoint);
    }

    void CloseBatch()
    {
        if (_arrived.Count == 0) return;
        int b = _batches.Count;
        _batches.Add([.. _arrived]);
        foreach (var c in _arrived) _batchOf[c] = b;
        _arrived.Clear();
    }

    /// <summary>Takes in characters asked for ahead (string tables) and those of a text about to be used.</summary>
    void Require(ReadOnlySpan<char> text)
    {
        int v = TextGlyphs.version;
        if (v != _glyphsVersion)
        {
            _glyphsVersion = v;
            var all = TextGlyphs.Snapshot();
            foreach (var c in all) Arrive(c);
            foreach (var chain in _chains.Values)
                if (chain.isSdf) PrepareSdf(chain, all);
        }
        foreach (var rune in text.EnumerateRunes()) Arrive(rune.Value);
        CloseBatch();
    }

    // ---- bitmap faces ----

    /// <summary>The face's font at a size step that holds a codepoint's glyph (if the face has it).</summary>
    RlFont FontFor(Face face, int step, int codepoint)
    {
        if (!_batchOf.TryGetValue(codepoint, out int batch))
        {
            Arrive(codepoint);
            CloseBatch();
            batch = _batchOf.GetValueOrDefault(codepoint);
        }
        return Get(face, step, batch);
    }

    void LoadFace(Face face)
    {
        if (face.loaded) return;
        face.loaded = true;
        var l = SystemFonts.Load(face.face);
        face.data = l.data;
        face.has = l.codepoints;
        (face.scale, face.shift) = (l.scale, l.shift);
        face.unreadable = face.data is null || face.has.Count == 0;
    }

    RlFont Get(Face face, int step, int batch)
    {
        if (face.fonts.TryGetValue((step, batch), out var font)) return font;
        generation++;
        font = default;
        LoadFace(face);
        // Only codepoints the face has: the rasteriser leaves the records of the others unset.
        var cps = face.unreadable ? [] : _batches[batch].Where(face.has.Contains).ToArray();
        if (cps.Length > 0)
        {
            font = BitmapFont.Load(face.data!, step, cps);
            if (IsFontValid(font)) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        face.fonts[(step, batch)] = font;
        return font;
    }

    bool Has(Face face, int codepoint)
    {
        LoadFace(face);
        return !face.unreadable && face.has.Contains(codepoint);
    }

    /// <summary>
    /// The face of a chain that has a codepoint and its font at the metrics step, whose advances measure the text at
    /// every size (scaled), so layout never loads a font per size it tries; null when no face has it (a box draws).
    /// The built-in font stands in when no face of the chain loads at all.
    /// </summary>
    (Face? face, RlFont font, float scale, float shift)? Pick(Chain chain, int codepoint)
    {
        foreach (var f in chain.bitmap)
            if (Has(f, codepoint) && FontFor(f, MetricsStep, codepoint) is var font && IsFontValid(font)) return (f, font, f.scale, f.shift);
        if (NoFaceLoads(chain))
        {
            var d = GetFontDefault();
            // The built-in font answers '?' for what it lacks.
            return GetGlyphIndex(d, codepoint) is int gi && d.Glyphs[gi].Value == codepoint ? (null, d, 1f, 0f) : null;
        }
        return null;
    }

    // A loop, not a lambda: Pick runs for every glyph measured or drawn, and a lambda on this would allocate each call.
    bool NoFaceLoads(Chain chain)
    {
        foreach (var f in chain.bitmap)
        {
            LoadFace(f);
            if (!f.unreadable) return false;
        }
        return true;
    }

    /// <summary>The size step whose advances measure bitmap text (scaled to the size asked).</summary>
    const int MetricsStep = 48;

    static float Advance(RlFont font, int codepoint, float scale)
    {
        int i = GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        return adv * scale;
    }

    float BitmapAdvance(Chain chain, int codepoint, float fontSize)
    {
        if (Pick(chain, codepoint) is { } f) return Advance(f.font, codepoint, fontSize * f.scale / f.font.BaseSize);
        ReportMissing(chain, codepoint);
        return fontSize * MissingBoxWidth;
    }

    // ---- distance-field faces ----

    void PrepareSdf(Chain chain, IEnumerable<int> codepoints)
    {
        var pending = new List<int>();
        foreach (var c in codepoints)
            if (c >= 32 && !chain.sdfPick.ContainsKey(c)) pending.Add(c);
        if (pending.Count == 0) return;
        generation++;
        for (int i = 0; i < chain.sdf.Count && pending.Count > 0; i++)
        {
            var face = chain.sdf[i];
            _sdf.Ensure(face, pending);
            pending.RemoveAll(c =>
            {
                if (!face.glyphs.ContainsKey(c)) return false;
                chain.sdfPick[c] = i;
                return true;
            });
        }
        foreach (var c in pending) chain.sdfPick[c] = -1;
    }

    void PrepareSdf(Chain chain, ReadOnlySpan<char> text)
    {
        List<int>? fresh = null;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !chain.sdfPick.ContainsKey(rune.Value)) (fresh ??= new()).Add(rune.Value);
        if (fresh is not null) PrepareSdf(chain, fresh);
    }

    float SdfAdvance(Chain chain, int codepoint, float fontSize)
    {
        int i = chain.sdfPick.GetValueOrDefault(codepoint, -1);
        if (i >= 0) return chain.sdf[i].glyphs[codepoint].advance * fontSize * chain.sdf[i].scale / SdfFaces.BaseSize;
        ReportMissing(chain, codepoint);
        return fontSize * MissingBoxWidth;
    }

    void ReportMissing(Chain chain, int codepoint)
    {
        var script = Scripts.Of(codepoint);
        if (!_reportedMissing.Add((chain.name, script))) return;
        Log.Warning($"No installed font has the {script} glyph U+{codepoint:X4} for {chain.name}: such glyphs draw as boxes");
    }

    // ---- metrics ----

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float fontSize, string? font = null)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, text is null || fontSize <= 0 ? 0 : fontSize * LineHeight);
        Require(text.AsSpan());
        var chain = ChainFor(font);
        if (chain.isSdf) PrepareSdf(chain, text.AsSpan());
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; width = MathF.Max(width, line); line = 0; continue; }
            if (rune.Value < 32) continue;
            line += chain.isSdf ? SdfAdvance(chain, rune.Value, fontSize) : BitmapAdvance(chain, rune.Value, fontSize);
        }
        return new Vector2(MathF.Max(width, line), lines * fontSize * LineHeight);
    }

    /// <summary>Width of one line of text (no line breaks considered).</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize, string? font = null)
    {
        Require(line);
        var chain = ChainFor(font);
        if (chain.isSdf) PrepareSdf(chain, line);
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            w += chain.isSdf ? SdfAdvance(chain, rune.Value, fontSize) : BitmapAdvance(chain, rune.Value, fontSize);
        }
        return w;
    }

    /// <summary>Whether every character of a text has a glyph in its chain (nothing would draw as a box).</summary>
    public bool HasGlyphs(string text, string? font = null)
    {
        Require(text.AsSpan());
        var chain = ChainFor(font);
        if (chain.isSdf) PrepareSdf(chain, text.AsSpan());
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            bool has = chain.isSdf ? chain.sdfPick.GetValueOrDefault(rune.Value, -1) >= 0 : Pick(chain, rune.Value) is not null;
            if (!has) return false;
        }
        return true;
    }

    /// <summary>
    /// Changes whenever a font or glyph atlas is made, which can change how text already on screen is drawn; a
    /// renderer that keeps its picture redraws everything then.
    /// </summary>
    public int generation { get; private set; }

    // ---- drawing ----

    /// <summary>
    /// Draws one line with its top-left corner at a screen position (pixels from the top-left). A distance-field key
    /// draws through the field shader, with an outline when its width (a fraction of the size) is above 0.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, RlColor color, string? font = null,
        float outlineWidth = 0f, RlColor outlineColor = default)
    {
        Require(line);
        var chain = ChainFor(font);
        if (chain.isSdf)
        {
            PrepareSdf(chain, line);
            _sdf.Begin(outlineWidth, outlineColor, fontSize);
            DrawSdf(chain, line, topLeft, fontSize, color);
            _sdf.End();
            return;
        }
        var pos = topLeft;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            if (Pick(chain, rune.Value) is { } f)
            {
                float size = fontSize * f.scale;
                // Drawn from the font of its own size step, placed by the advances the layout measured.
                var draw = f.face is null ? f.font : FontFor(f.face, StepFor(size), rune.Value);
                if (rune.Value != ' ' && IsFontValid(draw)) DrawTextCodepoint(draw, rune.Value, pos with { Y = pos.Y + f.shift * fontSize }, size, color);
                pos.X += Advance(f.font, rune.Value, size / f.font.BaseSize);
                continue;
            }
            ReportMissing(chain, rune.Value);
            DrawBox(pos, fontSize, color);
            pos.X += fontSize * MissingBoxWidth;
        }
    }

    void DrawSdf(Chain chain, ReadOnlySpan<char> line, Vector2 pos, float fontSize, RlColor color)
    {
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            int i = chain.sdfPick.GetValueOrDefault(rune.Value, -1);
            if (i < 0)
            {
                ReportMissing(chain, rune.Value);
                DrawBox(pos, fontSize, color);
                pos.X += fontSize * MissingBoxWidth;
                continue;
            }
            var face = chain.sdf[i];
            var g = face.glyphs[rune.Value];
            if (rune.Value != ' ') SdfFaces.DrawGlyph(face, g, pos, fontSize, color);
            pos.X += g.advance * fontSize * face.scale / SdfFaces.BaseSize;
        }
    }

    /// <summary>The outline of a box where a glyph would stand, so a missing glyph is seen rather than silently dropped.</summary>
    static void DrawBox(Vector2 pos, float fontSize, RlColor color)
    {
        float w = fontSize * MissingBoxWidth, t = MathF.Max(1f, fontSize * 0.07f);
        float x0 = pos.X + fontSize * 0.08f, x1 = pos.X + w - fontSize * 0.08f;
        float y0 = pos.Y + fontSize * 0.2f, y1 = pos.Y + fontSize * 1.0f;
        // The default texture is opaque white: under the field shader too it fills solid.
        Quad(x0, y0, x1, y0 + t, color);
        Quad(x0, y1 - t, x1, y1, color);
        Quad(x0, y0, x0 + t, y1, color);
        Quad(x1 - t, y0, x1, y1, color);
    }

    static void Quad(float x0, float y0, float x1, float y1, RlColor c)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var f in _facesByKey.Values)
        {
            foreach (var font in f.fonts.Values)
                if (IsFontValid(font)) UnloadFont(font);
            f.fonts.Clear();
        }
        _sdf.Dispose();
        _chains.Clear();
    }
}
