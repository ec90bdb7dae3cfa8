/// <summary>A control signal over time in seconds: a pitch in Hz, a gain, a cutoff.</summary>
internal delegate double SynthCurve(double t);

/// <summary>Pitch and envelope shapes shared by the sound recipes.</summary>
internal static class SynthCurves
{
    public static SynthCurve Const(double value) => _ => value;

    /// <summary>Exponential approach from <paramref name="from"/> to <paramref name="to"/>: the drop of a struck membrane.</summary>
    public static SynthCurve Glide(double from, double to, double tau) => t => to + (from - to) * Math.Exp(-t / tau);

    /// <summary>Geometric (constant-ratio) sweep over <paramref name="seconds"/>, then held.</summary>
    public static SynthCurve Sweep(double from, double to, double seconds) =>
        t => from * Math.Pow(to / from, Math.Clamp(t / seconds, 0, 1));

    /// <summary>Percussive gain: a raised-cosine rise over <paramref name="attack"/>, then exponential decay.</summary>
    public static SynthCurve Perc(double attack, double decay) =>
        t => t < attack ? Rise(t / attack) : Math.Exp(-(t - attack) / decay);

    /// <summary>Held gain: rise over <paramref name="attack"/>, decay to <paramref name="sustain"/>, release over the last <paramref name="release"/> seconds of <paramref name="length"/>.</summary>
    public static SynthCurve Adsr(double attack, double decay, double sustain, double release, double length) => t =>
    {
        double g = t < attack ? Rise(t / attack) : sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
        double untilEnd = length - t;
        if (untilEnd <= 0) return 0;
        return untilEnd < release ? g * Rise(untilEnd / release) : g;
    };

    /// <summary>Adds vibrato of <paramref name="cents"/> at <paramref name="rateHz"/>, faded in after <paramref name="delay"/>.</summary>
    public static SynthCurve Vibrato(SynthCurve pitch, double rateHz, double cents, double delay) => t =>
    {
        double depth = t < delay ? 0 : cents * Math.Min(1, (t - delay) / 0.15);
        return pitch(t) * Math.Pow(2, depth * Math.Sin(2 * Math.PI * rateHz * t) / 1200);
    };

    /// <summary>Slow random wander of about ±<paramref name="cents"/>, smooth between points <paramref name="step"/> seconds apart.</summary>
    public static SynthCurve Drift(SynthCurve pitch, SynthRandom random, double cents, double step, double length)
    {
        var points = new double[(int)Math.Ceiling(length / step) + 2];
        for (int i = 0; i < points.Length; i++) points[i] = random.NextSigned() * cents;
        return t =>
        {
            double x = Math.Clamp(t / step, 0, points.Length - 1.001);
            int i = (int)x;
            double c = points[i] + (points[i + 1] - points[i]) * Rise(x - i);
            return pitch(t) * Math.Pow(2, c / 1200);
        };
    }

    /// <summary>Product of two curves (an envelope times a tremolo, say).</summary>
    public static SynthCurve Times(this SynthCurve a, SynthCurve b) => t => a(t) * b(t);

    /// <summary>Raised-cosine 0→1 over x in 0..1; smooth at both ends, so no corner to click on.</summary>
    public static double Rise(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);
}
