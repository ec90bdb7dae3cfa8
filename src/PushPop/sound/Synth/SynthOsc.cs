/// <summary>One sine component of a tone: frequency as a multiple of the fundamental, gain, own decay time (s).</summary>
internal readonly record struct SynthPartial(double Ratio, double Gain, double Decay = double.PositiveInfinity);

/// <summary>Tone and noise generators; each returns a fresh buffer of the requested length.</summary>
internal static class SynthOsc
{
    /// <summary>The first <paramref name="count"/> harmonics with gain 1/n^<paramref name="tilt"/> (tilt 1 is a sawtooth, 2 is darker).</summary>
    public static SynthPartial[] Harmonics(int count, double tilt = 1)
    {
        var partials = new SynthPartial[count];
        for (int n = 1; n <= count; n++) partials[n - 1] = new SynthPartial(n, Math.Pow(n, -tilt));
        return partials;
    }

    public static readonly SynthPartial[] Sine = [new(1, 1)];

    /// <summary>
    /// A tone of partials that all follow one pitch curve, so glides stay smooth. Partials near Nyquist are
    /// faded out rather than cut, so a sweep crossing the limit does not click or alias.
    /// </summary>
    public static float[] Tone(int rate, double seconds, SynthCurve pitch, SynthCurve gain, SynthPartial[] partials)
    {
        var output = new float[SampleCount(rate, seconds)];
        double nyquist = rate / 2.0;

        // Whole-number partials are harmonics of one running phase and come from the sine recurrence
        // sin((n+1)p) = 2cos(p)sin(np) - sin((n-1)p), which keeps rich voices cheap. Other ratios keep
        // phases of their own, so they stay continuous too.
        int highest = 0;
        foreach (var p in partials)
            if (IsHarmonic(p.Ratio)) highest = Math.Max(highest, (int)p.Ratio);
        var harmonicLevel = new double[highest + 1];
        var harmonicStep = new double[highest + 1];
        Array.Fill(harmonicStep, 1.0);
        var others = partials.Where(p => !IsHarmonic(p.Ratio)).ToArray();
        var otherLevel = new double[others.Length];
        var otherStep = new double[others.Length];
        var otherPhase = new double[others.Length];
        foreach (var p in partials)
        {
            if (!IsHarmonic(p.Ratio)) continue;
            // Repeated harmonics add; a shared decay is the nearest single curve.
            harmonicLevel[(int)p.Ratio] += p.Gain;
            harmonicStep[(int)p.Ratio] = DecayStep(p.Decay, rate);
        }
        for (int k = 0; k < others.Length; k++)
        {
            otherLevel[k] = others[k].Gain;
            otherStep[k] = DecayStep(others[k].Decay, rate);
        }

        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / rate;
            double f = pitch(t);
            double sum = 0;

            double sinPrevious = 0, sinCurrent = Math.Sin(phase), twoCos = 2 * Math.Cos(phase);
            for (int n = 1; n <= highest; n++)
            {
                double band = BandLimit(n * f, nyquist);
                if (band == 0) break;
                sum += harmonicLevel[n] * band * sinCurrent;
                double next = twoCos * sinCurrent - sinPrevious;
                sinPrevious = sinCurrent;
                sinCurrent = next;
            }
            for (int n = 1; n <= highest; n++) harmonicLevel[n] *= harmonicStep[n];

            for (int k = 0; k < others.Length; k++)
            {
                double pf = others[k].Ratio * f;
                sum += otherLevel[k] * BandLimit(pf, nyquist) * Math.Sin(otherPhase[k]);
                otherLevel[k] *= otherStep[k];
                otherPhase[k] += 2 * Math.PI * pf / rate;
                if (otherPhase[k] > 2 * Math.PI) otherPhase[k] -= 2 * Math.PI;
            }

            output[i] = (float)(sum * gain(t));
            phase += 2 * Math.PI * f / rate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
        }
        return output;
    }

    static bool IsHarmonic(double ratio) => ratio >= 1 && ratio <= 4096 && ratio == Math.Floor(ratio);

    static double DecayStep(double decay, int rate) => double.IsPositiveInfinity(decay) ? 1 : Math.Exp(-1.0 / (decay * rate));

    // 1 up to 80 % of Nyquist, a smooth fade to 0 at 95 %.
    static double BandLimit(double frequency, double nyquist) =>
        frequency < 0.8 * nyquist ? 1 : 1 - SynthCurves.Rise((frequency - 0.8 * nyquist) / (0.15 * nyquist));

    /// <summary>White noise shaped by <paramref name="gain"/>.</summary>
    public static float[] Noise(int rate, double seconds, SynthRandom random, SynthCurve gain)
    {
        var output = new float[SampleCount(rate, seconds)];
        for (int i = 0; i < output.Length; i++) output[i] = (float)(random.NextSigned() * gain((double)i / rate));
        return output;
    }

    public static int SampleCount(int rate, double seconds) => Math.Max(1, (int)Math.Round(seconds * rate));
}
