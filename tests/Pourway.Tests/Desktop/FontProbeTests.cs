/*
 * Runs FontProbe.Problem on a real font and reads its log to tell a fresh check from a reused
 * verdict. The verdict file in each test's temporary folder carries state from one Check call to
 * the next, so the order of calls matters. Without the DejaVu font installed, the tests are
 * skipped.
 */
using Pourway.Desktop;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Desktop;

/// <summary>The font's check in a separate process, and the verdicts it keeps in the data folder.</summary>
public class FontProbeTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static (string? Problem, string Log) Check(string path, string cacheFolder)
    {
        // A new writer per call, so the returned log speaks for that call alone.
        var log = new StringWriter();
        var problem = FontProbe.Problem(path, File.ReadAllBytes(path), cacheFolder, log);
        return (problem, log.ToString());
    }

    [SkippableFact]
    public void AFontReplacedUnderTheSameSizeAndTimeIsCheckedAgain()
    {
        Skip.IfNot(File.Exists(Sans), "needs the DejaVu fonts (fonts-dejavu-core)");
        using var folder = new TempFolder();
        var font = folder.Combine("font.ttf");
        File.Copy(Sans, font);
        var time = File.GetLastWriteTimeUtc(font);

        var first = Check(font, folder.Path);
        Assert.Null(first.Problem);
        Assert.Contains("checked in a separate process", first.Log);
        var again = Check(font, folder.Path);
        Assert.Null(again.Problem);
        Assert.Contains("verdict kept from an earlier start", again.Log);

        // one byte inside a glyph changed (the rasterizer crashes on it), the size and change time put back
        var bytes = File.ReadAllBytes(font);
        // Offset and value suit the font file at Sans; in another build of it this byte may not
        // cause the crash expected below.
        bytes[70444] = 115;
        File.WriteAllBytes(font, bytes);
        // Must follow the write, which stamps a new time; otherwise the time alone could explain
        // the second check.
        File.SetLastWriteTimeUtc(font, time);
        var damaged = Check(font, folder.Path);
        Assert.Contains("checked in a separate process", damaged.Log);
        Assert.Equal("the font engine crashed on it (a damaged glyph)", damaged.Problem);
        Assert.Equal(damaged.Problem, Check(font, folder.Path).Problem);
    }

    [SkippableFact]
    public void ANewVerdictPushesOutTheOldestKeptNotItself()
    {
        Skip.IfNot(File.Exists(Sans), "needs the DejaVu fonts (fonts-dejavu-core)");
        using var folder = new TempFolder();
        // as many verdicts as are kept, of fonts checked on earlier starts
        var cache = folder.Combine(FontProbe.CacheFileName);
        // Must match the number FontProbe keeps: with fewer lines nothing would be pushed out.
        var earlier = Enumerable.Range(0, 32).Select(i => $"{1000 + i}\t{i}\t{i:X16}\t/fonts/earlier-{i}.ttf\t").ToList();
        File.WriteAllText(cache, string.Join('\n', earlier) + "\n");

        Assert.Null(Check(Sans, folder.Path).Problem);
        var kept = File.ReadAllLines(cache);
        Assert.Equal(32, kept.Length);
        Assert.DoesNotContain(earlier[0], kept);
        Assert.Equal(earlier[1..], kept[..^1]);
        Assert.EndsWith("\t" + Sans + "\t", kept[^1]);
        Assert.Contains("verdict kept", Check(Sans, folder.Path).Log);
    }
}
