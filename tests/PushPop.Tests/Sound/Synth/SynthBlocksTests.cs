/*
 * Checks the building blocks of the synthesizer one at a time, mostly against values that can be
 * worked out by hand: oscillators, filters, finishing, mixing, envelopes and the seeded random
 * source. A typical test makes a tone or noise with SynthOsc, sends it through one block and
 * measures a segment with SignalProbe. The SynthCurves functions take time in seconds and supply
 * the frequency, level or cutoff.
 */
using static PushPop.Tests.Sound.Synth.SignalProbe;

namespace PushPop.Tests.Sound.Synth;

public class SynthBlocksTests
{
    const int Rate = 44100;

    static float[] Sine(double frequency, double seconds = 0.2) =>
        SynthOsc.Tone(Rate, seconds, SynthCurves.Const(frequency), SynthCurves.Const(1), SynthOsc.Sine);

    [Fact]
    public void Harmonic_tone_matches_a_direct_sum_of_sines()
    {
        // Partial n has amplitude n^-1.3, so the second is about 0.406. The highest, 12 × 440 =
        // 5280 Hz, is far below half the rate, so none is dropped and the direct sum applies.
        var partials = SynthOsc.Harmonics(12, 1.3);
        var tone = SynthOsc.Tone(Rate, 0.05, SynthCurves.Const(440), SynthCurves.Const(0.5), partials);

        for (int i = 0; i < tone.Length; i++)
        {
            double expected = 0;
            for (int n = 1; n <= 12; n++) expected += Math.Pow(n, -1.3) * Math.Sin(2 * Math.PI * n * 440 * i / Rate);
            Assert.Equal(0.5 * expected, tone[i], 4);
        }
    }

    [Fact]
    public void Harmonics_above_Nyquist_are_dropped_instead_of_folding_back()
    {
        const int rate = 8000;
        // 1100 Hz: harmonic 4 (4400 Hz) would fold to 3600 Hz, which is not a harmonic.
        var saw = SynthOsc.Tone(rate, 0.5, SynthCurves.Const(1100), SynthCurves.Const(1), SynthOsc.Harmonics(40));

        double fundamental = PowerAt(saw, rate, 1100);
        Assert.True(PowerAt(saw, rate, 3600) < fundamental * 1e-5);
        // Harmonic 2 must survive, so a tone reduced to its bare fundamental would not pass.
        Assert.True(PowerAt(saw, rate, 2200) > fundamental * 0.1);
    }

    [Theory]
    [InlineData(2.71)]
    [InlineData(4.95)]
    [InlineData(1.004)]
    public void Inharmonic_partials_stay_continuous_over_many_cycles(double ratio)
    {
        // A phase reset would show up as a jump larger than a sine can make in one sample.
        var tone = SynthOsc.Tone(Rate, 1.0, SynthCurves.Const(1500), SynthCurves.Const(1), [new SynthPartial(ratio, 1)]);
        // A unit sine of frequency f moves at most 2πf / Rate per sample. For ratio 2.71 that is
        // 4065 Hz and about 0.579, or 0.585 with the 1% margin.
        double maxStep = 2 * Math.PI * 1500 * ratio / Rate * 1.01;

        for (int i = 1; i < tone.Length; i++)
            Assert.True(Math.Abs(tone[i] - tone[i - 1]) <= maxStep, $"jump at {i}");
    }

    [Fact]
    public void A_partial_decays_by_its_own_time_constant()
    {
        var tone = SynthOsc.Tone(Rate, 0.3, SynthCurves.Const(1000), SynthCurves.Const(1), [new SynthPartial(1, 1, 0.05)]);

        double early = Peak(Segment(tone, Rate, 0, 0.01));
        double later = Peak(Segment(tone, Rate, 0.1, 0.11));
        // Two time constants separate the windows, so the expected ratio is e^-2, about 0.135,
        // compared to one decimal. Both windows are 10 ms long, ten cycles of the tone, so each
        // contains full peaks.
        Assert.Equal(Math.Exp(-0.1 / 0.05), later / early, 1);
    }

