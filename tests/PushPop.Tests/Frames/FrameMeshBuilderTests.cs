/*
 * Checks the frame mesh that FrameMeshBuilder makes from a shape: a slab with a flat top at z = 0,
 * a round edge and one socket per bubble. Submesh 0 contains the flat top and submesh 1 the inside
 * of the sockets. The theories run over the named shapes and share one cached mesh for each, while
 * the last test builds a small shape by hand. MeshChecks, PlaneMath and TriangleCoverage do the
 * geometry, mostly on points projected to the xy plane.
 */
using System.Numerics;
using Engine;

namespace PushPop.Tests.Frames;

public class FrameMeshBuilderTests
{
    public static TheoryData<string> ShapeNames => FrameShapeTests.ShapeNames;

    /// <summary>
    /// Meshes by shape name, shared by the theories, so a test must not change the mesh it gets.
    /// </summary>
    static readonly Dictionary<string, Mesh> built = [];

    static (FrameShape shape, Mesh mesh) Build(string name)
    {
        var shape = FrameShapes.Find(name)!;
        // The lock covers the build as well as the lookup, so overlapping calls can neither build
        // a shape twice nor disturb the dictionary.
        lock (built)
        {
            if (!built.TryGetValue(name, out var mesh)) built[name] = mesh = FrameMeshBuilder.Build(shape);
            return (shape, mesh);
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Arrays_indices_and_normals_are_well_formed(string name)
    {
        var (_, mesh) = Build(name);
        Assert.Equal(2, mesh.subMeshCount);
        MeshChecks.HasConsistentArrays(mesh, maxVertices: 20000);
        Assert.NotEmpty(mesh.GetTriangles(1));
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Surface_is_closed_and_every_face_turns_outward(string name)
    {
        var (_, mesh) = Build(name);
        MeshChecks.FacesAgreeWithNormals(mesh);
        // In a closed surface each triangle edge is matched by a neighbour's, so a single unpaired
        // edge means a gap.
        var open = MeshChecks.UnpairedEdges(mesh);
        Assert.True(open.Count == 0, $"{open.Count} unpaired edges, first {string.Join("; ", open.Take(4))}");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Slab_spans_the_outline_from_the_flat_top_down_to_its_thickness(string name)
    {
        var (shape, mesh) = Build(name);
        var b = mesh.bounds;
        Assert.Equal(shape.bounds.xMin, b.min.X, 1e-3f);
        Assert.Equal(shape.bounds.xMax, b.max.X, 1e-3f);
        Assert.Equal(shape.bounds.yMin, b.min.Y, 1e-3f);
        Assert.Equal(shape.bounds.yMax, b.max.Y, 1e-3f);
        // The top lies at z = 0 and the slab reaches down into negative z, so Thickness appears
        // negated below.
        Assert.Equal(0f, b.max.Z, 1e-5f);
        Assert.Equal(-FrameMeshBuilder.Thickness, b.min.Z, 1e-5f);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Rim_keeps_to_the_traced_outline_with_fewer_points(string name)
    {
        var (shape, mesh) = Build(name);
        // The outermost ring of the round edge, at half depth, in outline order.
        var rim = mesh.vertices.Where(p => MathF.Abs(p.Z + FrameMeshBuilder.Thickness / 2) < 1e-5f).Select(Flat).ToList();
        Assert.All(rim, p => Assert.True(PlaneMath.DistanceToPolygon(shape.outline, p) < 1e-4f, $"rim point {p} is off the outline"));
        // The reverse of the check above: rim points on the outline alone would still allow a rim
        // that cuts corners, so each outline point must also lie within 0.0041 of the rim.
        var off = shape.outline.Where(p => PlaneMath.DistanceToPolygon(rim, p) > 0.0041f).ToList();
        Assert.True(off.Count == 0, $"{off.Count} outline points stray from the rim, first {string.Join("; ", off.Take(3))}");
        Assert.InRange(rim.Count, 8, shape.outline.Count);
        // The square's straight sides are one edge each: what stays is its four corners.
        if (name == "Square") Assert.InRange(rim.Count, 8, shape.outline.Count / 3);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Flat_top_faces_the_camera_and_covers_everything_but_the_sockets(string name)
    {
        var (shape, mesh) = Build(name);
        var v = mesh.vertices;
        // Picks triangles with all three corners at exactly z = 0, which leaves out the round edge
        // and the socket lips.
        var top = MeshChecks.Triangles(mesh, 0).Where(t => v[t.a].Z == 0 && v[t.b].Z == 0 && v[t.c].Z == 0).ToList();
        Assert.NotEmpty(top);
        Assert.All(top, t => Assert.True(MeshChecks.FaceNormal(mesh, t).Z > 0, $"top triangle {t} faces away"));

        var coverage = new TriangleCoverage(top.Select(t => (Flat(v[t.a]), Flat(v[t.b]), Flat(v[t.c]))));
        // The round edge takes up half the thickness inward from the outline, so the flat top
        // begins only beyond that band.
        float edge = FrameMeshBuilder.Thickness / 2;
        // The hole is a polygon inside the lip circle, so only points clearly inside the polygon count as holes.
        float holeInside = FrameMeshBuilder.SocketLipRadius * MathF.Cos(MathF.PI / 24) - 0.02f;
        // The callback gives the number of triangles expected over a point, or null where the
        // point is too close to a border to judge. The factor cos(pi/24) is the distance from the
        // centre of a 24-sided polygon to its sides: a lip radius of 1 would give 0.991, or 0.971
        // after the margin of 0.02.
        var (wrong, judged) = coverage.Check(shape.bounds.min - Vector2.One, shape.bounds.max + Vector2.One, 0.09f, p =>
        {
            float toOutline = PlaneMath.DistanceToPolygon(shape.outline, p);
            // A winding of exactly 1 counts as inside, so the outline has to run
            // counter-clockwise.
            bool inside = PlaneMath.Winding(shape.outline, p) == 1;
            if (!inside) return toOutline > 0.02f ? 0 : null;
            // Skips the round edge and 0.05 beyond it, where the flat top may or may not have
            // begun.
            if (toOutline < edge + 0.05f) return null;
            float toBubble = shape.bubbles.Min(s => Vector2.Distance(s.position, p));
            if (toBubble < holeInside) return 0;
            if (toBubble < FrameMeshBuilder.SocketLipRadius + 0.02f) return null;
            return 1;
        });
        // Makes sure that enough points were judged, since skipped ones cannot fail.
        Assert.True(judged > 5000, $"only {judged} samples judged");
        Assert.True(wrong.Count == 0, $"{wrong.Count} samples wrong, first {string.Join("; ", wrong.Take(5))}");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Inner_surface_is_one_socket_wall_and_floor_per_bubble(string name)
    {
        var (shape, mesh) = Build(name);
        var v = mesh.vertices;
        float area = 0;
        foreach (var t in MeshChecks.Triangles(mesh, 1))
        {
            // FaceNormal is not normalised: its length is twice the triangle's area, hence the
            // half.
            area += MeshChecks.FaceNormal(mesh, t).Length() / 2;
            foreach (int i in new[] { t.a, t.b, t.c })
            {
                var p = v[i];
                float toBubble = shape.bubbles.Min(s => Vector2.Distance(s.position, Flat(p)));
                Assert.True(toBubble <= FrameMeshBuilder.SocketRadius + 1e-4f, $"inner vertex {p} is outside every socket");
                Assert.InRange(p.Z, -FrameMeshBuilder.SocketDepth - 1e-5f, 0f);
            }
        }
        // A 24-sided floor and the wall below the lip.
        const int sides = 24;
        float rs = FrameMeshBuilder.SocketRadius;
        // The area of 24 triangles round the centre. For a radius of 1 it is 12 * sin(15 degrees)
        // = 3.106, a little under the circle's 3.142, so the circle formula would miss the
        // tolerance below.
        float floor = 0.5f * sides * rs * rs * MathF.Sin(MathF.Tau / sides);
        // The lip goes down as far as it goes outward, so the straight wall is the socket's depth
        // less the difference of the two radii.
        float wallHeight = FrameMeshBuilder.SocketDepth - (FrameMeshBuilder.SocketLipRadius - FrameMeshBuilder.SocketRadius);
        // Each side is a chord of 2 * rs * sin(7.5 degrees). For a radius of 1 that is 0.261, so
        // the 24 sides measure 6.265 round.
        float wall = sides * 2 * rs * MathF.Sin(MathF.PI / sides) * wallHeight;
        // The tolerance is a thousandth of the expected area, so it grows with the number of
        // bubbles.
        Assert.Equal(shape.bubbles.Count * (floor + wall), area, shape.bubbles.Count * (floor + wall) * 1e-3f);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Uvs_map_the_bounding_box_left_to_right_and_bottom_to_top(string name)
    {
        var (shape, mesh) = Build(name);
        var b = shape.bounds;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var p = mesh.vertices[i];
            Assert.Equal((p.X - b.xMin) / b.width, mesh.uv[i].X, 1e-4f);
            Assert.Equal((p.Y - b.yMin) / b.height, mesh.uv[i].Y, 1e-4f);
        }
        // A gradient read along u therefore climbs with the column number.
        var columnU = Enumerable.Range(0, shape.columnCount).Select(c => (shape.Column(c).First().position.X - b.xMin) / b.width).ToList();
        // Sorting must change nothing, which means u does not fall from one column to the next.
        Assert.Equal(columnU.Order(), columnU);
    }

    [Fact]
    public void A_custom_square_frame_gets_one_socket_per_slot()
    {
        // Four corners in counter-clockwise order, a square of side 6 round the origin.
        Vector2[] outline = [new(-3, -3), new(3, -3), new(3, 3), new(-3, 3)];
        BubbleSlot[] slots = [new(0, 0, new(-0.9f, 0)), new(1, 0, new(0.9f, 0))];
        var mesh = FrameMeshBuilder.Build(new FrameShape("Two", outline, slots, FrameGridLayout.Square, 1.8f));
        // Looks for the middle vertex of each socket floor: at full depth, facing +z and exactly
        // on a slot's position. The normal matters because the foot of the wall lies at the same
        // depth.
        var floors = mesh.vertices.Where((p, i) => p.Z == -FrameMeshBuilder.SocketDepth && mesh.normals[i] == Vector3.UnitZ
            && (Flat(p) == slots[0].position || Flat(p) == slots[1].position)).ToList();
        Assert.Equal(2, floors.Count);
        Assert.Empty(MeshChecks.UnpairedEdges(mesh));
    }

    /// <summary>
    /// Drops z, which gives the point as seen from the front.
    /// </summary>
    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
