/*
 * Measures polygons and triangles in the plane for the frame and triangulation tests. Polygons
 * close themselves: the last vertex connects back to the first, so the first must not be repeated
 * at the end, or its zero-length edge turns a distance into NaN. The methods keep no state, and
 * the crossing and triangle checks build on the sign of Orient.
 */
using System.Numerics;

namespace PushPop.Tests.Frames;

/// <summary>Plane checks written independently of the frame code, so the tests do not grade it with its own rulers.</summary>
static class PlaneMath
{
    /// <summary>Winding number of the closed polygon around p: 1 inside a ccw polygon, -1 inside a cw one, 0 outside.</summary>
    public static int Winding(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        int w = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            float side = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            // An edge counts only if it starts at or below p and ends above it, or the reverse.
            // This half-open rule keeps a vertex level with p from being counted twice and ignores
            // horizontal edges.
            if (a.Y <= p.Y) { if (b.Y > p.Y && side > 0) w++; }
            else if (b.Y <= p.Y && side < 0) w--;
        }
        return w;
    }

    /// <summary>
    /// The distance has no sign, inside or outside; an empty polygon gives float.MaxValue.
    /// </summary>
    public static float DistanceToPolygon(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            var ab = b - a;
            // Clamping to 0..1 keeps the nearest point on the segment and not on the endless line
            // through it.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Signed area by the shoelace formula: a counter-clockwise 4 by 4 square gives 16, a clockwise
    /// 2 by 2 one gives -4.
    /// </summary>
    public static float Area(IReadOnlyList<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }

    /// <summary>
    /// Twice the signed area of abc, positive when c lies left of the line from a to b.
    /// </summary>
    static float Orient(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Both products must be strictly negative, so edges that only touch or lie on one line do not
    /// count.
    /// </summary>
    public static bool ProperlyCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Orient(a, b, c) * Orient(a, b, d) < 0 && Orient(c, d, a) * Orient(c, d, b) < 0;

    /// <summary>Pairs of non-adjacent edges that cross.</summary>
    public static int SelfCrossings(IReadOnlyList<Vector2> poly)
    {
        int n = poly.Count, count = 0;
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                // The first and last edge share vertex 0 and so are neighbours, which starting j
                // at i + 2 does not catch.
                if (i == 0 && j == n - 1) continue;
                if (ProperlyCross(poly[i], poly[(i + 1) % n], poly[j], poly[(j + 1) % n])) count++;
            }
        return count;
    }

    /// <summary>p strictly inside triangle abc (either winding), keeping a margin from its edges.</summary>
    public static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float margin)
    {
        float area = Orient(a, b, c);
        if (area == 0) return false;
        float s = MathF.Sign(area);
        // Dividing by the edge length turns Orient into a distance, and s makes it positive on the
        // inner side for either winding.
        float Edge(Vector2 u, Vector2 v) => s * Orient(u, v, p) / Vector2.Distance(u, v);
        return Edge(a, b) > margin && Edge(b, c) > margin && Edge(c, a) > margin;
    }

    public static bool NearTriangleEdge(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float margin)
    {
        static float Seg(Vector2 p, Vector2 u, Vector2 v)
        {
            var uv = v - u;
            float t = Math.Clamp(Vector2.Dot(p - u, uv) / uv.LengthSquared(), 0, 1);
            return Vector2.Distance(p, u + uv * t);
        }
        return Seg(p, a, b) <= margin || Seg(p, b, c) <= margin || Seg(p, c, a) <= margin;
    }
}
