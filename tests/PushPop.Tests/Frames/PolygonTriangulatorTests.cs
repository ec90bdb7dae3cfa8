/*
 * Runs PolygonTriangulator on outlines with and without holes and judges the result by area,
 * triangle count and point coverage. Each fixture's points go in as one array, outline first and
 * then the holes in order, and the returned triples index into that array. TriangleCoverage counts
 * the triangles over each sample point, and PlaneMath says independently whether the point belongs
 * to the region.
 */
using System.Numerics;

namespace PushPop.Tests.Frames;

public class PolygonTriangulatorTests
{
    /// <summary>
    /// Clockwise only negates the step, so phase still places the first vertex. Phase 0 puts a
    /// vertex on the horizontal line through the centre; 0.065 keeps all 24 off it.
    /// </summary>
    static Vector2[] Circle(Vector2 c, float r, int n, bool clockwise, float phase)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = phase + MathF.Tau * i / n * (clockwise ? -1 : 1);
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>
    /// Counter-clockwise if x0 &lt; x1 and y0 &lt; y1, so a hole has to reverse it.
    /// </summary>
    static Vector2[] Rect(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    public record Fixture(string Name, Vector2[] Outer, Vector2[][] Holes)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Outlines run counter-clockwise and holes clockwise, which the area and winding checks below
    /// rely on. In the hex block odd columns are raised by 0.84, half of 1.68, so neighbouring
    /// centres are about 1.68 apart and holes of radius 0.8 leave a gap of only about 0.08.
    /// </summary>
    public static TheoryData<Fixture> Fixtures => new(
        new Fixture("square with a square hole", Rect(0, 0, 4, 4), [Rect(1, 1, 3, 3).Reverse().ToArray()]),
        // Holes in one row: the bridge ray of each hole runs through the ones already joined.
        new Fixture("row of round holes", Rect(0, 0, 11, 3),
            Enumerable.Range(0, 5).Select(i => Circle(new(1.5f + 2f * i, 1.5f), 0.8f, 24, true, 0.065f)).ToArray()),
        new Fixture("row of round holes with corners on the row's axis", Rect(0, 0, 11, 3),
            Enumerable.Range(0, 5).Select(i => Circle(new(1.5f + 2f * i, 1.5f), 0.8f, 24, true, 0f)).ToArray()),
        new Fixture("hex block of round holes", Rect(-1, -1, 8, 8),
            (from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 4)
             select Circle(new(0.5f + c * 1.45f, 0.5f + r * 1.68f + (c % 2) * 0.84f), 0.8f, 24, true, 0.065f)).ToArray()),
        new Fixture("comb without holes", [new(0, 0), new(7, 0), new(7, 3), new(6, 3), new(6, 1), new(5, 1), new(5, 3), new(4, 3),
            new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)], []),
        new Fixture("star with a hole at its centre", Star(), [Circle(Vector2.Zero, 0.6f, 12, true, 0.1f)]));

    /// <summary>
    /// Ten vertices alternate between radius 3 and 1.3, starting at the top tip and running
    /// counter-clockwise.
    /// </summary>
    static Vector2[] Star()
    {
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI / 2 + MathF.PI / 5 * k;
            pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (k % 2 == 0 ? 3f : 1.3f);
        }
        return pts;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Triangles_cover_the_region_once_and_the_holes_never(Fixture f)
    {
        var points = f.Outer.Concat(f.Holes.SelectMany(h => h)).ToArray();
        var tris = PolygonTriangulator.Triangulate(points, f.Outer.Length, f.Holes.Select(h => h.Length).ToArray());

        Assert.Equal(0, tris.Count % 3);
        var triangles = new List<(Vector2, Vector2, Vector2)>();
        float area = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var (a, b, c) = (points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]);
            // Twice the signed area. Requiring more than zero rejects flat triangles as well as
            // clockwise ones.
            float twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(twice > 0, $"triangle {t / 3} is not counter-clockwise");
            area += twice / 2;
            triangles.Add((a, b, c));
        }
        // Clockwise holes have negative area, so adding them subtracts: the square with a square
        // hole gives 16 - 4 = 12.
        float expectedArea = PlaneMath.Area(f.Outer) + f.Holes.Sum(PlaneMath.Area);
        Assert.Equal(expectedArea, area, expectedArea * 1e-4f);
        // A full triangulation of n points with h holes has n + 2h - 2 triangles.
        Assert.Equal(points.Length + 2 * f.Holes.Length - 2, tris.Count / 3);

        var coverage = new TriangleCoverage(triangles);
        // The box is one unit larger on each side, so triangles that spill over the outline are
        // sampled too.
        var mn = f.Outer.Aggregate(Vector2.Min) - Vector2.One; var mx = f.Outer.Aggregate(Vector2.Max) + Vector2.One;
        var (wrong, judged) = coverage.Check(mn, mx, 0.07f, p =>
        {
            if (PlaneMath.DistanceToPolygon(f.Outer, p) < 1e-3f || f.Holes.Any(h => PlaneMath.DistanceToPolygon(h, p) < 1e-3f)) return null;
            // Inside a clockwise hole the winding number is -1, so 0 means outside that hole.
            bool inRegion = PlaneMath.Winding(f.Outer, p) == 1 && f.Holes.All(h => PlaneMath.Winding(h, p) == 0);
            return inRegion ? 1 : 0;
        });
        // Keeps the test from passing merely because nearly all samples were skipped as too close
        // to an edge.
        Assert.True(judged > 500, $"only {judged} samples judged");
        Assert.True(wrong.Count == 0, $"{wrong.Count} samples wrong, first {string.Join("; ", wrong.Take(5))}");
    }
}
