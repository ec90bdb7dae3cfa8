/*
 * Pins the mapping between layer names, layer numbers and mask bits through LayerMask's own calls,
 * so it needs no scene or colliders.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Bubble", 8)]
    public void The_fixed_table_names_its_layers_both_ways(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(31)]
    [InlineData(-1)]
    [InlineData(32)]
    public void Free_and_out_of_range_layers_have_no_name(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Theory]
    [InlineData("bubble")]
    [InlineData("Nope")]
    [InlineData("")]
    public void Unknown_names_give_minus_one_and_add_nothing_to_a_mask(string name)
    {
        Assert.Equal(-1, LayerMask.NameToLayer(name));
        // Only bit 8 may be set. Shifting by the -1 of an unknown name would set bit 31, because
        // C# keeps just the low five bits of an int's shift count.
        Assert.Equal(1 << 8, LayerMask.GetMask("Bubble", name));
    }

    [Fact]
    public void A_mask_converts_to_and_from_its_integer_and_tests_layers()
    {
        LayerMask m = LayerMask.GetMask("UI", "Bubble");
        Assert.Equal((1 << 5) | (1 << 8), (int)m);
        Assert.True(m.Contains(8));
        Assert.False(m.Contains(0));
        // 40 lies past the 32 bits of a mask. An unguarded 1 << 40 wraps to 1 << 8, which this
        // mask holds, and would answer true.
        Assert.False(m.Contains(40));
        Assert.Equal(0, LayerMask.GetMask());
    }
}
