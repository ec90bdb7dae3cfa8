using static SynthCurves;

/// <summary>
/// The game's built-in sounds, rendered in code from a few shared building blocks. Rendering is deterministic:
/// the same key and rate give the same samples on every run.
/// </summary>
public static class SoundSynth
{
    /// <summary>Shape of a bubble pop; the level pop variants differ only in these numbers.</summary>
    sealed record PopStyle(
        double Length,
        double PitchFrom, double PitchTo, double Glide,
        SynthPartial[] Body, double BodyDecay,
        double ThudPitch, double ThudGain, double ThudDecay,
        double AirCentre, double AirGain, double AirDecay);

    static readonly PopStyle SiliconePop = new(
        Length: 0.19,
        PitchFrom: 640, PitchTo: 270, Glide: 0.012,
        Body: [new(1, 1), new(2, 0.22, 0.02), new(3.02, 0.08, 0.012)], BodyDecay: 0.032,
        ThudPitch: 150, ThudGain: 0.55, ThudDecay: 0.045,
        AirCentre: 2800, AirGain: 0.28, AirDecay: 0.009);

    static readonly PopStyle SoftPop = SiliconePop with
    {
        Length = 0.24,
        PitchFrom = 420, PitchTo = 180, Glide = 0.018,
        Body = [new(1, 1), new(2, 0.12, 0.02)], BodyDecay = 0.045,
        ThudPitch = 110, ThudGain = 0.7, ThudDecay = 0.06,
        AirCentre = 1600, AirGain = 0.12, AirDecay = 0.012,
    };

    static readonly PopStyle BrightPop = SiliconePop with
    {
        Length = 0.16,
        PitchFrom = 1250, PitchTo = 560, Glide = 0.008,
        Body = [new(1, 1), new(2, 0.35, 0.03), new(3.01, 0.18, 0.02), new(4.1, 0.08, 0.01)], BodyDecay = 0.028,
        ThudPitch = 220, ThudGain = 0.3, ThudDecay = 0.03,
        AirCentre = 5200, AirGain = 0.35, AirDecay = 0.007,
    };

    // Inharmonic, quickly damped modes and no pitch drop: a hollow knock rather than a membrane.
    static readonly PopStyle WoodPop = SiliconePop with
    {
        Length = 0.13,
        PitchFrom = 820, PitchTo = 780, Glide = 0.01,
        Body = [new(1, 1), new(2.71, 0.45, 0.012), new(4.95, 0.2, 0.006)], BodyDecay = 0.016,
        ThudPitch = 260, ThudGain = 0.35, ThudDecay = 0.015,
        AirCentre = 1900, AirGain = 0.3, AirDecay = 0.004,
    };

    static readonly (string Key, Func<int, float[]> Render)[] Recipes =
    [
        ("fx_pop_2", rate => Pop(rate, "fx_pop_2", SiliconePop)),
        ("fx_pop_soft", rate => Pop(rate, "fx_pop_soft", SoftPop)),
        ("fx_pop_bright", rate => Pop(rate, "fx_pop_bright", BrightPop)),
        ("fx_pop_wood", rate => Pop(rate, "fx_pop_wood", WoodPop)),
        ("fx_paint", Paint),
        ("fx_bomb", Bomb),
        ("fx_diamond", Diamond),
        ("fx_success", Success),
        ("fx_fail", Fail),
        ("fx_button", Button),
        ("aa", Aah),
    ];

    /// <summary>Every key <see cref="Render"/> accepts.</summary>
    public static IReadOnlyList<string> Keys { get; } = Array.AsReadOnly(Recipes.Select(r => r.Key).ToArray());

    /// <summary>Renders the sound <paramref name="key"/> as mono samples in -1..1, peak about -1 dBFS.</summary>
    /// <exception cref="ArgumentException">No sound has that key.</exception>
    public static float[] Render(string key, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        foreach (var (k, render) in Recipes)
            if (k == key) return render(sampleRate);
        throw new ArgumentException($"No synthesized sound named '{key}'.", nameof(key));
    }

    static float[] Pop(int rate, string key, PopStyle p)
    {
        var random = SynthRandom.ForName(key);
        var mix = SynthSignal.Silence(rate, p.Length);

        // The dome snapping through: a pitched tone falling fast as it settles.
        SynthSignal.Mix(mix, SynthOsc.Tone(rate, p.Length, Glide(p.PitchFrom, p.PitchTo, p.Glide), Perc(0.0012, p.BodyDecay), p.Body), rate, 0);
        // The air cavity underneath: a low, short thump.
        SynthSignal.Mix(mix, SynthOsc.Tone(rate, p.Length, Glide(p.ThudPitch * 1.4, p.ThudPitch, 0.02), Perc(0.002, p.ThudDecay), SynthOsc.Sine), rate, 0, p.ThudGain);
        // The little rush of air as it lets go.
        var air = SynthFilter.Bandpass(SynthOsc.Noise(rate, p.Length, random, Perc(0.0005, p.AirDecay)), rate, Const(p.AirCentre), 0.9);
        SynthSignal.Mix(mix, air, rate, 0, p.AirGain * 2.5);

        return SynthSignal.Finish(mix, rate, 0.0008, 0.03);
    }

