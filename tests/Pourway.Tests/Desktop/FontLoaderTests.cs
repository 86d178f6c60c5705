using Pourway.Desktop;
using Raylib_cs;

namespace Pourway.Tests.Desktop;

public unsafe class FontLoaderTests
{
    // A grey-and-alpha image in Raylib's memory (WithMipmaps frees what it is given), from (grey, alpha) pairs row by row.
    private static Image GreyAlpha(int width, int height, params byte[] pixels)
    {
        Assert.Equal(width * height * 2, pixels.Length);
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    [Fact]
    public void MipmapsAreTheMeansOfRowPairsRoundedAsTheSoftwareRendererRoundsThem()
    {
        // 4 x 2: the left 2 x 2 block is 0 1 / 0 0 in grey (a plain mean of the four would round to 0; pair
        // by pair it is mean(mean(0, 1), mean(0, 0)) = mean(1, 0) = 1) and 200 in alpha; the right block 9 9 / 9 9 and 255
        var image = FontLoaderWithMipmaps(GreyAlpha(4, 2,
            0, 200, 1, 200, 9, 255, 9, 255,
            0, 200, 0, 200, 9, 255, 9, 255));
        try
        {
            Assert.Equal(3, image.Mipmaps); // 4 x 2, 2 x 1, 1 x 1
            var levels = new ReadOnlySpan<byte>(image.Data, (4 * 2 + 2 * 1 + 1) * 2).ToArray();
            Assert.Equal(new byte[] { 0, 200, 1, 200, 9, 255, 9, 255, 0, 200, 0, 200, 9, 255, 9, 255 }, levels[..16]);
            Assert.Equal(new byte[] { 1, 200, 9, 255 }, levels[16..20]);
            // a level one pixel high averages its pair of columns only
            Assert.Equal(new byte[] { 5, 228 }, levels[20..22]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AnAtlasNotAPowerOfTwoKeepsTheDriversMipmaps()
    {
        var image = GreyAlpha(3, 1, 1, 2, 3, 4, 5, 6);
        var same = FontLoaderWithMipmaps(image);
        Assert.Equal(1, same.Mipmaps);
        Assert.True(same.Data == image.Data);
        Raylib.UnloadImage(same);
    }

    private static Image FontLoaderWithMipmaps(Image atlas) => PreparedFont.WithMipmaps(atlas);

    [Theory]
    [InlineData("", 0xcbf29ce484222325UL)]
    [InlineData("a", 0xaf63dc4c8601ec8cUL)]
    [InlineData("foobar", 0x85944171f73967e8UL)]
    public void TheFontChecksKeyHashesContentWithFnv1a(string text, ulong expected) =>
        Assert.Equal(expected, FontProbe.ContentHash(System.Text.Encoding.ASCII.GetBytes(text)));
}
