/*
 * Draws the UI sprites and particle textures in code. Each picture is built on a new ArtCanvas of
 * fixed pixel size, with shapes painted one over another, and ends in ToTexture. Draw order is
 * therefore the layering: shadows and outlines go first, highlights last. Coordinates are pixels
 * with y growing upward, so a negative y offset moves a shape down. Slab, Outlined, Sparkle and
 * Zigzag hold the steps that pictures share, and no canvas outlives its call, so the pictures can
 * be made in any order.
 */
using System.Numerics;
using Engine;
using static ArtPaints;

/// <summary>Sprites for the screens and textures for particles.</summary>
internal static class UiArt
{
    static readonly Color White = Color.white;

    /// <summary>
    /// Scales red, green and blue and keeps alpha, so a factor below 1 darkens without making the
    /// colour more transparent.
    /// </summary>
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    static Color Tint(Color c, float towardWhite) => Color.Lerp(c, White, towardWhite);

    /// <summary>
    /// A raised slab: a darker lip under a body with a top-lit gradient and a gloss band. White gives a sprite for
    /// tinting; other colours give ready-made buttons whose gloss stays white.
    /// </summary>
    static void Slab(ArtCanvas c, ArtShape body, float lip, Color colour, float gloss)
    {
        // The gradient is tied to the shape's own bounds, so it spans the full height of whatever
        // body is passed in.
        var top = new Vector2(0, body.Max.Y);
        var bottom = new Vector2(0, body.Min.Y);
        // The lip is the body's own outline moved down and painted first; the body then covers all
        // but the strip that sticks out below. The caller must leave that much room under the
        // body.
        c.Draw(body.Moved(new Vector2(0, -lip)), Shade(colour, 0.72f));
        c.Draw(body, Linear(top, bottom, Tint(colour, 0.18f), colour, Shade(colour, 0.93f)));
        if (gloss <= 0) return;
        float h = body.Max.Y - body.Min.Y;
        // The box is centred on the body's top edge, so only its lower half overlaps: the gloss
        // covers the top 42% of the height. Shrinking the body by 8% first keeps a rim free of
        // gloss. For Button, h is 80, so the band starts 6.4 px in from the edge and ends 33.6 px
        // below the top.
        var band = body.Grow(-h * 0.08f).Intersect(ArtShape.Box(new Vector2(c.width * 0.5f, body.Max.Y), new Vector2(c.width, h * 0.42f), 0));
        c.Draw(band, Linear(top, top - new Vector2(0, h * 0.42f), White.WithAlpha(gloss), White.WithAlpha(0)), 2);
    }

    /// <summary>Rounded panel, 128 px square; its corners and lip fit inside the slice border.</summary>
    public static Texture2D Panel(string name)
    {
        var c = new ArtCanvas(128, 128);
        // The body spans y 8 to 126 and its lip reaches down to 2, which leaves 2 px clear on all
        // four sides.
        Slab(c, ArtShape.Box(new Vector2(64, 67), new Vector2(62, 59), 30), 6, White, 0);
        return c.ToTexture(name);
    }

    /// <summary>
    /// A wide button in the given colour. Body and 8 px lip together span x 4 to 188 and y 4 to 92,
    /// a 4 px margin all round.
    /// </summary>
    public static Texture2D Button(string name, Color colour)
    {
        var c = new ArtCanvas(192, 96);
        Slab(c, ArtShape.Box(new Vector2(96, 52), new Vector2(92, 40), 36), 8, colour, 0.45f);
        return c.ToTexture(name);
    }

    /// <summary>A speech-bubble badge pointing down at the frame, for the player's turn (pink) or the computer's.</summary>
    public static Texture2D TurnMarker(string name) => TurnMarker(name, Hex("#FF5E8E"));

