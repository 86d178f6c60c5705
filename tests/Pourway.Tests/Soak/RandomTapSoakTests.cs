/*
 * Plays random taps from fixed seeds, so a failing run can be repeated, and compares the position
 * before and after each one. One run calls TurnRules directly; the other goes through a
 * PlaySession and also checks that the pipes on the board match the rules' state. Both change a
 * single GameState in place, so a Snapshot and a full copy must be taken before the tap for
 * AssertInvariants to compare with.
 */
using Pourway.Desktop.Commands;
using Pourway.Platform.Data;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Soak;

/// <summary>
/// Random taps on every shipped level, with the invariants of play checked after every turn: through the
/// rules alone many times over, and through the headless game as a player would press.
/// </summary>
public class RandomTapSoakTests
{
    private static string[] ShippedLevels()
    {
        // Levels are asked for by number from 1 to the count in the folder, so their numbering
        // must have no gaps.
        var shipped = TextResources.Default();
        var n = shipped.CountInFolder("Levels");
        return Enumerable.Range(1, n).Select(i => shipped.LoadText(Pourway.Play.LevelProgress.FilePath(i))!).ToArray();
    }

    private sealed record Snapshot(int Moves, int[] Targets, int Jars, Outcome Result);

    /// <summary>
    /// The targets are copied into a new array; the state goes on changing after the snapshot is
    /// taken.
    /// </summary>
    private static Snapshot Take(GameState s) => new(s.Moves, s.TargetsLeft.ToArray(), s.JarsFilled, s.Result);

    private static void AssertInvariants(LevelData level, GameState s, Snapshot before, bool taken, GameState? refusedFrom, string where)
    {
        for (var i = 0; i < level.CellCount; i++) Assert.True(s.HasPipe(i), $"{where}: cell {i} has no pipe");
        // Moves may fall or stay, never rise, and -1 is final: 5 → 3 passes, 5 → 6 fails, and -1 →
        // 0 fails.
        Assert.True(s.Moves >= -1 && (before.Moves == -1 ? s.Moves == -1 : s.Moves <= before.Moves), $"{where}: moves {before.Moves} → {s.Moves}");
        var targets = s.TargetsLeft.ToArray();
        for (var t = 0; t < targets.Length; t++)
            Assert.True(targets[t] >= 0 && targets[t] <= before.Targets[t], $"{where}: target {t} {before.Targets[t]} → {targets[t]}");
        Assert.True(s.JarsFilled >= before.Jars, $"{where}: jars fell");
        if (before.Result != Outcome.None) Assert.Equal(before.Result, s.Result);
        // Compares whole positions, which the snapshot's few numbers could not do. A null
        // refusedFrom leaves this check out.
        if (!taken && refusedFrom is not null) Assert.True(refusedFrom.Equals(s), $"{where}: a refused tap changed the position");
    }

    [Fact]
    public void AHundredThousandTapsThroughTheRules()
    {
        var random = new Random(11);
        var levels = ShippedLevels().Select(t => LevelData.FromJson(JsonValue.Parse(t))).ToArray();
        var taps = 0;
        while (taps < 100_000)
        {
            var level = levels[random.Next(levels.Length)];
            // Sized by the level's cell count, so each game makes its own and shares it between
            // Start and its taps.
            var scratch = new FlowScratch(level.CellCount);
            var state = TurnRules.Start(level, (ulong)random.NextInt64(), scratch);
            var copy = state.Clone();
            // A game stops at its result or after 200 taps. The total is tested between games, so
            // the last one can carry it past 100,000, to 100,199 at most.
            for (var i = 0; i < 200 && state.Result == Outcome.None; i++, taps++)
            {
                var before = Take(state);
                copy.CopyFrom(state);
                // Next excludes its upper bound, so a level 3 wide gets x from -1 to 3: one column
                // off the board on either side, and likewise for rows.
                var (x, y) = (random.Next(-1, level.Width + 1), random.Next(-1, level.Height + 1));
                var taken = TurnRules.Tap(level, state, x, y, scratch);
                AssertInvariants(level, state, before, taken, copy, $"tap {taps} at ({x}, {y})");
            }
        }
    }

