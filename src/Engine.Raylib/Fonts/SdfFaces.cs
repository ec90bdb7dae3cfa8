using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Fonts;

/// <summary>
/// Distance-field glyphs of font faces: each face renders the glyphs asked of it once, at one base size, and keeps
/// them packed in one atlas that is packed again when glyphs are added (only the new ones are rendered). Text of any
/// size draws from it through a shader that cuts the edge at the field's middle, so it stays sharp when scaled.
/// </summary>
/// <remarks>
/// The fields are computed here from raylib's anti-aliased glyph bitmaps, rasterised at a few times the base size,
/// rather than by raylib's own distance-field font type: that one ignores cubic outlines (CFF faces such as the CJK
/// ones come out in shreds) and mis-fills some Hangul glyphs of TrueType faces.
/// </remarks>
internal sealed unsafe class SdfFaces : IDisposable
{
    /// <summary>Size in pixels the fields are rendered at.</summary>
    public const int BaseSize = 48;

    /// <summary>How many times the base size glyphs are rasterised at before their field is taken.</summary>
    const int Oversample = 3;

    /// <summary>Pixels (at the base size) the field spans either side of the edge; glyphs carry as much padding.</summary>
    const int Spread = 5;

    // The field: 0.5 on the edge, falling by this much per pixel outward.
    const float PerPixel = 0.5f / Spread;

    /// <summary>How far outside the edge the field reaches, as a fraction of the font size.</summary>
    public const float Reach = (float)Spread / BaseSize;

    /// <summary>One glyph's field at the base size, a byte per pixel.</summary>
    internal sealed class Field
    {
        public required byte[] pixels;
        public required int width, height;
    }

    internal struct Glyph
    {
        public Rectangle rec;
        public float offsetX, offsetY, advance;
    }

    internal sealed class Face
    {
        public required FontFace face;
        public FaceBytes? data;
        public CodepointSet has = new();
        public bool unreadable;
        public readonly Dictionary<int, Glyph> glyphs = new();
        public readonly HashSet<int> absent = new();
        public readonly List<Field> images = new();
        public readonly List<int> imageCodepoints = new();
        public RlTexture atlas;
        public bool hasAtlas;
        // Scale and baseline shift that match the face to the Latin face's proportions.
        public float scale = 1f, shift;
    }

    readonly Dictionary<string, Face> _faces = new();
    RlShader _shader;
    bool _shaderTried;
    int _outlineColorLoc = -1, _outlineLoc = -1, _smoothLoc = -1;

    /// <summary>Glyph renders and atlas packs so far (for tests and benchmarks).</summary>
    public int glyphsRendered { get; private set; }
    public int atlasBuilds { get; private set; }

    public Face Get(FontFace face)
    {
        if (_faces.TryGetValue(face.key, out var f)) return f;
        f = new Face { face = face };
        _faces[face.key] = f;
        return f;
    }

    /// <summary>Renders the glyphs of the codepoints this face has not been asked for yet, then packs its atlas again.</summary>
    public void Ensure(Face f, List<int> codepoints)
    {
        if (f.unreadable) { foreach (var c in codepoints) f.absent.Add(c); return; }
        var todo = new List<int>();
        foreach (var c in codepoints)
            if (!f.glyphs.ContainsKey(c) && !f.absent.Contains(c) && !todo.Contains(c)) todo.Add(c);
        if (todo.Count == 0) return;
        if (f.data is null && !f.unreadable)
        {
            var loaded = SystemFonts.Load(f.face);
            f.data = loaded.data;
            f.has = loaded.codepoints;
            (f.scale, f.shift) = (loaded.scale, loaded.shift);
            f.unreadable = f.data is null;
        }
        // Only codepoints the face has: the rasteriser leaves the records of the others unset.
        todo.RemoveAll(c =>
        {
            if (!f.unreadable && f.has.Contains(c)) return false;
            f.absent.Add(c);
            return true;
        });
        if (todo.Count == 0) return;
        var cps = todo.ToArray();
        GlyphInfo* infos;
        fixed (int* cp = cps)
            infos = LoadFontData(f.data!.pointer, f.data.length, BaseSize * Oversample, cp, cps.Length, FontType.Default);
        if (infos is null)
        {
            foreach (var c in todo) f.absent.Add(c);
            return;
        }
        var fields = new Field?[cps.Length];
        var present = new bool[cps.Length];
        for (int i = 0; i < cps.Length; i++)
        {
            var g = infos[i];
            present[i] = g.Value == cps[i] && (g.AdvanceX > 0 || g.Image.Width > 0);
        }
        // Each field is independent of the others.
        Parallel.For(0, cps.Length, i =>
        {
            var img = infos[i].Image;
            if (present[i] && img.Data != null && img.Width > 0 && img.Height > 0)
                fields[i] = FieldOf((byte*)img.Data, img.Width, img.Height);
        });
        bool added = false;
        for (int i = 0; i < cps.Length; i++)
        {
            if (!present[i])
            {
                f.absent.Add(cps[i]);
                continue;
            }
            var g = infos[i];
            var field = fields[i] ?? new Field { pixels = [], width = 0, height = 0 };
            f.images.Add(field);
            f.imageCodepoints.Add(cps[i]);
            // Offsets of the oversampled bitmap, moved out by the field's padding, at the base size.
            f.glyphs[cps[i]] = new Glyph
            {
                offsetX = (float)g.OffsetX / Oversample - Spread,
                offsetY = (float)g.OffsetY / Oversample - Spread,
                advance = (float)g.AdvanceX / Oversample,
            };
            glyphsRendered++;
            added = true;
        }
        UnloadFontData(infos, cps.Length);
        if (added) Pack(f);
    }

