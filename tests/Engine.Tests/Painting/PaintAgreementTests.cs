using System.Numerics;
using Engine;
using Engine.Painting;
using TestKit;
using Xunit.Abstractions;

namespace Engine.Tests.Painting;

/// <summary>
/// The painter against <see cref="ReferencePainter"/> on fixed seeds: meshes with many shared edges, a curved dome and a
/// slab whose top and back share their UVs across a folded rim, under transforms that keep spheres round and one that
/// does not.
/// </summary>
public sealed class PaintAgreementTests(ITestOutputHelper output) : EngineTest
{
    const int Size = 64;

    // A 2 × 2 plane of n × n quads, UV (x + 1) / 2.
    static Mesh Grid(int n, float z = 0f, bool back = false)
    {
        var v = new List<Vector3>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++) v.Add(new Vector3(-1 + 2f * i / n, -1 + 2f * j / n, z));
        var t = new List<int>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 2, d = a + n + 1;
                if (back) t.AddRange([a, c, b, a, d, c]); else t.AddRange([a, b, c, a, c, d]);
            }
        return Planar(v, t);
    }

    // A dome of radius 1 and height 0.8 over the z = 0 plane, UV projected from the front.
    static Mesh Dome()
    {
        const int rings = 8, segments = 24;
        var v = new List<Vector3> { new(0, 0, 0.8f) };
        for (int r = 1; r <= rings; r++)
        {
            float phi = MathF.PI / 2 * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                v.Add(new Vector3(MathF.Cos(a) * MathF.Sin(phi), MathF.Sin(a) * MathF.Sin(phi), 0.8f * MathF.Cos(phi)));
            }
        }
        var t = new List<int>();
        for (int s = 0; s < segments; s++) t.AddRange([0, 1 + s, 1 + (s + 1) % segments]);
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = 1 + (r - 1) * segments + s, b = 1 + (r - 1) * segments + (s + 1) % segments;
                int c = b + segments, d = a + segments;
                t.AddRange([a, d, c, a, c, b]);
            }
        return Planar(v, t);
    }

    // A slab: a top and a back 0.4 apart that share their UVs, joined by a rim that folds at half depth.
    static Mesh Slab()
    {
        var top = Grid(6);
        var back = Grid(6, -0.4f, back: true);
        var v = top.vertices.Concat(back.vertices).ToList();
        var t = top.triangles.Concat(back.triangles.Select(i => i + top.vertices.Length)).ToList();
        // The rim: around the border, top edge → outer line at half depth → back edge.
        var ring = new List<int>();
        for (int i = 0; i < 6; i++) ring.Add(i);
        for (int j = 0; j < 6; j++) ring.Add(j * 7 + 6);
        for (int i = 6; i > 0; i--) ring.Add(42 + i);
        for (int j = 6; j > 0; j--) ring.Add(j * 7);
        int mid = v.Count;
        foreach (int k in ring) v.Add(new Vector3(v[k].X * 1.08f, v[k].Y * 1.08f, -0.2f));
        for (int k = 0; k < ring.Count; k++)
        {
            int a = ring[k], b = ring[(k + 1) % ring.Count], ma = mid + k, mb = mid + (k + 1) % ring.Count;
            int ba = a + top.vertices.Length, bb = b + top.vertices.Length;
            t.AddRange([a, ma, mb, a, mb, b]);
            t.AddRange([ma, ba, bb, ma, bb, mb]);
        }
        return Planar(v, t);
    }

    // UVs map x and y from -1.1..1.1 onto 0..1.
    static Mesh Planar(List<Vector3> v, List<int> t)
    {
        var m = new Mesh { vertices = v.ToArray() };
        m.uv = v.Select(p => new Vector2((p.X + 1.1f) / 2.2f, (p.Y + 1.1f) / 2.2f)).ToArray();
        m.triangles = t.ToArray();
        return m;
    }

    // Texels whose centre lies within `reach` texels of a triangle edge in UV.
    static bool[] EdgeBand(Mesh mesh, int size, float reach)
    {
        var band = new bool[size * size];
        var t = mesh.triangles;
        var uv = mesh.uv.Select(u => new Vector2(u.X * size - 0.5f, u.Y * size - 0.5f)).ToArray();
        for (int i = 0; i + 2 < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = uv[t[i + e]]; var b = uv[t[i + (e + 1) % 3]];
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
                var ab = b - a;
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x, y);
                        float f = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
                        if (Vector2.Distance(p, a + ab * f) <= reach) band[y * size + x] = true;
                    }
            }
        return band;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var mesh in new[] { "grid", "dome", "slab" })
            foreach (var pose in new[] { "identity", "turned and scaled", "stretched" })
                data.Add(mesh, pose);
        return data;
    }

    // Paints 24 strokes of every blend mode, seeded by the case, on the mesh in the pose; the plain painter paints the
    // same strokes into its own texture when one is given.
    static (Texture2D painted, Color basis, Mesh mesh) PaintCase(string meshName, string pose, Texture2D? reference = null)
    {
        var mesh = meshName switch { "grid" => Grid(8), "dome" => Dome(), _ => Slab() };
        var go = new GameObject(meshName);
        go.transform.position = pose == "identity" ? Vector3.Zero : new Vector3(0.3f, -0.2f, 0.5f);
        go.transform.localEulerAngles = pose == "identity" ? Vector3.Zero : new Vector3(30, 20, 10);
        go.transform.localScale = pose switch { "identity" => Vector3.One, "turned and scaled" => new Vector3(1.7f), _ => new Vector3(1f, 2f, 0.5f) };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.Find("normal"))];
        var paintable = go.AddComponent<Paintable>();
        var canvas = go.AddComponent<PaintableTexture>();
        canvas.width = canvas.height = Size;
        canvas.color = new Color(0.9f, 0.85f, 0.8f, 1f);
        Assert.True(paintable.Activate());
        reference?.Fill(canvas.color);

        var sphereGo = new GameObject("sphere");
        var sphere = sphereGo.AddComponent<PaintSphere>();
        sphere.enabled = false;
        var rng = new System.Random(meshName.Length * 31 + pose.Length);
        var matrix = go.transform.localToWorldMatrix;
        PaintBlendMode[] modes = [PaintBlendMode.Alpha, PaintBlendMode.Replace, PaintBlendMode.Additive];
        for (int k = 0; k < 24; k++)
        {
            // A point on or near the surface, in world space.
            var local = new Vector3(R(-1, 1), R(-1, 1), R(-0.5f, 0.9f));
            sphereGo.transform.position = Vector3.Transform(local, matrix);
            sphere.radius = R(0.05f, 0.9f);
            sphere.hardness = R(0, 1);
            sphere.opacity = R(0.2f, 1);
            sphere.color = new Color(R(0, 1), R(0, 1), R(0, 1), R(0.3f, 1));
            sphere.blendMode = modes[k % 3];
            sphere.PaintNow();
            if (reference is not null)
                ReferencePainter.Paint(mesh, 0, matrix, reference, sphereGo.transform.position, sphere.radius, sphere.color,
                    Mathf.Clamp01(sphere.hardness), Mathf.Clamp01(sphere.opacity), sphere.blendMode);
        }
        return (canvas.texture!, canvas.color, mesh);

        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paint_agrees_with_the_plain_painter_but_for_rounding(string meshName, string pose)
    {
        var expected = new Texture2D(Size, Size);
        var (painted, color, mesh) = PaintCase(meshName, pose, expected);

        // Where the two may part: within a texel of an edge between triangles, where the plain painter also tries each
        // triangle's plane up to 0.75 texel past its edge and so reaches points off the surface (on a steep or curved
        // part, a stronger or weaker coverage than the surface there has).
        var band = EdgeBand(mesh, Size, 1f);
        int changed = 0, off = 0, offBand = 0, worst = 0;
        var basis = (Color32)color;
        for (int i = 0; i < Size * Size; i++)
        {
            var a = painted.pixels[i]; var b = expected.pixels[i];
            if (b != basis || a != basis) changed++;
            int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
            if (d <= 1) continue;
            off++;
            if (!band[i]) { offBand++; worst = Math.Max(worst, d); }
        }
        output.WriteLine($"{meshName}, {pose}: {changed} texels painted, {off} differ by more than one step, {offBand} of them away from edges (worst {worst})");
        Assert.True(changed > 500, $"only {changed} texels painted");
        // Away from the edges float rounding alone may move a texel on a soft rim by a step or two.
        Assert.True(worst <= 2, $"{offBand} texels away from every edge differ, by up to {worst} steps");
        // Near the dome's rim its rings lie under a texel apart, so there the band is most of what is painted.
        Assert.True(off <= changed / 5, $"{off} of {changed} texels differ by more than one step");
    }

    // Every texel's bytes, as the painter left them when its speed work began: a change of one step anywhere shows.
    public static TheoryData<string, string, ulong> Recorded() => new()
    {
        { "grid", "identity", 0x2923CA5D318F7507UL },
        { "grid", "turned and scaled", 0x26E9C3D750C3F0D2UL },
        { "grid", "stretched", 0x0F2C130A4728547FUL },
        { "dome", "identity", 0xF8FC0CB564B3B7E7UL },
        { "dome", "turned and scaled", 0x9DAE2F1CD5F1A566UL },
        { "dome", "stretched", 0xE710CFEDBA34BC33UL },
        { "slab", "identity", 0x8EC059374E9178C4UL },
        { "slab", "turned and scaled", 0xEA1B5E302DE19FDFUL },
        { "slab", "stretched", 0x3382492D5E8D3389UL },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Paint_on_fixed_seeds_lands_exactly_as_recorded(string meshName, string pose, ulong recorded)
    {
        var (painted, color, _) = PaintCase(meshName, pose);
        var basis = (Color32)color;
        Assert.True(painted.pixels.Count(p => p != basis) > 500);
        ulong hash = PaintHash.Of(painted.pixels);
        output.WriteLine($"{meshName}, {pose}: 0x{hash:X16}");
        if (PaintHash.recordedArithmetic) Assert.Equal(recorded, hash);
    }

    [Fact]
    public void A_texel_beside_a_fold_takes_paint_by_its_own_surface_point()
    {
        // Flat for x < 0, rising steeply (z = 3x) for x > 0; UVs projected from the front, so the fold is a plain
        // shared edge in UV. A soft sphere on the flat side near the fold: the steep side's texels lie farther from it
        // than the flat plane carried on past the fold would say.
        var m = new Mesh
        {
            vertices = [new(-1, -1, 0), new(0, -1, 0), new(0, 1, 0), new(-1, 1, 0), new(1, -1, 3), new(1, 1, 3)],
            uv = [new(0, 0), new(0.5f, 0), new(0.5f, 1), new(0, 1), new(1, 0), new(1, 1)],
            triangles = [0, 1, 2, 0, 2, 3, 1, 4, 5, 1, 5, 2],
        };
        var go = new GameObject("fold");
        go.AddComponent<MeshFilter>().sharedMesh = m;
        go.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.Find("normal"))];
        var paintable = go.AddComponent<Paintable>();
        var canvas = go.AddComponent<PaintableTexture>();
        canvas.width = canvas.height = Size;
        Assert.True(paintable.Activate());
        var center = new Vector3(-0.05f, 0, -0.15f);
        const float radius = 0.6f;
        var sphere = new GameObject("sphere").AddComponent<PaintSphere>();
        sphere.enabled = false;
        sphere.transform.position = center;
        sphere.radius = radius;
        sphere.hardness = 0f;
        sphere.color = Color.black;
        sphere.PaintNow();

        var tex = canvas.texture!;
        int judged = 0;
        for (int y = 0; y < Size; y++)
            for (int x = Size / 2; x < Size; x++)
            {
                // The texel's own point on the steep side.
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var p = new Vector3(u * 2 - 1, v * 2 - 1, 3 * (u * 2 - 1));
                float d = Vector3.Distance(p, center) / radius;
                float k = d >= 1 ? 0 : 1 - d * d * (3 - 2 * d);
                int expected = (int)MathF.Round((1 - k) * 255);
                Assert.True(Math.Abs(tex.GetPixel(x, y).r - expected) <= 1, $"texel ({x}, {y}): {tex.GetPixel(x, y).r}, its point says {expected}");
                if (k > 0) judged++;
            }
        Assert.True(judged > 20, $"only {judged} texels on the steep side were in reach");
    }
}

