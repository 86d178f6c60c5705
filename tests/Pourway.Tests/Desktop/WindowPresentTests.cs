using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>
/// The choices of how a frame drawn in part reaches the window: a wrong "yes" shows garbage (boxes copied
/// with the wrong byte order) or never shows the boxes at all, so each is decided from what the system says.
/// </summary>
public class WindowPresentTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void OnlyASoftwareRendererShowsFramesInPart(string? renderer, bool software) =>
        Assert.Equal(software, CopySubBuffer.IsSoftwareRenderer(renderer));

    [Theory]
    [InlineData("GLX_ARB_create_context GLX_MESA_copy_sub_buffer GLX_EXT_visual_info", true)]
    [InlineData("GLX_MESA_copy_sub_buffer", true)]
    [InlineData("  GLX_MESA_copy_sub_buffer  ", true)]
    [InlineData("GLX_MESA_copy_sub_buffer_v2 GLX_EXT_visual_info", false)] // a longer name is another extension
    [InlineData("XGLX_MESA_copy_sub_buffer", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheExtensionIsFoundOnlyByItsWholeName(string? extensions, bool listed) =>
        Assert.Equal(listed, CopySubBuffer.ListsExtension(extensions));

    [Theory]
    [InlineData(24, 0xFF0000UL, 0xFF00UL, 0xFFUL, true)]
    [InlineData(32, 0xFF0000UL, 0xFF00UL, 0xFFUL, true)]   // a window with alpha: the same bytes
    [InlineData(24, 0xFFUL, 0xFF00UL, 0xFF0000UL, false)]  // red and blue the other way round
    [InlineData(16, 0xF800UL, 0x7E0UL, 0x1FUL, false)]     // 5-6-5 pixels
    [InlineData(30, 0x3FF00000UL, 0xFFC00UL, 0x3FFUL, false)] // ten bits a colour
    [InlineData(8, 0UL, 0UL, 0UL, false)]
    public void BoxesArePutStraightIntoTheWindowOnlyWhenItsPixelsAreTheKeptFramesBytes(int depth, ulong red, ulong green, ulong blue, bool put) =>
        Assert.Equal(put, SharedMemoryPut.TakesBgrPixels(depth, red, green, blue));
}
