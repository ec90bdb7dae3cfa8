/*
 * Checks the engine's Random for repeatable draws, for its bounds and for an even spread. The
 * generator is one static state that any draw advances, so the tests that depend on particular
 * draws call InitState first. With a fixed seed the statistical checks give the same result on
 * each run instead of failing now and then.
 */
using System.Numerics;
using TestKit;

namespace Engine.Tests.Services;

public sealed class RandomTests : EngineTest
{
    /// <summary>
    /// Mixes four kinds of draw, 200 values in all, so a kind that ignored the seed would make two
    /// equally seeded lists differ.
    /// </summary>
    static List<object> Draw()
    {
        var list = new List<object>();
        for (int i = 0; i < 50; i++)
        {
            list.Add(Random.Range(0, 1000));
            list.Add(Random.Range(-5f, 5f));
            list.Add(Random.value);
            list.Add(Random.insideUnitCircle);
        }
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        Random.InitState(42);
        var a = Draw();
        Random.InitState(42);
        var b = Draw();
        Random.InitState(43);
        var c = Draw();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void Integer_ranges_exclude_the_maximum_and_reach_every_other_value(int min, int max)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        // The widest range here has four values, -2 to 1, so 2000 draws leave practically no
        // chance of missing one.
        for (int i = 0; i < 2000; i++) seen.Add(Random.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        // With 7 and 3 the bounds are reversed, and the result is still the first argument, 7, not
        // an exception.
        Assert.Equal(min, Random.Range(min, max));
    }

    [Fact]
    public void Float_ranges_stay_inside_their_bounds()
    {
        Random.InitState(3);
        for (int i = 0; i < 5000; i++)
        {
            var f = Random.Range(-2.5f, 4f);
            Assert.InRange(f, -2.5f, 4f);
            Assert.InRange(Random.value, 0f, 1f);
        }
    }

    [Fact]
    public void Points_inside_the_unit_circle_are_inside_and_spread_evenly_over_its_area()
    {
        Random.InitState(11);
        const int n = 20000;
        double sumR2 = 0, sumX = 0, sumY = 0;
        var quadrants = new int[4];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Random.insideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the unit circle");
            sumR2 += p.LengthSquared();
            sumX += p.X;
            sumY += p.Y;
            // Maps a point to 0 to 3: a negative X adds 1 and a negative Y adds 2, so (-0.5, 0.5)
            // counts in slot 1.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }
        // Uniform over the area: the mean squared radius is 1/2 (uniform radii would give 1/3).
        Assert.InRange(sumR2 / n, 0.49, 0.51);
        Assert.InRange(sumX / n, -0.02, 0.02);
        Assert.InRange(sumY / n, -0.02, 0.02);
        // An even spread puts 5000 points in each quadrant; 4600 to 5400 is accepted.
        Assert.All(quadrants, q => Assert.InRange(q, n / 4 - 400, n / 4 + 400));
    }
}
