using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class RasterThreadsTests
{
    // A machine with few CPUs keeps the driver's own count: the cap never asks for more threads than it would start.
    [Theory]
    [InlineData(1, null)]
    [InlineData(4, null)]
    [InlineData(RasterThreads.Max, null)]
    [InlineData(RasterThreads.Max + 1, RasterThreads.Max)]
    [InlineData(64, RasterThreads.Max)]
    public void Only_machines_with_more_cpus_than_the_cap_are_capped(int cpus, int? threads) =>
        Assert.Equal(threads, RasterThreads.For(cpus));
}