    public static Texture2D TurnMarker(string name, Color colour)
    {
        var c = new ArtCanvas(192, 112);
        // The triangle starts at y 44, above the box's lower edge at 40, so the two overlap and
        // join into one outline; its tip at y 16 is the pointer.
        var badge = ArtShape.Box(new Vector2(96, 72), new Vector2(86, 32), 32)
            .Union(ArtShape.Polygon(new(80, 44), new(96, 16), new(112, 44)), 6);
        // Back to front: a dark copy shifted down, a white border 4 px wider than the badge, then
        // the badge itself. The slab gets no lip because the dark copy already gives the depth.
        c.Draw(badge.Grow(4).Moved(new Vector2(0, -4)), Shade(colour, 0.6f), 1.5f);
        c.Draw(badge.Grow(4), White);
        Slab(c, badge, 0, colour, 0.4f);
        return c.ToTexture(name);
    }

    /// <summary>
    /// A gold coin with a raised rim, a star and a diagonal shine, built from the outline inward.
    /// </summary>
    public static Texture2D Coin(string name)
    {
        var c = new ArtCanvas(128, 128);
        var centre = c.Centre;
        var rim = ArtShape.Disc(centre, 58);
        var face = ArtShape.Disc(centre, 47);
        c.Draw(rim.Grow(3), Hex("#A85A00"));
        c.Draw(rim, Linear(new Vector2(40, 124), new Vector2(88, 4), Hex("#FFD54A"), Hex("#F0A000"), Hex("#C97200")));
        c.Draw(face, Linear(new Vector2(30, 110), new Vector2(98, 18), Hex("#FFE98A"), Hex("#FFC21A"), Hex("#F2A100")));
        c.Draw(ArtShape.Disc(centre, 41).Shell(3), Hex("#E39200"), 1, 0.8f);
        var star = ArtShape.Star(centre + new Vector2(0, -1), 25, 11, 5).Grow(1.5f);
        c.Draw(star.Moved(new Vector2(1.5f, -2.5f)), Hex("#C97800"), 1.5f, 0.8f);
        c.Draw(star, Linear(new Vector2(0, 90), new Vector2(0, 40), Hex("#FFF8D0"), Hex("#FFE07A")));
        // Two parallel bars, one wide and one narrow. Their half-length of 80 exceeds the rim's
        // radius of 58, so the intersection with the rim below, not the bars' own ends, shapes the
        // shine.
        var shine = ArtShape.Box(centre + new Vector2(-14, 14), new Vector2(9, 80), 0, -45)
            .Union(ArtShape.Box(centre + new Vector2(8, -8), new Vector2(3.5f, 80), 0, -45));
        c.Draw(shine.Intersect(rim.Grow(-2)), White, 1.5f, 0.42f);
        Sparkle(c, new Vector2(98, 98), 15, 1);
        return c.ToTexture(name);
    }

