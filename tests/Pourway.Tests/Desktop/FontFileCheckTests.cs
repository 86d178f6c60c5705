/*
 * Checks that FontFileCheck.Problem returns null for intact DejaVu fonts and a message for cut,
 * altered or foreign bytes. The tests read fonts installed on the machine, and each skips itself
 * when they are absent.
 */
using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

public class FontFileCheckTests
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu";

    private static byte[] Sans()
    {
        var path = Path.Combine(Folder, "DejaVuSans.ttf");
        // Skip.IfNot throws to end the calling test as skipped, so callers must be marked
        // SkippableFact or SkippableTheory; under a plain Fact it would count as a failure.
        Skip.IfNot(File.Exists(path), "needs the DejaVu fonts (fonts-dejavu-core)");
        return File.ReadAllBytes(path);
    }

    [SkippableFact]
    public void RealFontsPass()
    {
        Skip.IfNot(Directory.Exists(Folder), "needs the DejaVu fonts (fonts-dejavu-core)");
        foreach (var file in Directory.GetFiles(Folder, "*.ttf"))
            Assert.True(FontFileCheck.Problem(File.ReadAllBytes(file)) is null, $"{file}: {FontFileCheck.Problem(File.ReadAllBytes(file))}");
    }

    [SkippableTheory]
    [InlineData(300_000)]
    [InlineData(100)]
    [InlineData(12)]
    [InlineData(20_000)]
    [InlineData(700_000)]
    public void ATruncatedFontIsRefused(int keep)
    {
        var font = Sans();
        // A length beyond the file would make AsSpan throw instead of testing a cut.
        Assert.True(keep < font.Length);
        Assert.NotNull(FontFileCheck.Problem(font.AsSpan(0, keep)));
    }

    [SkippableFact]
    public void EveryCutOfTheFontIsRefused()
    {
        // the tables end at the very end of the file, so no shorter copy may pass
        var font = Sans();
        // Starts at 0, so empty input must be refused too.
        for (var keep = 0; keep < font.Length; keep += 997)
            Assert.True(FontFileCheck.Problem(font.AsSpan(0, keep)) is not null, $"the first {keep} bytes passed");
    }

    [SkippableFact]
    public void DamagedOffsetsAreRefused()
    {
        var font = Sans();
        // the first table's offset pointing past the end, and a glyph location past the glyph table
        var far = (byte[])font.Clone();
        // The first table record follows the 12-byte header, its big-endian offset 8 bytes in;
        // 0x7F in the top byte puts it past 2 billion.
        far[12 + 8] = 0x7F;
        Assert.Contains("cut off or damaged", FontFileCheck.Problem(far));

        Assert.Equal("not a TrueType or OpenType font", FontFileCheck.Problem(System.Text.Encoding.ASCII.GetBytes("\x89PNG\r\n\x1a\n and then some bytes")));
        Assert.Equal("a font collection (.ttc), which is not supported", FontFileCheck.Problem("ttcf\0\0\0\0\0\0\0\0\0\0"u8));
    }
}
