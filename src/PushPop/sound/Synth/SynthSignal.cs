/// <summary>Mixing, shaping and the final clean-up every rendered sound goes through.</summary>
internal static class SynthSignal
{
    /// <summary>Peak level of a finished sound: -1 dBFS leaves headroom for resampling overshoot.</summary>
    public static readonly double PeakTarget = Math.Pow(10, -1 / 20.0);

    public static float[] Silence(int rate, double seconds) => new float[SynthOsc.SampleCount(rate, seconds)];

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> starting at <paramref name="at"/> seconds; whatever runs past the end is dropped.</summary>
    public static void Mix(float[] target, float[] source, int rate, double at, double gain = 1)
    {
        int offset = (int)Math.Round(at * rate);
        int n = Math.Min(source.Length, target.Length - offset);
        for (int i = Math.Max(0, -offset); i < n; i++) target[offset + i] += (float)(source[i] * gain);
    }

    /// <summary>Soft saturation: adds punch and density to low thumps without hard clipping.</summary>
    public static float[] Drive(float[] x, double amount)
    {
        double norm = Math.Tanh(amount);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(Math.Tanh(x[i] * amount) / norm);
        return x;
    }

    /// <summary>
    /// Removes DC, fades both ends to exact zero and normalises the peak. The fades use a raised cosine so the
    /// ends have no corner; the offset is taken out in proportion to the fade window so the ends stay at zero.
    /// </summary>
    public static float[] Finish(float[] x, int rate, double fadeIn, double fadeOut)
    {
        RemoveSubsonic(x, rate);

        var window = new double[x.Length];
        int inN = Math.Max(1, (int)(fadeIn * rate)), outN = Math.Max(1, (int)(fadeOut * rate));
        for (int i = 0; i < x.Length; i++)
        {
            // Sample positions are centred, so the first and last windows are tiny but the ends are exactly zero.
            double w = Math.Min(SynthCurves.Rise((double)i / inN), SynthCurves.Rise((double)(x.Length - 1 - i) / outN));
            window[i] = w;
            x[i] = (float)(x[i] * w);
        }
        double sum = 0, weight = 0;
        for (int i = 0; i < x.Length; i++) { sum += x[i]; weight += window[i]; }
        double offset = weight > 0 ? sum / weight : 0;
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] - offset * window[i]);
            peak = Math.Max(peak, Math.Abs(x[i]));
        }
        if (peak > 0)
        {
            double scale = PeakTarget / peak;
            for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * scale);
        }
        return x;
    }

    // One-pole high-pass at 20 Hz: takes out drift that would otherwise thump when the sound starts or stops.
    static void RemoveSubsonic(float[] x, int rate)
    {
        double r = Math.Exp(-2 * Math.PI * 20.0 / rate);
        double previousIn = 0, previousOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - previousIn + r * previousOut;
            previousIn = x[i];
            previousOut = y;
            x[i] = (float)y;
        }
    }
}
