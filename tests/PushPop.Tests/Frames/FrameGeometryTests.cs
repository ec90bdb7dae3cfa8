using System.Numerics;

namespace PushPop.Tests.Frames;

public class FrameGeometryTests
{
    const float Tolerance = 0.004f, NormalTolerance = 0.0175f;

    static Vector2[] Circle(int count, float radius) =>
        Enumerable.Range(0, count).Select(k => new Vector2(MathF.Cos(MathF.Tau * k / count), MathF.Sin(MathF.Tau * k / count)) * radius).ToArray();

    // A square of side 8 with corners rounded at radius 1: 16 steps round each corner, a point every 0.1 along the sides.
    static Vector2[] RoundSquare()
    {
        var loop = new List<Vector2>();
        for (int q = 0; q < 4; q++)
        {
            float a0 = q * MathF.PI / 2;
            var centre = new Vector2(q is 0 or 3 ? 3 : -3, q < 2 ? 3 : -3);
            for (int k = 0; k < 16; k++)
            {
                float a = a0 + MathF.PI / 2 * k / 16;
                loop.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            var end = centre + new Vector2(MathF.Cos(a0 + MathF.PI / 2), MathF.Sin(a0 + MathF.PI / 2));
            var along = new Vector2(-MathF.Sin(a0 + MathF.PI / 2), MathF.Cos(a0 + MathF.PI / 2));
            for (int k = 0; k < 60; k++) loop.Add(end + along * (k * 0.1f));
        }
        return loop.ToArray();
    }

    static (Vector2 min, Vector2 max) Box(IEnumerable<Vector2> points) =>
        (new(points.Min(p => p.X), points.Min(p => p.Y)), new(points.Max(p => p.X), points.Max(p => p.Y)));

    public static TheoryData<string> Loops => new() { "circle r6", "circle r0.5", "round square", "star" };

    static Vector2[] Loop(string name) => name switch
    {
        "circle r6" => Circle(210, 6f),
        "circle r0.5" => Circle(24, 0.5f),
        "round square" => RoundSquare(),
        _ => FrameShapes.Find("Star")!.outline.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Simplified_loop_keeps_every_point_and_its_normal_within_tolerance(string name)
    {
        var loop = Loop(name);
        var normals = FrameGeometry.VertexNormals(loop);
        var kept = FrameGeometry.Simplify(loop, normals, Tolerance, NormalTolerance);

        Assert.Equal(kept.Order().Distinct(), kept);
        var bounds = Box(loop);
        Assert.Equal(bounds, Box(kept.Select(i => loop[i]).ToArray()));
        // Each dropped point against the edge between the kept points around it.
        for (int k = 0; k < kept.Length; k++)
        {
            int from = kept[k], to = kept[(k + 1) % kept.Length];
            var a = loop[from]; var b = loop[to];
            float length = 0, at = 0;
            for (int i = from; i != to; i = (i + 1) % loop.Length) length += Vector2.Distance(loop[i], loop[(i + 1) % loop.Length]);
            for (int i = (from + 1) % loop.Length; i != to; i = (i + 1) % loop.Length)
            {
                at += Vector2.Distance(loop[(i - 1 + loop.Length) % loop.Length], loop[i]);
                Assert.True(PlaneMath.DistanceToPolygon([a, b], loop[i]) <= Tolerance * 1.001f, $"{name}: point {i} strays from edge {from}-{to}");
                var blended = Vector2.Normalize(Vector2.Lerp(normals[from], normals[to], at / length));
                Assert.True(Vector2.Distance(blended, normals[i]) <= NormalTolerance * 1.001f, $"{name}: normal {i} strays on edge {from}-{to}");
            }
        }
    }

    [Theory]
    // A circle of radius 6 needs a point every 4.2 degrees to stay within 0.004; one of 0.5 keeps all of its 24.
    [InlineData("circle r6", 86, 120)]
    [InlineData("circle r0.5", 24, 24)]
    // Each corner's 16 steps of 5.6 degrees all stay (two would stray 0.0048), and of each side's 60 points at most
    // four, where the curve turns into the side.
    [InlineData("round square", 4 * 16, 4 * (16 + 4))]
    public void Straight_runs_shrink_and_tight_curves_keep_their_points(string name, int least, int most)
    {
        var loop = Loop(name);
        var kept = FrameGeometry.Simplify(loop, FrameGeometry.VertexNormals(loop), Tolerance, NormalTolerance);
        Assert.InRange(kept.Length, least, most);
    }
}
