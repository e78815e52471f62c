/*
 * Checks that SceneTarget.IsSoftware picks out software rasterisers from the renderer string
 * alone. The radeonsi case mentions LLVM just as llvmpipe does, so LLVM in the name must not
 * decide it, and an empty name counts as hardware.
 */
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

public class SceneTargetTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData("", false)]
    public void Only_software_renderers_trade_multisampling_for_the_post_pass(string renderer, bool software)
        => Assert.Equal(software, SceneTarget.IsSoftware(renderer));
}
