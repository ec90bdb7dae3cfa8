using System.Numerics;

namespace PushPop.Tests.Frames;

/// <summary>Counts how many triangles cover sample points, to catch overlaps, gaps and filled holes.</summary>
sealed class TriangleCoverage
{
    const float Cell = 0.5f;
    const float EdgeSlack = 1e-4f;
    readonly List<(Vector2 a, Vector2 b, Vector2 c)> triangles = [];
    readonly Dictionary<(int, int), List<int>> buckets = [];

    public TriangleCoverage(IEnumerable<(Vector2 a, Vector2 b, Vector2 c)> tris)
    {
        foreach (var t in tris)
        {
            int id = triangles.Count;
            triangles.Add(t);
            var mn = Vector2.Min(t.a, Vector2.Min(t.b, t.c)); var mx = Vector2.Max(t.a, Vector2.Max(t.b, t.c));
            for (int x = (int)MathF.Floor(mn.X / Cell); x <= (int)MathF.Floor(mx.X / Cell); x++)
                for (int y = (int)MathF.Floor(mn.Y / Cell); y <= (int)MathF.Floor(mx.Y / Cell); y++)
                {
                    if (!buckets.TryGetValue((x, y), out var list)) buckets[(x, y)] = list = [];
                    list.Add(id);
                }
        }
    }

    /// <summary>Covering triangles at p, or null when p lies on a triangle edge and the count is not well defined.</summary>
    public int? CountAt(Vector2 p)
    {
        if (!buckets.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell)), out var list)) return 0;
        int count = 0;
        foreach (int id in list)
        {
            var (a, b, c) = triangles[id];
            if (PlaneMath.NearTriangleEdge(a, b, c, p, EdgeSlack)) return null;
            if (PlaneMath.InsideTriangle(a, b, c, p, 0)) count++;
        }
        return count;
    }

    /// <summary>
    /// Samples a grid over the box; <paramref name="expected"/> gives 1 for points of the region, 0 for points
    /// outside it, null for points too near its border to judge. Returns the points that disagree and the number judged.
    /// </summary>
    public (List<(Vector2 p, int count, int expected)> wrong, int judged) Check(Vector2 min, Vector2 max, float step, Func<Vector2, int?> expected)
    {
        var wrong = new List<(Vector2, int, int)>();
        int judged = 0;
        // An odd offset keeps the samples off the lattice the shapes are built on.
        for (float y = min.Y + step * 0.37f; y < max.Y; y += step)
            for (float x = min.X + step * 0.61f; x < max.X; x += step)
            {
                var p = new Vector2(x, y);
                var want = expected(p);
                if (want is null) continue;
                var got = CountAt(p);
                if (got is null) continue;
                judged++;
                if (got != want) wrong.Add((p, got.Value, want.Value));
            }
        return (wrong, judged);
    }
}
