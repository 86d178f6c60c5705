
using static Pourway.Rules.HoleDirection;

namespace Pourway.Tests.Rules;

/// <summary>
/// The flow walk against a plain, list-based walk (lists of cells, a linear neighbour
/// scan, the colour read at every offer, and its own shape openings worked out from how the pieces
/// look and turn) on random boards, over several recomputes in a row so that what a recompute leaves
/// behind (column-0 flow numbers, distances) is compared too.
/// </summary>
public class FlowWalkReferenceTests
{
    internal sealed class Book(LevelData level, GameState s)
    {
        // The pieces standing at rotation 0: the T open left, up and down; the cross open on every
        // side; the bend right and up; the straight left and right.
        private static readonly Dictionary<PipeType, HoleDirection[]> Upright = new()
        {
            [PipeType.T] = [left, up, down],
            [PipeType.P] = [left, right, down, up],
            [PipeType.L] = [right, up],
            [PipeType.S] = [left, right],
        };

        // A quarter turn counter-clockwise moves every opening one place along up, left, down, right.
        private static HoleDirection QuarterTurn(HoleDirection d) => d switch
        {
            up => left,
            left => down,
            down => right,
            _ => up,
        };

        /// <summary>The open sides of a piece; one turned back (rotation −1) is open nowhere.</summary>
        public static List<HoleDirection> Openings(PipeType type, int rotation)
        {
            if (rotation is < 0 or > 3) return [];
            var sides = Upright[type].ToList();
            for (var r = 0; r < rotation; r++) sides = sides.Select(QuarterTurn).ToList();
            return sides;
        }

        private static (int dx, int dy) Step(HoleDirection d) => d switch
        {
            up => (0, 1),
            down => (0, -1),
            left => (-1, 0),
            _ => (1, 0),
        };

        private static HoleDirection Facing(HoleDirection d) => d switch
        {
            up => down,
            down => up,
            left => right,
            _ => left,
        };

        /// <summary>A tap: a quarter turn, 3 wrapping to 0 and a piece turned back coming to 0.</summary>
        public static void Turn(GameState state, int cell) => state.Rotations[cell] = (state.RotationOf(cell) + 1) % 4;

        private bool Open(int cell, HoleDirection side) => s.HasPipe(cell) && Openings(s.TypeOf(cell), s.RotationOf(cell)).Contains(side);

        private int Match(int c, HoleDirection d)
        {
            var (dx, dy) = Step(d);
            var (px, py) = (level.X(c) + dx, level.Y(c) + dy);
            for (var i = 0; i < level.CellCount; i++)
                if (level.X(i) == px && level.Y(i) == py && Open(i, Facing(d))) return i;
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
                if (!Open(c, left)) return;
                path = new List<int>();
                s.Colors[c] = level.RowColor[c];
                s.Ranks[c] = 5;
                s.PathIndices[c] = s.PathIndexCounter++;
                s.PathPrios[c] = 0;
            }
            if (!s.HasPipe(c)) return;
            var first = true;
            // the liquid leaves by down, right, left, up in that order
            foreach (var d in Openings(s.TypeOf(c), s.RotationOf(c)).OrderByDescending(d => (int)d))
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
                    Book.Turn(expected, cell);
                }
            }
        }
    }
}
