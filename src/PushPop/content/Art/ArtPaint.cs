using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;
using Engine;

/// <summary>The straight-alpha colour a shape is filled with at a pixel position.</summary>
internal delegate Color ArtPaint(Vector2 p);

internal static class ArtPaints
{
    public static ArtPaint Solid(Color c) => [MethodImpl(AggressiveOptimization)] (_) => c;

    /// <summary>Evenly spaced stops along the line from a to b, clamped beyond its ends.</summary>
    public static ArtPaint Linear(Vector2 a, Vector2 b, params Color[] stops)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return [MethodImpl(AggressiveOptimization)] (p) => Ramp(stops, Vector2.Dot(p - a, ab) / len2);
    }

    /// <summary>Stops from the centre (t = 0) to <paramref name="radius"/> (t = 1).</summary>
    public static ArtPaint Radial(Vector2 centre, float radius, params Color[] stops) =>
        [MethodImpl(AggressiveOptimization)] (p) => Ramp(stops, Vector2.Distance(p, centre) / radius);

    /// <summary>Piecewise-linear blend of evenly spaced stops; t is clamped to 0..1.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static Color Ramp(ReadOnlySpan<Color> stops, float t)
    {
        if (stops.Length == 1) return stops[0];
        float f = Math.Clamp(t, 0, 1) * (stops.Length - 1);
        int i = Math.Min((int)f, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], f - i);
    }

    public static Color WithAlpha(this Color c, float a) => new(c.r, c.g, c.b, a);

    public static Color Hex(string hex) => Color.FromHex(hex);

    public static float Smoothstep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>
/// Stateless integer hash noise: the same value for the same inputs on every run and machine. Serves both the
/// dither of gradients and the scatter of decorations.
/// </summary>
internal sealed class ArtRandom(uint seed)
{
    uint _counter;

    /// <summary>Uniform in [0, 1) for the lattice point (x, y) and a seed.</summary>
    public static float At(int x, int y, uint seed) => Hash((uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu) / 4294967296f;

    /// <summary>The next value in [0, 1) of this sequence.</summary>
    public float Next() => Hash(seed * 0x9E3779B9u + _counter++ * 0x85EBCA6Bu) / 4294967296f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public T Pick<T>(IReadOnlyList<T> items) => items[Math.Min((int)(Next() * items.Count), items.Count - 1)];

    // A low-bias 32-bit integer mix (two multiply-xorshift rounds).
    static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
