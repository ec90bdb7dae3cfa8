/// <summary>Filters applied in place to a rendered buffer; cutoffs may move over time.</summary>
internal static class SynthFilter
{
    enum Kind { Lowpass, Highpass, Bandpass }

    /// <summary>Resonant two-pole lowpass (Q 0.707 is flat, higher rings at the cutoff).</summary>
    public static float[] Lowpass(float[] x, int rate, SynthCurve cutoff, double q = 0.707) => Run(x, rate, cutoff, q, Kind.Lowpass);

    public static float[] Highpass(float[] x, int rate, SynthCurve cutoff, double q = 0.707) => Run(x, rate, cutoff, q, Kind.Highpass);

    /// <summary>Band-pass with a gain of one at the centre; higher Q is narrower.</summary>
    public static float[] Bandpass(float[] x, int rate, SynthCurve centre, double q) => Run(x, rate, centre, q, Kind.Bandpass);

    // Biquad in the common cookbook form, transposed direct form II; coefficients follow the curve
    // sample by sample (recomputed only when it moves), so a sweeping cutoff never steps.
    static float[] Run(float[] x, int rate, SynthCurve frequency, double q, Kind kind)
    {
        double s1 = 0, s2 = 0;
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0, lastF = double.NaN;
        for (int i = 0; i < x.Length; i++)
        {
            double f = Math.Clamp(frequency((double)i / rate), 10, rate * 0.45);
            if (f != lastF)
            {
                lastF = f;
                (b0, b1, b2, a1, a2) = Coefficients(f, rate, q, kind);
            }
            double input = x[i];
            double y = b0 * input + s1;
            s1 = b1 * input - a1 * y + s2;
            s2 = b2 * input - a2 * y;
            x[i] = (float)y;
        }
        return x;
    }

    static (double B0, double B1, double B2, double A1, double A2) Coefficients(double f, int rate, double q, Kind kind)
    {
        double w = 2 * Math.PI * f / rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case Kind.Lowpass: b1 = 1 - cos; b0 = b2 = b1 / 2; break;
            case Kind.Highpass: b1 = -(1 + cos); b0 = b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha;
        return (b0 / a0, b1 / a0, b2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    /// <summary>
    /// A cascade of two-pole resonators, each with a gain of one at 0 Hz, at the given centre frequencies and
    /// bandwidths (Hz): the vocal tract of a formant voice.
    /// </summary>
    public static float[] Formants(float[] x, int rate, params (double Frequency, double Bandwidth)[] formants)
    {
        foreach (var (frequency, bandwidth) in formants)
        {
            if (frequency >= rate * 0.45) continue;
            double c = -Math.Exp(-2 * Math.PI * bandwidth / rate);
            double b = 2 * Math.Exp(-Math.PI * bandwidth / rate) * Math.Cos(2 * Math.PI * frequency / rate);
            double a = 1 - b - c;
            double y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double y = a * x[i] + b * y1 + c * y2;
                y2 = y1;
                y1 = y;
                x[i] = (float)y;
            }
        }
        return x;
    }

    /// <summary>First difference: the +6 dB per octave lift of sound radiating from an opening (the lips).</summary>
    public static float[] Radiate(float[] x)
    {
        float previous = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float current = x[i];
            x[i] = current - previous;
            previous = current;
        }
        return x;
    }
}