    /// <summary>
    /// A cartoon hand, palm toward the viewer, pointing up with the index finger. The fingertip lies at
    /// <see cref="GeneratedArt.HandFingertip"/>; the shadow falls to the lower right.
    /// </summary>
    public static Texture2D Hand(string name)
    {
        const float Outline = 5;
        var c = new ArtCanvas(256, 256);
        var ink = Hex("#8A4B2F");
        var skin = Linear(new Vector2(60, 240), new Vector2(200, 40), Hex("#FFE6CC"), Hex("#FFD2AE"), Hex("#F5B98F"));
        // The finger's top is its upper end plus the radius, 220 + 21 = 241. Moving this capsule
        // means changing GeneratedArt.HandFingertip to match.
        var index = ArtShape.Capsule(new Vector2(100, 140), new Vector2(100, 220), 21);
        var palm = ArtShape.Box(new Vector2(141, 104), new Vector2(57, 50), 26);
        var silhouette = palm.Union(index, 14);
        ArtShape[] curled =
        [
            ArtShape.Capsule(new Vector2(130, 140), new Vector2(182, 140), 15),
            ArtShape.Capsule(new Vector2(130, 112), new Vector2(180, 112), 15),
            ArtShape.Capsule(new Vector2(130, 85), new Vector2(174, 85), 14),
        ];
        var thumb = ArtShape.Capsule(new Vector2(90, 74), new Vector2(138, 106), 17);
        var cuff = ArtShape.Box(new Vector2(140, 34), new Vector2(56, 22), 8);

        // One union gives one even shadow; separate shadows would darken where parts overlap. The
        // curled fingers are left out: they reach x 197, while the palm already reaches 198.
        var whole = silhouette.Union(thumb).Union(cuff).Grow(Outline);
        c.Draw(whole.Moved(new Vector2(7, -7)), new Color(0.1f, 0.05f, 0.15f), 10, 0.3f);

        Outlined(c, silhouette, Outline, ink, skin);
        // Roundness on the index finger: shade along its right side, light along its left.
        c.Draw(ArtShape.Capsule(new Vector2(111, 150), new Vector2(111, 218), 7), Hex("#F2AE85"), 14, 0.4f);
        c.Draw(ArtShape.Capsule(new Vector2(91, 190), new Vector2(91, 226), 3.5f), White, 4, 0.7f);
        foreach (var finger in curled)
        {
            // The middle of the finger's bounds, so each finger gets the same light-to-dark run
            // around its own axis. The first one spans y 125 to 155, giving 140 and a gradient
            // from 154 to 126.
            float y = (finger.Min.Y + finger.Max.Y) * 0.5f;
            Outlined(c, finger, Outline * 0.8f, ink,
                Linear(new Vector2(0, y + 14), new Vector2(0, y - 14), Hex("#FFE6CC"), Hex("#FFD2AE"), Hex("#F0AE84")));
        }
        // Drawn after the curled fingers so that the thumb folds over them; the cuff follows and
        // hides the lower edge of the palm.
        Outlined(c, thumb, Outline * 0.8f, ink, Linear(new Vector2(0, 120), new Vector2(0, 60), Hex("#FFE6CC"), Hex("#F7C29C")));
        Outlined(c, cuff, Outline, ink, Linear(new Vector2(0, 56), new Vector2(0, 12), Hex("#A9DCFF"), Hex("#62B6F5")));
        c.Draw(ArtShape.Box(new Vector2(140, 46), new Vector2(50, 3), 3), White, 1.2f, 0.7f);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Paints a grown copy in ink and the shape over it, so the visible outline lies wholly outside
    /// the shape and adds its width on every side.
    /// </summary>
    static void Outlined(ArtCanvas c, ArtShape shape, float width, Color ink, ArtPaint fill)
    {
        c.Draw(shape.Grow(width), ink);
        c.Draw(shape, fill);
    }

    /// <summary>The tip icon: a glowing lightbulb with rays.</summary>
    public static Texture2D Tip(string name)
    {
        var c = new ArtCanvas(128, 128);
        var ink = Hex("#B36B00");
        var bulbCentre = new Vector2(64, 76);
        c.Draw(ArtShape.Disc(bulbCentre, 36), Hex("#FFF3A0"), 40, 0.7f);
        for (int i = 0; i < 7; i++)
        {
            // Seven rays from 15 to 165 degrees, 25 apart, symmetric about straight up; none
            // points down, where the screw base sits.
            float a = (15 + i * 25) * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Draw(ArtShape.Capsule(bulbCentre + dir * 44, bulbCentre + dir * 55, 3.5f), Hex("#FFB830"));
        }
        var bulb = ArtShape.Disc(bulbCentre, 31).Union(ArtShape.Box(new Vector2(64, 46), new Vector2(14, 10), 4), 12);
        Outlined(c, bulb, 3, ink, Radial(new Vector2(56, 86), 44, Hex("#FFFCE0"), Hex("#FFDF4A"), Hex("#FFB320")));
        c.Draw(Zigzag(new Vector2(54, 58), new Vector2(74, 58), 10, 4), Hex("#FF8A1C"), 1.2f, 0.9f);
        // Centres of the screw base's bands, top to bottom. They are 8 px apart and 8 px high, so
        // they touch, and each later band's outline overlaps the one above. Half-widths narrow
        // from 15 to 13.5 to 12.
        float[] bands = [36, 28, 20];
        for (int i = 0; i < bands.Length; i++)
            Outlined(c, ArtShape.Box(new Vector2(64, bands[i]), new Vector2(15 - i * 1.5f, 4), 4), 2, Hex("#4E5668"),
                Solid(i % 2 == 0 ? Hex("#B7BFCE") : Hex("#8F98AB")));
        c.Draw(ArtShape.Ellipse(new Vector2(50, 88), 6, 12, -30), White, 1.5f, 0.85f);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Joins capsules into a zigzag line. The last parameter counts segments, not raised points:
    /// the bulb's filament passes 4 and gets the points (59, 68), (64, 58), (69, 68), (74, 58), so
    /// two are raised. An even count ends exactly at the end point.
    /// </summary>
    static ArtShape Zigzag(Vector2 from, Vector2 to, float height, int peaks)
    {
        var shape = default(ArtShape);
        var last = from;
        for (int i = 1; i <= peaks; i++)
        {
            var next = Vector2.Lerp(from, to, i / (float)peaks) + new Vector2(0, i % 2 == 1 ? height : 0);
            var piece = ArtShape.Capsule(last, next, 1.8f);
            // The first piece stands alone, so the default shape is never part of a union.
            shape = i == 1 ? piece : shape.Union(piece);
            last = next;
        }
        return shape;
    }

    /// <summary>
    /// A soft glow with a sharp four-point star over it; both scale with the size, and the glow has
    /// half the star's opacity.
    /// </summary>
    static void Sparkle(ArtCanvas c, Vector2 at, float size, float opacity)
    {
        c.Draw(ArtShape.Disc(at, size * 0.5f), White, size * 1.2f, opacity * 0.5f);
        c.Draw(ArtShape.Star(at, size, size * 0.18f, 4), White, 1.2f, opacity);
    }

    /// <summary>Four-point sparkle with a soft glow and a smaller diagonal star behind it.</summary>
    public static Texture2D Star(string name)
    {
        var c = new ArtCanvas(64, 64);
        c.Draw(ArtShape.Star(c.Centre, 16, 3, 4, 45), White, 1.2f, 0.7f);
        Sparkle(c, c.Centre, 30, 1);
        return c.ToTexture(name);
    }

    /// <summary>A particle droplet: grey body lit from the upper left, so a tint keeps its roundness.</summary>
    public static Texture2D Droplet(string name)
    {
        var c = new ArtCanvas(64, 64);
        // The gradient's centre sits up and left of the disc's, which places the light. The
        // darkest stop is still a fairly light grey, so a tint stays bright.
        c.Draw(ArtShape.Disc(c.Centre, 29), Radial(new Vector2(24, 42), 44, White, new Color(0.86f, 0.86f, 0.86f), new Color(0.7f, 0.7f, 0.72f)), 2);
        c.Draw(ArtShape.Ellipse(new Vector2(23, 42), 7, 4.5f, 40), White, 2, 0.9f);
        return c.ToTexture(name);
    }

    /// <summary>Shock-wave ring: a bright band with a faint glow filling toward its inside.</summary>
    public static Texture2D Ring(string name)
    {
        var c = new ArtCanvas(128, 128);
        var centre = c.Centre;
        // Alpha rises from 0 at the centre to 0.35 at the edge, so the middle stays clear; the
        // bright band is laid over it next.
        c.Draw(ArtShape.Disc(centre, 56), Radial(centre, 56, White.WithAlpha(0), White.WithAlpha(0.05f), White.WithAlpha(0.35f)), 2);
        c.Draw(ArtShape.Disc(centre, 54).Shell(8), White, 3);
        return c.ToTexture(name);
    }

    /// <summary>A radial glow that falls smoothly to nothing at the edge.</summary>
    public static Texture2D Glow(string name)
    {
        var c = new ArtCanvas(64, 64);
        var centre = c.Centre;
        c.Fill(p =>
        {
            // Falls from 1 at the centre to 0 at 31 px, and the clamp keeps the corners at 0. The
            // smoothstep below flattens both ends, so no edge shows: at 15.5 px t is 0.5 and alpha
            // 0.5, at 7.75 px t is 0.75 and alpha about 0.84.
            float t = Math.Clamp(1 - Vector2.Distance(p, centre) / 31f, 0, 1);
            return White.WithAlpha(t * t * (3 - 2 * t));
        });
        return c.ToTexture(name);
    }
}
