/*
 * Checks the drawing canvas and its distance-based shapes by measuring pixels. Shapes report a
 * signed distance, negative inside, and Draw turns it into alpha through a fade as wide as the
 * feather and centred on the edge. ToTexture then closes a canvas to further drawing and yields
 * 8-bit pixels, dithered between levels and with colour bled into clear surroundings.
 */
using System.Numerics;
using Engine;

namespace PushPop.Tests.Art;

public class ArtCanvasTests
{
    /// <summary>
    /// With opaque white drawn on a clear canvas, the sum is the covered area in square pixels.
    /// </summary>
    static float Alpha(ArtCanvas c)
    {
        float sum = 0;
        for (int y = 0; y < c.height; y++)
            for (int x = 0; x < c.width; x++) sum += c[x, y].a;
        return sum;
    }

    [Theory]
    [InlineData(64.0f, 64.0f, 20.0f, 1.0f)]
    [InlineData(63.3f, 70.8f, 7.5f, 1.0f)]
    [InlineData(64.0f, 64.0f, 40.0f, 1.0f)]
    [InlineData(60.5f, 66.2f, 30.0f, 24.0f)]
    [InlineData(64.0f, 64.0f, 3.0f, 2.0f)]
    public void Disc_covers_its_area_however_soft_its_edge(float cx, float cy, float r, float feather)
    {
        var c = new ArtCanvas(128, 128);
        c.Draw(ArtShape.Disc(new Vector2(cx, cy), r), Color.white, feather);
        // A symmetric fade across the edge adds outside what it takes inside, up to a term in feather squared.
        float expected = MathF.PI * r * r, slack = 0.004f * expected + 0.3f * feather * feather;
        // For radius 30 and feather 24 the area is about 2827 and the slack about 184, nearly all
        // of it from the feather; for radius 20 and feather 1 the slack is only about 5.3.
        Assert.InRange(Alpha(c), expected - slack, expected + slack);
    }

    [Fact]
    public void A_canvas_after_a_finished_one_of_its_size_starts_clear_and_the_finished_one_takes_no_more_drawing()
    {
        var first = new ArtCanvas(96, 80);
        first.Draw(ArtShape.Disc(new Vector2(48, 40), 30), Color.red, 1);
        var picture = first.ToTexture("first");

        var next = new ArtCanvas(96, 80);

        Assert.Equal(0f, Alpha(next));
        Assert.Equal(new Color(1, 1, 1, 0), next[10, 10]);
        Assert.ThrowsAny<Exception>(() => first.Draw(ArtShape.Disc(new Vector2(48, 40), 30), Color.blue, 1));
        next.Draw(ArtShape.Disc(new Vector2(20, 20), 5), Color.green, 1);
        // Pixels are stored row by row, so (48, 40) is at 40 * 96 + 48. The red has to survive
        // both the making of the next canvas and drawing on it.
        Assert.Equal(new Color32(255, 0, 0, 255), picture.pixels[40 * 96 + 48]);
    }

    public static TheoryData<string, float> Shapes => new()
    {
        { "soft disc", 30 },
        { "star", 1 },
        { "wave", 1.5f },
        { "smooth union", 1 },
        { "rotated box shell", 3 },
    };

