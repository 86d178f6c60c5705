using System.Globalization;
using System.Text;

namespace Pourway.Rules;

/// <summary>What a generated level should be like.</summary>
public sealed record LevelRecipe
{
    public int Width { get; init; } = 4;
    public int Height { get; init; } = 4;

    /// <summary>The valve colour of each row from the bottom (0: no valve).</summary>
    public int[] RowColors { get; init; } = [0, 1, 0, 0];

    public TargetData[] Targets { get; init; } = [new(1, 2)];

    /// <summary>
    /// The fewest moves the budget gives over the solver's line. The budget never gives less than
    /// <see cref="LevelGenerator.BudgetFor"/> (a fifth more, at least three spare); a margin asks for more.
    /// </summary>
    public int Margin { get; init; } = 3;

    /// <summary>Relative weights of the shapes S, L, T, P on the board and in the reserve.</summary>
    public int[] ShapeWeights { get; init; } = [6, 8, 3, 1];

    /// <summary>The solver's line must set off two blasts with one tap.</summary>
    public bool NeedsChain { get; init; }

    /// <summary>The solver's line must turn a pipe that came from the reserve.</summary>
    public bool NeedsReserveTap { get; init; }

    /// <summary>The fewest taps of the solver's line that set off two blasts or more (with <see cref="NeedsChain"/> at least one).</summary>
    public int Chains { get; init; }

    /// <summary>The fewest taps of the solver's line on pipes that came from the reserve (with <see cref="NeedsReserveTap"/> at least one).</summary>
    public int ReserveTaps { get; init; }

    /// <summary>The level's "intro" line, or null for none.</summary>
    public string? Intro { get; init; }

    internal int ChainsWanted => Math.Max(NeedsChain ? 1 : 0, Chains);
    internal int ReserveTapsWanted => Math.Max(NeedsReserveTap ? 1 : 0, ReserveTaps);

    /// <summary>The fewest and most moves the solver's line may use (every tap and every blast).</summary>
    public int MinLine { get; init; } = 1;
    public int MaxLine { get; init; } = 99;

}

/// <summary>
/// A generated level: its file text, its rules data, the solver's line on it, the moves that line uses
/// with the level's budget, and the star thresholds written.
/// </summary>
public sealed record GeneratedLevel(string Json, LevelData Level, SolveResult Line, int Attempts)
{
    public int MovesUsed => Line.Moves;
    public StarThresholds Stars => Level.Stars ?? StarThresholds.FromLine(Line.Moves, Level.MoveCount);
}

/// <summary>
/// Builds levels to a recipe: random boards and deep reserves, kept only when the solver finds a line
/// that wins without any random fallback pipe; the budget is then the one <see cref="BudgetFor"/> gives
/// the moves the line uses (or the line plus the recipe's margin when that is more), the reserve is cut
/// to what the line uses plus a few spare rows, and the file records the line and the star thresholds
/// that follow from it.
/// </summary>
public sealed class LevelGenerator
{
    private const int SpareReserveRows = 8;
    private const int DraftReserveRows = 60;

    private readonly Random _random;

    public LevelGenerator(int seed) => _random = new Random(seed);

    /// <summary>
    /// The budget a level gets for a line that uses <paramref name="line"/> moves: at least a fifth more
    /// (rounded up) and never fewer than three spare, so a person can win it; the challenge is in the stars.
    /// </summary>
    public static int BudgetFor(int line) => Math.Max((line * 6 + 4) / 5, line + 3);

    private static int BudgetFor(LevelRecipe recipe, int line) => Math.Max(BudgetFor(line), line + recipe.Margin);