    /// <summary>
    /// The signed distance field of a coverage bitmap at the base size: exact Euclidean distances between pixel
    /// centres of the thresholded bitmap, averaged over each block of oversampled pixels.
    /// </summary>
    internal static Field FieldOf(byte* coverage, int w, int h)
    {
        int pad = Spread * Oversample;
        // The padded size rounds up to whole blocks.
        int outW = (w + 2 * pad + Oversample - 1) / Oversample, outH = (h + 2 * pad + Oversample - 1) / Oversample;
        int W = outW * Oversample, H = outH * Oversample;
        var inside = new bool[W * H];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                inside[(y + pad) * W + x + pad] = coverage[y * w + x] >= 128;
        var toInside = SquaredDistances(inside, W, H, target: true);
        var toOutside = SquaredDistances(inside, W, H, target: false);
        var pixels = new byte[outW * outH];
        float scale = PerPixel / Oversample;
        for (int oy = 0; oy < outH; oy++)
            for (int ox = 0; ox < outW; ox++)
            {
                float sum = 0;
                for (int by = 0; by < Oversample; by++)
                    for (int bx = 0; bx < Oversample; bx++)
                    {
                        int i = (oy * Oversample + by) * W + ox * Oversample + bx;
                        // The edge lies half a pixel from the centres on either side of it.
                        sum += inside[i] ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
                    }
                float d = sum / (Oversample * Oversample);
                pixels[oy * outW + ox] = (byte)Math.Clamp((int)MathF.Round((0.5f + d * scale) * 255f), 0, 255);
            }
        return new Field { pixels = pixels, width = outW, height = outH };
    }

    /// <summary>Squared distance from each pixel to the nearest pixel whose inside flag equals target (two passes of the 1D transform).</summary>
    static float[] SquaredDistances(bool[] inside, int w, int h, bool target)
    {
        const float Far = 1e12f;
        var d = new float[w * h];
        for (int i = 0; i < d.Length; i++) d[i] = inside[i] == target ? 0f : Far;
        int n = Math.Max(w, h);
        var f = new float[n];
        var o = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = d[y * w + x];
            Transform1D(f, h, o, v, z);
            for (int y = 0; y < h; y++) d[y * w + x] = o[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(d, y * w, f, 0, w);
            Transform1D(f, w, o, v, z);
            Array.Copy(o, 0, d, y * w, w);
        }
        return d;
    }

    static float Meet(float[] f, int q, int p) => ((f[q] + q * q) - (f[p] + p * p)) / (2f * (q - p));

