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
        MeshChecks.HasConsistentArrays(mesh, maxVertices: 400);
        // Shared vertices: far fewer vertices than triangle corners.
        Assert.True(mesh.vertices.Length * 3 < mesh.triangles.Length, "the mesh is not really indexed");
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
}