    static float[] Paint(int rate)
    {
        const double length = 0.45;
        var random = SynthRandom.ForName("fx_paint");
        var mix = SynthSignal.Silence(rate, length);

        // The slap: broadband noise whose brightness closes quickly, like liquid spreading out.
        var slap = SynthFilter.Lowpass(SynthOsc.Noise(rate, length, random, Perc(0.002, 0.07)), rate, Glide(6000, 350, 0.05), 1.2);
        SynthSignal.Mix(mix, slap, rate, 0, 1.0);
        // A soft low blob under it.
        SynthSignal.Mix(mix, SynthOsc.Tone(rate, length, Glide(190, 70, 0.04), Perc(0.003, 0.06), SynthOsc.Sine), rate, 0, 0.6);
        // Squelch: a narrow resonance sliding down through the noise.
        var squelch = SynthFilter.Bandpass(SynthOsc.Noise(rate, length, random, Perc(0.01, 0.09)), rate, Glide(2200, 500, 0.08), 5);
        SynthSignal.Mix(mix, squelch, rate, 0.01, 1.6);
        // Drops landing after the splat: short upward chirps, as small water drops ring.
        for (int d = 0; d < 6; d++)
        {
            double at = 0.05 + d * 0.05 + random.Range(0, 0.035);
            double f = random.Range(650, 1100);
            var drop = SynthOsc.Tone(rate, 0.04, Sweep(f, f * random.Range(1.6, 2.1), 0.03), Perc(0.002, 0.01), SynthOsc.Sine);
            SynthSignal.Mix(mix, drop, rate, at, 0.35 * Math.Exp(-d * 0.25));
        }
        return SynthSignal.Finish(mix, rate, 0.001, 0.06);
    }

    static float[] Bomb(int rate)
    {
        const double length = 0.62;
        var random = SynthRandom.ForName("fx_bomb");
        var mix = SynthSignal.Silence(rate, length);

        // Sub-bass drop carries the weight.
        SynthSignal.Mix(mix, SynthOsc.Tone(rate, length, Glide(130, 42, 0.07), Perc(0.003, 0.18), SynthOsc.Harmonics(3, 2)), rate, 0, 1.0);
        // Rumble: noise that darkens as the blast fades.
        var rumble = SynthFilter.Lowpass(SynthOsc.Noise(rate, length, random, Perc(0.002, 0.16)), rate, Glide(2600, 160, 0.08), 0.9);
        SynthSignal.Mix(mix, rumble, rate, 0, 1.4);
        // A short crack on the attack.
        var crack = SynthFilter.Bandpass(SynthOsc.Noise(rate, 0.06, random, Perc(0.0005, 0.012)), rate, Const(1200), 0.7);
        SynthSignal.Mix(mix, crack, rate, 0, 0.8);

        return SynthSignal.Finish(SynthSignal.Drive(mix, 2.2), rate, 0.001, 0.12);
    }

    static float[] Diamond(int rate)
    {
        const double length = 0.9;
        var random = SynthRandom.ForName("fx_diamond");
        var mix = SynthSignal.Silence(rate, length);

        // Bell-like partials: stretched ratios, the upper ones dying first; a detuned twin gives shimmer.
        SynthPartial[] bell = [new(1, 1, 0.26), new(1.004, 0.5, 0.22), new(2.0, 0.35, 0.14), new(3.02, 0.18, 0.08), new(4.17, 0.12, 0.05)];
        (double At, double Pitch, double Gain)[] notes = [(0, 1318.5, 0.8), (0.075, 1975.5, 1.0), (0.15, 2637.0, 0.55)];
        foreach (var (at, pitch, gain) in notes)
            SynthSignal.Mix(mix, SynthOsc.Tone(rate, length - at, Const(pitch), Perc(0.0015, 10), bell), rate, at, gain);
        // Sparkle: a few tiny, very high pings scattered over the notes.
        for (int s = 0; s < 5; s++)
        {
            var ping = SynthOsc.Tone(rate, 0.05, Const(random.Range(5500, 8500)), Perc(0.001, 0.012), SynthOsc.Sine);
            SynthSignal.Mix(mix, ping, rate, 0.03 + s * 0.06 + random.Range(0, 0.03), 0.12);
        }
        return SynthSignal.Finish(mix, rate, 0.001, 0.15);
    }

    // A soft brass: harmonics falling off a little faster than a sawtooth.
    static readonly SynthPartial[] Brass = SynthOsc.Harmonics(14, 1.3);

