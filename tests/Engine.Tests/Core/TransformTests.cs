/*
 * Exercises the transform tree: sibling order, lookup by path, world placement composed through
 * parents, reparenting, and the mapping of points, vectors and directions between spaces. Each
 * test builds a small tree with Make, acts on it through public members, then reads names, indices
 * or placements back. Computed placements go through Near or SameRotation, because float
 * arithmetic does not land exactly on the expected values. Objects made without a parent become
 * roots of the active scene, so a few tests also check the scene's root list.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Absolute distance, not relative. The expected coordinates stay around ten units or less,
    /// where float error is well below this.
    /// </summary>
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the dot is the cosine of half the angle between them, so the
    /// limit lets through about half a degree.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parenting passes false, so the new child keeps its default local values and starts exactly
    /// at its parent's placement instead of being compensated to stay at the world origin.
    /// </summary>
    static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_indices_move_them()
    {
        var p = Make("p");
        var a = Make("a", p); var b = Make("b", p); var c = Make("c", p);
        Assert.Equal(["a", "b", "c"], p.children.Select(t => t.name));
        Assert.Equal(2, c.GetSiblingIndex());

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.children.Select(t => t.name));
        // An index past the end is clamped to the last place rather than refused: [c, a, b]
        // becomes [c, b, a].
        a.SetSiblingIndex(99);
        Assert.Equal(["c", "b", "a"], p.children.Select(t => t.name));
        // From [c, b, a], b goes to the end and a slides down to index 1, which the GetChild check
        // below relies on.
        b.SetAsLastSibling();
        Assert.Equal(["c", "a", "b"], p.children.Select(t => t.name));
        Assert.Same(a, p.GetChild(1));
        Assert.Equal(3, p.childCount);
    }


    /// <summary>
    /// Runs every kind of child-list change (reorder, template parenting, copying, detaching,
    /// destroying), then checks that transforms without children still report none. A write that
    /// reached the shared empty list would show up as a child on the untouched or freshly made
    /// ones.
    /// </summary>
    [Fact]
    public void Leaves_stay_childless_whatever_is_done_to_other_objects_children()
    {
        // Leaves share one empty list of children until their first child: no change anywhere may reach it.
        var leaf = Make("leaf");
        var p = Make("p");
        var a = Make("a", p);
        Make("b", p);
        a.SetAsLastSibling();
        var template = GameObject.CreateTemplate("t");
        GameObject.CreateTemplate("t1").transform.SetParent(template.transform, false);
        var copy = EngineObject.Instantiate(template);
        var copyChild = copy.transform.GetChild(0);
        copyChild.SetSiblingIndex(0);
        var grand = Make("g", copyChild);
        // Takes away the only child of copyChild, so a list that has held something becomes empty
        // again.
        grand.SetParent(null, true);
        // The leaf gets its first child here and loses it on the next step, so it must be
        // childless again at the end after having really had a child.
        a.SetParent(leaf, false);
        a.SetParent(null, false);
        // Only b is still under p at this point, since a has already moved to the leaf.
        p.DetachChildren();
        EngineObject.DestroyImmediate(copy);

        // Covers a leaf that was filled and emptied, two detached objects, and a new object and a
        // new template made after all the changes.
        foreach (var t in new[] { leaf, a, grand, Make("fresh"), GameObject.CreateTemplate("fresh t").transform })
        {
            Assert.Equal(0, t.childCount);
            Assert.Empty(t.children);
        }
        Assert.Equal(0, p.childCount);
        // The copy's child was reordered and the copy destroyed, yet the template still has its
        // own t1: copying duplicates the subtree instead of sharing it.
        Assert.Equal(["t1"], template.transform.children.Select(t => t.name));
    }
    /// <summary>
    /// For an object with no parent, the scene's root list takes the role of the parent's child
    /// list. The expected index 0 for the first object depends on the scene starting with no roots.
    /// </summary>
    [Fact]
    public void Root_objects_have_sibling_indices_in_their_scene()
    {
        var a = Make("a"); var b = Make("b");
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(["b", "a"], Scenes.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    /// <summary>
    /// Each slash goes down one level. A bare "deep" gives null because that object is a grandchild
    /// of p, and the search does not recurse. A miss returns null, which the null-conditional name
    /// passes on to the comparison.
    /// </summary>
    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/deep", "deep")]
    [InlineData("deep", null)]
    [InlineData("missing", null)]
    public void Find_looks_among_direct_children_or_follows_a_path(string path, string? expected)
    {
        var p = Make("p");
        Make("a", p);
        var b = Make("b", p);
        Make("deep", b);
        Assert.Equal(expected, p.Find(path)?.name);
    }

    /// <summary>
    /// The last row shows why the order matters: (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2,
    /// 0), then moved to (0, 2, 5). Moving before turning or scaling would give another point.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // parent position, parent euler, parent scale, child local position, expected child world position
        { Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3), new(1, 2, 3) },
        { new(10, 0, 0), Vector3.Zero, Vector3.One, new(1, 2, 3), new(11, 2, 3) },
        { Vector3.Zero, Vector3.Zero, new(2, 3, 4), new(1, 1, 1), new(2, 3, 4) },
        // 90° about +Y turns +X into -Z (right-handed).
        { Vector3.Zero, new(0, 90, 0), Vector3.One, new(1, 0, 0), new(0, 0, -1) },
        // 90° about +Z turns +X into +Y.
        { new(0, 0, 5), new(0, 0, 90), new(2, 2, 2), new(1, 0, 0), new(0, 2, 5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_position_applies_the_parents_scale_then_rotation_then_position(Vector3 pp, Vector3 pe, Vector3 ps, Vector3 local, Vector3 expected)
    {
        var p = Make("p");
        p.position = pp; p.eulerAngles = pe; p.localScale = ps;
        var c = Make("c", p);
        c.localPosition = local;
        Near(expected, c.position);
        // The child has no rotation or scale of its own in play, so its world position must equal
        // its local position mapped as a point through the parent.
        Near(expected, p.TransformPoint(local));
        Near(local, p.InverseTransformPoint(expected));

        // Writing the world position back gives the same local one.
        c.position = expected;
        Near(local, c.localPosition);
    }

    /// <summary>
    /// Both turns are about Y, so they simply add up to 180 degrees, and the parent's uniform scale
    /// makes the lossy scale a plain product per axis: 2 × (1, 3, 1) = (2, 6, 2).
    /// </summary>
    [Fact]
    public void World_rotation_and_lossy_scale_compose_down_the_tree()
    {
        var p = Make("p");
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = Make("c", p);
        c.localEulerAngles = new Vector3(0, 90, 0);
        c.localScale = new Vector3(1, 3, 1);

        SameRotation(VectorMath.Euler(0, 180, 0), c.rotation);
        Near(new Vector3(2, 6, 2), c.lossyScale);
        Near(new Vector3(0, 0, 1), c.forward); // -Z turned 180° about Y

        // Setting a world rotation has to cancel the parent's 90 degrees, so the local rotation
        // becomes -90 about Y.
        c.rotation = Quaternion.Identity;
        SameRotation(VectorMath.Euler(0, -90, 0), c.localRotation);
    }

    /// <summary>
    /// Compares rotations and not the three angles, because different angle triples can describe
    /// the same rotation and the getter may return another one than was set. Each angle read back
    /// must still lie in 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var t = Make("t");
        t.eulerAngles = new Vector3(x, y, z);
        SameRotation(VectorMath.Euler(x, y, z), VectorMath.Euler(t.eulerAngles));
        Assert.All([t.eulerAngles.X, t.eulerAngles.Y, t.eulerAngles.Z], a => Assert.InRange(a, 0, 360));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_or_the_local_values(bool worldPositionStays)
    {
        var p = Make("p");
        p.position = new Vector3(5, 0, 0);
        p.eulerAngles = new Vector3(0, 0, 90);
        p.localScale = new Vector3(2, 2, 2);
        var c = Make("c");
        c.position = new Vector3(1, 1, 0);
        c.eulerAngles = new Vector3(0, 30, 0);
        c.localScale = new Vector3(4, 4, 4);

        // With true, the local values are recomputed to hold the world ones: (1, 1, 0) less (5, 0,
        // 0) is (-4, 1, 0), turned back by 90 degrees (1, 4, 0), halved (0.5, 2, 0). With false,
        // the local values stay and the object moves in the world.
        c.SetParent(p, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), c.position);
            SameRotation(VectorMath.Euler(0, 30, 0), c.rotation);
            Near(new Vector3(4, 4, 4), c.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), c.localPosition);
            Near(new Vector3(4, 4, 4), c.localScale);
            Near(new Vector3(5 - 2, 2, 0), c.position); // (1,1) scaled by 2, turned 90° about Z, moved by 5 on X
        }
        Assert.Same(p, c.parent);
        // An object is listed as a scene root only while it has no parent, so parenting takes it
        // off the list and SetParent(null) puts it back.
        Assert.DoesNotContain(c.gameObject, Scenes.GetActiveScene().GetRootGameObjects());

        c.SetParent(null);
        Assert.Contains(c.gameObject, Scenes.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var p = Make("p");
        var c = Make("c", p);
        // Accepting this would close a loop between p and c. The message must name the object
        // being moved, and the existing link must survive the refusal.
        var e = Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
        Assert.Contains("'p'", e.Message);
        Assert.Same(p, c.parent);
    }

    [Fact]
    public void Directions_and_vectors_map_between_spaces()
    {
        var t = Make("t");
        t.eulerAngles = new Vector3(0, 90, 0);
        t.localScale = new Vector3(2, 1, 1);
        // A direction is only rotated, so the scale of 2 on X leaves its length at 1. A vector is
        // scaled first, so the same input comes out twice as long.
        Near(new Vector3(0, 0, -1), t.TransformDirection(Vector3.UnitX));
        Near(new Vector3(0, 0, -2), t.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, t.InverseTransformVector(new Vector3(0, 0, -2)));
        Near(Vector3.UnitX, t.InverseTransformDirection(new Vector3(0, 0, -1)));

        // LookAt takes a world point, not a direction. The transform sits at the origin, so
        // looking at (0, 0, -10) makes forward -Z.
        t.LookAt(new Vector3(0, 0, -10));
        Near(new Vector3(0, 0, -1), t.forward);
        t.forward = Vector3.UnitX;
        Near(Vector3.UnitX, t.forward);
        // Many rotations have forward on +X; the setter must pick the one that keeps up on +Y,
        // without roll.
        Near(Vector3.UnitY, t.up);
    }
}
