/*
 * Checks which renderer names GlRenderer takes for software drawing, the case that goes without
 * multisampling.
 */
using Rollway.Platform.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class GlRendererTests
{
    /// <summary>
    /// The Radeon's name also contains LLVM, so that word alone must not decide. A missing name
    /// counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Only_a_rasteriser_on_the_processor_goes_without_multisampling(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}
