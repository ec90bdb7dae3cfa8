namespace PushPop.Tests.Sound.Synth;

/// <summary>Measurements used to check rendered sounds: levels, band energy and pitch.</summary>
internal static class SignalProbe
{
    public static double Peak(ReadOnlySpan<float> x)
    {
        double peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    public static double Mean(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v;
        return x.Length == 0 ? 0 : sum / x.Length;
    }

    public static ReadOnlySpan<float> Segment(float[] x, int rate, double from, double to) =>
        x.AsSpan((int)(from * rate), (int)((to - from) * rate));

    /// <summary>Power at one frequency over a Hann-windowed segment (Goertzel), normalised by length.</summary>
    public static double PowerAt(ReadOnlySpan<float> x, int rate, double frequency)
    {
        double w = 2 * Math.PI * frequency / rate, coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            double s = x[i] * hann + coeff * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return power / ((double)x.Length * x.Length);
    }

    /// <summary>Summed power over a band, sampled every <paramref name="step"/> Hz.</summary>
    public static double BandPower(ReadOnlySpan<float> x, int rate, double low, double high, double step = 20)
    {
        double sum = 0;
        for (double f = low; f <= high; f += step) sum += PowerAt(x, rate, f);
        return sum;
    }

    /// <summary>The frequency with the most power between the limits, searched in <paramref name="step"/> Hz steps.</summary>
    public static double StrongestFrequency(ReadOnlySpan<float> x, int rate, double low, double high, double step = 5)
    {
        double best = low, bestPower = -1;
        for (double f = low; f <= high; f += step)
        {
            double p = PowerAt(x, rate, f);
            if (p > bestPower) (best, bestPower) = (f, p);
        }
        return best;
    }

    /// <summary>Fundamental frequency by normalised autocorrelation, searched between the given limits.</summary>
    public static double Pitch(ReadOnlySpan<float> x, int rate, double minHz, double maxHz)
    {
        int minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i + lag < x.Length; i++)
            {
                sum += x[i] * x[i + lag];
                e1 += x[i] * x[i];
                e2 += x[i + lag] * x[i + lag];
            }
            r[lag] = sum / Math.Sqrt(e1 * e2 + 1e-12);
        }
        double best = r.Skip(minLag).Take(maxLag - minLag + 1).Max();
        // The shortest lag whose peak is nearly the best, so a period two cycles long does not win.
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                return (double)rate / lag;
        return (double)rate / Array.IndexOf(r, best);
    }
}
