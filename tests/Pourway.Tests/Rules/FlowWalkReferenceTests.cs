namespace Pourway.Tests.Rules;

/// <summary>
/// The flow walk against a plain, list-based walk (lists of cells, a linear neighbour
/// scan, the colour read at every offer) on random boards, over several recomputes in a row so that
/// what a recompute leaves behind (column-0 flow numbers, distances) is compared too.
/// </summary>
public class FlowWalkReferenceTests
{
    internal sealed class Book(LevelData level, GameState s)
    {
        private bool Open(int cell, HoleDirection side) => s.HasPipe(cell) && PipeShapes.IsOpen(s.Mask(cell), side);

        private int Match(int c, HoleDirection d)
        {
            var step = PipeShapes.Steps[(int)d];
            var (px, py) = (level.X(c) + step.x, level.Y(c) + step.y);
            for (var i = 0; i < level.CellCount; i++)
                if (level.X(i) == px && level.Y(i) == py && Open(i, PipeShapes.Opposite(d))) return i;
            return -1;
        }

        public void Recompute()
        {
            for (var i = 0; i < level.CellCount; i++)
            {
                if (s.HasPipe(i)) { s.Colors[i] = -1; s.Ranks[i] = -1; }
                if (level.X(i) != 0) s.PathIndices[i] = 0;
            }
            var valves = Enumerable.Range(0, level.CellCount)
                .Where(i => level.X(i) == 0 && level.RowColor[i] != -1)
                .OrderByDescending(i => level.Y(i)).ToArray();
            foreach (var v in valves) FindPath(v, new List<int>());
        }

        private void FindPath(int c, List<int> path)
        {
            if (path.Contains(c)) return;
            if (path.Count == 0 && level.RowColor[c] != -1)
            {
                if (!Open(c, HoleDirection.left)) return;
                path = new List<int>();
                s.Colors[c] = level.RowColor[c];
                s.Ranks[c] = 5;
                s.PathIndices[c] = s.PathIndexCounter++;
                s.PathPrios[c] = 0;
            }
            if (!s.HasPipe(c) || !PipeShapes.IsRotation(s.RotationOf(c))) return;
            var first = true;
            foreach (var d in PipeShapes.Openings(s.TypeOf(c), s.RotationOf(c)).OrderByDescending(d => (int)d))
            {
                var m = Match(c, d);
                if (m < 0 || path.Contains(m)) continue;
                s.PathPrios[m] = s.PathPrios[c] + 1;
                var offered = s.Colors[c];
                if (offered != -1 && (int)d < s.Ranks[m]) continue;
                s.Colors[m] = offered;
                s.Ranks[m] = (int)d;
                s.PathIndices[m] = s.PathIndices[c];
                if (first)
                {
                    path.Add(c);
                    FindPath(m, path);
                }
                else FindPath(m, new List<int>(path));
                first = false;
            }
        }
    }

    private static void AssertSame(GameState expected, GameState actual, string what)
    {
        Assert.True(expected.Colors.SequenceEqual(actual.Colors), what + ": colours");
        Assert.True(expected.Ranks.SequenceEqual(actual.Ranks), what + ": ranks");
        Assert.True(expected.PathIndices.SequenceEqual(actual.PathIndices), what + ": flow numbers");
        Assert.True(expected.PathPrios.SequenceEqual(actual.PathPrios), what + ": distances");
        Assert.Equal(expected.PathIndexCounter, actual.PathIndexCounter);
    }

    [Fact]
    public void RandomBoardsColourAsTheListWalkDoes()
    {
        var random = new Random(7);
        for (var round = 0; round < 3000; round++)
        {
            var (w, h) = (random.Next(1, 7), random.Next(1, 7));
            var codes = Enumerable.Range(0, w * h).Select(_ => random.Next(1, 5) * 10 + random.Next(0, 5)).ToArray();
            var colors = Enumerable.Range(0, h).Select(_ => random.Next(3) == 0 ? 0 : random.Next(1, 4)).ToArray();
            var level = new LevelData(w, h, codes, colors, [], [new(1, 1)], -1);
            var actual = GameState.Initial(level, 1, 1 + random.Next(50));
            var expected = actual.Clone();
            var scratch = new FlowScratch(level.CellCount);
            var book = new Book(level, expected);
            for (var step = 0; step < 6; step++)
            {
                book.Recompute();
                FlowWalk.Recompute(level, actual, scratch);
                AssertSame(expected, actual, $"round {round} step {step} {w}x{h} [{string.Join(",", codes)}] colours [{string.Join(",", colors)}]");
                // turn a few pipes, the same in both
                for (var t = random.Next(1, 4); t > 0; t--)
                {
                    var cell = random.Next(level.CellCount);
                    TurnRules.Rotate(actual, cell);
                    TurnRules.Rotate(expected, cell);
                }
            }
        }
    }
}
