using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// Signed distance fields (negative inside) that the frame outlines are drawn with. Blends need not be exact
/// distances: only the zero level is used, and it is traced into a polygon once.
/// </summary>
internal delegate float ShapeField(Vector2 p);

internal static class Fields
{
    public static ShapeField Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>Ellipse turned by <paramref name="degrees"/> counter-clockwise; an approximate distance.</summary>
    public static ShapeField Ellipse(Vector2 centre, float rx, float ry, float degrees = 0)
    {
        var inv = Rotation(-degrees);
        var r = new Vector2(rx, ry);
        return p =>
        {
            var q = Vector2.Transform(p - centre, inv);
            float k0 = (q / r).Length();
            float k1 = (q / (r * r)).Length();
            return k1 > 0 ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
        };
    }

    /// <summary>Box of half-size <paramref name="half"/> with corners rounded by <paramref name="radius"/>, turned counter-clockwise.</summary>
    public static ShapeField RoundBox(Vector2 centre, Vector2 half, float radius, float degrees = 0)
    {
        var inv = Rotation(-degrees);
        return p =>
        {
            var q = Vector2.Abs(Vector2.Transform(p - centre, inv)) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>Round-ended segment whose radius goes from <paramref name="ra"/> at a to <paramref name="rb"/> at b.</summary>
    public static ShapeField Capsule(Vector2 a, Vector2 b, float ra, float rb)
    {
        return p =>
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
        };
    }

    public static ShapeField Capsule(Vector2 a, Vector2 b, float radius) => Capsule(a, b, radius, radius);

    /// <summary>Exact signed distance to a closed polygon; the sign comes from the even-odd rule.</summary>
    public static ShapeField Polygon(IReadOnlyList<Vector2> points)
    {
        var v = points.ToArray();
        return p =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var a = v[j]; var e = v[i] - a; var w = p - a;
                float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                if ((v[i].Y > p.Y) != (a.Y > p.Y) && p.X < e.X * (p.Y - a.Y) / e.Y + a.X) inside = !inside;
            }
            return inside ? -MathF.Sqrt(best) : MathF.Sqrt(best);
        };
    }

    public static ShapeField Union(params ShapeField[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    /// <summary>Union with the creases filled by a blend of width about <paramref name="k"/>.</summary>
    public static ShapeField SmoothUnion(float k, params ShapeField[] parts) => p =>
    {
        float d = parts[0](p);
        for (int i = 1; i < parts.Length; i++)
        {
            float e = parts[i](p);
            float h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
            d = e + (d - e) * h - k * h * (1f - h);
        }
        return d;
    };

    public static ShapeField Scale(ShapeField f, float factor) => p => f(p / factor) * factor;

    public static ShapeField MirrorX(ShapeField f) => p => f(new Vector2(-MathF.Abs(p.X), p.Y));

    public static Matrix3x2 Rotation(float degrees) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);

    /// <summary>
    /// Traces the zero level of the field inside the box with marching squares and returns the largest loop,
    /// counter-clockwise, resampled to even spacing and pulled back onto the zero level.
    /// </summary>
    public static List<Vector2> Trace(ShapeField f, Vector2 min, Vector2 max, float cell, float spacing)
    {
        const int Coarse = 4;
        int cx = (int)MathF.Ceiling((max.X - min.X) / (cell * Coarse)), cy = (int)MathF.Ceiling((max.Y - min.Y) / (cell * Coarse));
        int nx = cx * Coarse, ny = cy * Coarse;
        var coarse = new float[(cx + 1) * (cy + 1)];
        for (int j = 0; j <= cy; j++)
            for (int i = 0; i <= cx; i++)
                coarse[j * (cx + 1) + i] = f(new Vector2(min.X + i * cell * Coarse, min.Y + j * cell * Coarse));

        // Fine points far from the zero level only need their sign, which the nearest coarse point gives;
        // the band is wide enough for fields that stretch distances by up to about 2.5.
        float band = cell * Coarse * 2f;
        var values = new float[(nx + 1) * (ny + 1)];
        for (int j = 0; j <= ny; j++)
            for (int i = 0; i <= nx; i++)
            {
                float near = coarse[(j + Coarse / 2) / Coarse * (cx + 1) + (i + Coarse / 2) / Coarse];
                values[j * (nx + 1) + i] = MathF.Abs(near) > band ? near : f(new Vector2(min.X + i * cell, min.Y + j * cell));
            }
        float V(int i, int j) => values[j * (nx + 1) + i];
        Vector2 P(int i, int j) => new(min.X + i * cell, min.Y + j * cell);

        // Crossing points live on grid edges; an edge key is (lower-left grid point, direction).
        var points = new Dictionary<int, Vector2>();
        var links = new Dictionary<int, List<int>>();
        int HKey(int i, int j) => (j * (nx + 1) + i) * 2;
        int VKey(int i, int j) => (j * (nx + 1) + i) * 2 + 1;
        int CrossingAt(int key)
        {
            if (points.ContainsKey(key)) return key;
            int g = key / 2; int i = g % (nx + 1), j = g / (nx + 1);
            var (a, va, b, vb) = key % 2 == 0 ? (P(i, j), V(i, j), P(i + 1, j), V(i + 1, j)) : (P(i, j), V(i, j), P(i, j + 1), V(i, j + 1));
            float t = va / (va - vb);
            points[key] = Vector2.Lerp(a, b, t);
            return key;
        }
        void Link(int ka, int kb)
        {
            CrossingAt(ka); CrossingAt(kb);
            if (!links.TryGetValue(ka, out var la)) links[ka] = la = [];
            if (!links.TryGetValue(kb, out var lb)) links[kb] = lb = [];
            la.Add(kb); lb.Add(ka);
        }

        // A cell's crossings in a few stack slots: the grid has hundreds of thousands of cells.
        Span<int> crossings = stackalloc int[4];
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                bool b0 = V(i, j) < 0, b1 = V(i + 1, j) < 0, b2 = V(i + 1, j + 1) < 0, b3 = V(i, j + 1) < 0;
                int bottom = HKey(i, j), top = HKey(i, j + 1), left = VKey(i, j), right = VKey(i + 1, j);
                int crossingCount = 0;
                if (b0 != b1) crossings[crossingCount++] = bottom;
                if (b1 != b2) crossings[crossingCount++] = right;
                if (b2 != b3) crossings[crossingCount++] = top;
                if (b3 != b0) crossings[crossingCount++] = left;
                if (crossingCount == 2) Link(crossings[0], crossings[1]);
                else if (crossingCount == 4)
                {
                    bool centreInside = (V(i, j) + V(i + 1, j) + V(i + 1, j + 1) + V(i, j + 1)) * 0.25f < 0;
                    if (centreInside == b0) { Link(bottom, right); Link(top, left); }
                    else { Link(left, bottom); Link(right, top); }
                }
            }

        var visited = new HashSet<int>();
        List<Vector2>? best = null; float bestArea = 0;
        foreach (int startKey in links.Keys.Order())
        {
            if (visited.Contains(startKey)) continue;
            var loop = new List<Vector2>();
            int prev = -1, cur = startKey;
            while (visited.Add(cur))
            {
                loop.Add(points[cur]);
                var next = links[cur];
                int go = next[0] != prev ? next[0] : next[1];
                prev = cur; cur = go;
            }
            float area = MathF.Abs(FrameGeometry.SignedArea(CollectionsMarshal.AsSpan(loop)));
            if (area > bestArea) { bestArea = area; best = loop; }
        }
        if (best is null) throw new InvalidOperationException("The shape field has no zero level inside its box.");
        if (FrameGeometry.SignedArea(CollectionsMarshal.AsSpan(best)) < 0) best.Reverse();

        int count = Math.Max(8, (int)MathF.Round(FrameGeometry.Perimeter(CollectionsMarshal.AsSpan(best)) / spacing));
        var result = FrameGeometry.Resample(best, count);
        for (int k = 0; k < result.Count; k++) result[k] = Settle(f, result[k], cell * 0.25f);
        return result;
    }

    // Newton steps along the numerical gradient remove the chord error of the marching squares.
    static Vector2 Settle(ShapeField f, Vector2 p, float h)
    {
        for (int it = 0; it < 4; it++)
        {
            float d = f(p);
            var g = new Vector2(f(p + new Vector2(h, 0)) - f(p - new Vector2(h, 0)), f(p + new Vector2(0, h)) - f(p - new Vector2(0, h))) / (2 * h);
            float g2 = g.LengthSquared();
            if (g2 < 1e-8f) break;
            p -= g * (d / g2);
        }
        return p;
    }
}
