using System.Numerics;

namespace PushPop.Tests.Frames;

public class BubbleMeshTests
{
    [Theory]
    [InlineData(0.7f, 0.56f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.2f, 0.3f)]
    public void Bounds_are_centred_so_position_plus_half_extent_is_the_top(float radius, float height)
    {
        var mesh = BubbleMesh.Create(radius, height);
        var b = mesh.bounds;
        Assert.True(b.center.Length() < 1e-5f, $"bounds centre {b.center}");
        Assert.Equal(radius, b.extents.X, 1e-5f);
        Assert.Equal(radius, b.extents.Y, 1e-5f);
        Assert.Equal(height, b.extents.Z, 1e-5f);
        int top = Array.FindIndex(mesh.vertices, p => p == new Vector3(0, 0, height));
        Assert.True(top >= 0, "no vertex at the top");
        Assert.Equal(Vector3.UnitZ, mesh.normals[top]);
    }

    [Fact]
    public void Default_dome_is_a_little_flatter_than_a_half_sphere()
    {
        var mesh = BubbleMesh.Create(0.7f);
        Assert.Equal(0.7f * BubbleMesh.DefaultHeightRatio, mesh.bounds.extents.Z, 1e-5f);
        Assert.InRange(BubbleMesh.DefaultHeightRatio, 0.5f, 1f);
    }

    [Fact]
    public void Mesh_is_small_indexed_and_well_formed()
    {
        var mesh = BubbleMesh.Create(0.7f);
        Assert.Equal(1, mesh.subMeshCount);
        MeshChecks.HasConsistentArrays(mesh, maxVertices: 200);
        // Every bubble of a frame draws this mesh, and software renderers pay per vertex.
        Assert.InRange(mesh.triangles.Length / 3, 1, 300);
        // Shared vertices: far fewer vertices than triangle corners.
        Assert.True(mesh.vertices.Length * 3 < mesh.triangles.Length, "the mesh is not really indexed");
    }

