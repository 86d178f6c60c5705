using Pourway.Platform.Data;
using Pourway.Platform.Services;

namespace Pourway.Tests.Rules;

/// <summary>
/// The position's 64-bit hash keys the hint's memory of winning taps: two positions that play
/// differently must not share a key, and two that play the same must.
/// </summary>
public class GameStateTests
{
    /// <summary>Every position that random taps reach on each shipped level, the start included.</summary>
    private static IEnumerable<(int level, HashSet<GameState> positions)> SoakPositions(int tapsPerLevel)
    {
        var shipped = TextResources.Default();
        var count = shipped.CountInFolder("Levels");
        var random = new Random(5);
        for (var n = 1; n <= count; n++)
        {
            var level = LevelData.FromJson(JsonValue.Parse(shipped.LoadText(Pourway.Play.LevelProgress.FilePath(n))!));
            var scratch = new FlowScratch(level.CellCount);
            var positions = new HashSet<GameState>();
            var taps = 0;
            while (taps < tapsPerLevel)
            {
                var state = TurnRules.Start(level, (ulong)random.Next(4), scratch);
                positions.Add(state.Clone());
                for (var i = 0; i < 60 && state.Result == Outcome.None; i++, taps++)
                {
                    if (TurnRules.Tap(level, state, random.Next(level.Width), random.Next(level.Height), scratch))
                        positions.Add(state.Clone());
                }
            }
            yield return (n, positions);
        }
    }

    [Fact]
    public void DistinctPositionsHaveDistinctHashes()
    {
        var total = 0;
        foreach (var (n, positions) in SoakPositions(400))
        {
            var byHash = new Dictionary<ulong, GameState>();
            foreach (var p in positions)
            {
                // a 64-bit hash over a few hundred positions: any clash is a fault, not bad luck
                Assert.True(byHash.TryAdd(p.Hash64(), p), $"level {n}: two positions share hash {p.Hash64():x16}");
            }
            total += positions.Count;
        }
        Assert.True(total > 10_000, $"only {total} distinct positions");
    }

    [Fact]
    public void EachPartOfPlayChangesTheHashAndTheFlowDoesNot()
    {
        var r = new RulesFixture([[11, 12, 11], [21, 31, 41]], [0, 1], "[{\"color\": 1, \"count\": 2}, {\"color\": 0, \"count\": 1}]", 7);
        var start = r.State;
        var changes = new (string what, Action<GameState> change)[]
        {
            ("a pipe's shape", s => s.Types[4] = (int)PipeType.L),
            ("a pipe's rotation", s => s.Rotations[0] = 1),
            ("the last cell's rotation", s => s.Rotations[5] = 3),
            ("a cell emptied", s => s.Types[2] = -1),
            ("a column's reserve", s => s.ReserveCursors[1] = 1),
            ("a target", s => s.TargetsLeft[1] = 0),
            ("the moves", s => s.Moves = 6),
            ("the moves unlimited", s => s.Moves = -1),
            ("the jars", s => s.JarsFilled = 1),
            ("the result", s => s.Result = Outcome.Lost),
            ("the generator", s => s.Random = new FallbackRandom(start.Random.State + 1)),
        };
        var seen = new Dictionary<ulong, string> { [start.Hash64()] = "the start" };
        foreach (var (what, change) in changes)
        {
            var s = start.Clone();
            change(s);
            Assert.False(s.Equals(start), what);
            Assert.True(seen.TryAdd(s.Hash64(), what), $"{what} hashes as {(seen.TryGetValue(s.Hash64(), out var other) ? other : "")}");
        }

        // what the flow walk wrote follows from the pipes: it changes neither equality nor the hash
        var flowed = start.Clone();
        flowed.Colors[3] = 2;
        flowed.Ranks[3] = 1;
        flowed.PathIndices[3] = 9;
        flowed.PathPrios[3] = 4;
        flowed.PathIndexCounter += 5;
        Assert.True(flowed.Equals(start));
        Assert.Equal(start.Hash64(), flowed.Hash64());

        Assert.False(start.Equals(null));
        Assert.False(start.Equals(new RulesFixture([[11, 12]], [1]).State)); // another level's position
    }
}
