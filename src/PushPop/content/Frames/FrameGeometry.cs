using System.Numerics;

/// <summary>Plane geometry on closed polygons (the last point joins the first).</summary>
internal static class FrameGeometry
{
    /// <summary>Positive for counter-clockwise polygons.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        double sum = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            sum += (double)poly[j].X * poly[i].Y - (double)poly[i].X * poly[j].Y;
        return (float)(sum * 0.5);
    }

    public static float Perimeter(ReadOnlySpan<Vector2> poly)
    {
        float sum = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) sum += Vector2.Distance(poly[i], poly[j]);
        return sum;
    }

    /// <summary>Even-odd test; points on an edge may go either way.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance to the boundary when it is at least <paramref name="limit"/>; otherwise stops early and returns a smaller value.</summary>
    public static float DistanceToBoundaryAtLeast(ReadOnlySpan<Vector2> poly, Vector2 p, float limit)
    {
        float best = float.MaxValue, limit2 = limit * limit;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j]; var e = poly[i] - a; var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            float d2 = (w - e * t).LengthSquared();
            if (d2 < best) { best = d2; if (best < limit2) break; }
        }
        return MathF.Sqrt(best);
    }

    public static (Vector2 min, Vector2 max) Bounds(ReadOnlySpan<Vector2> poly)
    {
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var p in poly) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
        return (mn, mx);
    }

    /// <summary>Points spaced evenly along the closed loop, starting at its first point.</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> loop, int count)
    {
        var cumulative = new float[loop.Count + 1];
        for (int i = 0; i < loop.Count; i++)
            cumulative[i + 1] = cumulative[i] + Vector2.Distance(loop[i], loop[(i + 1) % loop.Count]);
        float total = cumulative[loop.Count];
        var result = new List<Vector2>(count);
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float s = total * k / count;
            while (seg < loop.Count - 1 && cumulative[seg + 1] < s) seg++;
            float len = cumulative[seg + 1] - cumulative[seg];
            float t = len > 0 ? (s - cumulative[seg]) / len : 0f;
            result.Add(Vector2.Lerp(loop[seg], loop[(seg + 1) % loop.Count], t));
        }
        return result;
    }

    /// <summary>
    /// The points of a closed loop worth keeping, in order. A point goes when it lies within
    /// <paramref name="tolerance"/> of the straight edge between the points kept on either side, and its normal within
    /// <paramref name="normalTolerance"/> (as a chord of the unit circle) of the normal blended between theirs by
    /// distance along the loop: straight runs shrink to their ends, while curves, and the shading that a normal blended
    /// along an edge gives, keep what they need. The leftmost, rightmost, lowest and highest points always stay, so the
    /// bounding box does too.
    /// </summary>
    public static int[] Simplify(Vector2[] loop, Vector2[] normals, float tolerance, float normalTolerance)
    {
        int n = loop.Length;
        if (n <= 4) return Enumerable.Range(0, n).ToArray();
        var anchor = new bool[n];
        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 1; i < n; i++)
        {
            if (loop[i].X < loop[minX].X) minX = i;
            if (loop[i].X > loop[maxX].X) maxX = i;
            if (loop[i].Y < loop[minY].Y) minY = i;
            if (loop[i].Y > loop[maxY].Y) maxY = i;
        }
        anchor[minX] = anchor[maxX] = anchor[minY] = anchor[maxY] = true;
        int first = minX;

        var along = new float[n + 1];
        for (int i = 0; i < n; i++) along[i + 1] = along[i] + Vector2.Distance(loop[i], loop[(i + 1) % n]);
        float tol2 = tolerance * tolerance, ntol2 = normalTolerance * normalTolerance;

        // Walking from one extreme round the loop, each edge reaches as far as the tolerances allow, and never past
        // the next extreme.
        var result = new List<int> { first };
        int from = 0;
        while (from < n)
        {
            int to = from + 1;
            while (to < n && !anchor[(first + to) % n] && Fits(from, to + 1)) to++;
            if (to < n) result.Add((first + to) % n);
            from = to;
        }
        return result.Order().ToArray();

        // Whether the edge between the points `a` and `b` steps after `first` holds every point between them.
        bool Fits(int a, int b)
        {
            int ia = (first + a) % n, ib = (first + b) % n;
            var p = loop[ia]; var e = loop[ib] - p;
            float len2 = e.LengthSquared();
            float start = Along(a), length = Along(b) - start;
            for (int s = a + 1; s < b; s++)
            {
                int i = (first + s) % n;
                var w = loop[i] - p;
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
                if ((w - e * t).LengthSquared() > tol2) return false;
                var blended = Vector2.Lerp(normals[ia], normals[ib], length > 0 ? (Along(s) - start) / length : 0f);
                if (blended.LengthSquared() > 1e-12f) blended = Vector2.Normalize(blended);
                if ((normals[i] - blended).LengthSquared() > ntol2) return false;
            }
            return true;
        }

        // Distance along the loop from the first point to the one `steps` after it.
        float Along(int steps)
        {
            int i = (first + steps) % n;
            float d = along[i] - along[first];
            return steps == n ? along[n] : d < 0 ? d + along[n] : d;
        }
    }

    /// <summary>Outward unit normals at the vertices of a counter-clockwise polygon, averaged from the two edges.</summary>
    public static Vector2[] VertexNormals(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var next = poly[(i + 1) % n];
            var e0 = Vector2.Normalize(poly[i] - prev); var e1 = Vector2.Normalize(next - poly[i]);
            var sum = new Vector2(e0.Y, -e0.X) + new Vector2(e1.Y, -e1.X);
            normals[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : new Vector2(e1.Y, -e1.X);
        }
        return normals;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Rounds every corner of a polygon with a circular arc tangent to both edges; works on concave corners too.</summary>
    public static List<Vector2> Fillet(IReadOnlyList<Vector2> corners, float convexRadius, float concaveRadius, int arcSteps = 10)
    {
        int n = corners.Count;
        bool ccw = SignedArea(corners.ToArray()) > 0;
        var result = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            var p = corners[i];
            var u = Vector2.Normalize(corners[(i + n - 1) % n] - p);
            var v = Vector2.Normalize(corners[(i + 1) % n] - p);
            float turn = Cross(p - corners[(i + n - 1) % n], corners[(i + 1) % n] - p);
            bool convex = ccw ? turn > 0 : turn < 0;
            float r = convex ? convexRadius : concaveRadius;
            float half = MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f)) * 0.5f;
            float along = r / MathF.Tan(half);
            var t0 = p + u * along; var t1 = p + v * along;
            var centre = p + Vector2.Normalize(u + v) * (r / MathF.Sin(half));
            float a0 = MathF.Atan2(t0.Y - centre.Y, t0.X - centre.X);
            float a1 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            for (int s = 0; s <= arcSteps; s++)
            {
                float a = a0 + sweep * s / arcSteps;
                result.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        return result;
    }
}