    // kind, tone frequency, cutoff or centre, acceptable gain range
    [Theory]
    [InlineData("low", 200, 2000, 0.95, 1.05)]
    [InlineData("low", 8000, 1000, 0, 0.03)]
    [InlineData("high", 8000, 1000, 0.95, 1.05)]
    [InlineData("high", 100, 2000, 0, 0.01)]
    [InlineData("band", 1500, 1500, 0.95, 1.05)]
    [InlineData("band", 6000, 1500, 0, 0.15)]
    public void Filters_pass_and_stop_where_their_cutoff_says(string kind, double tone, double cutoff, double minGain, double maxGain)
    {
        // The reference is rendered separately from the filter's input, so it stays unfiltered
        // even if a filter works in place.
        var x = Sine(tone);
        var y = kind switch
        {
            "low" => SynthFilter.Lowpass(Sine(tone), Rate, SynthCurves.Const(cutoff)),
            "high" => SynthFilter.Highpass(Sine(tone), Rate, SynthCurves.Const(cutoff)),
            _ => SynthFilter.Bandpass(Sine(tone), Rate, SynthCurves.Const(cutoff), 2),
        };

        // Skip the settling of the filter at the start.
        double gain = Rms(Segment(y, Rate, 0.05, 0.2)) / Rms(Segment(x, Rate, 0.05, 0.2));
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void A_swept_lowpass_closes_over_time()
    {
        var noise = SynthOsc.Noise(Rate, 0.4, new SynthRandom(7), SynthCurves.Const(1));
        // The 3000 to 5000 Hz band lies below the cutoff at the start and far above it once the
        // sweep nears 300 Hz, so its power must collapse.
        var y = SynthFilter.Lowpass(noise, Rate, SynthCurves.Sweep(8000, 300, 0.4));

        var early = Segment(y, Rate, 0.02, 0.1);
        var late = Segment(y, Rate, 0.3, 0.38);
        Assert.True(BandPower(early, Rate, 3000, 5000, 100) > 20 * BandPower(late, Rate, 3000, 5000, 100));
    }

    [Fact]
    public void Formant_cascade_peaks_at_its_formants_and_dips_between()
    {
        var saw = SynthOsc.Tone(Rate, 0.4, SynthCurves.Const(100), SynthCurves.Const(1), SynthOsc.Harmonics(200));
        // Works in place on the saw. With a 100 Hz fundamental, the frequencies measured below are
        // all harmonics of it, so the dips come from the filter and not from gaps in the source.
        SynthFilter.Formants(saw, Rate, (700, 80), (2500, 120));
        var s = Segment(saw, Rate, 0.1, 0.4);

        Assert.True(PowerAt(s, Rate, 700) > 30 * PowerAt(s, Rate, 1500));
        Assert.True(PowerAt(s, Rate, 2500) > 3 * PowerAt(s, Rate, 1800));
    }

    [Fact]
    public void Finish_removes_offset_zeroes_the_ends_and_sets_the_peak()
    {
        var x = Sine(300, 0.3);
        // Shrinks the sine to ±0.2 around 0.6, an offset larger than the signal itself, so a peak
        // taken before removing the offset would come out wrong.
        for (int i = 0; i < x.Length; i++) x[i] = x[i] * 0.2f + 0.6f;

        var y = SynthSignal.Finish(x, Rate, 0.002, 0.01);

        Assert.Equal(0f, y[0]);
        Assert.Equal(0f, y[^1]);
        Assert.Equal(SynthSignal.PeakTarget, Peak(y), 5);
        Assert.True(Math.Abs(Mean(y)) < 1e-4, $"mean {Mean(y):E2}");
    }

    [Fact]
    public void Mix_adds_at_an_offset_and_drops_what_runs_past_the_end()
    {
        var target = new float[10];
        // At 10 samples per second, 0.8 s is index 8. With gain 0.5 the first two values land as
        // 0.5 and 1, while the others would fall on indexes 10 and 11 and are dropped.
        SynthSignal.Mix(target, [1, 2, 3, 4], 10, 0.8, 0.5);

        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 0.5f, 1 }, target);
    }

    [Fact]
    public void Envelopes_start_at_zero_peak_once_and_end_where_they_should()
    {
        var perc = SynthCurves.Perc(0.01, 0.05);
        Assert.Equal(0, perc(0));
        Assert.Equal(1, perc(0.01), 9);
        // The peak is at 0.01 s, so 0.06 s is one decay constant of 0.05 s later, giving e^-1,
        // about 0.368.
        Assert.Equal(Math.Exp(-1), perc(0.06), 9);

        var adsr = SynthCurves.Adsr(0.01, 0.05, 0.5, 0.1, 1.0);
        Assert.Equal(0, adsr(0));
        // At 0.8 s the curve rests on its sustain level of 0.5. The release fills the last 0.1 s,
        // so 0.95 s is already lower than 0.85 s and 1.0 s is zero.
        Assert.Equal(0.5, adsr(0.8), 2);
        Assert.Equal(0, adsr(1.0));
        Assert.True(adsr(0.95) < adsr(0.85));

        var glide = SynthCurves.Glide(600, 200, 0.01);
        Assert.Equal(600, glide(0), 9);
        // By 0.2 s, twenty times the 0.01 s given, the glide must have settled on its target to
        // three decimals.
        Assert.Equal(200, glide(0.2), 3);
    }

    [Fact]
    public void Random_is_reproducible_per_seed_and_spread_over_its_range()
    {
        // The name determines the sequence, while each generator keeps its own position: a and b
        // agree draw by draw although a is read to the end first.
        var a = SynthRandom.ForName("fx_paint");
        var b = SynthRandom.ForName("fx_paint");
        var c = SynthRandom.ForName("fx_bomb");
        var first = Enumerable.Range(0, 1000).Select(_ => a.Next01()).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => b.Next01()));
        Assert.NotEqual(first, Enumerable.Range(0, 1000).Select(_ => c.Next01()));
        // The range includes 0 but stops short of 1.
        Assert.All(first, v => Assert.InRange(v, 0, 0.9999999999));
        Assert.InRange(first.Average(), 0.45, 0.55);
        // About 100 of the 1000 draws should fall in each outer tenth, so 60 leaves room for
        // chance while catching values that bunch in the middle.
        Assert.True(first.Count(v => v < 0.1) > 60 && first.Count(v => v > 0.9) > 60);
    }
}
