/*
 * Pins the conventions of the engine's math helpers with small worked values: signed angles,
 * rounding, rotations that look along minus Z, and axis-aligned boxes. The tests need no running
 * engine and keep no state between them, so a failing row points straight at the helper it calls.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Mathematics;

public sealed class MathTests
{
    /// <summary>
    /// The sign gives the direction: 350 to 10 is +20, 10 to 350 is -20. Exact half turns come out
    /// as +180, even for 90 to -90, where plain subtraction gives -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, -90f, 180f)]
    public void DeltaAngle_takes_the_short_way_round(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 4);

    /// <summary>
    /// The value repeats every 2 × length: at length 2, 2.5 is on the way back, so 4 - 2.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_goes_up_and_back(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.PingPong(t, length), 4);

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2)]
    [InlineData(-2.5f, -3, -2, -2)]
    [InlineData(3.5f, 3, 4, 4)]
    public void Float_to_int_rounding(float v, int floor, int ceil, int round)
    {
        Assert.Equal(floor, Mathf.FloorToInt(v));
        Assert.Equal(ceil, Mathf.CeilToInt(v));
        Assert.Equal(round, Mathf.RoundToInt(v));
    }

    [Fact]
    public void Sign_of_zero_is_one() => Assert.Equal(1f, Mathf.Sign(0f));

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        // forward, up
        { new(0, 0, -1), Vector3.UnitY },
        { new(1, 0, 0), Vector3.UnitY },
        { new(1, 2, 3), Vector3.UnitY },
        { new(0, 1, 0), Vector3.UnitY },
        { new(0, -5, 0), Vector3.UnitY },
        { new(0, 0, 1), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_turns_minus_z_toward_forward_even_along_up(Vector3 forward, Vector3 up)
    {
        // In the last three rows forward is parallel to up, so their cross product is zero and
        // another side axis is needed to avoid NaN.
        var q = VectorMath.LookRotation(forward, up);
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(forward), f) < 1e-4f, $"{f}");
        Assert.False(float.IsNaN(q.X));
    }

    [Fact]
    public void Bounds_grow_intersect_and_clamp()
    {
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var b = new Bounds(new Vector3(3, 0, 0), new Vector3(2, 2, 2));
        Assert.False(a.Intersects(b));
        // Expand adds to the full size, so a grows from -1..1 to -2..2 and just touches b, which
        // starts at x = 2; touching counts as intersecting.
        a.Expand(2);
        Assert.True(a.Intersects(b));
        a.Encapsulate(b);
        Assert.Equal(new Vector3(-2, -2, -2), a.min);
        Assert.Equal(new Vector3(4, 2, 2), a.max);
        Assert.Equal(new Vector3(4, 0, 2), a.ClosestPoint(new Vector3(9, 0, 5)));
    }

    /// <summary>
    /// From z = 10 the near face at z = 1 is 9 away. A start inside the box gives 0, and so does a
    /// miss, so only the returned bool tells those two apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, 9f)]
    [InlineData(0f, 0f, 0.5f, true, 0f)]
    [InlineData(2f, 0f, 10f, false, 0f)]
    public void A_ray_enters_bounds_at_the_near_face(float x, float y, float z, bool hits, float distance)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hits, box.IntersectRay(new Ray(new Vector3(x, y, z), -Vector3.UnitZ), out var d));
        Assert.Equal(distance, d, 4);
    }
}