    /// <summary>
    /// Tries up to <paramref name="attempts"/> boards; null when none fits the recipe. Before each board
    /// <paramref name="keepGoing"/> (when given) hears how many were tried and may stop the search.
    /// </summary>
    public GeneratedLevel? Generate(LevelRecipe recipe, int attempts = 200, ISet<string>? boardsTaken = null, Func<int, bool>? keepGoing = null)
    {
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            if (keepGoing is not null && !keepGoing(attempt - 1)) return null;
            var board = new int[recipe.Width * recipe.Height];
            for (var i = 0; i < board.Length; i++) board[i] = RandomCode(recipe.ShapeWeights);
            var reserve = new int[recipe.Width][];
            for (var x = 0; x < recipe.Width; x++)
            {
                reserve[x] = new int[DraftReserveRows];
                for (var k = 0; k < DraftReserveRows; k++) reserve[x][k] = RandomCode(recipe.ShapeWeights);
            }
            var draft = Build(recipe, board, reserve, DraftReserveRows, 999);
            var boardKey = BoardKey(draft);
            if (boardsTaken is not null && boardsTaken.Contains(boardKey)) continue;
            var scratch = new FlowScratch(draft.CellCount);
            var start = TurnRules.Start(draft, 0, scratch);
            if (start.JarsFilled != 0) continue; // a level starts at rest, with nothing poured yet

            // the designer's search (the same on every run) gives the line, which must fit the recipe
            var found = new Solver(draft).Solve(start, SolverOptions.Designer);
            if (!found.Found || found.Fallback || found.Moves < recipe.MinLine || found.Moves > recipe.MaxLine) continue;
            if (!Fits(recipe, draft, start, found)) continue;

            var rows = Math.Min(DraftReserveRows, ReserveUsed(draft, start, found) + SpareReserveRows);
            // the budget follows the finished level's own line, which its budget and reserve can change:
            // the last budget whose line it covers is kept, the tightest one found in a few rounds
            var budget = BudgetFor(recipe, found.Moves);
            LevelData? level = null;
            SolveResult? final = null;
            for (var round = 0; round < 4; round++)
            {
                var candidate = Build(recipe, board, reserve, rows, budget);
                var line = new Solver(candidate).Solve(TurnRules.Start(candidate, 0, new FlowScratch(candidate.CellCount)), SolverOptions.Designer);
                if (!line.Found || line.Fallback) break;
                var wanted = BudgetFor(recipe, line.Moves);
                if (wanted <= budget) (level, final) = (candidate, line);
                if (wanted == budget) break;
                if (level is not null && wanted > level.MoveCount) break; // a tighter budget gives a longer line
                budget = wanted;
            }
            if (level is null || final is null) continue;
            budget = level.MoveCount;
            // the line written into the file is the finished level's: it must still show what the recipe asks for
            var finalStart = TurnRules.Start(level, 0, new FlowScratch(level.CellCount));
            if (final.Moves < recipe.MinLine || !Fits(recipe, level, finalStart, final)) continue;
            boardsTaken?.Add(boardKey);
            var stars = StarThresholds.FromLine(final.Moves, budget);
            var json = ToJson(recipe, board, reserve, rows, budget, Extras(recipe, stars, final));
            level = Build(recipe, board, reserve, rows, budget, stars, final.Taps.ToArray());
            return new GeneratedLevel(json, level, final, attempt);
        }
        return null;
    }

    private static bool Fits(LevelRecipe recipe, LevelData level, GameState start, SolveResult line) =>
        (recipe.ChainsWanted == 0 || ChainTaps(level, start, line) >= recipe.ChainsWanted)
        && (recipe.ReserveTapsWanted == 0 || ReservePipeTaps(level, start, line) >= recipe.ReserveTapsWanted);

    /// <summary>The optional keys a generated file carries before its budget: stars, the line, the intro.</summary>
    private static string Extras(LevelRecipe recipe, StarThresholds stars, SolveResult line)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"  \"stars\": [{stars.Two}, {stars.Three}],\n");
        sb.Append("  \"line\": [").Append(string.Join(", ", line.Taps.Select(t => string.Create(CultureInfo.InvariantCulture, $"[{t.x}, {t.y}]")))).Append("],\n");
        if (recipe.Intro is not null) sb.Append("  \"intro\": ").Append(Pourway.Platform.Data.JsonValue.Quote(recipe.Intro)).Append(",\n");
        return sb.ToString();
    }

    /// <summary>What makes a board the same board: its size and the pipe of every cell.</summary>
    public static string BoardKey(LevelData level) =>
        $"{level.Width}x{level.Height}:" + string.Join(",", level.StartType.Zip(level.StartRotation, (t, r) => t * 8 + r));

    private int RandomCode(int[] weights)
    {
        var total = weights.Sum();
        var pick = _random.Next(total);
        var shape = 0;
        while (pick >= weights[shape]) pick -= weights[shape++];
        // weights and template numbers share one order: 1 = S, 2 = L, 3 = T, 4 = P
        return (shape + 1) * 10 + 1 + _random.Next(4);
    }

    private static LevelData Build(LevelRecipe recipe, int[] board, int[][] reserve, int rows, int budget,
        StarThresholds? stars = null, GridPos[]? line = null)
    {
        var columns = reserve.Select(c => c.Take(rows).Select(code =>
            new ReservePipe(PipeShapes.TemplateOrder[PipeShapes.TemplateNumber(code) - 1], PipeShapes.CodeRotation(code))).ToArray()).ToArray();
        return new LevelData(recipe.Width, recipe.Height, board, recipe.RowColors, columns, recipe.Targets, budget)
        {
            Stars = stars,
            Line = line,
            Intro = recipe.Intro,
        };
    }

    private static List<List<TurnEvent>> Replay(LevelData level, GameState start, SolveResult line)
    {
        var state = start.Clone();
        var scratch = new FlowScratch(level.CellCount);
        var turns = new List<List<TurnEvent>>();
        foreach (var tap in line.Taps)
        {
            var events = new List<TurnEvent>();
            TurnRules.Tap(level, state, tap.x, tap.y, scratch, events);
            turns.Add(events);
        }
        return turns;
    }

    /// <summary>Whether one tap of the line sets off two blasts or more.</summary>
    public static bool HasChain(LevelData level, GameState start, SolveResult line) => ChainTaps(level, start, line) > 0;

    /// <summary>How many taps of the line set off two blasts or more.</summary>
    public static int ChainTaps(LevelData level, GameState start, SolveResult line) =>
        Replay(level, start, line).Count(turn => turn.Count(e => e is JarSequence) >= 2);

    /// <summary>Whether the line turns a pipe that entered the board from the reserve.</summary>
    public static bool TapsReservePipe(LevelData level, GameState start, SolveResult line) => ReservePipeTaps(level, start, line) > 0;

    /// <summary>How many taps of the line turn a pipe that entered the board from the reserve.</summary>
    public static int ReservePipeTaps(LevelData level, GameState start, SolveResult line)
    {
        var fromReserve = new bool[level.CellCount];
        var state = start.Clone();
        var scratch = new FlowScratch(level.CellCount);
        var count = 0;
        foreach (var tap in line.Taps)
        {
            if (fromReserve[level.Index(tap.x, tap.y)]) count++;
            var events = new List<TurnEvent>();
            TurnRules.Tap(level, state, tap.x, tap.y, scratch, events);
            foreach (var refill in events.OfType<Refilled>())
                foreach (var move in refill.Moves)
                    fromReserve[move.Cell] = move.Source == RefillSource.Above ? fromReserve[move.FromCell] : move.Source == RefillSource.Reserve;
        }
        return count;
    }

    /// <summary>The most reserve pipes the line takes from any one column.</summary>
    public static int ReserveUsed(LevelData level, GameState start, SolveResult line)
    {
        var state = start.Clone();
        var scratch = new FlowScratch(level.CellCount);
        foreach (var tap in line.Taps) TurnRules.Tap(level, state, tap.x, tap.y, scratch);
        var most = 0;
        foreach (var c in state.ReserveCursors) most = Math.Max(most, c);
        return most;
    }

    /// <summary>The level file: rows top row first, the reserve's last row entering first.</summary>
    public static string ToJson(LevelRecipe recipe, int[] board, int[][] reserve, int rows, int budget, string? extra = null)
    {
        var w = recipe.Width;
        var sb = new StringBuilder();
        sb.Append("{\n  \"board\": [\n");
        for (var y = recipe.Height - 1; y >= 0; y--)
        {
            sb.Append("    [").Append(string.Join(", ", Enumerable.Range(0, w).Select(x => board[y * w + x])));
            sb.Append(y > 0 ? "],\n" : "]\n");
        }
        sb.Append("  ],\n  \"hiddenBoard\": [\n");
        for (var k = rows - 1; k >= 0; k--)
        {
            sb.Append("    [").Append(string.Join(", ", Enumerable.Range(0, w).Select(x => reserve[x][k])));
            sb.Append(k > 0 ? "],\n" : "]\n");
        }
        sb.Append("  ],\n  \"colors\": [").Append(string.Join(", ", recipe.RowColors)).Append("],\n");
        sb.Append("  \"targets\": [").Append(string.Join(", ", recipe.Targets.Select(t =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"color\": {t.Color}, \"count\": {t.Count}}}")))).Append("],\n");
        if (extra is not null) sb.Append(extra);
        sb.Append("  \"moveCount\": ").Append(budget.ToString(CultureInfo.InvariantCulture)).Append("\n}\n");
        return sb.ToString();
    }
}
