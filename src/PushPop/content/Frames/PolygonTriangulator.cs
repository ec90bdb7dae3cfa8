using System.Numerics;

/// <summary>
/// Ear clipping of a counter-clockwise polygon with clockwise holes. Holes are joined to the outer ring by
/// bridges (rightmost hole first), which makes one weakly simple ring that is then clipped ear by ear.
/// </summary>
internal static class PolygonTriangulator
{
    /// <param name="points">Outer ring first, then each hole's ring.</param>
    /// <param name="outerCount">Number of outer ring points at the start of <paramref name="points"/>.</param>
    /// <param name="holeCounts">Point count of each hole, in order.</param>
    /// <returns>Counter-clockwise triangles as indices into <paramref name="points"/>.</returns>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points, int outerCount, IReadOnlyList<int> holeCounts)
    {
        var ring = new Ring(points, outerCount + holeCounts.Count * 2 + holeCounts.Sum());
        int outer = ring.AddLoop(0, outerCount);
        int start = outerCount;
        var holes = new List<int>();
        foreach (int count in holeCounts)
        {
            holes.Add(ring.AddLoop(start, count));
            start += count;
        }

        foreach (int hole in holes.Select(h => (node: ring.Rightmost(h), h)).OrderByDescending(t => ring.P(t.node).X)
                     .ThenBy(t => ring.P(t.node).Y).Select(t => t.node))
        {
            int bridge = ring.FindBridge(hole, outer);
            ring.Split(bridge, hole);
        }

        var triangles = new List<int>((points.Count + holeCounts.Count * 2) * 3);
        ring.Clip(outer, triangles);
        return triangles;
    }

    sealed class Ring(IReadOnlyList<Vector2> points, int capacity)
    {
        readonly List<int> index = new(capacity);
        readonly List<int> prev = new(capacity);
        readonly List<int> next = new(capacity);

        public Vector2 P(int node) => points[index[node]];

        int Add(int pointIndex)
        {
            index.Add(pointIndex); prev.Add(-1); next.Add(-1);
            return index.Count - 1;
        }

        public int AddLoop(int first, int count)
        {
            int head = -1, last = -1;
            for (int i = 0; i < count; i++)
            {
                int n = Add(first + i);
                if (head < 0) head = n; else { next[last] = n; prev[n] = last; }
                last = n;
            }
            next[last] = head; prev[head] = last;
            return head;
        }

        public int Rightmost(int head)
        {
            int best = head, n = next[head];
            while (n != head)
            {
                var p = P(n); var b = P(best);
                if (p.X > b.X || (p.X == b.X && p.Y < b.Y)) best = n;
                n = next[n];
            }
            return best;
        }

        static float Area(Vector2 a, Vector2 b, Vector2 c) => FrameGeometry.Cross(b - a, c - a);

        // The direction lies inside the interior angle at the node (interior to the left of a ccw ring).
        bool WedgeContains(int node, Vector2 dir)
        {
            var p = P(node);
            var toNext = P(next[node]) - p; var toPrev = P(prev[node]) - p;
            float Angle(Vector2 from, Vector2 to)
            {
                float a = MathF.Atan2(FrameGeometry.Cross(from, to), Vector2.Dot(from, to));
                return a < 0 ? a + MathF.Tau : a;
            }
            float limit = Angle(toNext, toPrev);
            float at = Angle(toNext, dir);
            return at > 0 && at < limit;
        }

        /// <summary>A node of the outer ring that sees the hole's rightmost point.</summary>
        public int FindBridge(int holeNode, int outer)
        {
            var m = P(holeNode);
            float bestX = float.MaxValue; int edge = -1;
            int n = outer;
            do
            {
                var a = P(n); var b = P(next[n]);
                if ((a.Y <= m.Y && m.Y < b.Y) || (b.Y <= m.Y && m.Y < a.Y))
                {
                    float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                    if (x >= m.X && x < bestX) { bestX = x; edge = n; }
                }
                n = next[n];
            } while (n != outer);
            if (edge < 0) throw new InvalidOperationException("A hole lies outside the outer ring.");

            var hit = new Vector2(bestX, m.Y);
            int candidate = P(edge).X >= P(next[edge]).X ? edge : next[edge];
            var c = P(candidate);
            if (c != hit)
            {
                // Another vertex inside the triangle (m, hit, candidate) may block the view; the one at the
                // smallest angle from the ray is visible.
                float bestAngle = float.MaxValue, bestDist = float.MaxValue;
                int chosen = candidate;
                n = outer;
                do
                {
                    var p = P(n);
                    if (n != candidate && p.X >= m.X && InTriangle(m, hit, c, p) && p != m)
                    {
                        float angle = MathF.Abs(MathF.Atan2(p.Y - m.Y, p.X - m.X));
                        float dist = Vector2.DistanceSquared(p, m);
                        if (angle < bestAngle - 1e-7f || (MathF.Abs(angle - bestAngle) <= 1e-7f && dist < bestDist))
                        {
                            bestAngle = angle; bestDist = dist; chosen = n;
                        }
                    }
                    n = next[n];
                } while (n != outer);
                candidate = chosen;
            }

            // Bridge points are duplicated; pick the copy whose corner opens toward the hole.
            var at = P(candidate);
            var dir = m - at;
            if (!WedgeContains(candidate, dir))
            {
                n = outer;
                do
                {
                    if (n != candidate && P(n) == at && WedgeContains(n, dir)) return n;
                    n = next[n];
                } while (n != outer);
            }
            return candidate;
        }

