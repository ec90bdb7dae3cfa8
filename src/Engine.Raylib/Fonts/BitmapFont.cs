using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib.Fonts;

/// <summary>
/// A bitmap font of some codepoints of a face at one size, packed into an atlas here. raylib's own atlas builder
/// sizes the atlas from the glyphs' widths alone, so a batch of a few glyphs at a large size (a lone space at 48 px)
/// gets an atlas shorter than one row, and the glyph is written past its end: the heap is corrupted.
/// </summary>
internal static unsafe class BitmapFont
{
    /// <summary>Blank pixels drawn around each glyph, as raylib's fonts carry, so bilinear filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>The font, or an invalid one (no texture) when the face yields no glyphs; unload it with UnloadFont.</summary>
    public static RlFont Load(FaceBytes data, int size, int[] codepoints)
    {
        if (codepoints.Length == 0 || data.length == 0) return default;
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints)
            glyphs = LoadFontData(data.pointer, data.length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs is null) return default;
        int n = codepoints.Length;

        var sizes = new (int, int)[n];
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            sizes[i] = img.Data is null ? (0, 0) : (Math.Max(0, img.Width), Math.Max(0, img.Height));
        }
        var places = new (int x, int y)[n];
        var (width, height) = ShelfPacker.Pack(sizes, 2 * Padding, places);

        var recs = (Rectangle*)MemAlloc((uint)(n * sizeof(Rectangle)));
        // White ink, alpha from the glyph's coverage: what raylib's text drawing expects of a font atlas.
        var pixels = (byte*)MemAlloc((uint)(width * height * 2));
        NativeMemory.Clear(pixels, (nuint)(width * height * 2));
        for (int p = 0; p < width * height; p++) pixels[p * 2] = 255;
        for (int i = 0; i < n; i++)
        {
            var (w, h) = sizes[i];
            var (px, py) = places[i];
            var src = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                    pixels[((py + row) * width + px + col) * 2 + 1] = src[row * w + col];
            recs[i] = new Rectangle(px, py, w, h);
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = LoadTextureFromImage(atlas);
        MemFree(pixels);
        if (texture.Id == 0)
        {
            MemFree(recs);
            UnloadFontData(glyphs, n);
            return default;
        }
        return new RlFont { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
