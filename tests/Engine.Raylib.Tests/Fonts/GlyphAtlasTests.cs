/*
 * Checks glyph packing at two levels. ShelfPackerTests feeds plain sizes to ShelfPacker.Pack,
 * which needs no window, and checks the places it fills in for bounds and overlap. BitmapFontTests
 * loads real faces through BitmapFont.Load and checks that the padded glyph rectangles stay inside
 * the texture. Its constructor opens the window first because the atlas is a GL texture, and
 * Dispose runs only after the test has unloaded its font.
 */
using Engine.Raylib.Fonts;
using Engine.Raylib.Tests.Fixtures;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests.Fonts;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// In the full batch the product is taken before the remainder, so widths run from 8 to 47 and
    /// heights from 10 to 59.
    /// </summary>
    public static TheoryData<string, (int, int)[], int> Sets => new()
    {
        // A lone tall glyph: the case an atlas sized from widths alone cuts short.
        { "one space at 128 px", [(32, 128)], 8 },
        { "one wide glyph", [(700, 40)], 8 },
        { "nothing to draw", [(0, 0), (0, 0)], 8 },
        { "a few of mixed height", [(10, 48), (30, 12), (0, 0), (25, 40), (48, 48)], 8 },
        { "a full batch", Enumerable.Range(0, 300).Select(i => (8 + i * 7 % 40, 10 + i * 13 % 50)).ToArray(), 2 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_lies_inside_the_atlas_with_its_gap_and_none_overlap(string name, (int, int)[] sizes, int gap)
    {
        _ = name;
        var places = new (int x, int y)[sizes.Length];
        var (width, height) = ShelfPacker.Pack(sizes, gap, places);
        // A power of two shares no bit with the number below it: 256 & 255 is 0, while 300 & 299
        // is 296.
        Assert.True(width >= 256 && height >= 64 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0, $"{width}x{height}");
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            Assert.True(x >= gap && y >= gap && x + w + gap <= width && y + h + gap <= height, $"glyph {i} at {x},{y} size {w}x{h} in {width}x{height}");
            for (int j = 0; j < i; j++)
            {
                var (ox, oy) = places[j];
                var (ow, oh) = sizes[j];
                // A glyph without area covers no pixel, so it may share a place with another; the
                // bounds check above still holds for it.
                if (w == 0 || h == 0 || ow == 0 || oh == 0) continue;
                // Being apart on one side is enough, and neighbours share one gap: a glyph 10 wide
                // at x 8 with gap 8 lets the next start at x 26.
                bool apart = x >= ox + ow + gap || ox >= x + w + gap || y >= oy + oh + gap || oy >= y + h + gap;
                Assert.True(apart, $"glyphs {j} and {i} touch");
            }
        }
    }
}

/// <summary>The bitmap atlases need a GL context, so the test holds a small hidden window.</summary>
[Collection(WindowCollection.Name)]
public sealed class BitmapFontTests : IDisposable
{
    readonly RaylibPlatform _window = new(new RaylibPlatformOptions { hidden = true, settingsPath = "", audio = false, reuseWindow = true });

    public BitmapFontTests(VirtualDisplay display)
    {
        _ = display;
        _window.Initialize(new Engine.Platform.PlatformOptions { windowWidth = 64, windowHeight = 64 });
    }

    public void Dispose() => _window.Dispose();

    [Theory]
    [InlineData(" ", 128)]
    [InlineData("!", 96)]
    [InlineData("Push Pop!", 48)]
    [InlineData("Push Pop!", 12)]
    public unsafe void A_batch_of_any_size_packs_each_glyph_inside_its_atlas_with_room_for_its_padding(string text, int size)
    {
        var latin = Scripts.LatinFace(false);
        Assert.NotNull(latin);
        var data = SystemFonts.ReadFace(latin!.Value)!;
        // Runes keep a surrogate pair as one codepoint, and Distinct keeps the first of each:
        // "Push Pop!" gives 8 codepoints from 9 characters. The loop below compares by index and
        // so relies on this order.
        var cps = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = BitmapFont.Load(data, size, cps);
        try
        {
            Assert.True(IsFontValid(font));
            Assert.Equal(cps.Length, font.GlyphCount);
            Assert.Equal(size, font.BaseSize);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Assert.Equal(cps[i], font.Glyphs[i].Value);
                // raylib draws a glyph together with the padding around its rectangle, so the
                // rectangle is widened by p on all four sides before it is compared with the
                // texture.
                var r = font.Recs[i];
                int p = font.GlyphPadding;
                Assert.True(r.X - p >= 0 && r.Y - p >= 0 && r.X + r.Width + p <= font.Texture.Width && r.Y + r.Height + p <= font.Texture.Height,
                    $"'{char.ConvertFromUtf32(cps[i])}' at {r.X},{r.Y} {r.Width}x{r.Height} in {font.Texture.Width}x{font.Texture.Height}");
                Assert.Equal(font.Glyphs[i].Image.Height, (int)r.Height);
            }
            Assert.True(MeasureTextEx(font, text, size, 0).X > 0);
        }
        finally
        {
            UnloadFont(font);
        }
    }

    [Fact]
    public void No_codepoints_or_no_face_data_give_an_invalid_font_not_a_fault()
    {
        Assert.False(IsFontValid(BitmapFont.Load(FaceBytes.Of([]), 32, [65])));
        Assert.False(IsFontValid(BitmapFont.Load(SystemFonts.ReadFace(Scripts.LatinFace(false)!.Value)!, 32, [])));
    }
}