    /// <summary>The lower envelope of parabolas: squared distance transform of one line.</summary>
    static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    /// <summary>Packs every glyph of a face into a new atlas: shelves of glyphs, tallest first, a gap between them.</summary>
    void Pack(Face f)
    {
        const int Gap = 2;
        int n = f.images.Count;
        var sizes = new (int, int)[n];
        for (int i = 0; i < n; i++) sizes[i] = (f.images[i].width, f.images[i].height);
        var place = new (int x, int y)[n];
        var (width, height) = ShelfPacker.Pack(sizes, Gap, place);

        // Gray and alpha per pixel: white ink whose alpha is the field, as the shader reads it.
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 2));
        try
        {
            for (int p = 0; p < width * height; p++) pixels[p * 2] = 255;
            for (int i = 0; i < n; i++)
            {
                var img = f.images[i];
                var (px, py) = place[i];
                for (int row = 0; row < img.height; row++)
                    for (int col = 0; col < img.width; col++)
                        pixels[((py + row) * width + px + col) * 2 + 1] = img.pixels[row * img.width + col];
                int cp = f.imageCodepoints[i];
                var g = f.glyphs[cp];
                g.rec = new Rectangle(px, py, img.width, img.height);
                f.glyphs[cp] = g;
            }
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            // Glyphs already queued in the batch point at the old atlas: they are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            if (f.hasAtlas) UnloadTexture(f.atlas);
            f.atlas = LoadTextureFromImage(image);
            f.hasAtlas = f.atlas.Id != 0;
            if (f.hasAtlas) SetTextureFilter(f.atlas, TextureFilter.Bilinear);
            atlasBuilds++;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        uniform float outline;
        uniform float smoothing;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, smoothing);
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            vec4 ink = fragColor * colDiffuse;
            if (outline > 0.0)
            {
                float edge = smoothstep(0.5 - outline - w, 0.5 - outline + w, d);
                vec4 c = mix(outlineColor, ink, fill);
                finalColor = vec4(c.rgb, c.a * edge);
            }
            else finalColor = vec4(ink.rgb, ink.a * fill);
        }
        """;

    /// <summary>The field shader; null when it does not compile (text then draws from the raw field).</summary>
    RlShader? EnsureShader()
    {
        if (!_shaderTried)
        {
            _shaderTried = true;
            _shader = LoadShaderFromMemory((string)null!, FragmentShader);
            if (_shader.Id != 0)
            {
                _outlineColorLoc = GetShaderLocation(_shader, "outlineColor");
                _outlineLoc = GetShaderLocation(_shader, "outline");
                _smoothLoc = GetShaderLocation(_shader, "smoothing");
            }
        }
        return _shader.Id != 0 ? _shader : null;
    }

    /// <summary>Starts drawing field glyphs: the shader with an outline (fraction of the font size, 0 for none).</summary>
    public void Begin(float outlineWidth, RlColor outlineColor, float fontSize)
    {
        Rlgl.DrawRenderBatchActive();
        if (EnsureShader() is not { } shader) return;
        BeginShaderMode(shader);
        // The outline in field units, within what the field reaches.
        float outline = Math.Clamp(outlineWidth, 0f, Reach * 0.95f) * BaseSize * PerPixel;
        var oc = new Vector4(outlineColor.R / 255f, outlineColor.G / 255f, outlineColor.B / 255f, outlineColor.A / 255f);
        // Tiny text has few pixels per field step: a little extra softness keeps it from flickering.
        float smoothing = fontSize < 14 ? 0.08f : 0.02f;
        SetShaderValue(shader, _outlineColorLoc, oc, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, _outlineLoc, outline, ShaderUniformDataType.Float);
        SetShaderValue(shader, _smoothLoc, smoothing, ShaderUniformDataType.Float);
    }

    /// <summary>Ends drawing field glyphs.</summary>
    public void End()
    {
        if (_shader.Id != 0) EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Queues one glyph quad with its top-left line corner at pos (pixels from the top-left).</summary>
    public static void DrawGlyph(Face f, in Glyph g, Vector2 pos, float fontSize, RlColor color)
    {
        if (!f.hasAtlas || g.rec.Width <= 0) return;
        float s = fontSize * f.scale / BaseSize;
        float x = pos.X + g.offsetX * s, y = pos.Y + f.shift * fontSize + g.offsetY * s, w = g.rec.Width * s, h = g.rec.Height * s;
        float tw = f.atlas.Width, th = f.atlas.Height;
        float u0 = g.rec.X / tw, v0 = g.rec.Y / th, u1 = (g.rec.X + g.rec.Width) / tw, v1 = (g.rec.Y + g.rec.Height) / th;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(f.atlas.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values)
        {
            if (f.hasAtlas) UnloadTexture(f.atlas);
            f.hasAtlas = false;
            f.images.Clear();
            f.glyphs.Clear();
        }
        _faces.Clear();
        if (_shader.Id != 0) UnloadShader(_shader);
        _shader = default;
        _shaderTried = false;
    }
}
