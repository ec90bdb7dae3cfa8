/// <summary>Small seeded generator so every rendered sound is the same on every run and machine.</summary>
internal sealed class SynthRandom
{
    ulong state;

    public SynthRandom(ulong seed)
    {
        // splitmix64 step spreads small or similar seeds; xorshift must never hold zero.
        state = seed + 0x9E3779B97F4A7C15UL;
        state = (state ^ (state >> 30)) * 0xBF58476D1CE4E5B9UL;
        state = (state ^ (state >> 27)) * 0x94D049BB133111EBUL;
        state ^= state >> 31;
        if (state == 0) state = 1;
    }

    /// <summary>A seed derived from a name (FNV-1a), stable across runs unlike string hash codes.</summary>
    public static SynthRandom ForName(string name)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (char c in name) h = (h ^ c) * 0x100000001B3UL;
        return new SynthRandom(h);
    }

    ulong NextBits()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next01() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => Next01() * 2 - 1;

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * Next01();
}
