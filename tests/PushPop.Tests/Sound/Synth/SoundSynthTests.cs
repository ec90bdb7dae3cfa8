/*
 * Renders the sounds of SoundSynth and judges them by measurement instead of against stored
 * recordings. The Sounds table drives the tests of length, level, silent ends and repeatability,
 * and one test keeps it in step with SoundSynth.Keys. The remaining tests check the character of
 * particular sounds using band power and pitch from SignalProbe. Most renders come from a cache
 * shared by the tests, so the arrays must only be read.
 */
using static PushPop.Tests.Sound.Synth.SignalProbe;

namespace PushPop.Tests.Sound.Synth;

public class SoundSynthTests
{
    const int Rate = 44100;

    // key, shortest and longest acceptable length in seconds
    public static TheoryData<string, double, double> Sounds => new()
    {
        { "fx_pop_2", 0.12, 0.25 },
        { "fx_pop_soft", 0.12, 0.3 },
        { "fx_pop_bright", 0.1, 0.25 },
        { "fx_pop_wood", 0.08, 0.25 },
        { "fx_paint", 0.25, 0.7 },
        { "fx_bomb", 0.5, 0.8 },
        { "fx_diamond", 0.4, 1.2 },
        { "fx_success", 1.0, 1.5 },
        { "fx_fail", 0.7, 1.5 },
        { "fx_button", 0.02, 0.12 },
        { "aa", 0.4, 1.2 },
    };

    /// <summary>
    /// Indexed by key and sample rate, because the same sound has a different array at each rate.
    /// Writing into one of these arrays would change what later tests measure.
    /// </summary>
    static readonly Dictionary<(string, int), float[]> Cache = [];

    static float[] Rendered(string key, int rate = Rate)
    {
        // Held during the render too, so overlapping callers get one array and never touch the
        // dictionary at the same time.
        lock (Cache)
        {
            if (!Cache.TryGetValue((key, rate), out var samples))
                Cache[(key, rate)] = samples = SoundSynth.Render(key, rate);
            return samples;
        }
    }

