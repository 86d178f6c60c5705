/*
 * Checks the generator's pipe weights, the range of Next and copying by assignment. Seeds are
 * fixed, so each run draws the same numbers and a failure can be repeated.
 */
namespace Pourway.Tests.Rules;

/// <summary>The random pipes a column draws once its reserve is used up.</summary>
public class FallbackRandomTests
{
    [Fact]
    public void PipesComeInTheWeightsSevenFourteenFourAndThreeAndNeverAtRotationZero()
    {
        // The weights 7, 14, 4 and 3 add up to 28, so 28 000 draws give 1000 for each unit of
        // weight.
        const int draws = 28_000;
        var random = new FallbackRandom(99);
        // Templates count from 1, so index 0 stays unused.
        var templates = new int[5];
        var rotations = new int[4];
        for (var i = 0; i < draws; i++)
        {
            var (template, rotation) = random.NextPipe();
            Assert.InRange(template, 1, 4);
            Assert.InRange(rotation, 1, 3);
            templates[template]++;
            rotations[rotation]++;
        }
        // expected counts for 28 000 draws, with room for chance (a few standard deviations)
        var expected = new[] { 0, 7000, 14000, 4000, 3000 };
        for (var t = 1; t <= 4; t++) Assert.InRange(templates[t], expected[t] - 350, expected[t] + 350);
        for (var r = 1; r <= 3; r++) Assert.InRange(rotations[r], draws / 3 - 350, draws / 3 + 350);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(28)]
    [InlineData(1000)]
    public void NextStaysBelowItsBoundAndReachesEveryValue(int bound)
    {
        var random = new FallbackRandom(7);
        var seen = new HashSet<int>();
        // Fifty draws per value make it very unlikely that an even generator misses one.
        for (var i = 0; i < 50 * bound; i++)
        {
            var v = random.Next(bound);
            Assert.InRange(v, 0, bound - 1);
            seen.Add(v);
        }
        Assert.Equal(bound, seen.Count);
    }

    [Fact]
    public void ACopyDrawsWhatTheOriginalDraws()
    {
        var a = new FallbackRandom(3);
        a.NextPipe();
        // Assignment must copy the state: if both shared it, b would carry on where a stopped.
        var b = a;
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.NextPipe()).ToArray(), Enumerable.Range(0, 20).Select(_ => b.NextPipe()).ToArray());
        Assert.Equal(a, b);
        Assert.NotEqual(new FallbackRandom(3).NextULong(), new FallbackRandom(4).NextULong());
    }
}
