/*
 * Checks against a table of renderer names that GlRendererProbe.IsSoftware tells software
 * renderers by the name alone, with an empty or null name counted as not software.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class GlRendererProbeTests
{
    /// <summary>
    /// The AMD row names LLVM just as the llvmpipe row does, so that word alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_gpus_by_name(string? renderer, bool software) =>
        Assert.Equal(software, GlRendererProbe.IsSoftware(renderer));
}
