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

    [Fact]
    public void EveryLineThatReachesAJarInTheFewestTurnsStartsOnAMarkedCell()
    {
        // every line of as many taps as the fewest turns (one or two) tried: when it fills a jar, its
        // first tap is on a marked cell, and so is its second one from where the first leaves the board
        // (with no move to spare the solver tries nothing else); with the figure above the cap nothing is marked
        var random = new Random(8);
        var lines = 0;
        var twoTaps = 0;
        for (var round = 0; round < 3000; round++)
        {
            var level = SolverTests.TinyBoard(random, 4, 4, 9);
            var scratch = new FlowScratch(level.CellCount);
            var cost = new ConnectionCost(level);
            var marks = new bool[level.CellCount];
            var next = new bool[level.CellCount];
            var position = TurnRules.Start(level, (ulong)round, scratch);
            for (var tap = 0; tap < 4 && position.Result == Outcome.None; tap++)
            {
                var best = cost.MarkTurnsNearer(position, marks);
                Assert.Equal(cost.MeasureNearest(position, new int[Math.Max(1, cost.Size)]), best);
                if (best is 1 or 2)
                {
                    for (var first = 0; first < level.CellCount; first++)
                    {
                        if (!position.HasPipe(first)) continue;
                        var where = $"round {round} tap {tap} first {first} fewest {best}";
                        var child = position.Clone();
                        child.Moves = -1;
                        TurnRules.Tap(level, child, level.X(first), level.Y(first), scratch);
                        if (child.JarsFilled != position.JarsFilled)
                        {
                            Assert.True(best == 1 && marks[first], where + ": a jar from an unmarked cell");
                            lines++;
                            continue;
                        }
                        if (best == 1) continue;
                        var childBest = cost.MarkTurnsNearer(child, next);
                        for (var second = 0; second < level.CellCount; second++)
                        {
                            if (!child.HasPipe(second)) continue;
                            var grandchild = child.Clone();
                            TurnRules.Tap(level, grandchild, level.X(second), level.Y(second), scratch);
                            if (grandchild.JarsFilled == child.JarsFilled) continue;
                            Assert.True(marks[first], where + $" second {second}: a line from an unmarked cell");
                            Assert.True(childBest == 1 && next[second], where + $" second {second}: its second tap unmarked");
                            lines++;
                            twoTaps++;
                        }
                    }
                    Assert.Equal(best, cost.MarkTurnsNearer(position, marks, best - 1));
                    Assert.DoesNotContain(true, marks);
                }
                TurnRules.Tap(level, position, random.Next(level.Width), random.Next(level.Height), scratch);
            }
        }
        Assert.True(lines > 2000 && twoTaps > 500, $"{lines} lines, {twoTaps} of two taps");
    }
}