    // Pipes that blasted come back as new ones, possibly of another shape: each must look exactly as a
    // pipe built for its cell would, at rest in its cell.
    private static void AssertPipesLookAsBuilt(Pourway.Game.Board board, GameState state, string where)
    {
        // One freshly built pipe per type, made when a cell first needs it and reused for the
        // other cells of that type.
        var reference = new Dictionary<PipeType, Pourway.Game.Pipe>();
        foreach (var cell in board.cells)
        {
            var pipe = cell.pipeChild!;
            var type = (PipeType)state.Types[cell.index];
            Assert.True(pipe.pipeType == type, $"{where}: {cell} holds a {pipe.pipeType}, the rules a {type}");
            Assert.True(pipe.pipeRotation == state.RotationOf(cell.index), $"{where}: {cell} rotation");
            Assert.True(ReferenceEquals(pipe.Node.Parent, cell.Node) && pipe.Node.ActiveSelf, $"{where}: {cell} pipe not in place");
            Assert.Equal(System.Numerics.Vector2.One, pipe.Node.LocalScale);
            Assert.Equal(System.Numerics.Vector2.Zero, pipe.Node.LocalPosition);
            // The remainder keeps its sign in C#, hence the + 360 and second remainder. With
            // pipeRotation 1, an angle of 450 gives 0 and passes; 80 gives -10, then 350, and
            // fails.
            Assert.Equal(0, ((pipe.Node.LocalRotation - pipe.pipeRotation * 90f) % 360f + 360f) % 360f, 3);
            if (!reference.TryGetValue(type, out var built))
            {
                built = Pourway.Game.PipeTemplates.Build(type, new Pourway.Platform.Scene.Node("Reference"));
                // The reference hangs under a parent of its own, which is switched off here and
                // destroyed after the last cell.
                built.Node.Parent!.SetActive(false);
                reference[type] = built;
            }
            Assert.True(built.groundRenderer!.Shapes.SequenceEqual(pipe.groundRenderer!.Shapes), $"{where}: {cell} is drawn as another shape");
            Assert.Equal(built.waterRenderer!.Shapes.Count, pipe.waterRenderer!.Shapes.Count);
            // A reused pipe must carry no animation state or logged trigger over from its blast.
            Assert.True(pipe.animator!.State is null && pipe.animator.TriggerLog.Count == 0, $"{where}: {cell} shows liquid running");
        }
        foreach (var built in reference.Values) built.Node.Parent!.Destroy();
    }

    [Fact]
    public void TwoThousandTapsThroughTheGame()
    {
        var random = new Random(12);
        var levels = ShippedLevels();
        var taps = 0;
        while (taps < 2_000)
        {
            var text = levels[random.Next(levels.Length)];
            var session = new PlaySession(text, random.Next());
            Assert.True(session.Start());
            // Fetched once and read after every tap: the session plays on this same object.
            var state = session.Board.context!.State;
            var level = session.Board.context.Data;
            var copy = state.Clone();
            for (var i = 0; i < 40 && session.Board.result is null; i++, taps++)
            {
                var before = Take(state);
                copy.CopyFrom(state);
                // Taps stay on the board here, unlike in the run through the rules.
                var (x, y) = (random.Next(level.Width), random.Next(level.Height));
                var taken = session.Tap(x, y);
                // The turn has to finish first: pipes still moving would fail the checks on
                // position and visualMoveActive.
                Assert.True(session.RunUntilQuiet(), "a turn did not end");
                AssertInvariants(level, state, before, taken, copy, $"game tap {taps} at ({x}, {y})");
                Assert.All(session.Board.cells, c => Assert.True(c.pipeChild is { visualMoveActive: false }));
                AssertPipesLookAsBuilt(session.Board, state, $"game tap {taps}");
            }
        }
    }
}