    [Fact]
    public void Keys_cover_every_sound_the_game_plays_once_each()
    {
        string[] played = ["fx_pop_2", "fx_paint", "fx_bomb", "fx_diamond", "fx_success", "fx_fail", "fx_button", "aa"];

        // The superset comes first: SoundSynth may offer more than the listed keys, such as the
        // extra pops, but must not lack any of them.
        Assert.Subset(SoundSynth.Keys.ToHashSet(), played.ToHashSet());
        Assert.Equal(SoundSynth.Keys.Count, SoundSynth.Keys.Distinct().Count());
        // Both sides are sorted, so order is irrelevant, but a sound added to SoundSynth without a
        // row in the table fails here.
        Assert.Equal(Sounds.Select(row => (string)row[0]).Order(), SoundSynth.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_has_its_length_at_any_rate(string key, double shortest, double longest)
    {
        foreach (int rate in new[] { 22050, 44100, 48000 })
        {
            double seconds = Rendered(key, rate).Length / (double)rate;
            Assert.InRange(seconds, shortest, longest);
        }
        // Lengths are whole samples, and one sample at 22050 Hz lasts about 0.045 ms, so rounding
        // to samples fits within the three decimals compared.
        Assert.Equal(Rendered(key, 22050).Length / 22050.0, Rendered(key, 48000).Length / 48000.0, 3);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_peaks_near_minus_one_dBFS_and_is_clearly_audible(string key, double shortest, double longest)
    {
        var s = Rendered(key);

        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Minus one dBFS is 10^(-1/20), about 0.891, which lies inside this range.
        Assert.InRange(Peak(s), 0.88, 0.9);
        Assert.True(20 * Math.Log10(Rms(s)) > -30, $"{key} RMS {20 * Math.Log10(Rms(s)):F1} dBFS");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_starts_and_ends_at_silence_without_DC(string key, double shortest, double longest)
    {
        var s = Rendered(key);
        int ms = Rate / 1000;

        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // The first few samples are still on the way up; a missing fade-in starts at full level.
        Assert.True(Peak(s.AsSpan(0, 5)) < 0.05, $"{key} starts with {Peak(s.AsSpan(0, 5)):F3}");
        Assert.True(Peak(s.AsSpan(s.Length - ms)) < 0.05, $"{key} ends with {Peak(s.AsSpan(s.Length - ms)):F3} in its last millisecond");
        Assert.True(Math.Abs(Mean(s)) < 1e-3, $"{key} mean {Mean(s):E2}");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Rendering_is_deterministic(string key, double shortest, double longest)
    {
        // The second render bypasses the cache; two cached calls would compare an array with
        // itself.
        Assert.Equal(Rendered(key), SoundSynth.Render(key, Rate));
    }

    [Fact]
    public void The_pop_variants_differ_from_the_default_pop()
    {
        var pops = new[] { "fx_pop_2", "fx_pop_soft", "fx_pop_bright", "fx_pop_wood" }.Select(k => Rendered(k)).ToArray();
        for (int a = 0; a < pops.Length; a++)
            for (int b = a + 1; b < pops.Length; b++)
                Assert.NotEqual(pops[a], pops[b]);
    }

    [Fact]
    public void Pops_are_percussive_their_energy_in_the_first_half()
    {
        foreach (var key in new[] { "fx_pop_2", "fx_pop_soft", "fx_pop_bright", "fx_pop_wood", "fx_button" })
        {
            var s = Rendered(key);
            int half = s.Length / 2;
            // A factor of 4 in RMS is about 12 dB, or 16 times the mean power.
            Assert.True(Rms(s.AsSpan(0, half)) > 4 * Rms(s.AsSpan(half)), key);
        }
    }

    [Fact]
    public void Bright_pop_sits_higher_than_the_soft_pop()
    {
        double Brightness(string key)
        {
            var s = Segment(Rendered(key), Rate, 0, 0.05);
            // Dividing two bands of the same sound cancels its loudness, so the comparison below
            // concerns tone balance alone.
            return BandPower(s, Rate, 900, 3000) / BandPower(s, Rate, 60, 400);
        }

        Assert.True(Brightness("fx_pop_bright") > 10 * Brightness("fx_pop_soft"));
    }

    [Fact]
    public void Bomb_is_mostly_low_and_the_diamond_mostly_high()
    {
        var bomb = Segment(Rendered("fx_bomb"), Rate, 0, 0.3);
        var diamond = Segment(Rendered("fx_diamond"), Rate, 0, 0.3);

        // The bands differ in width: at 5 Hz steps the low one sums 45 points and the high one
        // 601, so the bomb's low end must win by 5 despite far fewer points.
        Assert.True(BandPower(bomb, Rate, 30, 250, 5) > 5 * BandPower(bomb, Rate, 1000, 4000, 5));
        Assert.True(BandPower(diamond, Rate, 1200, 4000, 5) > 20 * BandPower(diamond, Rate, 30, 800, 5));
    }

    [Fact]
    public void Success_rises_and_fail_falls()
    {
        // The fanfare ends on a chord, which fools a period search; its top note is also its loudest.
        double first = StrongestFrequency(Segment(Rendered("fx_success"), Rate, 0.02, 0.1), Rate, 200, 1500);
        double last = StrongestFrequency(Segment(Rendered("fx_success"), Rate, 0.5, 0.7), Rate, 200, 1500);
        // An octave is a factor of 2, so 1.8 asks for a rise of nearly an octave.
        Assert.True(last > 1.8 * first, $"success {first:F0} Hz then {last:F0} Hz");

        double start = Pitch(Segment(Rendered("fx_fail"), Rate, 0.03, 0.15), Rate, 150, 800);
        // The window ends at 1.05 s, so fx_fail must last at least that long; Segment throws when
        // asked for samples past the end.
        double end = Pitch(Segment(Rendered("fx_fail"), Rate, 0.9, 1.05), Rate, 150, 800);
        Assert.True(end < 0.9 * start, $"fail {start:F0} Hz then {end:F0} Hz");
    }

    [Fact]
    public void Aah_is_a_voiced_vowel_with_an_open_first_formant()
    {
        var s = Segment(Rendered("aa"), Rate, 0.25, 0.45);

        Assert.InRange(Pitch(s, Rate, 80, 400), 170, 230);
        // An open vowel puts its strongest region around 600-1300 Hz, well above the fundamental and far above 2 kHz.
        double formants = BandPower(s, Rate, 600, 1300, 10);
        Assert.True(formants > 3 * BandPower(s, Rate, 80, 500, 10), "first formants should outweigh the fundamental");
        // Both bands are 700 Hz wide and summed at the same step, so this ratio compares like with
        // like.
        Assert.True(formants > 30 * BandPower(s, Rate, 1800, 2500, 10), "the region between F2 and F3 should be a valley");
    }

    [Fact]
    public void A_low_sample_rate_still_renders_every_sound()
    {
        foreach (var key in SoundSynth.Keys)
        {
            // At 8000 Hz nothing above 4000 Hz can be represented, so this is where a high partial
            // or filter cutoff could spoil the result.
            var s = SoundSynth.Render(key, 8000);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            Assert.InRange(Peak(s), 0.88, 0.9);
        }
    }

    /// <summary>
    /// Keys must match exactly, including case, and rates are bounded at both ends. ThrowsAny also
    /// accepts subclasses of ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("fx_pop_3", 44100)]
    [InlineData("FX_POP_2", 44100)]
    [InlineData("", 44100)]
    [InlineData("fx_pop_2", 0)]
    [InlineData("fx_pop_2", 1_000_000)]
    public void Render_rejects_unknown_keys_and_unusable_rates(string key, int rate)
    {
        Assert.ThrowsAny<ArgumentException>(() => SoundSynth.Render(key, rate));
    }
}
