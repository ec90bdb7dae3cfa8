/*
 * Checks the order in which a KeptRecent holding three items lets them go.
 */
namespace PushPop.Tests.Frames;

public class KeptRecentTests
{
    [Fact]
    public void Keeping_one_more_than_it_holds_lets_go_of_the_one_kept_longest_ago_and_a_kept_item_kept_again_is_the_newest()
    {
        var gone = new List<string>();
        var kept = new KeptRecent<string>(3, gone.Add);
        // Keeping a again gives b, c, a, and keeping c again gives b, a, c, so b goes next.
        foreach (var s in new[] { "a", "b", "c", "a", "c" }) kept.Keep(s);
        Assert.Empty(gone);
        Assert.Equal(["b", "a", "c"], kept.Items());

        kept.Keep("d");
        Assert.Equal(["b"], gone);
        kept.Keep("b");
        Assert.Equal(["b", "a"], gone);
        Assert.Equal(["c", "d", "b"], kept.Items());
    }
}