    static ArtShape ShapeNamed(string name) => name switch
    {
        "soft disc" => ArtShape.Disc(new(60, 70), 35),
        "star" => ArtShape.Star(new(64, 64), 50, 20, 5),
        "wave" => ArtShape.Wave(70, 10, 45, 0.6f, 0, 128, 0),
        "smooth union" => ArtShape.Disc(new(40, 60), 22).Union(ArtShape.Capsule(new(50, 50), new(100, 96), 12), 10),
        _ => ArtShape.Box(new(64, 64), new(40, 25), 8, 30).Shell(6),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Drawing_gives_every_pixel_the_coverage_of_its_own_distance(string name, float feather)
    {
        // Drawing skips whole tiles by one distance at their centre; no pixel may come out different for it.
        var shape = ShapeNamed(name);
        var c = new ArtCanvas(128, 128);
        c.Draw(shape, Color.white, feather);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // The distance is taken at the pixel's centre, then smoothed by t * t * (3 - 2 *
                // t). On the edge t and the coverage are both 0.5; with feather 30, a point 7.5
                // outside has t = 0.25 and coverage 0.156.
                float t = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)) / feather, 0, 1);
                Assert.InRange(c[x, y].a, t * t * (3 - 2 * t) - 1e-4f, t * t * (3 - 2 * t) + 1e-4f);
            }
    }

    [Fact]
    public void Tileable_canvas_wraps_a_shape_over_its_edges_and_a_plain_one_clips_it()
    {
        var tiled = new ArtCanvas(64, 64, tileable: true);
        var plain = new ArtCanvas(64, 64);
        // The disc reaches 8 pixels past the left edge and 7 past the bottom. Pixel (63, 63) wraps
        // to a centre of (-0.5, -0.5), about 4.3 from the disc's centre and so well within its
        // radius.
        foreach (var c in new[] { tiled, plain }) c.Draw(ArtShape.Disc(new Vector2(2, 3), 10), Color.white);
        float full = MathF.PI * 100;
        Assert.InRange(Alpha(tiled), full * 0.99f, full * 1.01f);
        Assert.True(Alpha(plain) < full * 0.5f);
        // The part that fell off the bottom-left comes back at the top-right.
        Assert.Equal(1f, tiled[63, 63].a, 3);
        Assert.Equal(0f, plain[63, 63].a);
    }

    [Fact]
    public void Laying_colour_over_clear_keeps_its_hue_and_over_solid_blends()
    {
        var red = new Color(1, 0, 0, 0.5f);
        var onClear = ArtCanvas.Over(red, 1, new Color(1, 1, 1, 0));
        Assert.Equal(new Color(1, 0, 0, 0.5f), onClear);
        // Coverage multiplies the colour's own alpha: 0.5 * 0.5 lays on a quarter of red and
        // leaves three quarters of blue.
        var onBlue = ArtCanvas.Over(red, 0.5f, new Color(0, 0, 1, 1));
        Assert.Equal(0.25f, onBlue.r, 5);
        Assert.Equal(0.75f, onBlue.b, 5);
        Assert.Equal(1f, onBlue.a, 5);
        Assert.Equal(new Color(0, 0, 1, 1), ArtCanvas.Over(red, 0, new Color(0, 0, 1, 1)));
    }

    [Fact]
    public void Texture_keeps_exact_levels_dithers_between_them_without_bias_and_bleeds_into_clear_pixels()
    {
        var c = new ArtCanvas(64, 2);
        // Row 0: an exact level; row 1: a level and a third.
        for (int x = 0; x < 64; x++)
        {
            c[x, 0] = new Color(200 / 255f, 10 / 255f, 0, 1);
            c[x, 1] = new Color(100.33f / 255f, 0, 0, 1);
        }
        var t = c.ToTexture("probe");
        for (int x = 0; x < 64; x++) Assert.Equal(new Color32(200, 10, 0, 255), t.GetPixel(x, 0));
        double mean = Enumerable.Range(0, 64).Average(x => (double)t.GetPixel(x, 1).r);
        // Plain rounding would make every pixel 100 and miss the mean by 0.33, outside the allowed
        // 0.2, so about a third of the pixels have to become 101.
        Assert.InRange(mean, 100.33 - 0.2, 100.33 + 0.2);
        Assert.All(Enumerable.Range(0, 64), x => Assert.InRange(t.GetPixel(x, 1).r, (byte)100, (byte)101));

        // A red square in clear surroundings lends its colour two pixels out and no further.
        var sprite = new ArtCanvas(32, 32);
        for (int y = 10; y < 14; y++)
            for (int x = 10; x < 14; x++) sprite[x, y] = new Color(1, 0, 0, 1);
        var s = sprite.ToTexture("square");
        // The square covers 10 to 13, so column 9 is one pixel out and (15, 15) two out on both
        // axes. They take the red but keep zero alpha; column 17, four out, stays white.
        Assert.Equal(new Color32(255, 0, 0, 0), s.GetPixel(9, 12));
        Assert.Equal(new Color32(255, 0, 0, 0), s.GetPixel(15, 15));
        Assert.Equal(new Color32(255, 255, 255, 0), s.GetPixel(17, 12));
    }

    public static TheoryData<bool> Windings => new() { true, false };

    [Theory]
    [MemberData(nameof(Windings))]
    public void Polygon_is_negative_inside_for_either_winding(bool clockwise)
    {
        Vector2[] square = [new(10, 10), new(30, 10), new(30, 30), new(10, 30)];
        if (clockwise) Array.Reverse(square);
        var shape = ArtShape.Polygon(square);
        // The centre is 10 from every side, (35, 20) is 5 from the right side, and (35, 35) is
        // nearest to the corner (30, 30), at the root of 25 + 25.
        Assert.Equal(-10f, shape.Distance(new Vector2(20, 20)), 4);
        Assert.Equal(5f, shape.Distance(new Vector2(35, 20)), 4);
        Assert.Equal(MathF.Sqrt(50), shape.Distance(new Vector2(35, 35)), 4);
    }
}
