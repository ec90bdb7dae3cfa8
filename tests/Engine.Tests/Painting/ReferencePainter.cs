using System.Numerics;
using Engine;
using Engine.Painting;

namespace Engine.Tests.Painting;

/// <summary>
/// Paint laid the plain way, to grade the painter against: every triangle of the submesh in world space, every texel
/// of its texel box widened by three quarters of a texel tested against every edge with that margin, the strongest
/// coverage kept, and the colour types' own arithmetic for the mix. Slow and simple on purpose.
/// </summary>
static class ReferencePainter
{
    const float Margin = 0.75f;

    public static void Paint(Mesh mesh, int submesh, Matrix4x4 localToWorld, Texture2D tex, Vector3 center, float radius,
        Color color, float hardness, float opacity, PaintBlendMode blend)
    {
        int w = tex.width, h = tex.height;
        var coverage = new float[w * h];
        var world = mesh.vertices.Select(v => Vector3.Transform(v, localToWorld)).ToArray();
        var uv = mesh.uv;
        var indices = mesh.GetTriangles(submesh);
        float r2 = radius * radius;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = world[indices[i]]; var b = world[indices[i + 1]]; var c = world[indices[i + 2]];
            var ta = Texel(uv[indices[i]]); var tb = Texel(uv[indices[i + 1]]); var tc = Texel(uv[indices[i + 2]]);
            double area2 = Cross(tb - ta, tc - ta);
            if (Math.Abs(area2) < 1e-9 || Vector3.Cross(b - a, c - a).Length() < 1e-12f) continue;
            int x0 = Math.Max(0, (int)Math.Ceiling(Math.Min(ta.X, Math.Min(tb.X, tc.X)) - Margin));
            int x1 = Math.Min(w - 1, (int)Math.Floor(Math.Max(ta.X, Math.Max(tb.X, tc.X)) + Margin));
            int y0 = Math.Max(0, (int)Math.Ceiling(Math.Min(ta.Y, Math.Min(tb.Y, tc.Y)) - Margin));
            int y1 = Math.Min(h - 1, (int)Math.Floor(Math.Max(ta.Y, Math.Max(tb.Y, tc.Y)) + Margin));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x, y);
                    // Distance inside each edge, in texels: all three at least minus the margin.
                    if (Inside(tb, tc, p, area2) < -Margin || Inside(tc, ta, p, area2) < -Margin || Inside(ta, tb, p, area2) < -Margin) continue;
                    double s = Cross(p - ta, tc - ta) / area2, t = Cross(tb - ta, p - ta) / area2;
                    var point = a + (float)s * (b - a) + (float)t * (c - a);
                    float d2 = Vector3.DistanceSquared(point, center);
                    if (d2 >= r2) continue;
                    float k = Falloff(MathF.Sqrt(d2) / radius, hardness);
                    coverage[y * w + x] = Math.Max(coverage[y * w + x], k);
                }
        }
        var px = tex.pixels;
        for (int i = 0; i < px.Length; i++)
            if (coverage[i] > 0) px[i] = Mix(px[i], coverage[i], color, opacity, blend);

        Vector2 Texel(Vector2 u) => new(u.X * w - 0.5f, u.Y * h - 0.5f);
    }

    static double Cross(Vector2 a, Vector2 b) => (double)a.X * b.Y - (double)a.Y * b.X;

    // Signed distance of p from the line p0 → p1, positive on the triangle's side.
    static double Inside(Vector2 p0, Vector2 p1, Vector2 p, double area2) =>
        Cross(p1 - p0, p - p0) * Math.Sign(area2) / (p1 - p0).Length();

    static float Falloff(float d, float hardness)
    {
        if (d <= hardness) return 1f;
        if (hardness >= 1f) return d < 1f ? 1f : 0f;
        float u = (d - hardness) / (1f - hardness);
        return 1f - u * u * (3f - 2f * u);
    }

    static Color32 Mix(Color32 dst, float falloff, Color src, float opacity, PaintBlendMode blend)
    {
        Color d = dst;
        switch (blend)
        {
            case PaintBlendMode.Replace:
            {
                float k = falloff * opacity;
                return new Color(d.r + (src.r - d.r) * k, d.g + (src.g - d.g) * k, d.b + (src.b - d.b) * k, d.a + (src.a - d.a) * k);
            }
            case PaintBlendMode.Additive:
            {
                float k = falloff * opacity * src.a;
                return new Color(d.r + src.r * k, d.g + src.g * k, d.b + src.b * k, d.a);
            }
            default:
            {
                float k = falloff * opacity * src.a;
                return new Color(d.r + (src.r - d.r) * k, d.g + (src.g - d.g) * k, d.b + (src.b - d.b) * k, d.a + k * (1f - d.a));
            }
        }
    }
}
