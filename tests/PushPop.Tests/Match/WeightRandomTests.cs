/*
 * Checks that a weighted bag fills itself with indexes in proportion to their weights, uses up one
 * entry per Next, and answers zero once nothing is left.
 */
namespace PushPop.Tests.Match;

public sealed class WeightRandomTests
{
    static int[] Drain(WeightRandom bag, int count)
    {
        var dealt = new int[count];
        for (int i = 0; i < count; i++) dealt[i] = bag.Next();
        return dealt;
    }

    [Theory]
    // weights, totalCount, the least each index gets
    [InlineData(new[] { 1, 1, 1 }, 10, new[] { 3, 3, 3 })]
    [InlineData(new[] { 2, 1 }, 9, new[] { 6, 3 })]
    [InlineData(new[] { 2, 1 }, 20, new[] { 13, 6 })]
    [InlineData(new[] { 1, 1, 1, 1 }, 37, new[] { 9, 9, 9, 9 })]
    [InlineData(new[] { 5 }, 4, new[] { 4 })]
    public void BagHoldsEachWeightsShareOfTheFullCountPlusRandomRemainder(int[] weights, int total, int[] atLeast)
    {
        // Rounded-down shares are minimums because the leftover places go to random indexes:
        // weights 2 and 1 over 20 guarantee 13 and 6, and the twentieth entry may be either.
        // Several seeds vary that remainder.
        for (int seed = 0; seed < 20; seed++)
        {
            WeightRandom.InitState(seed);
            var bag = new WeightRandom(weights.ToList(), total);
            Assert.Equal(total, bag.items.Count);
            var dealt = Drain(bag, total);
            for (int j = 0; j < weights.Length; j++) Assert.True(dealt.Count(d => d == j) >= atLeast[j], $"index {j} under its share with seed {seed}");
            Assert.All(dealt, d => Assert.InRange(d, 0, weights.Length - 1));
            Assert.Empty(bag.items);
        }
    }

    [Fact]
    public void EmptyBagDealsZero()
    {
        var bag = new WeightRandom([1, 1], 2);
        Drain(bag, 2);
        // Zero is also a valid index, so a caller cannot tell an empty bag from a dealt 0 by the
        // result alone.
        Assert.Equal(0, bag.Next());
        Assert.Equal(0, new WeightRandom([], 5).Next());
    }

    [Fact]
    public void DealingIsWithoutReplacement()
    {
        WeightRandom.InitState(3);
        var bag = new WeightRandom([1, 1, 1, 1, 1], 5);
        // Sorting removes the shuffle, leaving only the claim that each index came out once.
        Assert.Equal([0, 1, 2, 3, 4], Drain(bag, 5).Order());
    }
}
