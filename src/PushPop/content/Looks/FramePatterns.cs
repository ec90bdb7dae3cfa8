using System.Numerics;
using Engine;

/// <summary>
/// Patterns for a frame's main surface. The frame's UVs span the whole outline once, so a pattern is drawn at frame
/// scale: many small marks, well apart from the size and spacing of the bubbles so they never read as sockets.
/// </summary>
internal static class FramePatterns
{
    public const int Size = 512;

    /// <summary>What every frame pattern's asset path starts with; the pattern's name in lower case follows.</summary>
    public const string KeyPrefix = "Textures/Pattern/frame_";

    /// <summary>Asset paths and makers, registered beside the generated art.</summary>
    public static readonly (string key, Func<Texture2D> make)[] All =
    [
        (KeyPrefix + "dots", () => Dots("frame_dots", 22, 0.17f)),
        (KeyPrefix + "stars", () => Stars("frame_stars", 14)),
        (KeyPrefix + "stripes", () => Stripes("frame_stripes", 18, 0.35f)),
    ];

    // Marks darken the surface by multiplication where their alpha is set; a light grey keeps them a soft emboss.
    static readonly Color Mark = new(0.8f, 0.8f, 0.83f, 0.85f);

    public static Texture2D Dots(string name, int cells, float radiusOfCell)
    {
        var canvas = new ArtCanvas(Size, Size, tileable: true);
        float cell = (float)Size / cells;
        PatternArt.ForEachLatticePoint(cells, cell, p => canvas.Draw(ArtShape.Disc(p, cell * radiusOfCell), Mark, 1.5f));
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    public static Texture2D Stars(string name, int cells)
    {
        var canvas = new ArtCanvas(Size, Size, tileable: true);
        float cell = (float)Size / cells;
        int i = 0;
        PatternArt.ForEachLatticePoint(cells, cell, p =>
            canvas.Draw(ArtShape.Star(p, cell * 0.26f, cell * 0.11f, 5, 90 + (i++ % 2) * 18).Grow(0.5f), Mark, 1.3f));
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    public static Texture2D Stripes(string name, int stripes, float fill)
    {
        var canvas = new ArtCanvas(Size, Size, tileable: true);
        float period = (float)Size / stripes;
        canvas.Fill(p =>
        {
            float phase = ((p.X + p.Y) % period) / period;
            float d = (MathF.Abs(phase - 0.5f) - fill * 0.5f) * period / MathF.Sqrt(2);
            return Mark.WithAlpha(Mark.a * Math.Clamp(0.5f - d / 1.2f, 0, 1));
        });
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }
}
