using GolemRail.Desktop.Rendering;

namespace GolemRail.Desktop.Tests;

/// <summary>Which graphics drivers the window takes for software rasterisers, where it leaves multisampling off.</summary>
public class GlDriverTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    // Hardware Mesa drivers name the LLVM they compile shaders with: only llvmpipe is the software one.
    [InlineData("AMD Radeon RX 6600 (radeonsi, navy_flounder, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData(null, false)]
    public void IsSoftware_NamesOnlyTheSoftwareRasterisers(string? renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftware(renderer));
}
