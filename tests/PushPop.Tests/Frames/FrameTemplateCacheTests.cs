/*
 * Two grid templates of different size must not share a mesh: the larger has to be a separate
 * object and more than twice as tall.
 */
using Engine;
using PushPop.Tests.Match;

namespace PushPop.Tests.Frames;

public sealed class FrameTemplateCacheTests : MatchFixture
{
    [Fact]
    public void Two_shapes_under_one_name_each_get_their_own_frame_mesh()
    {
        var small = GridTemplate(2, 2).GetComponent<BubbleFrame>()!.GetComponent<MeshFilter>()!.sharedMesh!;
        var large = GridTemplate(7, 8).GetComponent<BubbleFrame>()!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.NotSame(small, large);
        Assert.True(large.bounds.extents.Y > small.bounds.extents.Y * 2, $"{small.bounds} vs {large.bounds}");
    }
}
