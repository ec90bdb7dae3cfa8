/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle and a local position, and how its setters convert back. Nearly every test places one
 * child in the same 400 × 200 parent, built by Parent and Child, so expected values can be worked
 * out by hand. The size is the anchors' span plus the size delta, and the pivot sits at the anchor
 * reference point plus the anchored position.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>A 400 × 200 parent rectangle with its pivot at the bottom-left, so its rect starts at (0, 0).</summary>
    static RectTransform Parent()
    {
        var p = (RectTransform)GameObject.CreateUI("parent").transform;
        // With the pivot at zero, the child's local position is measured from the parent's
        // bottom-left corner.
        p.pivot = Vector2.Zero;
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var c = (RectTransform)GameObject.CreateUI("child", parent).transform;
        c.anchorMin = anchorMin; c.anchorMax = anchorMax; c.pivot = pivot;
        c.anchoredPosition = anchored; c.sizeDelta = sizeDelta;
        return c;
    }

    /// <summary>
    /// In the fifth row the anchors span 400 × 200, so the size is 400 - 20 by 200 - 40, or 380 ×
    /// 160. The centred pivot puts the rect's corner at (-190, -80), and the anchored x of 5 moves
    /// the pivot from (200, 100) to (205, 100).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (around the pivot), local position of the pivot
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(-50, -25, 100, 50), new(200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(0, 0, 100, 50), new(10, 20) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new(-100, -50, 100, 50), new(390, 190) },
        // Stretched: the anchors' span plus the size delta; the reference point lerps the anchors by the pivot.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-200, -100, 400, 200), new(200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(5, 0), new(-20, -40), new(-190, -80, 380, 160), new(205, 100) },
        { new(0, 0.5f), new(1, 0.5f), new(0, 1), new(0, 0), new(-100, 30), new(0, -30, 300, 30), new(0, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_give_the_rect_and_placement(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect rect, Vector2 local)
    {
        var c = Child(Parent(), aMin, aMax, pivot, anchored, sizeDelta);
        Assert.Equal(rect, c.rect);
        Assert.Equal(new Vector3(local, 0), c.localPosition);
    }

    [Fact]
    public void A_stretched_child_follows_its_parents_size()
    {
        var p = Parent();
        var c = Child(p, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        // Changed after the child was laid out, so its rect and position must reflect the new
        // size: 800 - 20 by 100 - 20, centred at (400, 50).
        p.sizeDelta = new Vector2(800, 100);
        Assert.Equal(new Vector2(780, 80), c.rect.size);
        Assert.Equal(new Vector3(400, 50, 0), c.localPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Offsets_move_one_corner_and_leave_the_other_where_it_was(float px, float py)
    {
        var p = Parent();
        // The pivot varies because moving one corner changes both size delta and anchored
        // position, by shares that depend on it. With a pivot of 0.5 the offsets start at (-2, -6)
        // and (8, 14).
        var c = Child(p, new(0.25f, 0.25f), new(0.75f, 0.75f), new(px, py), new(3, 4), new(10, 20));
        var max = c.offsetMax;
        c.offsetMin = new Vector2(-7, -9);
        Assert.Equal(new Vector2(-7, -9), c.offsetMin);
        Assert.Equal(max, c.offsetMax);

        var min = c.offsetMin;
        c.offsetMax = new Vector2(11, 13);
        Assert.Equal(new Vector2(11, 13), c.offsetMax);
        Assert.Equal(min, c.offsetMin);
        // The anchors span 200 × 100; the corners are offset from them.
        Assert.Equal(new Vector2(200 + 11 + 7, 100 + 13 + 9), c.rect.size);
    }

    [Fact]
    public void Offsets_read_from_the_anchored_position_and_size_delta()
    {
        var c = Child(Parent(), Vector2.Zero, Vector2.One, new(0.25f, 0.5f), new(10, 0), new(-40, -20));
        // The lower offset is the anchored position minus pivot times size delta: 10 + 0.25 × 40 =
        // 20 for x. The upper one adds the remaining share: 10 - 0.75 × 40 = -20.
        Assert.Equal(new Vector2(10 + 10, 10), c.offsetMin);
        Assert.Equal(new Vector2(10 - 30, -10), c.offsetMax);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_size_through_the_anchor_span()
    {
        var c = Child(Parent(), new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(new Vector2(300, 50), c.rect.size);
        // The anchors span 200 × 200, so the deltas are 300 - 200 = 100 and 50 - 200 = -150.
        Assert.Equal(new Vector2(100, -150), c.sizeDelta);
    }

    [Fact]
    public void Corners_follow_the_rect_in_world_space()
    {
        var p = Parent();
        p.localPosition = new Vector3(1000, 0, 0);
        var c = Child(p, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50));
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        // Corners run clockwise from the bottom-left: bottom-left, top-left, top-right,
        // bottom-right.
        Assert.Equal([new(1010, 20, 0), new(1010, 70, 0), new(1110, 70, 0), new(1110, 20, 0)], corners);
        c.GetLocalCorners(corners);
        Assert.Equal([new(0, 0, 0), new(0, 50, 0), new(100, 50, 0), new(100, 0, 0)], corners);
    }

    [Fact]
    public void Setting_the_local_position_stores_it_as_an_anchored_position()
    {
        var c = Child(Parent(), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The anchor reference point is the parent's centre, (200, 100), so (250, 120) is stored
        // as (50, 20), while z is kept as it is.
        c.localPosition = new Vector3(250, 120, 3);
        Assert.Equal(new Vector2(50, 20), c.anchoredPosition);
        Assert.Equal(new Vector3(50, 20, 3), c.anchoredPosition3D);
    }
}
