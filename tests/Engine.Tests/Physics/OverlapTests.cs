/*
 * Checks which colliders a sphere query finds, in what order, and where ClosestPoint lands on each
 * kind of collider. The colliders come from the Shapes helpers and are never handed to the query,
 * which looks through whatever is enabled in the scene. Exact counts and Assert.Single therefore
 * hold only while a test's own colliders are the only ones there. Creation order matters too,
 * since results are expected in the order colliders were enabled.
 */
using System.Numerics;
using Engine;
using TestKit;
using static Engine.Tests.Physics.Shapes;

namespace Engine.Tests.Physics;

public sealed class OverlapTests : EngineTest
{
    /// <summary>
    /// The number that decides is the distance from the origin to the nearest point of the shape.
    /// The sphere at 2.4 reaches in to 1.9; the box at 3 has its face at exactly 2, and touching
    /// counts. Turned 45°, the box's corner reaches √2 from its centre, so 3.3 - 1.414 = 1.886.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // a shape placed near a sphere of radius 2 at the origin, and whether it overlaps
        { "sphere 0.5 at x 2.4", true },
        { "sphere 0.5 at x 2.6", false },
        { "box 2 at x 3 (face touches)", true },
        { "box 2 at x 3.1", false },
        { "box 2 turned 45° at x 3.3 (corner reaches 1.89)", true },
        { "box 2 turned 45° at x 3.5 (corner at 2.09)", false },
        { "big box around the centre", true },
        { "quad at z 1.9", true },
        { "quad at z 2.1", false },
        { "quad beside, corner at 1.41", true },
    };

    /// <summary>
    /// The strings must match the keys in Cases exactly: any other text falls to the last arm, the
    /// quad whose corner (1, 1) is √2 from the origin.
    /// </summary>
    static Collider Place(string what) => what switch
    {
        "sphere 0.5 at x 2.4" => Sphere(new Vector3(2.4f, 0, 0)),
        "sphere 0.5 at x 2.6" => Sphere(new Vector3(2.6f, 0, 0)),
        "box 2 at x 3 (face touches)" => Box(new Vector3(3, 0, 0), new Vector3(2, 2, 2)),
        "box 2 at x 3.1" => Box(new Vector3(3.1f, 0, 0), new Vector3(2, 2, 2)),
        "box 2 turned 45° at x 3.3 (corner reaches 1.89)" => Box(new Vector3(3.3f, 0, 0), new Vector3(2, 2, 2), 45),
        "box 2 turned 45° at x 3.5 (corner at 2.09)" => Box(new Vector3(3.5f, 0, 0), new Vector3(2, 2, 2), 45),
        "big box around the centre" => Box(Vector3.Zero, new Vector3(20, 20, 20)),
        "quad at z 1.9" => MeshQuad(new Vector3(0, 0, 1.9f)),
        "quad at z 2.1" => MeshQuad(new Vector3(0, 0, 2.1f)),
        _ => MeshQuad(new Vector3(2, 2, 0)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sphere_overlaps_what_comes_within_its_radius(string what, bool overlaps)
    {
        var c = Place(what);
        var found = Engine.Physics.OverlapSphere(Vector3.Zero, 2f);
        if (overlaps) Assert.Same(c, Assert.Single(found));
        else Assert.Empty(found);
        Assert.Equal(overlaps, Engine.Physics.CheckSphere(Vector3.Zero, 2f));
    }

    [Fact]
    public void Overlaps_filter_by_layer_and_come_in_the_order_colliders_were_enabled()
    {
        var a = Sphere(new Vector3(1, 0, 0), layer: Bubble, name: "a");
        Sphere(new Vector3(0, 1, 0), layer: 0, name: "default");
        var b = Box(new Vector3(-1, 0, 0), Vector3.One, layer: Bubble, name: "b");
        var c = MeshQuad(new Vector3(0, -1, 0), Bubble, "c");

        // The sphere on layer 0 was made between a and b, so this shows that filtering keeps the
        // order of the rest.
        Assert.Equal([a, b, c], Engine.Physics.OverlapSphere(Vector3.Zero, 2, LayerMask.GetMask("Bubble")));
        Assert.Equal(4, Engine.Physics.OverlapSphere(Vector3.Zero, 2).Length);

        // Off and on again: it moves to the end.
        a.enabled = false;
        a.enabled = true;
        Assert.Equal([b, c, a], Engine.Physics.OverlapSphere(Vector3.Zero, 2, 1 << Bubble));
    }

    [Fact]
    public void The_non_allocating_overlap_fills_as_many_as_fit()
    {
        for (int i = 0; i < 5; i++) Sphere(new Vector3(i * 0.1f, 0, 0), name: "s" + i);
        var results = new Collider[3];
        // All five spheres overlap, but the return value counts what was written, not what was
        // found.
        Assert.Equal(3, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1, results));
        Assert.Equal(["s0", "s1", "s2"], results.Select(r => r.name));
        Assert.Equal(0, Engine.Physics.OverlapSphereNonAlloc(new Vector3(50, 0, 0), 1, results));
    }

    [Fact]
    public void A_blast_of_radius_two_in_a_bubble_grid_finds_the_neighbours_in_reach()
    {
        // A 5 × 5 grid of bubbles 1 unit apart on the bubble layer, radius 0.4.
        var grid = new SphereCollider[5, 5];
        // With y as the inner loop, the enabling order matches the order in which the expected
        // names are built below; swapping the loops in one place only would fail the comparison.
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                grid[x, y] = Sphere(new Vector3(x, y, 0), 0.4f, Bubble, $"{x},{y}");
        grid[2, 2].gameObject.SetActive(false); // the bomb itself is already popped

        var hits = Engine.Physics.OverlapSphere(new Vector3(2, 2, 0), 2f, 1 << Bubble);

        // Centres within 2.4 of (2, 2): distance² ≤ 5.76.
        var expected = new List<string>();
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                if ((x, y) != (2, 2) && (x - 2) * (x - 2) + (y - 2) * (y - 2) <= 5.76f) expected.Add($"{x},{y}");
        Assert.Equal(expected, hits.Select(h => h.name));
        Assert.Equal(20, hits.Length); // 4 + 4 + 4 + 8 at distances² 1, 2, 4 and 5
    }

    [Fact]
    public void ClosestPoint_lies_on_the_surface_or_is_the_point_itself_inside()
    {
        var sphere = Sphere(Vector3.Zero, 1);
        var box = Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        var quad = MeshQuad(new Vector3(20, 0, 0));

        Assert.Equal(new Vector3(0, 1, 0), sphere.ClosestPoint(new Vector3(0, 5, 0)));
        Assert.Equal(new Vector3(0.1f, 0, 0), sphere.ClosestPoint(new Vector3(0.1f, 0, 0)));
        // The box spans 9 to 11 in x and -1 to 1 in y, so (15, 5, 0) clamps to a corner edge.
        Assert.Equal(new Vector3(11, 1, 0), box.ClosestPoint(new Vector3(15, 5, 0)));
        Assert.Equal(new Vector3(20.5f, 0.5f, 0), quad.ClosestPoint(new Vector3(20.5f, 0.5f, 3)));
    }
}
