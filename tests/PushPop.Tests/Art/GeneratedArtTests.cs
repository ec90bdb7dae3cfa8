/*
 * Holds the generated pictures to a fixed contract and to measurable looks: size, wrap mode, name,
 * repeatability, lighting, seams, clear edges. Build writes the contract down as a table,
 * Documented, which feeds the first theory directly and the themed ones through Keys, which picks
 * rows by key prefix. The tests look their picture up in the shared fixture and measure pixels,
 * often through Px and Luma, which reduce a pixel to one brightness number. Tolerances are given
 * in colour levels or as fractions, so small rendering changes pass while a wrong shape or shading
 * fails.
 */
using System.Numerics;
using Engine;

namespace PushPop.Tests.Art;

/// <summary>One set of pictures for the whole class: making them is the slow part.</summary>
public sealed class ArtFixture
{
    /// <summary>
    /// Filled once when xUnit builds the fixture. The tests share these same textures, so they may
    /// only read them; a test that wrote pixels would change what the others see.
    /// </summary>
    public IReadOnlyDictionary<string, Texture2D> All { get; } = GeneratedArt.CreateAll();
}

/// <summary>
/// xUnit makes a new instance of this class for each test case but passes the same fixture to them,
/// so the pictures are not drawn again per case.
/// </summary>
public class GeneratedArtTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    // The documented contract: every key with its size and wrap mode.
    public static readonly TheoryData<string, int, int, TextureWrapMode> Documented = Build();

    static TheoryData<string, int, int, TextureWrapMode> Build()
    {
        var d = new TheoryData<string, int, int, TextureWrapMode>();
        foreach (var m in new[] { "soft", "glossy", "satin", "glow", "dim" }) d.Add($"Textures/Matcap/matcap_{m}", 256, 256, TextureWrapMode.Clamp);
        foreach (var g in new[] { "rainbow", "pastel", "sunset", "ocean" }) d.Add($"Textures/Gradient/{g}", 64, 8, TextureWrapMode.Clamp);
        foreach (var p in new[] { "dots", "stripes", "stars" }) d.Add($"Textures/Pattern/{p}", 256, 256, TextureWrapMode.Repeat);
        // D2 pads to two digits, giving BG_01 to BG_08. The last test on the key set needs
        // GeneratedArt.BackgroundCount to agree with this 8.
        for (int i = 1; i <= 8; i++) d.Add($"BG/BG_{i:D2}", 375, 667, TextureWrapMode.Clamp);
        d.Add("BG/BG_Color", 125, 222, TextureWrapMode.Clamp);
        d.Add("BG/BG_Bonus", 256, 256, TextureWrapMode.Repeat);
        d.Add("UI/panel", 128, 128, TextureWrapMode.Clamp);
        foreach (var b in new[] { "button", "button_green", "button_orange", "button_blue", "button_grey", "button_violet" }) d.Add($"UI/{b}", 192, 96, TextureWrapMode.Clamp);
        d.Add("UI/coin", 128, 128, TextureWrapMode.Clamp);
        d.Add("UI/hand", 256, 256, TextureWrapMode.Clamp);
        d.Add("UI/tip", 128, 128, TextureWrapMode.Clamp);
        foreach (var m in new[] { "turn_marker", "turn_marker_computer" }) d.Add($"UI/{m}", 192, 112, TextureWrapMode.Clamp);
        d.Add("FX/star", 64, 64, TextureWrapMode.Clamp);
        d.Add("FX/droplet", 64, 64, TextureWrapMode.Clamp);
        d.Add("FX/ring", 128, 128, TextureWrapMode.Clamp);
        d.Add("FX/glow", 64, 64, TextureWrapMode.Clamp);
        return d;
    }

    public static TheoryData<string> Keys(string prefix)
    {
        var d = new TheoryData<string>();
        // A prefix stands for a whole family: "BG/" yields ten keys, the eight numbered ones plus
        // BG_Color and BG_Bonus. A new row in Build therefore joins the matching themed theories
        // by itself.
        foreach (var row in Documented) if (((string)row[0]).StartsWith(prefix)) d.Add((string)row[0]);
        return d;
    }

    /// <summary>
    /// Rec. 709 weights applied to the channel values as they are stored, with alpha ignored. The
    /// weights add up to 1, so white gives 1 and black 0, and tolerances can be written as n / 255.
    /// </summary>
    static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>
    /// GetPixel gives byte channels; the return type converts them to floats from 0 to 1.
    /// </summary>
    static Color Px(Texture2D t, int x, int y) => t.GetPixel(x, y);

    [Theory]
    [MemberData(nameof(Documented))]
    public void Every_documented_key_is_made_with_its_size_wrap_and_name(string key, int width, int height, TextureWrapMode wrap)
    {
        Assert.True(art.All.TryGetValue(key, out var t), key + " missing");
        Assert.Equal((width, height), (t.width, t.height));
        Assert.Equal(wrap, t.wrapMode);
        // The texture is named by the part after the last slash: "UI/panel" must be called
        // "panel".
        Assert.Equal(key[(key.LastIndexOf('/') + 1)..], t.name);
    }

    [Fact]
    public void Keys_are_exactly_the_documented_ones_and_CreateAll_makes_each()
    {
        var documented = Documented.Select(r => (string)r[0]).ToHashSet();
        // Both sides are sorted, so order does not matter here, but a missing, extra or repeated
        // key in GeneratedArt.Keys fails.
        Assert.Equal(documented.Order(), GeneratedArt.Keys.Order());
        Assert.Equal(documented.Order(), art.All.Keys.Order());
        // This comparison is not sorted, so the numbered backgrounds must also stand in rising
        // order within Keys. The two prefixes let BG_01 to BG_19 through and leave out BG_Color
        // and BG_Bonus.
        Assert.Equal(Enumerable.Range(1, GeneratedArt.BackgroundCount).Select(i => $"BG/BG_{i:D2}"),
            GeneratedArt.Keys.Where(k => k.StartsWith("BG/BG_0") || k.StartsWith("BG/BG_1")));
    }

    [Fact]
    public void Every_picture_comes_out_the_same_each_time_and_one_by_one_as_all_together()
    {
        var again = GeneratedArt.CreateAll();
        foreach (var (key, t) in art.All)
        {
            // Exact equality with no tolerance: drawing may not depend on a clock, on unseeded
            // randomness or on which pictures were made before.
            Assert.True(t.pixels.AsSpan().SequenceEqual(again[key].pixels), key + " differs between two runs");
            Assert.True(GeneratedArt.TryCreate(key, out var single));
            Assert.True(t.pixels.AsSpan().SequenceEqual(single.pixels), key + " differs when made alone");
        }
        Assert.False(GeneratedArt.TryCreate("BG/BG_99", out var none));
        Assert.Null(none);
    }

    [Theory]
    [MemberData(nameof(Keys), "Textures/Matcap/")]
    public void Matcap_is_an_opaque_disc_lit_from_the_upper_left_with_a_darker_rim(string key)
    {
        var t = art.All[key];
        int s = t.width;
        // The disc's centre and radius in pixels; DiscRadius is a fraction of the width. At 256
        // pixels the centre is 128.
        float c = s / 2f, r = MatcapArt.DiscRadius * s;
        Assert.Equal(255, t.GetPixel(s / 2, s / 2).a);
        foreach (var (x, y) in new[] { (0, 0), (s - 1, 0), (0, s - 1), (s - 1, s - 1) }) Assert.Equal(0, t.GetPixel(x, y).a);

        float rim = 0, centre = Luma(Px(t, s / 2, s / 2));
        float upperLeft = 0, lowerRight = 0;
        const int Steps = 64;
        for (int i = 0; i < Steps; i++)
        {
            float a = i * MathF.Tau / Steps;
            // Row 0 is the bottom of a texture, so a positive Y in this direction points up in the
            // picture.
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Color32 At(float radius) => t.GetPixel((int)(c + dir.X * radius), (int)(c + dir.Y * radius));
            rim += Luma(At(r * 0.96f)) / Steps;
            // Two pixels either way leave room for the cut to whole pixels and for a soft edge,
            // while still pinning the radius.
            Assert.Equal(255, At(r - 2).a);
            Assert.Equal(0, At(r + 2).a);
            // Just outside the silhouette the colour goes on from the rim, so filtering does not darken the edge.
            Assert.InRange(Luma(At(r + 2)) - Luma(At(r - 2)), -0.12f, 0.12f);
            float half = Luma(At(r * 0.5f));
            // The two sectors are half a turn apart, which is 32 of the 64 steps, so each collects
            // the same nine samples and the plain sums can be compared without dividing.
            if (dir.X < -0.3f && dir.Y > 0.3f) upperLeft += half;
            if (dir.X > 0.3f && dir.Y < -0.3f) lowerRight += half;
        }
        Assert.True(centre > rim + 0.05f, $"centre {centre} rim {rim}");
        Assert.True(upperLeft > lowerRight, $"upper left {upperLeft} lower right {lowerRight}");
    }

    public static TheoryData<string, Color[]> Gradients => new()
    {
        { "Textures/Gradient/rainbow", GeneratedArt.Rainbow.ToArray() },
        { "Textures/Gradient/pastel", GeneratedArt.Pastel.ToArray() },
        { "Textures/Gradient/sunset", GeneratedArt.Sunset.ToArray() },
        { "Textures/Gradient/ocean", GeneratedArt.Ocean.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Gradients))]
    public void Gradient_strip_shows_its_stops_at_the_column_centres_of_a_frame_with_as_many_columns(string key, Color[] stops)
    {
        var t = art.All[key];
        for (int i = 0; i < stops.Length; i++)
        {
            // Samples the middle of each of N equal columns: with four stops, u is 0.125, 0.375,
            // 0.625 and 0.875. The allowance of 8 / 255 is for the three channel differences
            // together.
            var sample = t.GetPixelBilinear((i + 0.5f) / stops.Length, 0.5f);
            Assert.InRange(MathF.Abs(sample.r - stops[i].r) + MathF.Abs(sample.g - stops[i].g) + MathF.Abs(sample.b - stops[i].b), 0, 8 / 255f);
        }
        // Each row is compared with row 0, so the strip has to be constant from bottom to top,
        // give or take about one level of brightness.
        for (int y = 1; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                Assert.InRange(Luma(Px(t, x, y)) - Luma(Px(t, x, 0)), -1.5f / 255, 1.5f / 255);
    }

    [Theory]
    [MemberData(nameof(Keys), "Textures/Pattern/")]
    [InlineData("BG/BG_Bonus")]
    public void Tileable_picture_runs_on_across_both_seams(string key)
    {
        var t = art.All[key];
        foreach (bool across in new[] { true, false })
        {
            // n counts the lines in the direction being tested and m the pixels along one line, so
            // the same code checks columns first and rows second.
            int n = across ? t.width : t.height, m = across ? t.height : t.width;
            float Step(int i, int j) // difference between line i and line j
            {
                float sum = 0;
                for (int k = 0; k < m; k++)
                {
                    Color a = across ? Px(t, i, k) : Px(t, k, i), b = across ? Px(t, j, k) : Px(t, k, j);
                    sum += MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a);
                }
                return sum / m;
            }
            float inside = 0;
            for (int i = 0; i < n - 1; i++) inside += Step(i, i + 1) / (n - 1);
            // The last and first lines become neighbours when the picture repeats, so their
            // difference is the visible seam.
            float seam = Step(n - 1, 0);
            // Without this a plain fill would pass, as its seam is also zero.
            Assert.True(inside > 0.002f, key + " is flat");
            // The seam is judged against the picture's own average step, since a busy pattern may
            // change more per line. An average of 0.01 allows 0.016 + 0.0078, about 0.024.
            Assert.True(seam <= inside * 1.6f + 2 / 255f, $"{key} {(across ? "left-right" : "top-bottom")} seam {seam} vs inside {inside}");
        }
    }

    [Theory]
    [MemberData(nameof(Keys), "BG/")]
    public void Background_is_opaque_bright_and_not_flat(string key)
    {
        var t = art.All[key];
        double sum = 0, sq = 0;
        foreach (var p in t.pixels)
        {
            Assert.Equal(255, p.a);
            float l = Luma(p);
            sum += l; sq += l * l;
        }
        // Standard deviation as the root of the mean square minus the squared mean, summed in
        // doubles because a numbered background has 250,125 pixels.
        double mean = sum / t.pixels.Length, sd = Math.Sqrt(sq / t.pixels.Length - mean * mean);
        Assert.True(mean > 0.7, $"{key} mean luminance {mean}");
        Assert.True(sd > 0.01, $"{key} is flat");
        // Only the numbered keys match; BG_Bonus is a square tile and would fail.
        if (key.StartsWith("BG/BG_0")) Assert.True(t.height > t.width, "portrait");
    }

    [Fact]
    public void Numbered_backgrounds_are_all_different()
    {
        var bgs = Enumerable.Range(1, GeneratedArt.BackgroundCount).Select(i => art.All[$"BG/BG_{i:D2}"]).ToArray();
        for (int i = 0; i < bgs.Length; i++)
            for (int j = i + 1; j < bgs.Length; j++)
            {
                double diff = 0;
                // Every 97th pixel is enough to tell two pictures apart. 97 does not divide the
                // width of 375, so the samples wander over the columns instead of staying in a
                // few.
                for (int k = 0; k < bgs[i].pixels.Length; k += 97)
                    diff += MathF.Abs(Luma(bgs[i].pixels[k]) - Luma(bgs[j].pixels[k]));
                Assert.True(diff / (bgs[i].pixels.Length / 97) > 0.01, $"BG_{i + 1:D2} and BG_{j + 1:D2} look alike");
            }
    }

    [Theory]
    [MemberData(nameof(Keys), "UI/")]
    [MemberData(nameof(Keys), "FX/")]
    public void Sprite_has_clear_corners_a_solid_part_and_no_dark_fringe(string key)
    {
        var t = art.All[key];
        int w = t.width, h = t.height;
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) }) Assert.Equal(0, t.GetPixel(x, y).a);
        Assert.Contains(t.pixels, p => p.a >= 250);
        // A clear pixel beside a solid one has nearly the solid one's colour, so filtering blends toward it.
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                var p = t.GetPixel(x, y);
                if (p.a != 0) continue;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var q = t.GetPixel(x + dx, y + dy);
                    // Only a fully clear pixel touching a nearly solid one is judged; soft edges
                    // with alpha in between are passed over.
                    if (q.a < 200) continue;
                    Assert.True(MathF.Abs(Luma(p) - Luma(q)) < 0.3f, $"{key} fringe at ({x}, {y}): {p} beside {q}");
                }
            }
    }

    [Theory]
    [InlineData("UI/panel")]
    [InlineData("UI/button")]
    [InlineData("UI/button_green")]
    [InlineData("UI/button_grey")]
    public void Columns_between_the_slice_borders_are_alike_so_the_middle_stretches_cleanly(string key)
    {
        var t = art.All[key];
        int b = GeneratedArt.SliceBorder;
        for (int y = 0; y < t.height; y++)
        {
            // The columns are compared with the first one inside the border, not with their
            // neighbour, so a slow drift cannot add up unnoticed. The 1e-6 below absorbs float
            // rounding when alphas are exactly one level apart.
            var first = Px(t, b, y);
            for (int x = b + 1; x < t.width - b; x++)
            {
                var p = Px(t, x, y);
                Assert.True(MathF.Abs(p.a - first.a) <= 1 / 255f + 1e-6f && MathF.Abs(Luma(p) - Luma(first)) <= 2 / 255f,
                    $"{key} row {y}: column {x} {p} differs from column {b} {first}");
            }
        }
    }

    [Fact]
    public void Hand_fingertip_sits_at_the_top_edge_of_the_pointing_finger()
    {
        var t = art.All["UI/hand"];
        // HandFingertip is a fraction of the picture's size with Y counted upwards, so y - 6 lies
        // inside the finger and y + 8 above it.
        int x = (int)(GeneratedArt.HandFingertip.X * t.width), y = (int)(GeneratedArt.HandFingertip.Y * t.height);
        Assert.Equal(255, t.GetPixel(x, y - 6).a);
        Assert.Equal(0, t.GetPixel(x, y + 8).a);
        // The finger is the highest thing in the picture, so the tip is the topmost solid pixel in its column.
        int top = Enumerable.Range(0, t.height).Last(yy => t.GetPixel(x, yy).a > 128);
        Assert.InRange(top, y - 1, y + 6);
        for (int xx = 0; xx < t.width; xx++)
            Assert.True(Enumerable.Range(top + 3, t.height - top - 3).All(yy => t.GetPixel(xx, yy).a <= 128), $"column {xx} reaches above the fingertip");
    }
}
