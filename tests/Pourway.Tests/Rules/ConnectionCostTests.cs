namespace Pourway.Tests.Rules;

/// <summary>The turns liquid needs to reach a jar, as the solver's bound and order read them.</summary>
public class ConnectionCostTests
{
    [Fact]
    public void TheNearestJarOfEachColourIsTheSmallestOfItsJarsFiguresUpToTheCap()
    {
        // the walk back from every jar at once must give what the walk out from each colour's valves gives
        var random = new Random(5);
        var compared = 0;
        for (var round = 0; round < 3000; round++)
        {
            var level = SolverTests.TinyBoard(random, 5, 5, 9);
            var scratch = new FlowScratch(level.CellCount);
            var cost = new ConnectionCost(level);
            var each = new int[Math.Max(1, cost.Size)];
            var nearest = new int[Math.Max(1, cost.Size)];
            var position = TurnRules.Start(level, (ulong)round, scratch);
            for (var tap = 0; tap < 5 && position.Result == Outcome.None; tap++)
            {
                var where = $"round {round} tap {tap}";
                Assert.True(cost.Measure(position, each) == cost.MeasureNearest(position, nearest), where);
                var jars = cost.Jars.Length;
                for (var c = 0; c < cost.Colors.Length && jars > 0; c++)
                {
                    var smallest = each.AsSpan(c * jars, jars).ToArray().Min();
                    Assert.All(nearest.AsSpan(c * jars, jars).ToArray(), d => Assert.True(d == smallest, where));
                }
                // a walk cut at a cap: the figures up to it are exact, the others say only that they are above it
                var cap = random.Next(0, 6);
                var capped = new int[nearest.Length];
                Assert.True(Math.Min(cost.Measure(position, each), cap + 1) == cost.MeasureNearest(position, capped, cap), where);
                for (var k = 0; k < cost.Size; k++) Assert.True(capped[k] == Math.Min(nearest[k], cap + 1), where);
                compared++;
                TurnRules.Tap(level, position, random.Next(level.Width), random.Next(level.Height), scratch);
            }
        }
        Assert.True(compared > 5000, $"{compared}");
    }
}
