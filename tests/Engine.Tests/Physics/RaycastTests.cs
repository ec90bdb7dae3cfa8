/*
 * Checks raycasts against sphere, box and mesh colliders: hit distance, point and normal,
 * filtering by layer and length, ordering of several hits, and allocation. Colliders are made with
 * the Shapes helpers and found through the scene, so each expected hit depends on everything a
 * test has created so far. Most rays come from Down, which starts at z = 10 and points toward -Z;
 * a surface at height z is therefore hit at distance 10 - z. EachKind and Make work as a pair, the
 * first giving the expected numbers for the collider the second builds.
 */
using System.Numerics;
using Engine;
using TestKit;
using static Engine.Tests.Physics.Shapes;

namespace Engine.Tests.Physics;

public sealed class RaycastTests : EngineTest
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Compares by the length of the difference, not per component. A NaN in either vector fails,
    /// since NaN &lt; tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static readonly float Diag = MathF.Sqrt(0.5f);

    /// <summary>
    /// For the sphere, the surface above x = 0.3 is at z = √(0.25 - 0.09) = 0.4, giving distance
    /// 9.6 and normal (0.6, 0, 0.8). The scaled sphere has radius 0.5 × 3 = 1.5. The turned box is
    /// met at z = 1.414 - 0.3 = 1.114, so at distance 8.886.
    /// </summary>
    public static TheoryData<string, float, Vector3> EachKind => new()
    {
        // kind, expected distance along a ray from (0.3, 0, 10) toward -Z, expected normal
        { "sphere", 10 - MathF.Sqrt(0.25f - 0.09f), new Vector3(0.3f, 0, MathF.Sqrt(0.16f)) / 0.5f },
        { "scaled sphere", 10 - MathF.Sqrt(2.25f - 0.09f), new Vector3(0.3f, 0, MathF.Sqrt(2.16f)) / 1.5f },
        { "box", 9, Vector3.UnitZ },
        // Turned 45° about Y, the face toward +Z +X lies on x + z = √2.
        { "turned box", 10 - (MathF.Sqrt(2) - 0.3f), new Vector3(Diag, 0, Diag) },
        { "mesh", 10, Vector3.UnitZ },
    };

    /// <summary>
    /// Every kind sits at the origin, so the one ray at x = 0.3 meets them all. A kind not named
    /// here becomes the mesh quad.
    /// </summary>
    static Collider Make(string kind, int layer = 0) => kind switch
    {
        "sphere" => Sphere(Vector3.Zero, 0.5f, layer),
        "scaled sphere" => Scaled(Sphere(Vector3.Zero, 0.5f, layer)),
        "box" => Box(Vector3.Zero, new Vector3(2, 2, 2), 0, layer),
        "turned box" => Box(Vector3.Zero, new Vector3(2, 2, 2), 45, layer),
        _ => MeshQuad(Vector3.Zero, layer),
    };

    static SphereCollider Scaled(SphereCollider c)
    {
        c.transform.localScale = new Vector3(1, 3, 2); // the largest axis scales the radius
        return c;
    }

    [Theory]
    [MemberData(nameof(EachKind))]
    public void A_ray_hits_each_collider_kind_at_its_surface(string kind, float distance, Vector3 normal)
    {
        var c = Make(kind);
        Assert.True(Engine.Physics.Raycast(Down(0.3f), out var hit));
        Assert.Same(c, hit.collider);
        Assert.Same(c.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 4);
        Near(new Vector3(0.3f, 0, 10 - distance), hit.point);
        Near(Vector3.Normalize(normal), hit.normal);
    }

    [Theory]
    [MemberData(nameof(EachKind))]
    public void The_layer_mask_decides_which_colliders_a_ray_sees(string kind, float distance, Vector3 normal)
    {
        _ = distance; _ = normal;
        Make(kind, Bubble);
        Assert.True(Engine.Physics.Raycast(Down(0.3f), out _, float.PositiveInfinity, LayerMask.GetMask("Bubble")));
        Assert.True(Engine.Physics.Raycast(Down(0.3f), out _, float.PositiveInfinity, 1 << Bubble));
        // With no mask given, the Bubble layer is still seen.
        Assert.True(Engine.Physics.Raycast(Down(0.3f)));
        Assert.False(Engine.Physics.Raycast(Down(0.3f), out var miss, float.PositiveInfinity, LayerMask.GetMask("UI", "Default")));
        // After a miss the hit holds no collider, and reading it throws instead of giving null.
        Assert.Throws<InvalidOperationException>(() => miss.collider);
        // A mask of 0 means no layers, not "no filter".
        Assert.False(Engine.Physics.Raycast(Down(0.3f), out _, float.PositiveInfinity, 0));
    }

    [Fact]
    public void The_ignore_raycast_layer_is_left_out_unless_the_mask_names_it()
    {
        Sphere(Vector3.Zero, 0.5f, LayerMask.NameToLayer("Ignore Raycast"));
        // Down() passes straight through the sphere's centre, so only the default mask can explain
        // the miss.
        Assert.False(Engine.Physics.Raycast(Down()));
        Assert.True(Engine.Physics.Raycast(Down(), float.PositiveInfinity, Engine.Physics.AllLayers));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("collider destroyed")]
    [InlineData("object destroyed")]
    public void Colliders_that_are_off_are_not_hit_and_count_again_once_back_on(string how)
    {
        var parent = new GameObject("parent");
        foreach (var kind in new[] { "sphere", "box", "mesh" })
        {
            var c = Make(kind);
            c.transform.SetParent(parent.transform);
            switch (how)
            {
                case "collider disabled": c.enabled = false; break;
                case "object inactive": c.gameObject.SetActive(false); break;
                case "parent inactive": parent.SetActive(false); break;
                case "collider destroyed": EngineObject.Destroy(c); break;
                case "object destroyed": EngineObject.Destroy(c.gameObject); break;
            }
            // Destroy may wait for the end of the frame, so a frame is run before the colliders
            // are expected to be gone.
            Frames(1);
            Assert.False(Engine.Physics.Raycast(Down(0.3f)), kind + ": " + how);
            Assert.Empty(Engine.Physics.OverlapSphere(Vector3.Zero, 3));
            // Asking the collider directly must also miss, even when it has been destroyed.
            Assert.False(c.Raycast(Down(0.3f), out _, 100));

            if (how.Contains("destroyed", StringComparison.Ordinal)) continue;
            // Turns on all three switches whichever one was off, so no case needs its own undo,
            // and the parent is active again for the next kind.
            c.enabled = true;
            c.gameObject.SetActive(true);
            parent.SetActive(true);
            Assert.True(Engine.Physics.Raycast(Down(0.3f)), kind + " back on");
            // Must be immediate: no frame runs before the next kind is made in the same place, or
            // before the final count of zero.
            EngineObject.DestroyImmediate(c.gameObject);
        }
        Assert.Equal(0, Engine.Physics.colliderCount);
    }

    [Fact]
    public void The_nearest_hit_wins_whatever_the_order_the_colliders_came_in()
    {
        Sphere(new Vector3(0, 0, -3), name: "far");
        var near = Box(new Vector3(0, 0, 3), Vector3.One, name: "near");
        Sphere(new Vector3(0, 0, 0), name: "middle");
        MeshQuad(new Vector3(0, 0, -6), name: "farthest");

        Assert.True(Engine.Physics.Raycast(Down(), out var hit));
        Assert.Same(near, hit.collider);
        // The unit box at z = 3 has its near face at 3.5, hence 10 - 3.5.
        Assert.Equal(6.5f, hit.distance, 4);

        // With the nearest on a layer the mask leaves out, the next one is found.
        near.gameObject.layer = Bubble;
        Assert.True(Engine.Physics.Raycast(Down(), out hit, float.PositiveInfinity, ~(1 << Bubble)));
        Assert.Equal("middle", hit.collider.name);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(1e6f, true)]
    [InlineData(99_999f, false)]
    public void Unlimited_length_reaches_far_colliders_and_a_limit_stops_short(float maxDistance, bool hits)
    {
        // The centre is 100,000 away and the surface 99,999.5, so a limit of 99,999 ends half a
        // unit short.
        Sphere(new Vector3(0, 0, -99_990), 0.5f);
        Assert.Equal(hits, Engine.Physics.Raycast(Down(), out var hit, maxDistance));
        // Floats of this size are about 0.008 apart, so the distance is compared in whole units
        // only.
        if (hits) Assert.Equal(99_999.5f, hit.distance, 0);
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    public void The_maximum_distance_includes_a_hit_exactly_at_it(float maxDistance, bool hits)
    {
        Sphere(Vector3.Zero, 0.5f);
        Assert.Equal(hits, Engine.Physics.Raycast(Down(), out _, maxDistance));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_ray_starting_inside_a_solid_or_pointing_away_does_not_hit_it(string kind)
    {
        Make(kind);
        // z = 0.1 is inside both solids. The next two rays start outside: one points away, the
        // other passes 5 to the side.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 0.1f), -Vector3.UnitZ)));
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ)));
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(5, 0, 10), -Vector3.UnitZ)));
    }

    [Fact]
    public void A_mesh_is_hit_from_the_front_only_unless_back_faces_are_asked_for()
    {
        MeshQuad(Vector3.Zero);
        var fromBehind = new Ray(new Vector3(0.2f, 0.2f, -5), Vector3.UnitZ);
        Assert.False(Engine.Physics.Raycast(fromBehind));

        // The same ray and collider are used again, so the setting has to take effect at the next
        // query.
        Engine.Physics.queriesHitBackfaces = true;
        Assert.True(Engine.Physics.Raycast(fromBehind, out var hit));
        Assert.Equal(5, hit.distance, 4);
        // The quad's front faces +Z; for a back-face hit the normal is turned toward the ray's
        // origin.
        Near(-Vector3.UnitZ, hit.normal);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.75f, 0.75f)]
    [InlineData(-0.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(0.9f, -0.9f, 0.95f, 0.05f)]
    public void A_mesh_hit_gives_its_triangle_and_texture_coordinate(float x, float y, float u, float v)
    {
        var c = MeshQuad(new Vector3(0, 0, 1));
        c.transform.localScale = new Vector3(2, 2, 1);
        // The scale of 2 makes world (2x, 2y) the local point (x, y), and u = (x + 1) / 2: 0.9
        // gives 0.95.
        Assert.True(Engine.Physics.Raycast(Down(x * 2, y * 2), out var hit));
        // Either triangle is accepted because the first row, (0.5, 0.5), lies on the diagonal they
        // share.
        Assert.InRange(hit.triangleIndex, 0, 1);
        Assert.Equal(u, hit.textureCoord.X, 4);
        Assert.Equal(v, hit.textureCoord.Y, 4);
        Assert.Equal(1f, hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 5);
    }

    [Fact]
    public void A_mesh_collider_follows_its_object_and_its_mesh_after_they_change()
    {
        var c = MeshQuad(Vector3.Zero);
        Assert.True(Engine.Physics.Raycast(Down(0.5f, 0.5f)));
        c.transform.position = new Vector3(10, 0, 0);
        // No step or sync call comes between the move and the query, so the query itself must see
        // the new position.
        Assert.False(Engine.Physics.Raycast(Down(0.5f, 0.5f)));
        Assert.True(Engine.Physics.Raycast(Down(10.5f, 0.5f)));

        var mesh = c.sharedMesh!;
        // Moves the quad to z = 2 by replacing its vertices while the triangles stay, so the hit
        // comes at 10 - 2 = 8 and the bounds must follow.
        mesh.vertices = [new(-1, -1, 2), new(1, -1, 2), new(1, 1, 2), new(-1, 1, 2)];
        Assert.True(Engine.Physics.Raycast(Down(10.5f, 0.5f), out var hit));
        Assert.Equal(8, hit.distance, 4);
        Assert.Equal(2, c.bounds.center.Z, 4);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_the_non_allocating_form_keeps_the_nearest()
    {
        Sphere(new Vector3(0, 0, -3), name: "c");
        Sphere(new Vector3(0, 0, 3), name: "a");
        MeshQuad(new Vector3(0, 0, 0), name: "b");
        Sphere(new Vector3(5, 0, 0), name: "off the ray");

        Assert.Equal(["a", "b", "c"], Engine.Physics.RaycastAll(Down()).Select(h => h.collider.name));

        var two = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Down(), two));
        // The sphere "c" was made first but is farthest, so a buffer filled in creation order
        // would fail here.
        Assert.Equal(["a", "b"], two.Select(h => h.collider.name));
        var many = new RaycastHit[8];
        // The hits lie at 6.5, 10 and 12.5, so the limits 12.6 and 12.4 fall on either side of the
        // last.
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(Down(), many, 12.6f));
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Down(), many, 12.4f));
    }

    [Fact]
    public void A_ray_cast_on_the_hot_path_allocates_nothing()
    {
        Sphere(new Vector3(-2, 0, 0), layer: Bubble);
        Box(new Vector3(0, 0, 0), Vector3.One, 30, Bubble);
        MeshQuad(new Vector3(2, 0, 0), Bubble);
        int mask = LayerMask.GetMask("Bubble");
        // One ray per collider, at x = -2, 0 and 2, so that anything built on first use is not
        // counted below.
        for (int i = 0; i < 3; i++) Engine.Physics.Raycast(Down(i * 2 - 2), out _, float.PositiveInfinity, mask); // caches warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < 300; i++)
            if (Engine.Physics.Raycast(Down(i % 3 * 2 - 2), out var hit, float.PositiveInfinity, mask) && hit.distance > 0) hits++;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that every measured ray took the full hit path; misses could allocate nothing and
        // prove little.
        Assert.Equal(300, hits);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_degenerate_ray_hits_nothing()
    {
        Sphere(Vector3.Zero);
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.Zero)));
        Assert.False(Engine.Physics.Raycast(Down(), out _, -1f));
        // Every comparison with NaN is false, so a plain "distance > max" rejection would let this
        // hit through.
        Assert.False(Engine.Physics.Raycast(Down(), out _, float.NaN));
    }
}
