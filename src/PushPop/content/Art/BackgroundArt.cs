/*
 * Paints the game's background pictures in memory and hands each back as a texture. Create lays
 * down a look's gradient, then lets its decorator draw ArtShape figures on top, so within a
 * decorator the order of draws is the order of layers. Chance comes only from the seeded ArtRandom
 * passed along, and adding, removing or reordering a request to it changes what follows. Positions
 * are in canvas pixels with y pointing up. GeneratedArt runs these methods in parallel, which
 * works because each call has its own canvas and generator and the static fields are only read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;
using Engine;
using static ArtPaints;

/// <summary>Portrait backgrounds: a soft vertical gradient with one kind of decoration each.</summary>
internal static class BackgroundArt
{
    // Half the design screen: sharp enough once filtered up, and cheap to make.
    public const int Width = 375;
    public const int Height = 667;
    public const int BonusTile = 256;

    // A smooth fall-off to be stretched and tinted needs few pixels.
    public const int PlainWidth = 125;
    /// <summary>
    /// A third of Width and Height, rounded, so the picture keeps nearly the same proportions when
    /// stretched.
    /// </summary>
    public const int PlainHeight = 222;

    static readonly Color[] Confetti =
        [Hex("#FF6FAE"), Hex("#FFC23D"), Hex("#4FC8FF"), Hex("#7DDB6A"), Hex("#A98BFF"), Hex("#FFFFFF")];

    static readonly Color White = Color.white;

    /// <summary>One background: top and bottom gradient colours and the decoration drawn over them.</summary>
    internal sealed record Look(string Top, string Bottom, Action<ArtCanvas, ArtRandom> Decorate);

    /// <summary>
    /// Position matters: GeneratedArt turns index i into both the asset number and the seed i + 1.
    /// Append new looks at the end, because inserting one renumbers and reseeds those after it.
    /// </summary>
    public static readonly Look[] Numbered =
    [
        new("#FFC6DC", "#FFE6CF", ConfettiRain),
        new("#9FDDFF", "#E2F5FF", SoapBubbles),
        new("#BFF0DE", "#F2FFF9", MintWaves),
        new("#D6C4FF", "#F4EEFF", StripesAndSparkles),
        new("#FFD27A", "#FFF4C4", Sunburst),
        new("#FFB7C8", "#CDBDFF", Halftone),
        new("#FFD9C2", "#FFF0E6", Hearts),
        new("#C9F0FF", "#FFF2FA", CandyBands),
    ];

    public static Texture2D Create(string name, Look look, uint seed)
    {
        var canvas = new ArtCanvas(Width, Height);
        Color top = Hex(look.Top), bottom = Hex(look.Bottom);
        canvas.FillRows(t => Color.Lerp(bottom, top, t));
        look.Decorate(canvas, new ArtRandom(seed));
        return canvas.ToTexture(name);
    }

    /// <summary>The plain background: white with a gentle fall-off, to be tinted by the level's colour.</summary>
    public static Texture2D Plain(string name)
    {
        var canvas = new ArtCanvas(PlainWidth, PlainHeight);
        // The centre sits at about y = 173 of 222. The farthest corners are about 184 pixels away,
        // inside the radius of about 200, so the fall-off spans the whole picture.
        var top = new Vector2(PlainWidth * 0.5f, PlainHeight * 0.78f);
        canvas.Fill(Radial(top, PlainHeight * 0.9f, White, new Color(0.95f, 0.95f, 0.95f), new Color(0.86f, 0.86f, 0.87f)));
        return canvas.ToTexture(name);
    }

    /// <summary>The bonus stage's scrolling tile: pale stars and coins on white, tinted by the stage's colour.</summary>
    public static Texture2D Bonus(string name)
    {
        var canvas = new ArtCanvas(BonusTile, BonusTile, tileable: true);
        canvas.Fill(Solid(White));
        float cell = BonusTile / 4f;
        var grey = new Color(0.86f, 0.86f, 0.88f);
        var light = new Color(0.93f, 0.93f, 0.95f);
        int i = 0;
        // Four cells is an even count, as the stagger needs to tile. Odd rows end with a motif
        // centred at x = 256, right on the seam, so the canvas must be tileable.
        PatternArt.ForEachLatticePoint(4, cell, p =>
        {
            // The counter alternates stars and coins along a row. It has already moved on when the
            // angle is computed, so the stars turn by 99, 117, 135 degrees and so on.
            if (i++ % 2 == 0)
                canvas.Draw(ArtShape.Star(p, cell * 0.3f, cell * 0.14f, 5, 90 + i * 9).Grow(2), grey, 1.2f);
            else
            {
                canvas.Draw(ArtShape.Disc(p, cell * 0.24f), grey);
                canvas.Draw(ArtShape.Disc(p, cell * 0.18f).Shell(2.5f), light);
                canvas.Draw(ArtShape.Star(p, cell * 0.11f, cell * 0.05f, 5), light, 1.2f);
            }
        });
        // Small dots between the motifs keep the scroll from reading as a grid.
        PatternArt.ForEachLatticePoint(4, cell, p => canvas.Draw(ArtShape.Disc(p + new Vector2(cell * 0.5f, cell * 0.5f), 3.5f), light, 1.2f));
        return canvas.ToTexture(name, TextureWrapMode.Repeat);
    }

    /// <summary>
    /// A positive margin allows centres outside the canvas, so shapes can be cut off by its edges.
    /// </summary>
    static Vector2 Anywhere(ArtRandom rnd, float margin = 0) =>
        new(rnd.Range(-margin, Width + margin), rnd.Range(-margin, Height + margin));

    static void SoftBlobs(ArtCanvas c, ArtRandom rnd, int count, float opacity)
    {
        for (int i = 0; i < count; i++)
            c.Draw(ArtShape.Disc(Anywhere(rnd), rnd.Range(30, 80)), White, 60, opacity);
    }

    static void ConfettiRain(ArtCanvas c, ArtRandom rnd)
    {
        // Blobs go first to lie behind the confetti. They use the same generator, so changing
        // their count also moves the pieces.
        SoftBlobs(c, rnd, 7, 0.35f);
        for (int i = 0; i < 80; i++)
        {
            var p = Anywhere(rnd, 10);
            var colour = rnd.Pick(Confetti);
            float turn = rnd.Range(0, 180);
            // One roll picks the kind by cumulative limits: below 0.45 a strip, then a disc up to
            // 0.7, a ring up to 0.85, otherwise a star. The turn is drawn beforehand even for the
            // round kinds that ignore it.
            var piece = rnd.Next() switch
            {
                < 0.45f => ArtShape.Box(p, new Vector2(rnd.Range(2.5f, 3.5f), rnd.Range(6, 9)), 2, turn),
                < 0.7f => ArtShape.Disc(p, rnd.Range(3.5f, 6)),
                < 0.85f => ArtShape.Disc(p, rnd.Range(5, 7)).Shell(2.5f),
                _ => ArtShape.Star(p, rnd.Range(6, 9), 3, 5, turn).Grow(0.6f),
            };
            // The shadow is the same piece moved right and down, and it must be drawn before the
            // piece to lie under it.
            c.Draw(piece.Moved(new Vector2(1.5f, -2)), new Color(0.55f, 0.3f, 0.4f), 3, 0.12f);
            c.Draw(piece, colour, 1, 0.9f);
        }
    }

    static void SoapBubbles(ArtCanvas c, ArtRandom rnd)
    {
        SoftBlobs(c, rnd, 6, 0.4f);
        for (int i = 0; i < 28; i++)
        {
            var p = Anywhere(rnd, 20);
            float r = rnd.Next() < 0.3f ? rnd.Range(34, 56) : rnd.Range(10, 26);
            c.Draw(ArtShape.Disc(p, r), Radial(p, r, White.WithAlpha(0.05f), White.WithAlpha(0.3f)));
            // The rim is 7% of the radius but at least 2 pixels: r = 56 gives 3.9, while the small
            // bubbles, up to 26, all get 2.
            c.Draw(ArtShape.Disc(p, r).Shell(MathF.Max(2, r * 0.07f)), White, 1.2f, 0.75f);
            // The glint sits up and to the left, its long axis at 45 degrees so that it runs along
            // the rim. It ends within about 0.79 r of the centre and so stays inside the bubble.
            c.Draw(ArtShape.Ellipse(p + new Vector2(-0.38f, 0.42f) * r, r * 0.22f, r * 0.12f, 45), White, 1.5f, 0.85f);
        }
    }

    static void MintWaves(ArtCanvas c, ArtRandom rnd)
    {
        // Dots start at y = 300, clear of the highest wave, whose white crest reaches 267.
        for (int i = 0; i < 40; i++)
            c.Draw(ArtShape.Disc(new Vector2(rnd.Range(0, Width), rnd.Range(Height * 0.45f, Height)), rnd.Range(2, 5)), White, 1.2f, 0.7f);
        string[] bands = ["#A6EAD3", "#86DFC4", "#62D0B0", "#44BF9C"];
        // Bands go from high to low, with base lines at 250, 188, 126 and 64. Each one fills down
        // to the bottom, so a later band must cover the lower part of the one before.
        for (int i = 0; i < bands.Length; i++)
        {
            float baseY = 250 - i * 62;
            var wave = ArtShape.Wave(baseY, 12 - i * 1.5f, 190 - i * 25, i * 1.7f, 0, Width, 0);
            // Drawn first and 5 pixels higher, so only a thin white crest shows above the band.
            c.Draw(wave.Moved(new Vector2(0, 5)), White, 2, 0.6f);
            c.Draw(wave, Hex(bands[i]), 1.2f);
        }
    }

    static void StripesAndSparkles(ArtCanvas c, ArtRandom rnd)
    {
        const float Period = 90;
        var stripes = new ArtShape([MethodImpl(AggressiveOptimization)] (p) =>
        {
            // The remainder is taken twice because % keeps the sign of its operand; the result
            // lies between 0 and Period for negative sums too.
            float phase = ((p.X + p.Y) % Period + Period) % Period;
            // A stripe covers phases 25.2 to 64.8. The sum x + y grows by √2 per pixel across the
            // stripe, so the division turns it into pixels, as ArtShape requires: mid-stripe gives
            // -19.8 / √2 = -14.
            return (MathF.Abs(phase - Period * 0.5f) - Period * 0.22f) / MathF.Sqrt(2);
        }, Vector2.Zero, new Vector2(Width, Height));
        c.Draw(stripes, White, 1.5f, 0.22f);
        for (int i = 0; i < 26; i++)
        {
            var p = Anywhere(rnd);
            float r = rnd.Range(5, 13);
            c.Draw(ArtShape.Disc(p, r * 1.4f), White, r * 2, 0.5f);
            c.Draw(ArtShape.Star(p, r, r * 0.22f, 4, 90), rnd.Next() < 0.7f ? White : Hex("#FFE27A"), 1.2f);
        }
    }

    static void Sunburst(ArtCanvas c, ArtRandom rnd)
    {
        var centre = new Vector2(Width * 0.5f, Height * 0.6f);
        const int Rays = 18;
        var rays = new ArtShape([MethodImpl(AggressiveOptimization)] (p) =>
        {
            var d = p - centre;
            float sector = MathF.Tau / Rays;
            // Atan2 also returns negative angles, so the double remainder folds them into one
            // 20-degree sector.
            float a = (MathF.Atan2(d.Y, d.X) % sector + sector) % sector;
            // The middle 10 degrees of each sector are the ray. Multiplying by the distance from
            // the centre turns the angle into arc length in pixels: mid-ray at 200 pixels gives
            // about -17.5.
            return (MathF.Abs(a - sector * 0.5f) - sector * 0.25f) * d.Length();
        }, Vector2.Zero, new Vector2(Width, Height));
        c.Fill(Radial(centre, Height * 0.75f, Hex("#FFFBE8"), Hex("#FFEBA8"), Hex("#FFC96E")));
        c.Draw(rays, White, 1.5f, 0.3f);
        for (int i = 0; i < 36; i++)
            c.Draw(ArtShape.Disc(Anywhere(rnd), rnd.Range(2.5f, 6)), rnd.Next() < 0.5f ? White : Hex("#FFB347"), 1.2f, 0.75f);
    }

    static void Halftone(ArtCanvas c, ArtRandom rnd)
    {
        const float Cell = 26;
        for (int row = 0; row * Cell < Height + Cell; row++)
            for (int col = -1; col * Cell < Width + Cell; col++)
            {
                // Odd rows shift by half a cell to stagger the dots.
                var p = new Vector2((col + (row % 2) * 0.5f) * Cell, row * Cell);
                // Dots swell toward the top and bottom edges and vanish in the middle, behind the frame.
                float t = MathF.Abs(p.Y / Height - 0.5f) * 2;
                // The radius peaks at 10.9, under half a cell, so neighbours never touch. It is
                // zero for t up to 0.25, roughly y = 250 to 417, and 5.5 at t = 0.625.
                float r = Cell * 0.42f * Smoothstep(0.25f, 1f, t);
                if (r > 0.6f) c.Draw(ArtShape.Disc(p, r), White, 1.2f, 0.45f);
            }
        // Here the blobs come last, so they veil the dots instead of lying behind them.
        SoftBlobs(c, rnd, 5, 0.3f);
    }

    static void Hearts(ArtCanvas c, ArtRandom rnd)
    {
        Color[] tones = [Hex("#FF8FA3"), Hex("#FFB3C1"), Hex("#FFFFFF"), Hex("#FF6F91")];
        SoftBlobs(c, rnd, 6, 0.35f);
        for (int i = 0; i < 34; i++)
        {
            var p = Anywhere(rnd, 10);
            var heart = ArtShape.Heart(p, rnd.Range(14, 34), rnd.Range(-25, 25));
            c.Draw(heart, rnd.Pick(tones), 1.2f, rnd.Range(0.55f, 0.9f));
        }
    }

    static void CandyBands(ArtCanvas c, ArtRandom rnd)
    {
        Color[] candy = [Hex("#FFC1D9"), Hex("#FFE3A8"), Hex("#C2F2D0"), Hex("#BFE3FF"), Hex("#DCCBFF")];
        const float Band = 70;
        c.Draw(ArtShape.Everywhere(c), [MethodImpl(AggressiveOptimization)] (p) =>
        {
            float s = (p.X * 0.5f - p.Y) / Band;
            // Floor, unlike a cast, rounds down for negative s, which keeps t between 0 and 1
            // across the canvas.
            float t = s - MathF.Floor(s);
            // Wraps negative band numbers into the array. At (0, 161), s = -2.3, the floor is -3,
            // t is 0.7 and the index is 2. The blend ends on the next colour, also from last to
            // first, so no seam shows.
            int i = (((int)MathF.Floor(s)) % candy.Length + candy.Length) % candy.Length;
            // Soft steps: each band blends into the next over its last fifth.
            return Color.Lerp(candy[i], candy[(i + 1) % candy.Length], Smoothstep(0.8f, 1f, t));
        }, 1, 0.55f);
        for (int i = 0; i < 30; i++)
            c.Draw(ArtShape.Disc(Anywhere(rnd), rnd.Range(3, 7)), White, 1.2f, 0.8f);
    }
}
