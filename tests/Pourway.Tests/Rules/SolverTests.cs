using Pourway.Play;
using Pourway.Desktop.Commands;
using Pourway.Platform.Data;
using Pourway.Tests.Game;

namespace Pourway.Tests.Rules;

/// <summary>The solver on small boards: the lines it finds, the budgets it proves too small, and its lines played in the game.</summary>
public class SolverTests
{
    private static SolveResult Solve(string json, bool allowFallback = true, double seconds = 20)
    {
        var level = LevelData.FromJson(JsonValue.Parse(json));
        return new Solver(level).SolveStart(7, new SolverOptions { Seconds = seconds, AllowFallback = allowFallback });
    }

    /// <summary>Plays a tap script through the headless game and returns its result (true won).</summary>
    private static bool? PlayInGame(string json, SolveResult line)
    {
        var game = new PlaySession(json, 7);
        Assert.True(game.Start());
        foreach (var tap in line.Taps)
        {
            Assert.True(game.Tap(tap.x, tap.y), $"tap {tap} refused");
            Assert.True(game.RunUntilQuiet());
        }
        return game.Board.result;
    }

    // three cells in a row with a valve on the left: the straight in the middle stands upright; the
    // reserve brings bends that lead nowhere
    private static readonly string OneTurn = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[22, 22, 22]]);

    [Fact]
    public void FindsTheKnownShortestLinesAndTheyWinInTheGame()
    {
        var single = Solve(OneTurn);
        Assert.Equal(SolveStatus.Found, single.Status);
        Assert.Equal("1,0", single.TapScript);
        Assert.Equal((2, 1, 1, false), (single.Moves, single.MovesNeeded, single.Jars, single.Fallback));
        Assert.True(PlayInGame(OneTurn, single));

        // the straight at the valve needs a turn and the one at the jar needs a turn: two taps, in either order
        var two = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]);
        var both = Solve(two);
        Assert.Equal(SolveStatus.Found, both.Status);
        Assert.Equal(new[] { "0,0", "2,0" }, both.TapScript.Split(' ').Order());
        Assert.Equal(2, both.MovesNeeded);
        Assert.True(PlayInGame(two, both));

        // a T open left, up and down under a row without a valve: one turn opens it to the right
        var tee = LevelFixture.LevelJson([[12, 12, 12], [11, 31, 11]], [1, 0], moveCount: 8, hidden: [[11, 11, 11]]);
        var through = Solve(tee);
        Assert.Equal("1,0", through.TapScript);
        Assert.True(PlayInGame(tee, through));
    }

    public static TheoryData<string, string> Unwinnable => new()
    {
        // two straights to turn but only one move
        { "two turns, one move", LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1) },
        // the target wants a colour that no valve pours: blasts happen but never count
        { "no valve of the colour", LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]]) },
        // a bend can never lead the liquid from the left side to the right side of a one-cell board
        { "a bend between valve and jar", LevelFixture.LevelJson([[21]], [1], moveCount: 5) },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void ProvesAnUnwinnableLevelUnwinnable(string why, string json)
    {
        var result = Solve(json);
        Assert.True(result.Status == SolveStatus.NoLine, $"{why}: {result.Status}");
        Assert.Empty(result.Taps);
    }

    /// <summary>
    /// Whether some line of taps wins from a position within its moves: every tap on every cell tried,
    /// positions already found lost skipped. With <paramref name="allowFallback"/> false a line may not
    /// draw a random pipe (the generator must stay where it was at the root).
    /// </summary>
    internal static bool Winnable(LevelData level, GameState s, FlowScratch scratch, bool allowFallback, ulong rootRandom, HashSet<GameState> lost)
    {
        if (s.Result == Outcome.Won) return true;
        if (s.Result != Outcome.None || s.Moves == 0 || lost.Contains(s)) return false;
        for (var cell = 0; cell < level.CellCount; cell++)
        {
            var child = s.Clone();
            if (!TurnRules.Tap(level, child, level.X(cell), level.Y(cell), scratch)) continue;
            if (!allowFallback && child.Random.State != rootRandom) continue;
            if (Winnable(level, child, scratch, allowFallback, rootRandom, lost)) return true;
        }
        lost.Add(s.Clone());
        return false;
    }

    internal static LevelData TinyBoard(Random random, int maxWidth = 3, int maxHeight = 2, int maxMoves = 5)
    {
        var (w, h) = (random.Next(1, maxWidth + 1), random.Next(1, maxHeight + 1));
        // template 1..4 (S, L, T, P), rotation digit 0..4 (0: turned back, open nowhere until tapped)
        int Code() => random.Next(1, 5) * 10 + (random.Next(8) == 0 ? 0 : random.Next(1, 5));
        var codes = Enumerable.Range(0, w * h).Select(_ => Code()).ToArray();
        var colors = Enumerable.Range(0, h).Select(_ => random.Next(4) == 0 ? 0 : random.Next(1, 3)).ToArray();
        var reserve = Enumerable.Range(0, w)
            .Select(_ => Enumerable.Range(0, random.Next(4)).Select(_ =>
            {
                var c = Code();
                return new ReservePipe(PipeShapes.TemplateOrder[c / 10 - 1], c % 10 - 1);
            }).ToArray()).ToArray();
        // targets mostly of a colour some valve pours (or of any colour), now and then one that none does
        var targets = Enumerable.Range(0, random.Next(4) == 0 ? 2 : 1)
            .Select(_ => new TargetData(random.Next(5) == 0 ? random.Next(3) : random.Next(2) * colors[random.Next(h)], random.Next(4) == 0 ? 2 : 1)).ToArray();
        return new LevelData(w, h, codes, colors, reserve, targets, random.Next(1, maxMoves + 1));
    }

    [Theory]
    // boards of up to 3 x 2 with up to 5 moves; then up to 3 x 3 with up to 6, where some lines need
    // turns that bring no colour nearer a jar (turning a pipe out of another flow's way), so that only
    // a last pass over every tap finds them
    [InlineData(21, 1500, 3, 2, 5, 0)]
    [InlineData(22, 3000, 3, 3, 6, 0)]
    // the same boards with one table of lost positions of only 16 slots for every solver: it forgets
    // all the time and is handed from board to board, so a proof it kept from another search would show
    [InlineData(22, 3000, 3, 3, 6, 16)]
    public void OnTinyBoardsTheSolverAnswersAsTryingEveryLineDoes(int seed, int boards, int maxWidth, int maxHeight, int maxMoves, int sharedSlots)
    {
        // one solver per board, asked several times in a row (with and without random pipes, from the
        // start and from later positions), so that nothing one search leaves behind decides the next
        var shared = sharedSlots > 0 ? new LostTable(sharedSlots) : null;
        var random = new Random(seed);
        var counts = new int[2];
        var longer = 0;
        for (var round = 0; round < boards; round++)
        {
            var level = TinyBoard(random, maxWidth, maxHeight, maxMoves);
            var scratch = new FlowScratch(level.CellCount);
            var solver = new Solver(level, shared);
            var position = TurnRules.Start(level, (ulong)round, scratch);
            for (var ask = 0; ask < 3 && position.Result == Outcome.None; ask++)
            {
                foreach (var allowFallback in new[] { false, true })
                {
                    var winnable = Winnable(level, position, scratch, allowFallback, position.Random.State, new HashSet<GameState>());
                    var before = position.Clone();
                    var result = solver.Solve(position, new SolverOptions { AllowFallback = allowFallback });
                    var where = $"round {round} ask {ask} {level.Width}x{level.Height} moves {position.Moves} fallback {allowFallback}";
                    Assert.True(result.Status == (winnable ? SolveStatus.Found : SolveStatus.NoLine), $"{where}: {result.Status}, every line tried says {(winnable ? "winnable" : "lost")}");
                    Assert.True(before.Equals(position), where);
                    counts[winnable ? 1 : 0]++;
                    if (winnable)
                    {
                        // the line wins on the position itself, taking no random pipe when they are refused
                        var replay = position.Clone();
                        foreach (var tap in result.Taps) Assert.True(TurnRules.Tap(level, replay, tap.x, tap.y, scratch), where);
                        Assert.Equal(Outcome.Won, replay.Result);
                        if (!allowFallback) Assert.Equal(position.Random.State, replay.Random.State);
                        Assert.InRange(result.MovesNeeded, 1, position.Moves);
                        // the line needs no more than it says; and it is mostly a shortest line (the search
                        // for shorter ones is narrow, so not always)
                        var tight = position.Clone();
                        tight.Moves = result.MovesNeeded;
                        Assert.True(Winnable(level, tight, scratch, allowFallback, position.Random.State, new HashSet<GameState>()), where);
                        tight.Moves = result.MovesNeeded - 1;
                        if (Winnable(level, tight, scratch, allowFallback, position.Random.State, new HashSet<GameState>())) longer++;
                    }
                }
                // play on with one random tap
                TurnRules.Tap(level, position, random.Next(level.Width), random.Next(level.Height), scratch);
            }
        }
        // both answers are common enough to mean something
        Assert.True(counts.Min() > 300, $"lost {counts[0]}, winnable {counts[1]}");
        Assert.True(longer * 50 <= counts[1], $"{longer} of {counts[1]} lines are longer than a shortest one");
    }

    /// <summary>
    /// Winnable boards on which a search that only tries turns bringing a colour closer to a jar (with a
    /// free turn or so per blast) finds nothing: the line needs turns that look useless until a blast or
    /// a refill makes them count. The first four allow random pipes, as <c>solve</c> does; the last four
    /// refuse them, as the designer's tools do.
    /// </summary>
    public static TheoryData<string, bool> NeedEveryTap => new()
    {
        { """{"board": [[23], [12]], "hiddenBoard": [], "colors": [2, 1], "targets": [{"color": 2, "count": 2}], "moveCount": 4}""", true },
        { """{"board": [[14,14], [31,13]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}, {"color": 1, "count": 1}], "moveCount": 3}""", true },
        { """{"board": [[11,11,12], [13,24,14]], "hiddenBoard": [[11,31,23]], "colors": [0, 2], "targets": [{"color": 0, "count": 1}, {"color": 0, "count": 1}], "moveCount": 3}""", true },
        { """{"board": [[41,32,33], [31,43,22], [14,32,42]], "hiddenBoard": [], "colors": [1, 2, 2], "targets": [{"color": 1, "count": 2}], "moveCount": 5}""", true },
        { """{"board": [[31], [12]], "hiddenBoard": [[33]], "colors": [1, 0], "targets": [{"color": 1, "count": 1}], "moveCount": 3}""", false },
        { """{"board": [[23,21], [42,33]], "hiddenBoard": [[41,32]], "colors": [2, 0], "targets": [{"color": 2, "count": 1}], "moveCount": 3}""", false },
        { """{"board": [[21,32,42], [31,42,32]], "hiddenBoard": [[24,33,31]], "colors": [2, 1], "targets": [{"color": 0, "count": 1}], "moveCount": 3}""", false },
        { """{"board": [[33,24,44], [44,14,14], [42,12,11]], "hiddenBoard": [[33,32,21]], "colors": [1, 0, 1], "targets": [{"color": 1, "count": 1}], "moveCount": 3}""", false },
    };

    [Theory]
    [MemberData(nameof(NeedEveryTap))]
    public void ALineThatNeedsTurnsThatLookUselessIsFoundNotRuledOut(string json, bool allowFallback)
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        var file = Path.Combine(folder.Path, "level.json");
        File.WriteAllText(file, json);
        var level = LevelData.FromJson(JsonValue.Parse(json));
        var scratch = new FlowScratch(level.CellCount);
        var start = TurnRules.Start(level, 0, scratch);
        Assert.True(Winnable(level, start, scratch, allowFallback, start.Random.State, new HashSet<GameState>()), "the fixture is winnable");

        SolveResult result;
        if (allowFallback)
        {
            // what the designer reads from the command: a line, not "no winning line"
            var output = new StringWriter();
            var exit = SolveCommand.Run([file, "--json"], output, new StringWriter());
            Assert.True(exit == 0, output.ToString());
            result = new Solver(level).SolveStart(0, new SolverOptions());
        }
        else result = new Solver(level).SolveStart(0, SolverOptions.Designer);
        Assert.True(result.Found, $"{result.Status}");
        var replay = start.Clone();
        foreach (var tap in result.Taps) Assert.True(TurnRules.Tap(level, replay, tap.x, tap.y, scratch));
        Assert.Equal(Outcome.Won, replay.Result);
        if (!allowFallback) Assert.Equal(start.Random.State, replay.Random.State);
    }

    [Fact]
    public void OnLevelFilesUpTo3x3TheSolverAnswersAsTryingEveryLineDoes()
    {
        // valid level files of one to three rows and columns, from their start: a "no line" must be a proof
        var random = new Random(5);
        var wrong = new List<string>();
        var counts = new int[2];
        for (var round = 0; round < 3000; round++)
        {
            var (w, h) = (random.Next(1, 4), random.Next(1, 4));
            int Code() => random.Next(1, 5) * 10 + random.Next(1, 5);
            string Rows(int count) => string.Join(", ", Enumerable.Range(0, count).Select(_ => "[" + string.Join(",", Enumerable.Range(0, w).Select(_ => Code())) + "]"));
            var colors = Enumerable.Range(0, h).Select(_ => random.Next(4) == 0 ? 0 : random.Next(1, 3)).ToArray();
            var board = Rows(h);
            var hidden = Rows(random.Next(4));
            var targets = string.Join(", ", Enumerable.Range(0, random.Next(4) == 0 ? 2 : 1)
                .Select(_ => $"{{\"color\": {(random.Next(5) == 0 ? random.Next(3) : random.Next(2) * colors[random.Next(h)])}, \"count\": {(random.Next(4) == 0 ? 2 : 1)}}}"));
            var json = $"{{\"board\": [{board}], \"hiddenBoard\": [{hidden}], \"colors\": [{string.Join(", ", colors)}], \"targets\": [{targets}], \"moveCount\": {random.Next(1, 7)}}}";
            var allowFallback = random.Next(2) == 0;
            if (!LevelValidator.Validate("tiny", json, CheckCommand.Rules).IsValid) continue;
            var level = LevelData.FromJson(JsonValue.Parse(json));
            var scratch = new FlowScratch(level.CellCount);
            var start = TurnRules.Start(level, 0, scratch);
            if (start.Result != Outcome.None) continue;
            var winnable = Winnable(level, start, scratch, allowFallback, start.Random.State, new HashSet<GameState>());
            var result = new Solver(level).Solve(start, new SolverOptions { AllowFallback = allowFallback });
            if (result.Status != (winnable ? SolveStatus.Found : SolveStatus.NoLine))
                wrong.Add($"{result.Status} where every line tried says {(winnable ? "winnable" : "lost")} (random pipes {allowFallback}): {json}");
            counts[winnable ? 1 : 0]++;
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(counts.Min() > 500, $"lost {counts[0]}, winnable {counts[1]}");
    }

    [Fact]
    public void ALineNeverDrawsAFallbackPipeWhenTheyAreRefused()
    {
        // the reserve holds nothing: the one blast that wins takes random pipes, which is fine for the
        // win itself, but a second jar needs a board refilled from the generator
        var json = LevelFixture.LevelJson([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", 9);
        var allowed = Solve(json);
        var refused = Solve(json, allowFallback: false, seconds: 5);
        Assert.True(allowed.Found, $"{allowed.Status}");
        Assert.True(allowed.Fallback);
        Assert.NotEqual(SolveStatus.Found, refused.Status);
        Assert.False(refused.Fallback);
    }

    [Theory]
    // the level's moves, taps played before the search; then what the line found takes, needs and fills
    [InlineData(-1, 1, 2, 1, 1)] // unlimited: the tap and the blast are both counted
    [InlineData(9, 1, 2, 1, 1)]
    [InlineData(3, 1, 1, 1, 1)]  // the tap spends the last move, so the blast is free
    [InlineData(-1, 0, 4, 3, 2)] // from the start: two taps, each followed by a blast
    [InlineData(9, 0, 4, 3, 2)]
    public void ALineCountsOnlyItsOwnMovesAndJars(int budget, int tapsFirst, int moves, int needed, int jars)
    {
        // one turn of the middle straight fills a jar; the reserve brings the same row back, so the
        // second jar takes the same turn again
        var r = new RulesFixture([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", budget, [[11, 12, 11]]);
        for (var i = 0; i < tapsFirst; i++) Assert.True(r.Tap(1, 0));
        Assert.Equal((tapsFirst, 2 - tapsFirst, Outcome.None), (r.State.JarsFilled, r.State.TargetsLeft[0], r.State.Result));

        var line = new Solver(r.Level).Solve(r.State, new SolverOptions());
        Assert.Equal(string.Join(" ", Enumerable.Repeat("1,0", 2 - tapsFirst)), line.TapScript);
        Assert.Equal((moves, needed, jars), (line.Moves, line.MovesNeeded, line.Jars));
    }

    [Fact]
    public void WithoutABudgetOrTheLastPassAMissIsNoProof()
    {
        // a bend can never pour from the valve into the jar; an unlimited level has no budget to prove
        // anything against
        var bend = Solve(LevelFixture.LevelJson([[21]], [1], moveCount: -1));
        Assert.Equal(SolveStatus.GaveUp, bend.Status);

        // the target wants a colour no valve pours: jars fill, but a search with a cap of moves proves nothing
        var level = LevelData.FromJson(JsonValue.Parse(LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", -1, [[11, 12], [21, 22]])));
        var capped = new Solver(level).SolveStart(7, new SolverOptions { UnlimitedCap = 4 });
        Assert.Equal(SolveStatus.GaveUp, capped.Status);

        // with a budget, the narrow passes alone prove nothing either
        var narrow = LevelData.FromJson(JsonValue.Parse(LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]])));
        Assert.Equal(SolveStatus.GaveUp, new Solver(narrow).SolveStart(7, new SolverOptions { Exhaustive = false }).Status);
        Assert.Equal(SolveStatus.NoLine, new Solver(narrow).SolveStart(7, new SolverOptions()).Status);
    }

    [Fact]
    public void SearchesFromAPositionWithoutChangingIt()
    {
        var level = LevelData.FromJson(JsonValue.Parse(OneTurn));
        var scratch = new FlowScratch(level.CellCount);
        var start = TurnRules.Start(level, 3, scratch);
        var copy = start.Clone();
        var result = new Solver(level).Solve(start, new SolverOptions());
        Assert.True(result.Found);
        Assert.True(copy.Equals(start));
        Assert.Equal(copy.Moves, start.Moves);
    }

    [Fact]
    public void SolveCommandPrintsTheLineAsJsonAndExitsByTheOutcome()
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        var won = Path.Combine(folder.Path, "won.json");
        File.WriteAllText(won, OneTurn);
        var lost = Path.Combine(folder.Path, "lost.json");
        File.WriteAllText(lost, LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1));

        var output = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([won, "--json"], output, new StringWriter()));
        var json = JsonValue.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
        Assert.True(json["found"].AsBool());
        Assert.Equal("1,0", json["taps"].AsString());
        Assert.Equal(2, json["moves"].AsInt());
        Assert.Equal(1, json["jars"].AsInt());
        Assert.False(json["fallback"].AsBool());

        output = new StringWriter();
        Assert.Equal(1, SolveCommand.Run([lost, "--json"], output, new StringWriter()));
        Assert.Contains("no winning line", output.ToString());
        Assert.Equal(1, SolveCommand.Run([Path.Combine(folder.Path, "missing.json")], new StringWriter(), new StringWriter()));
        Assert.Equal(64, SolveCommand.Run([won, "--seconds", "-1"], new StringWriter(), new StringWriter())); // not understood
    }

    [Theory]
    // the level's moves; then the lines a designer reads: the taps, what the line takes, needs and fills
    [InlineData(9, "moves: 5 of a budget of 9 (the line wins with any budget of 4 or more); jars filled: 3")]
    [InlineData(-1, "moves: 5 of unlimited moves (the line wins with any budget of 4 or more); jars filled: 3")]
    public void SolvesTextSaysTheLineItsMovesAndItsJars(int budget, string moves)
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        // the first tap on the bottom row's middle sets off a chain of two blasts (the top row falls into
        // its place and pours too); the reserve brings the row back for the second tap's jar: two taps,
        // three blasts, three jars, and the last blast comes free
        var file = Path.Combine(folder.Path, "chain.json");
        File.WriteAllText(file, LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 3}]", budget, [[11, 11, 11], [11, 12, 11], [11, 12, 11]]));
        var output = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([file], output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("winning line: 1,0 1,0", lines[0]);
        Assert.Equal(moves, lines[1]);
        Assert.Equal("needs random fallback pipes: no", lines[2]);
        Assert.Matches(@"^\d+ states in \d+\.\d\d s \(\d+ states/s\)", lines[3]);

        // an empty reserve: the blast that wins brings random pipes in
        File.WriteAllText(file, LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: []));
        output = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([file], output, new StringWriter()));
        Assert.Equal("needs random fallback pipes: yes (a column's reserve runs out on this line)", output.ToString().Split('\n')[2]);

        // a budget too small for any line: said as a proof
        File.WriteAllText(file, LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1));
        output = new StringWriter();
        Assert.Equal(1, SolveCommand.Run([file], output, new StringWriter()));
        Assert.Equal("no winning line within a budget of 1: every line was searched", output.ToString().Split('\n')[0]);

        // a search cut short proves nothing and says so
        output = new StringWriter();
        Assert.Equal(2, SolveCommand.Run([Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", "Level 60.json"), "--positions", "1000"], output, new StringWriter()));
        Assert.Equal("gave up: no line found within a budget of 30 before the search's bound, and none ruled out", output.ToString().Split('\n')[0]);
    }

    [Fact]
    public void SolveSaysSoWhenTheFirstFlowAlreadyWins()
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        // the valve's liquid runs through both straights to the jar before any tap
        var file = Path.Combine(folder.Path, "won.json");
        File.WriteAllText(file, """{"board": [[11, 11]], "hiddenBoard": [[11, 11], [11, 11]], "colors": [1], "targets": [{"color": 1, "count": 1}], "moveCount": 5}""");
        var output = new StringWriter();

        Assert.Equal(0, SolveCommand.Run([file, "--json"], output, new StringWriter()));

        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal("won before any tap: the first flow fills every target", lines[0]);
        Assert.Contains("jars filled: 3", lines[1]); // the refills run through again, twice
        Assert.DoesNotContain("budget of 0", output.ToString());
        var json = Pourway.Platform.Data.JsonValue.Parse(lines[^1]);
        Assert.Equal((true, 3), (json["found"].AsBool(), json["jars"].AsInt()));
    }

    [Fact]
    public void ABoundInPositionsGivesTheSameAnswerOnEveryRun()
    {
        string Level(int n) => Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", $"Level {n}.json");
        string Solve(string positions, out int exit, int level = 60)
        {
            var output = new StringWriter();
            exit = SolveCommand.Run([Level(level), "--positions", positions, "--seed", "7", "--json"], output, new StringWriter());
            var json = JsonValue.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
            return $"{json["found"].AsBool()} {json["taps"].AsString()} {json["states"].AsInt()}";
        }

        // a bound that cuts the search short stops it at the same position every time, whatever the machine's speed
        var first = Solve("1000", out var exit);
        Assert.Equal(2, exit);
        var states = int.Parse(first.Split(' ')[^1]);
        Assert.InRange(states, 1000, 1000 + 255);
        Assert.Equal(first, Solve("1000", out _));

        var found = Solve("300000", out exit, level: 20);
        Assert.Equal(0, exit);
        Assert.Equal(found, Solve("300000", out _, level: 20));
    }

    /// <summary>A clock on which a minute passes every time it is read.</summary>
    private sealed class LeapingClock : TimeProvider
    {
        private long _now;
        public override long TimestampFrequency => 1;
        public override long GetTimestamp() => Interlocked.Add(ref _now, 60);
    }

    [Fact]
    public void ABoundInPositionsIsNotCutShortByTheClock()
    {
        var file = Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", "Level 60.json");
        (int Exit, long States) Solve(params string[] bound)
        {
            var output = new StringWriter();
            var exit = SolveCommand.Run([file, .. bound, "--json"], output, new StringWriter(), new LeapingClock());
            return (exit, JsonValue.Parse(output.ToString().TrimEnd().Split('\n')[^1])["states"].AsInt());
        }

        // however long the search takes, it plays every position it was given
        var (exit, states) = Solve("--positions", "1000");
        Assert.Equal(2, exit);
        Assert.InRange(states, 1000, 1000 + 255);

        // while a bound in seconds on the same clock stops at the first reading
        (exit, states) = Solve("--seconds", "30");
        Assert.Equal(2, exit);
        Assert.InRange(states, 0, 999);
    }

    [Theory]
    [InlineData("--positions", "0")]
    [InlineData("--positions", "many")]
    [InlineData("--positions", "-5")]
    [InlineData("--positions", "10000000001")]
    public void ABadPositionBoundIsRefused(string option, string value)
    {
        var error = new StringWriter();
        // a malformed value is a command line not understood
        Assert.Equal(64, SolveCommand.Run(["any.json", option, value], new StringWriter(), error));
        Assert.Contains("--positions needs a whole number", error.ToString());
    }

    [Fact]
    public void TwoBoundsAreRefused()
    {
        var error = new StringWriter();
        Assert.Equal(64, SolveCommand.Run(["any.json", "--positions", "100", "--seconds", "2"], new StringWriter(), error));
        Assert.Contains("not both", error.ToString());
    }

}
