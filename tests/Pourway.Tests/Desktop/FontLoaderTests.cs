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

    // an 8 x 4 glyph atlas as Raylib packs it: white grey, and coverage that varies so every mipmap level averages
    private static byte[] WhiteWithCoverage()
    {
        var pixels = new byte[8 * 4 * 2];
        for (var i = 0; i < 8 * 4; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = (byte)(i * 37 % 256);
        }
        return pixels;
    }

    [Fact]
    public void TheCoverageAloneWithItsMipmapsIsTheAlphaOfTheGreyAndAlphaAtlasAndBackBitForBit()
    {
        var pixels = WhiteWithCoverage();
        var both = PreparedFont.WithMipmaps(GreyAlpha(8, 4, pixels));
        var coverage = PreparedFont.CoverageWithMipmaps(GreyAlpha(8, 4, pixels));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            Assert.Equal(both.Mipmaps, coverage.Mipmaps); // 8 x 4 down to 1 x 1: 4 levels
            var count = 8 * 4 + 4 * 2 + 2 * 1 + 1;
            var twoChannels = new ReadOnlySpan<byte>(both.Data, count * 2).ToArray();
            var oneChannel = new ReadOnlySpan<byte>(coverage.Data, count).ToArray();
            Assert.Equal(twoChannels.Where((_, i) => i % 2 == 1).ToArray(), oneChannel);

            // a driver that cannot show one channel as alpha gets the grey and alpha atlas back, exactly
            var again = PreparedFont.GreyAndAlpha(coverage);
            coverage = default;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, again.Format);
            Assert.Equal(twoChannels, new ReadOnlySpan<byte>(again.Data, count * 2).ToArray());
            Raylib.UnloadImage(again);
        }
        finally
        {
            Raylib.UnloadImage(both);
            if (coverage.Data is not null) Raylib.UnloadImage(coverage);
        }
    }

    [Fact]
    public void AnAtlasWithAnyGreyButWhiteKeepsItsGrey()
    {
        var pixels = WhiteWithCoverage();
        pixels[2 * 13] = 254;
        var kept = PreparedFont.CoverageWithMipmaps(GreyAlpha(8, 4, pixels));
        var both = PreparedFont.WithMipmaps(GreyAlpha(8, 4, pixels));
        var count = (8 * 4 + 4 * 2 + 2 * 1 + 1) * 2;
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, kept.Format);
        Assert.Equal(new ReadOnlySpan<byte>(both.Data, count).ToArray(), new ReadOnlySpan<byte>(kept.Data, count).ToArray());
        Raylib.UnloadImage(kept);
        Raylib.UnloadImage(both);
    }

    [Theory]
    [InlineData("", 0xcbf29ce484222325UL)]
    [InlineData("a", 0xaf63dc4c8601ec8cUL)]
    [InlineData("foobar", 0x85944171f73967e8UL)]
    public void TheFontChecksKeyHashesContentWithFnv1a(string text, ulong expected) =>
        Assert.Equal(expected, FontProbe.ContentHash(System.Text.Encoding.ASCII.GetBytes(text)));
}
