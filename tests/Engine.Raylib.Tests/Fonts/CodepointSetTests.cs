using Engine.Raylib.Fonts;

namespace Engine.Raylib.Tests.Fonts;

public sealed class CodepointSetTests
{
    // Page and word edges, the first supplementary plane and the last codepoint, a run like a character map's, and
    // repeats.
    public static TheoryData<int[]> Sets() => new()
    {
        new int[] { },
        new[] { 0 },
        new[] { 63, 64, 127, 128, 255, 256 },
        new[] { 0xFFFF, 0x10000, CodepointSet.MaxCodepoint },
        Enumerable.Range(0x4E00, 0x9FFF - 0x4E00 + 1).Concat(Enumerable.Range(0x20, 0x5F)).ToArray(),
        new[] { 'A', 'A', 0xAC00, 'A', 0xAC00 }.Select(c => (int)c).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Holds_exactly_what_was_added_and_lists_it_in_order(int[] added)
    {
        var set = new CodepointSet();
        var expected = new SortedSet<int>();
        foreach (var c in added) Assert.Equal(expected.Add(c), set.Add(c));
        Assert.Equal(expected.Count, set.Count);
        Assert.Equal(expected, set);
        // Every member and every neighbour of one answers as the reference does.
        foreach (var c in expected.SelectMany(c => new[] { c - 1, c, c + 1 }))
            Assert.Equal(expected.Contains(c), set.Contains(c));
    }

    [Fact]
    public void Values_outside_unicode_are_never_members_and_cannot_be_added()
    {
        var set = new CodepointSet();
        set.Add(CodepointSet.MaxCodepoint);
        set.Add(0);
        foreach (var c in new[] { -1, CodepointSet.MaxCodepoint + 1, int.MinValue, int.MaxValue })
        {
            Assert.False(set.Contains(c));
            Assert.Throws<ArgumentOutOfRangeException>(() => set.Add(c));
        }
        Assert.Equal(2, set.Count);
    }
}