    [Theory]
    [InlineData(0.7f, 0.56f)]
    [InlineData(1.2f, 0.3f)]
    public void Dome_vertices_lie_on_the_ellipsoid_with_its_normals(float radius, float height)
    {
        var mesh = BubbleMesh.Create(radius, height);
        var v = mesh.vertices;
        int dome = 0;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].Z < 0) continue;
            dome++;
            var p = v[i];
            Assert.Equal(1f, (p.X * p.X + p.Y * p.Y) / (radius * radius) + p.Z * p.Z / (height * height), 1e-4f);
            var gradient = Vector3.Normalize(new Vector3(p.X / (radius * radius), p.Y / (radius * radius), p.Z / (height * height)));
            Assert.True(Vector3.Distance(gradient, mesh.normals[i]) < 1e-4f, $"normal {mesh.normals[i]} at {p}, want {gradient}");
        }
        Assert.True(dome > BubbleMesh.Segments, "the dome has no more than its rim");
    }

    [Fact]
    public void Outline_seen_from_the_front_is_the_even_rim_and_the_dome_covers_it_once()
    {
        const float r = 0.7f;
        var mesh = BubbleMesh.Create(r, 0.56f);
        var v = mesh.vertices;
        // The rim at z = 0 is what the camera sees as the bubble's edge: Segments points evenly round the circle.
        var rim = v.Where(p => MathF.Abs(p.Z) < 1e-6f).Select(p => MathF.Atan2(p.Y, p.X)).Order().ToList();
        Assert.Equal(BubbleMesh.Segments, rim.Count);
        for (int i = 1; i < rim.Count; i++) Assert.Equal(MathF.Tau / BubbleMesh.Segments, rim[i] - rim[i - 1], 1e-4f);
        Assert.All(v.Where(p => MathF.Abs(p.Z) < 1e-6f), p => Assert.Equal(r, new Vector2(p.X, p.Y).Length(), 1e-5f));

        // Rings of different counts are stitched without gaps or overlaps: projected from the front, the dome's
        // triangles cover each point inside the rim polygon exactly once and nothing outside it.
        var flat = (Vector3 p) => new Vector2(p.X, p.Y);
        var dome = MeshChecks.AllTriangles(mesh).Where(t => v[t.a].Z >= 0 && v[t.b].Z >= 0 && v[t.c].Z >= 0);
        var coverage = new TriangleCoverage(dome.Select(t => (flat(v[t.a]), flat(v[t.b]), flat(v[t.c]))));
        var polygon = Enumerable.Range(0, BubbleMesh.Segments)
            .Select(s => new Vector2(MathF.Cos(MathF.Tau * s / BubbleMesh.Segments), MathF.Sin(MathF.Tau * s / BubbleMesh.Segments)) * r).ToList();
        var (wrong, judged) = coverage.Check(new Vector2(-r - 0.1f), new Vector2(r + 0.1f), 0.013f, p =>
            PlaneMath.DistanceToPolygon(polygon, p) < 1e-3f ? null : PlaneMath.Winding(polygon, p) != 0 ? 1 : 0);
        Assert.True(judged > 5000, $"only {judged} points judged");
        Assert.True(wrong.Count == 0, $"{wrong.Count} points covered wrongly, e.g. {string.Join("; ", wrong.Take(5))}");
    }

    [Fact]
    public void Dome_faces_up_and_out_and_is_open_only_at_the_skirt_bottom()
    {
        var mesh = BubbleMesh.Create(0.7f, 0.56f);
        MeshChecks.FacesAgreeWithNormals(mesh);
        var v = mesh.vertices;
        foreach (var t in MeshChecks.AllTriangles(mesh))
        {
            if (v[t.a].Z >= 0 && v[t.b].Z >= 0 && v[t.c].Z >= 0)
                Assert.True(MeshChecks.FaceNormal(mesh, t).Z > 0, $"dome triangle {t} does not face +z");
        }
        for (int i = 0; i < v.Length; i++)
        {
            // Outward: normals of the dome lean away from the axis and up, the skirt's straight out.
            var radial = new Vector3(v[i].X, v[i].Y, 0);
            Assert.True(Vector3.Dot(mesh.normals[i], radial) >= 0);
            if (v[i].Z > 0) Assert.True(mesh.normals[i].Z > 0);
        }
        var open = MeshChecks.UnpairedEdges(mesh);
        Assert.NotEmpty(open);
        Assert.All(open, e => Assert.True(e.from.Z == -0.56f && e.to.Z == -0.56f, $"open edge {e} above the skirt bottom"));
    }

    [Fact]
    public void Uvs_project_the_dome_from_the_front()
    {
        var mesh = BubbleMesh.Create(0.7f);
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            Assert.Equal(mesh.vertices[i].X / 1.4f + 0.5f, mesh.uv[i].X, 1e-5f);
            Assert.Equal(mesh.vertices[i].Y / 1.4f + 0.5f, mesh.uv[i].Y, 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-1f, 0.5f)]
    public void Sizes_must_be_positive(float radius, float height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BubbleMesh.Create(radius, height));
    }

    [Fact]
    public void The_dimple_is_a_shallow_bowl_under_its_rim_that_faces_the_camera()
    {
        const float radius = 0.74f, rimZ = -0.06f, depth = 0.16f;
        var mesh = BubbleMesh.CreateDimple(radius, rimZ, depth);
        MeshChecks.HasConsistentArrays(mesh, maxVertices: 200);
        MeshChecks.FacesAgreeWithNormals(mesh);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        Assert.All(mesh.vertices, v =>
        {
            Assert.InRange(v.Z, rimZ - depth - 1e-4f, rimZ + 1e-4f);
            Assert.True(new Vector2(v.X, v.Y).Length() <= radius + 1e-4f);
        });
        // Every face is seen from the front: a bowl, not a dome seen from behind.
        Assert.All(MeshChecks.AllTriangles(mesh), t => Assert.True(MeshChecks.FaceNormal(mesh, t).Z > 0));
        // Deepest in the middle, at the rim all round.
        Assert.Equal(rimZ - depth, mesh.vertices.Min(v => v.Z), 4);
        Assert.Equal(radius, mesh.vertices.Max(v => new Vector2(v.X, v.Y).Length()), 4);
    }

    [Fact]
    public void The_dimple_is_shaded_as_a_hollow_lit_from_above()
    {
        var mesh = BubbleMesh.CreateDimple(0.74f, -0.06f, 0.16f);
        int Nearest(Vector2 p) => Enumerable.Range(0, mesh.vertices.Length).MinBy(i => Vector2.Distance(new Vector2(mesh.vertices[i].X, mesh.vertices[i].Y), p));
        int lower = Nearest(new Vector2(0, -0.74f)), upper = Nearest(new Vector2(0, 0.74f)), middle = Nearest(Vector2.Zero);
        // Normals lean toward the axis: the lower rim faces up toward the light, the upper rim away from it.
        Assert.True(mesh.normals[lower].Y > 0.2f);
        Assert.True(mesh.normals[upper].Y < -0.2f);
        // Baked shading: the bottom of the hollow and its upper rim darker than the lower rim.
        Assert.True(mesh.colors[middle].r < mesh.colors[lower].r);
        Assert.True(mesh.colors[upper].r < mesh.colors[lower].r);
    }
}