        static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
        {
            float d1 = Area(a, b, p), d2 = Area(b, c, p), d3 = Area(c, a, p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        }

        /// <summary>Joins the hole ring (at holeNode) to the outer ring (at outerNode) with a doubled bridge edge.</summary>
        public void Split(int outerNode, int holeNode)
        {
            int o2 = Add(index[outerNode]);
            int h2 = Add(index[holeNode]);
            int outerNext = next[outerNode], holePrev = prev[holeNode];

            next[outerNode] = holeNode; prev[holeNode] = outerNode;
            next[holePrev] = h2; prev[h2] = holePrev;
            next[h2] = o2; prev[o2] = h2;
            next[o2] = outerNext; prev[outerNext] = o2;
        }

        bool IsEar(int ear, bool strict)
        {
            var a = P(prev[ear]); var b = P(ear); var c = P(next[ear]);
            if (Area(a, b, c) <= 0) return false;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            for (int n = next[next[ear]]; n != prev[ear]; n = next[n])
            {
                var p = P(n);
                if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
                if (p == a || p == b || p == c)
                {
                    // A bridge copy at a corner only blocks when its own corner opens into the ear.
                    if (!strict) continue;
                    if (p == b || !WedgeOverlapsEar(n, a, b, c)) continue;
                    return false;
                }
                // Only reflex (or flat) corners can lie inside an ear of a simple ring.
                if (InTriangle(a, b, c, p) && Area(P(prev[n]), p, P(next[n])) <= 0) return false;
            }
            return true;
        }

        // Whether a ring edge leaving the node at a triangle corner runs into the triangle.
        bool WedgeOverlapsEar(int node, Vector2 a, Vector2 b, Vector2 c)
        {
            var p = P(node);
            var centroid = (a + b + c) / 3f;
            return WedgeContains(node, centroid - p);
        }

        public void Clip(int start, List<int> triangles)
        {
            int remaining = 1;
            for (int n = next[start]; n != start; n = next[n]) remaining++;

            int ear = start, stop = start;
            bool strict = true;
            while (remaining > 3)
            {
                if (IsEar(ear, strict))
                {
                    triangles.Add(index[prev[ear]]); triangles.Add(index[ear]); triangles.Add(index[next[ear]]);
                    int p = prev[ear], q = next[ear];
                    next[p] = q; prev[q] = p;
                    remaining--;
                    ear = q; stop = q;
                    strict = true;
                    continue;
                }
                ear = next[ear];
                if (ear == stop)
                {
                    if (strict) { strict = false; continue; }
                    // No ear at all: drop a flat or doubled corner if there is one, else give up on the rest.
                    if (!DropDegenerate(ref ear, ref remaining)) break;
                    stop = ear;
                    strict = true;
                }
            }
            if (remaining == 3 && Area(P(prev[ear]), P(ear), P(next[ear])) > 0)
            {
                triangles.Add(index[prev[ear]]); triangles.Add(index[ear]); triangles.Add(index[next[ear]]);
            }
        }

        bool DropDegenerate(ref int ear, ref int remaining)
        {
            int n = ear;
            do
            {
                if (Area(P(prev[n]), P(n), P(next[n])) == 0)
                {
                    int p = prev[n], q = next[n];
                    next[p] = q; prev[q] = p;
                    remaining--;
                    ear = q;
                    return true;
                }
                n = next[n];
            } while (n != ear);
            return false;
        }
    }
}
