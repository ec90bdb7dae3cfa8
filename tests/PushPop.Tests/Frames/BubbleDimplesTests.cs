/*
 * Tests the hollow, or dimple, that stays in a socket after a pop, and the short squash animation
 * played over it. BubbleDimples holds one dimple per bubble but only a fixed set of squash
 * renderers, which it reuses. The tests pop bubbles by a tap or by switching their objects off,
 * step time, and read which renderers are active.
 */
using System.Numerics;
using Engine;
using PushPop.Tests.Match;

namespace PushPop.Tests.Frames;

/// <summary>A popped bubble leaves a hollow in its own look, after its dome squashes into it for a moment.</summary>
public sealed class BubbleDimplesTests : MatchFixture
{
    static BubbleDimples Dimples() => frame.GetComponent<BubbleDimples>()!;

    /// <summary>
    /// dimples and bubbles are parallel arrays, so a bubble's index in one finds its hollow in the
    /// other. A bubble that is not in the array gives index -1 and the lookup throws.
    /// </summary>
    static MeshRenderer DimpleOf(Bubble b)
    {
        var d = Dimples();
        return d.dimples[Array.IndexOf(d.bubbles, b)];
    }

    [Fact]
    public void A_pop_shows_the_hollow_in_the_bubbles_own_material_and_a_squash_that_settles_within_a_tenth_of_a_second()
    {
        UseLevels(Level(GridTemplate(3, 2)));
        StartMatch();
        var d = Dimples();
        Assert.Equal(6, d.bubbles.Length);
        Assert.All(d.dimples, r => Assert.False(r.gameObject.activeSelf));
        Assert.True(d.squashesIdle);

        var target = frame.bubbles![0];
        // Read before the tap, so the hollow and the squash are compared with the look the bubble
        // had while whole.
        var look = target.meshRenderer!.sharedMaterial;
        Tap(target);
        var dimple = DimpleOf(target);
        Assert.True(dimple.gameObject.activeInHierarchy);
        Assert.Same(look, dimple.sharedMaterial);
        // Only x and y are compared, which leaves the hollow free to lie at its own depth.
        Assert.Equal(new Vector2(target.transform.position.X, target.transform.position.Y),
            new Vector2(dimple.transform.position.X, dimple.transform.position.Y));
        // Only the popped bubble's socket shows a hollow.
        Assert.Single(d.dimples, r => r.gameObject.activeSelf);

        var squash = d.squashes.Single(s => s.gameObject.activeSelf);
        Assert.Same(look, squash.sharedMaterial);
        Assert.True(squash.transform.localScale.Z < 1f);
        // The extra 0.02 s is just over one frame, enough for the squash to end. The hollow must
        // outlast it.
        Seconds(BubbleDimples.SquashSeconds + 0.02f);
        Assert.True(d.squashesIdle);
        Assert.True(dimple.gameObject.activeSelf);
    }

    [Fact]
    public void A_bubble_that_comes_back_hides_its_hollow_and_squashes_are_reused_round_robin()
    {
        UseLevels(Level(GridTemplate(4, 3)));
        StartMatch();
        var d = Dimples();
        // More pops at once than there are squashes: each pop takes the next one, none is made.
        var bubbles = frame.bubbles!.Take(3).ToArray();
        foreach (var b in bubbles) b.gameObject.SetActive(false);
        // 3 + i % 9 stays within 3 to 11, the nine bubbles of the 4 by 3 grid after the three
        // already hidden. At i = 9 it would come back to bubble 3, which is already off.
        for (int i = 0; i < FrameTemplates.SquashCount; i++) d.bubbles[3 + i % 9].gameObject.SetActive(false);
        // The objects were switched off without a tap, so BubbleDimples gets a frame to react.
        Frames(1);
        Assert.Equal(FrameTemplates.SquashCount, d.squashes.Count(s => s.gameObject.activeSelf));
        Assert.Equal(FrameTemplates.SquashCount, d.squashes.Length);

        bubbles[0].gameObject.SetActive(true);
        Frames(1);
        Assert.False(DimpleOf(bubbles[0]).gameObject.activeSelf);
        Assert.True(DimpleOf(bubbles[1]).gameObject.activeSelf);
    }
}
