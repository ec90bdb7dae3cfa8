using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;
using Engine;

/// <summary>Column gradient strips and the tileable surface patterns.</summary>
internal static class PatternArt
{
    public const int GradientWidth = 64;
    public const int GradientHeight = 8;
    // Frames map a pattern once across their whole outline, so it carries many small marks.
    public const int PatternSize = 256;

    /// <summary>
    /// Stop i sits at u = (i + 0.5) / n, so a frame of n columns that samples each column's centre gets the stops
    /// exactly; between and beyond them the strip blends and clamps.
    /// </summary>
    public static Texture2D Gradient(string name, IReadOnlyList<Color> stops)
    {
        var canvas = new ArtCanvas(GradientWidth, GradientHeight);
        var ramp = stops.ToArray();
        int n = ramp.Length;
        canvas.Fill([MethodImpl(AggressiveOptimization)] (p) => ArtPaints.Ramp(ramp, n == 1 ? 0 : (p.X / GradientWidth * n - 0.5f) / (n - 1)));
        return canvas.ToTexture(name);
    }

    // Patterns darken the surface by multiplication where their alpha is set, so marks are grey on clear.
    static readonly Color Mark = new(0.74f, 0.74f, 0.76f, 1f);

    /// <summary>Staggered dots: a square lattice with every other row shifted by half a cell.</summary>
    public static Texture2D Dots(string name, int cells = 16, float radiusOfCell = 0.22f)
    {
        var canvas = new ArtCanvas(PatternSize, PatternSize, tileable: true);
        float cell = (float)PatternSize / cells;
        ForEachLatticePoint(cells, cell, p => canvas.Draw(ArtShape.Disc(p, cell * radiusOfCell), Mark, 1.5f));
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    /// <summary>Diagonal stripes; the period divides the size, so the stripes run on across both seams.</summary>
    public static Texture2D Stripes(string name, int stripes = 12, float fill = 0.4f)
    {
        var canvas = new ArtCanvas(PatternSize, PatternSize, tileable: true);
        float period = (float)PatternSize / stripes;
        canvas.Fill([MethodImpl(AggressiveOptimization)] (p) =>
        {
            float phase = ((p.X + p.Y) % period) / period;
            float d = (MathF.Abs(phase - 0.5f) - fill * 0.5f) * period / MathF.Sqrt(2);
            return Mark.WithAlpha(Math.Clamp(0.5f - d / 1.2f, 0, 1));
        });
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    /// <summary>Small five-point stars on the staggered lattice, alternately turned.</summary>
    public static Texture2D Stars(string name, int cells = 12)
    {
        var canvas = new ArtCanvas(PatternSize, PatternSize, tileable: true);
        float cell = (float)PatternSize / cells;
        int i = 0;
        ForEachLatticePoint(cells, cell, p =>
            canvas.Draw(ArtShape.Star(p, cell * 0.28f, cell * 0.12f, 5, 90 + (i++ % 2) * 18).Grow(0.5f), Mark, 1.2f));
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    /// <summary>Lattice points of a staggered grid; cells must be even for the stagger to tile.</summary>
    internal static void ForEachLatticePoint(int cells, float cell, Action<Vector2> at)
    {
        for (int row = 0; row < cells; row++)
            for (int col = 0; col < cells; col++)
                at(new Vector2((col + 0.5f + (row % 2) * 0.5f) * cell, (row + 0.5f) * cell));
    }
}
