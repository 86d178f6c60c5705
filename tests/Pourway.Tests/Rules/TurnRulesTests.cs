namespace Pourway.Tests.Rules;

public class TurnRulesTests
{
    // bottom row connects when (1, 0) turns; the top row then falls into it and connects again
    private static readonly int[][] ChainBoard = [[11, 11, 11], [11, 12, 11]];
    private static readonly int[][] DeadReserve = [[12, 12, 12], [12, 12, 12]];

    [Fact]
    public void ATapThatSetsOffTwoJarSequencesTakesAMoveForEach()
    {
        var r = new RulesFixture(ChainBoard, [1, 0], "[{\"color\": 1, \"count\": 5}]", 5, DeadReserve);
        Assert.True(r.Tap(1, 0));
        Assert.Equal(new[] { 4, 3, 2 }, r.EventsOf<MoveTaken>().Select(m => m.MovesLeft));
        Assert.Equal(2, r.EventsOf<JarSequence>().Count());
        Assert.Equal((2, 3), (r.State.Moves, r.State.TargetsLeft[0]));
        Assert.Equal(2, r.State.JarsFilled);
        Assert.Equal(Outcome.None, r.State.Result);
        // both refills took from the reserve (row 0 first, then row 1) and nothing random
        var entered = r.EventsOf<Refilled>().SelectMany(e => e.Moves).Where(m => m.Source != RefillSource.Above).ToArray();
        Assert.All(entered, m => Assert.Equal(RefillSource.Reserve, m.Source));
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1 }, entered.Select(m => m.ReserveRow).OrderBy(v => v));
    }

    [Theory]
    // moves, tap, outcome, moves left: the last move connecting wins (its blast is free), one that does not loses
    [InlineData(1, 1, Outcome.Won, 0)]
    [InlineData(1, 0, Outcome.Lost, 0)]
    [InlineData(2, 1, Outcome.Won, 0)]
    [InlineData(3, 1, Outcome.Won, 1)]
    [InlineData(-1, 1, Outcome.Won, -1)]
    [InlineData(-1, 0, Outcome.None, -1)]
    [InlineData(3, 0, Outcome.None, 2)]
    public void TheLastMoveDecidesTheLevel(int moves, int tapX, Outcome outcome, int movesLeft)
    {
        var r = new RulesFixture([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 1}]", moves, [[12, 12, 12]]);
        Assert.True(r.Tap(tapX, 0));
        Assert.Equal((outcome, movesLeft), (r.State.Result, r.State.Moves));
    }

    [Fact]
    public void RefusedTapsChangeNothing()
    {
        var r = new RulesFixture([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 1}]", 1, [[12, 12, 12]]);
        var before = r.State.Clone();
        Assert.False(r.Tap(3, 0)); // off the board
        Assert.False(r.Tap(-1, 0));
        Assert.Equal(before, r.State);
        Assert.True(r.Tap(0, 0));   // the last move, no connection
        Assert.Equal(Outcome.Lost, r.State.Result);
        var lost = r.State.Clone();
        Assert.False(r.Tap(1, 0));  // no move left
        Assert.Equal(lost, r.State);

        var won = new RulesFixture([[11, 12, 11]], [1], "[]", 5);
        Assert.Equal(Outcome.Won, won.State.Result); // no targets: won from the start
        Assert.False(won.Tap(1, 0));
    }

    [Fact]
    public void ACrossTurnsWithoutChangingAConnectionButTakesAMove()
    {
        var r = new RulesFixture([[11, 41, 12]], [1], moveCount: 5);
        var colours = r.State.Colors.ToArray();
        Assert.True(r.Tap(1, 0));
        Assert.Equal(4, r.State.Moves);
        Assert.Equal(colours, r.State.Colors.ToArray());
    }

    [Fact]
    public void TwoOutletsInOneFlowFillTwoJarsAndABranchWithoutAJarBlastsToo()
    {
        // the valve's pipe is a T open left, right and down; below it a bend leads into a dead end;
        // a cross sends the liquid right into one jar and down through a bend into another
        var r = new RulesFixture([[32, 41, 11], [21, 21, 11], [12, 12, 12]], [0, 0, 1],
            "[{\"color\": 1, \"count\": 2}, {\"color\": 0, \"count\": 1}]", 9, [[12, 12, 12]]);
        var seq = r.Events.OfType<JarSequence>().First();
        Assert.Equal(r.Cell(2, 1), seq.JarCell); // the lower jar is found first; the sequence takes the whole flow
        Assert.Contains(r.Cell(0, 1), seq.Group);  // the branch down from the valve
        Assert.Equal(new[] { r.Cell(2, 2), r.Cell(2, 1) }.OrderBy(c => c), seq.Jars.Select(j => j.Cell).OrderBy(c => c));
        Assert.All(seq.Jars, j => Assert.Equal((0, true), (j.Target, j.Counts)));
        // the start itself resolved, one move per jar sequence
        Assert.Equal(9 - r.EventsOf<JarSequence>().Count(), r.State.Moves);
        Assert.Equal(r.EventsOf<JarSequence>().Sum(j => j.Jars.Length), r.State.JarsFilled);
    }

    [Fact]
    public void AJarCellClosedToTheRightBlastsWithoutAJar()
    {
        // the flow reaches (2, 1), closed to the right, and the jar of (2, 0) below it
        var r = new RulesFixture([[11, 11, 23], [11, 12, 21]], [0, 1], "[{\"color\": 1, \"count\": 3}]", 9, [[12, 12, 12]]);
        var seq = r.Events.OfType<JarSequence>().Single();
        Assert.Contains(r.Cell(2, 1), seq.Group);
        Assert.Equal(new[] { r.Cell(2, 0) }, seq.Jars.Select(j => j.Cell));
    }

    [Theory]
    // jar colour, targets (colour:count), expected chosen target and whether it counts, for each jar in turn
    [InlineData(3, "0:2 3:1", "1+ 0+ 0+ 0-")]
    [InlineData(2, "3:1", "0-")]
    [InlineData(2, "3:1 0:1 2:1", "2+ 1+ 1-")]
    [InlineData(4, "1:1 2:1", "0-")]
    public void JarsChooseTargetsAndReserveThem(int color, string targets, string expected)
    {
        var list = targets.Split(' ').Select(t => t.Split(':')).Select(p => new TargetData(int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        var level = new LevelData(1, 1, [12], [1], [], list, 5);
        var state = GameState.Initial(level, 1);
        foreach (var want in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (target, counts) = TurnRules.ChooseTarget(level, state, color);
            Assert.Equal(want, $"{target}{(counts ? '+' : '-')}");
        }
        Assert.All(state.TargetsLeft.ToArray(), left => Assert.True(left >= 0));
    }

    [Fact]
    public void WithoutTargetsAJarHasNoFlight()
    {
        var level = new LevelData(1, 1, [12], [1], [], [], 5);
        Assert.Equal((-1, false), TurnRules.ChooseTarget(level, GameState.Initial(level, 1), 1));
    }

    [Fact]
    public void AColumnUsesItsReserveInOrderThenRandomPipes()
    {
        // one column, three reserve rows: the jar cell refills from rows 0, 1, 2, then at random
        var level = new LevelData(1, 1, [11], [1], [[new(PipeType.S, 0), new(PipeType.L, 1), new(PipeType.T, 2)]], [new(1, 99)], -1);
        var state = GameState.Initial(level, 42);
        var moves = new List<RefillMove>();
        for (var i = 0; i < 4; i++)
        {
            state.Types[0] = -1;
            moves.AddRange(TurnRules.Refill(level, state, record: true)!.Moves);
        }
        Assert.Equal(new[] { RefillSource.Reserve, RefillSource.Reserve, RefillSource.Reserve, RefillSource.Fallback }, moves.Select(m => m.Source));
        Assert.Equal(new[] { PipeType.S, PipeType.L, PipeType.T }, moves.Take(3).Select(m => m.Type));
        Assert.InRange(moves[3].Rotation, 1, 3);
        Assert.All(moves, m => Assert.Equal(1, m.Height)); // each refill took one new pipe: it enters one row above the top
    }

    [Fact]
    public void PipesAboveFallAndOnlyTheTopmostEmptiedCellsTakeNewPipes()
    {
        // a column of five whose rows 1 and 2 blasted
        var level = new LevelData(1, 5, [11, 11, 11, 11, 11], [0, 0, 0, 0, 0], [], [new(1, 9)], 9);
        var state = GameState.Initial(level, 7);
        state.Rotations[3] = 2; state.Rotations[4] = 3;
        state.Types[1] = -1; state.Types[2] = -1;
        var moves = TurnRules.Refill(level, state, record: true)!.Moves;
        Assert.Equal(new[] { (1, RefillSource.Above, 3, 0), (2, RefillSource.Above, 4, 0), (3, RefillSource.Fallback, -1, 1), (4, RefillSource.Fallback, -1, 2) },
            moves.Select(m => (m.Cell, m.Source, m.FromCell, m.Height)));
        Assert.Equal(new[] { 2, 3 }, new[] { state.RotationOf(1), state.RotationOf(2) }); // a fallen pipe keeps its turn
    }

    [Fact]
    public void ACopyPlaysTheSameAndEqualityIgnoresTheFlowNumbers()
    {
        var r = new RulesFixture(ChainBoard, [1, 0], "[{\"color\": 1, \"count\": 5}]", 5, DeadReserve);
        var copy = r.State.Clone();
        Assert.Equal(r.State, copy);
        Assert.Equal(r.State.Hash64(), copy.Hash64());
        copy.PathIndexCounter += 100;
        Assert.Equal(r.State, copy);

        Assert.True(TurnRules.Tap(r.Level, copy, 1, 0, r.Scratch));
        Assert.NotEqual(r.State, copy);
        Assert.True(r.Tap(1, 0));
        Assert.Equal(r.State, copy);
    }
}
