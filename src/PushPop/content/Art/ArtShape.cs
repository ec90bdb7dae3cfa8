using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

/// <summary>
/// A 2D shape as a signed distance in pixels (negative inside) with the box it can cover, so drawing only visits
/// the pixels near it. Away from the edge the value need not be exact, but it must never change faster than the
/// distance itself: drawing decides whole tiles from one value at their centre.
/// </summary>
internal readonly record struct ArtShape(Func<Vector2, float> Distance, Vector2 Min, Vector2 Max)
{
    /// <summary>Covers the whole canvas: for layers that paint everywhere.</summary>
    public static ArtShape Everywhere(ArtCanvas canvas) => new([MethodImpl(AggressiveOptimization)] (_) => -1e6f, Vector2.Zero, canvas.Size);

    public static ArtShape Disc(Vector2 centre, float radius) =>
        new([MethodImpl(AggressiveOptimization)] (p) => Vector2.Distance(p, centre) - radius, centre - new Vector2(radius), centre + new Vector2(radius));

    /// <summary>Ellipse turned by <paramref name="degrees"/> counter-clockwise; an approximate distance.</summary>
    public static ArtShape Ellipse(Vector2 centre, float rx, float ry, float degrees = 0)
    {
        var turn = Turn(-degrees);
        float scale = MathF.Min(rx, ry), reach = MathF.Max(rx, ry);
        return new([MethodImpl(AggressiveOptimization)] (p) =>
        {
            var q = Vector2.Transform(p - centre, turn);
            return (new Vector2(q.X / rx, q.Y / ry).Length() - 1) * scale;
        }, centre - new Vector2(reach), centre + new Vector2(reach));
    }

    /// <summary>Rectangle with rounded corners, turned by <paramref name="degrees"/> about its centre.</summary>
    public static ArtShape Box(Vector2 centre, Vector2 halfSize, float radius, float degrees = 0)
    {
        var turn = Turn(-degrees);
        radius = MathF.Min(radius, MathF.Min(halfSize.X, halfSize.Y));
        var inner = halfSize - new Vector2(radius);
        var reach = degrees == 0 ? halfSize : new Vector2(halfSize.Length());
        return new([MethodImpl(AggressiveOptimization)] (p) =>
        {
            var q = Vector2.Abs(Vector2.Transform(p - centre, turn)) - inner;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, centre - reach, centre + reach);
    }

    /// <summary>A segment from a to b thickened by radius: fingers, strokes, rays.</summary>
    public static ArtShape Capsule(Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return new([MethodImpl(AggressiveOptimization)] (p) =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - radius;
        }, Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius));
    }

    /// <summary>Closed polygon (either winding); inside by the even-odd rule.</summary>
    public static ArtShape Polygon(params Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var v in points) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return new([MethodImpl(AggressiveOptimization)] (p) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[j], b = points[i], e = b - a, w = p - a;
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * e.X) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }, min, max);
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points along <paramref name="degrees"/> (90 = up).</summary>
    public static ArtShape Star(Vector2 centre, float outer, float inner, int points, float degrees = 90) =>
        Polygon(StarPoints(centre, outer, inner, points, degrees));

    /// <summary>Two lobes and a point: the classic heart, <paramref name="size"/> pixels across.</summary>
    public static ArtShape Heart(Vector2 centre, float size, float degrees = 0)
    {
        float r = size * 0.29f;
        var lobes = Disc(new Vector2(-r * 0.72f, r * 0.55f), r).Union(Disc(new Vector2(r * 0.72f, r * 0.55f), r));
        var point = Polygon(new(-r * 1.62f, r * 0.2f), new(0, -size * 0.5f), new(r * 1.62f, r * 0.2f), new(0, r * 0.9f));
        var local = lobes.Union(point, r * 0.25f);
        var turn = Turn(-degrees);
        float reach = size * 0.6f;
        return new([MethodImpl(AggressiveOptimization)] (p) => local.Distance(Vector2.Transform(p - centre, turn)), centre - new Vector2(reach), centre + new Vector2(reach));
    }

    /// <summary>The region under the curve y = baseY + amplitude·sin(2πx/period + phase), down to <paramref name="bottom"/>.</summary>
    public static ArtShape Wave(float baseY, float amplitude, float period, float phase, float left, float right, float bottom)
    {
        float k = MathF.Tau / period;
        return new([MethodImpl(AggressiveOptimization)] (p) =>
        {
            float arg = k * p.X + phase;
            float slope = amplitude * k * MathF.Cos(arg);
            return (p.Y - (baseY + amplitude * MathF.Sin(arg))) / MathF.Sqrt(1 + slope * slope);
        }, new Vector2(left, bottom), new Vector2(right, baseY + MathF.Abs(amplitude)));
    }

    /// <summary>Pushes the edge outward by <paramref name="amount"/> (negative shrinks): outlines and insets.</summary>
    public ArtShape Grow(float amount)
    {
        var d = Distance;
        return new([MethodImpl(AggressiveOptimization)] (p) => d(p) - amount, Min - new Vector2(amount), Max + new Vector2(amount));
    }

    /// <summary>A band of <paramref name="thickness"/> centred on the edge.</summary>
    public ArtShape Shell(float thickness)
    {
        var d = Distance;
        float h = thickness * 0.5f;
        return new([MethodImpl(AggressiveOptimization)] (p) => MathF.Abs(d(p)) - h, Min - new Vector2(h), Max + new Vector2(h));
    }

    public ArtShape Moved(Vector2 offset)
    {
        var d = Distance;
        return new([MethodImpl(AggressiveOptimization)] (p) => d(p - offset), Min + offset, Max + offset);
    }

    /// <summary>Both shapes; a positive <paramref name="smooth"/> fills the crease between them like soft clay.</summary>
    public ArtShape Union(ArtShape other, float smooth = 0)
    {
        var a = Distance;
        var b = other.Distance;
        Func<Vector2, float> d = smooth <= 0
            ? [MethodImpl(AggressiveOptimization)] (p) => MathF.Min(a(p), b(p))
            : [MethodImpl(AggressiveOptimization)] (p) =>
            {
                float da = a(p), db = b(p);
                float h = Math.Clamp(0.5f + 0.5f * (db - da) / smooth, 0, 1);
                return db + (da - db) * h - smooth * h * (1 - h);
            };
        // The blend can reach up to a quarter of the smoothing beyond either shape.
        var spill = new Vector2(MathF.Max(smooth, 0) * 0.25f);
        return new(d, Vector2.Min(Min, other.Min) - spill, Vector2.Max(Max, other.Max) + spill);
    }

    public ArtShape Intersect(ArtShape other)
    {
        var a = Distance;
        var b = other.Distance;
        return new([MethodImpl(AggressiveOptimization)] (p) => MathF.Max(a(p), b(p)), Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));
    }

    static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points, float degrees)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (degrees + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    static Matrix3x2 Turn(float degrees) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
}