    static float[] Success(int rate)
    {
        const double length = 1.2;
        var mix = SynthSignal.Silence(rate, length);

        // Rising arpeggio C5 E5 G5, then C6 held with a chord under it.
        double[] steps = [523.25, 659.25, 783.99];
        for (int n = 0; n < steps.Length; n++)
        {
            var note = SynthOsc.Tone(rate, 0.16, Glide(steps[n] * 0.97, steps[n], 0.01), Adsr(0.008, 0.06, 0.65, 0.05, 0.16), Brass);
            SynthSignal.Mix(mix, note, rate, n * 0.11, 0.8);
        }
        const double holdAt = 0.33, hold = length - holdAt;
        var top = SynthOsc.Tone(rate, hold, Vibrato(Glide(1046.5 * 0.97, 1046.5, 0.015), 5.5, 18, 0.15), Adsr(0.012, 0.12, 0.7, 0.35, hold), Brass);
        SynthSignal.Mix(mix, top, rate, holdAt, 1.0);
        foreach (double pitch in new[] { 659.25, 783.99 })
            SynthSignal.Mix(mix, SynthOsc.Tone(rate, hold, Const(pitch), Adsr(0.03, 0.15, 0.6, 0.35, hold), Brass), rate, holdAt, 0.35);

        // Round off the top so the brass is warm rather than buzzy.
        return SynthSignal.Finish(SynthFilter.Lowpass(mix, rate, Const(5500)), rate, 0.002, 0.05);
    }

    static float[] Fail(int rate)
    {
        const double length = 1.15;
        var mix = SynthSignal.Silence(rate, length);

        // Three short falling steps, then a long drooping note; each note's filter opens and closes ("wah").
        (double At, double Pitch, double Length)[] notes = [(0, 392.0, 0.2), (0.21, 370.0, 0.2), (0.42, 349.2, 0.2), (0.63, 329.6, 0.52)];
        foreach (var (at, pitch, noteLength) in notes)
        {
            bool last = noteLength > 0.3;
            SynthCurve curve = last ? Vibrato(Sweep(pitch, pitch * 0.92, noteLength), 4.5, 35, 0.08) : Const(pitch);
            var note = SynthOsc.Tone(rate, noteLength, curve, Adsr(0.015, 0.08, 0.75, last ? 0.2 : 0.04, noteLength), SynthOsc.Harmonics(16));
            double open = last ? 0.12 : 0.06;
            SynthFilter.Lowpass(note, rate, t => 350 + 1500 * Math.Sin(Math.PI * Math.Min(1, t / (open * 2))) * Math.Exp(-t / 0.3), 2.5);
            SynthSignal.Mix(mix, note, rate, at, last ? 1.0 : 0.85);
        }
        return SynthSignal.Finish(mix, rate, 0.002, 0.05);
    }

    static float[] Button(int rate)
    {
        const double length = 0.06;
        var random = SynthRandom.ForName("fx_button");
        var mix = SynthSignal.Silence(rate, length);

        SynthSignal.Mix(mix, SynthOsc.Tone(rate, length, Glide(2400, 1900, 0.004), Perc(0.0004, 0.006), [new(1, 1), new(2.3, 0.3)]), rate, 0);
        var tick = SynthFilter.Highpass(SynthOsc.Noise(rate, length, random, Perc(0.0002, 0.0025)), rate, Const(3500));
        SynthSignal.Mix(mix, tick, rate, 0, 0.7);
        SynthSignal.Mix(mix, SynthOsc.Tone(rate, length, Const(320), Perc(0.001, 0.01), SynthOsc.Sine), rate, 0, 0.35);

        return SynthSignal.Finish(mix, rate, 0.0003, 0.015);
    }

    static float[] Aah(int rate)
    {
        const double length = 0.8;
        var random = SynthRandom.ForName("aa");
        var mix = SynthSignal.Silence(rate, length);

        // Voice source: a band-limited pulse train with a natural spectral slope, the pitch rising slightly then
        // falling, with vibrato and a little wander so it does not sound like a machine.
        SynthCurve pitch = t => 196 * (1 + 0.04 * Math.Sin(Math.PI * Math.Min(1, t / length)) - 0.05 * Math.Max(0, t - 0.55));
        pitch = Drift(Vibrato(pitch, 5.2, 22, 0.2), random, 8, 0.06, length);
        SynthCurve envelope = Adsr(0.06, 0.1, 0.85, 0.2, length);
        // The glottal pulse falls off about 12 dB per octave (1/n^2); a little less keeps the voice open.
        var source = SynthOsc.Tone(rate, length, pitch, envelope, SynthOsc.Harmonics(120, 1.7));

        // Open-vowel formants ("ah"), then the lift of the mouth opening.
        SynthFilter.Formants(source, rate, (760, 80), (1180, 90), (2600, 140), (3400, 220), (4200, 300));
        SynthSignal.Mix(mix, SynthFilter.Radiate(source), rate, 0);
        // Breath on top: the cascade alone leaves nothing above the last formant and sounds muffled.
        var breath = SynthFilter.Bandpass(SynthOsc.Noise(rate, length, random, envelope), rate, Const(3500), 1.2);
        SynthSignal.Mix(mix, breath, rate, 0, 0.015);
        return SynthSignal.Finish(mix, rate, 0.005, 0.05);
    }
}
