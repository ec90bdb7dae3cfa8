using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// Lays a paint sphere into a texture through a mesh's UVs: each triangle that the sphere reaches is rasterised in
/// texture space over the part of it the sphere can cover, and each texel whose surface point lies inside the sphere
/// takes paint by its distance from the centre. A texel reached through several triangles (shared edges, mirrored UVs)
/// is painted once, at its strongest coverage.
/// </summary>
internal static class PaintRasterizer
{
    /// <summary>Texels this far outside a triangle's UV edges still count, so neighbouring triangles leave no seam.</summary>
    const float EdgeTolerance = 0.75f;

    static Vector3[] _world = new Vector3[256];
    static float[] _coverage = new float[256 * 256];
    static int[] _touched = new int[1024];

    /// <summary>The mesh's vertices in world space, in a buffer reused by the next call.</summary>
    internal static Vector3[] WorldVertices(Mesh mesh, Matrix4x4 localToWorld)
    {
        var v = mesh.vertices;
        if (_world.Length < v.Length) _world = new Vector3[System.Math.Max(v.Length, _world.Length * 2)];
        for (int i = 0; i < v.Length; i++) _world[i] = Vector3.Transform(v[i], localToWorld);
        return _world;
    }

    /// <summary>Paints the triangles given by indices; true when any texel changed.</summary>
    internal static bool Paint(Mesh mesh, Vector3[] world, int[] indices, Texture2D tex, in PaintStroke s)
    {
        var uv = mesh.uv;
        int vertexCount = mesh.vertices.Length;
        if (uv.Length < vertexCount || s.radius <= 0) return false;

        int w = tex.width, h = tex.height;
        if (_coverage.Length < w * h) _coverage = new float[w * h];
        int touchedCount = 0;
        int minRow = int.MaxValue, maxRow = -1;

        var c = s.center;
        float r = s.radius, r2 = r * r;
        var sMin = c - new Vector3(r);
        var sMax = c + new Vector3(r);

        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
            if ((uint)i0 >= (uint)vertexCount || (uint)i1 >= (uint)vertexCount || (uint)i2 >= (uint)vertexCount) continue;
            var a = world[i0]; var b = world[i1]; var cc = world[i2];

            // Broad phase: the triangle's box against the sphere's box.
            var tMin = Vector3.Min(a, Vector3.Min(b, cc));
            var tMax = Vector3.Max(a, Vector3.Max(b, cc));
            if (tMax.X < sMin.X || tMin.X > sMax.X || tMax.Y < sMin.Y || tMin.Y > sMax.Y || tMax.Z < sMin.Z || tMin.Z > sMax.Z) continue;

            var e1 = b - a; var e2 = cc - a;
            var n = Vector3.Cross(e1, e2);
            float nLen = n.Length();
            if (nLen < 1e-12f) continue;
            n /= nLen;
            float dist = Vector3.Dot(c - a, n);
            if (dist * dist >= r2) continue;
            float rDisc = MathF.Sqrt(r2 - dist * dist);

            // Texel-space corners: texel x covers u in [x/w, (x+1)/w), its centre is at index x.
            var pa = new Vector2(uv[i0].X * w - 0.5f, uv[i0].Y * h - 0.5f);
            var pb = new Vector2(uv[i1].X * w - 0.5f, uv[i1].Y * h - 0.5f);
            var pc = new Vector2(uv[i2].X * w - 0.5f, uv[i2].Y * h - 0.5f);
            var f1 = pb - pa; var f2 = pc - pa;
            float area2 = f1.X * f2.Y - f1.Y * f2.X;
            if (MathF.Abs(area2) < 1e-9f) continue;

            // World point = a + s·e1 + t·e2; in-plane s and t come from dual vectors g1, g2.
            float d00 = Vector3.Dot(e1, e1), d01 = Vector3.Dot(e1, e2), d11 = Vector3.Dot(e2, e2);
            float den = d00 * d11 - d01 * d01;
            if (den <= 0) continue;
            var g1 = (d11 * e1 - d01 * e2) / den;
            var g2 = (d00 * e2 - d01 * e1) / den;
            var q = c - n * dist - a;
            float qs = Vector3.Dot(g1, q), qt = Vector3.Dot(g2, q);
            var centreUv = pa + qs * f1 + qt * f2;
            // How far the texel coordinates move per world unit along the plane bounds the disc's ellipse in texel space.
            float ex = rDisc * (f1.X * g1 + f2.X * g2).Length();
            float ey = rDisc * (f1.Y * g1 + f2.Y * g2).Length();

            float tol = EdgeTolerance;
            float minX = MathF.Max(MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) - tol, centreUv.X - ex);
            float maxX = MathF.Min(MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) + tol, centreUv.X + ex);
            float minY = MathF.Max(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)) - tol, centreUv.Y - ey);
            float maxY = MathF.Min(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) + tol, centreUv.Y + ey);
            int x0 = System.Math.Max(0, (int)MathF.Ceiling(minX)), x1 = System.Math.Min(w - 1, (int)MathF.Floor(maxX));
            int y0 = System.Math.Max(0, (int)MathF.Ceiling(minY)), y1 = System.Math.Min(h - 1, (int)MathF.Floor(maxY));
            if (x0 > x1 || y0 > y1) continue;

            // Texel → (s, t) by the inverse of [f1 f2]; tolerances are per barycentric, from the triangle's heights.
            float inv = 1f / area2;
            float absArea = MathF.Abs(area2);
            float tolS = tol * f2.Length() / absArea;
            float tolT = tol * f1.Length() / absArea;
            float tolW = tol * (pc - pb).Length() / absArea;

            // Barycentrics and the surface point are affine in the texel position: step them along each row.
            float sdx = f2.Y * inv, tdx = -f1.Y * inv;
            var pdx = sdx * e1 + tdx * e2;
            float core2 = s.hardness * s.hardness * r2;
            for (int y = y0; y <= y1; y++)
            {
                float dy = y - pa.Y;
                float dx0 = x0 - pa.X;
                float bs = (dx0 * f2.Y - dy * f2.X) * inv;
                float bt = (dy * f1.X - dx0 * f1.Y) * inv;
                var p = a + bs * e1 + bt * e2;
                int row = y * w;
                for (int x = x0; x <= x1; x++, bs += sdx, bt += tdx, p += pdx)
                {
                    if (bs < -tolS || bt < -tolT || 1f - bs - bt < -tolW) continue;
                    float d2 = Vector3.DistanceSquared(p, c);
                    if (d2 >= r2) continue;
                    float k = d2 <= core2 ? 1f : Falloff(MathF.Sqrt(d2) / r, s.hardness);
                    if (k <= 0) continue;
                    int idx = row + x;
                    float old = _coverage[idx];
                    if (old == 0)
                    {
                        if (touchedCount == _touched.Length) Array.Resize(ref _touched, _touched.Length * 2);
                        _touched[touchedCount++] = idx;
                        if (y < minRow) minRow = y;
                        if (y > maxRow) maxRow = y;
                    }
                    if (k > old) _coverage[idx] = k;
                }
            }
        }

        if (touchedCount == 0) return false;
        var px = tex.pixels;
        for (int i = 0; i < touchedCount; i++)
        {
            int idx = _touched[i];
            px[idx] = Blend(px[idx], s, _coverage[idx]);
            _coverage[idx] = 0;
        }
        tex.MarkRows(minRow, maxRow);
        tex.Apply();
        return true;
    }

    /// <summary>1 inside the hard core, easing to 0 at the edge.</summary>
    static float Falloff(float d, float hardness)
    {
        if (d <= hardness) return 1f;
        if (hardness >= 1f) return d < 1f ? 1f : 0f;
        float u = (d - hardness) / (1f - hardness);
        return 1f - u * u * (3f - 2f * u);
    }

    static Color32 Blend(Color32 dst, in PaintStroke s, float falloff)
    {
        Color d = dst;
        var src = s.color;
        Color result;
        switch (s.blend)
        {
            case PaintBlendMode.Replace:
            {
                float k = falloff * s.opacity;
                result = new Color(d.r + (src.r - d.r) * k, d.g + (src.g - d.g) * k, d.b + (src.b - d.b) * k, d.a + (src.a - d.a) * k);
                break;
            }
            case PaintBlendMode.Additive:
            {
                float k = falloff * s.opacity * src.a;
                result = new Color(d.r + src.r * k, d.g + src.g * k, d.b + src.b * k, d.a);
                break;
            }
            default:
            {
                float k = falloff * s.opacity * src.a;
                result = new Color(d.r + (src.r - d.r) * k, d.g + (src.g - d.g) * k, d.b + (src.b - d.b) * k, d.a + k * (1f - d.a));
                break;
            }
        }
        return result;
    }
}
