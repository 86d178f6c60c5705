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

    /// <summary>Moves the budget gives over the solver's line.</summary>
    public int Margin { get; init; } = 3;

    /// <summary>Relative weights of the shapes S, L, T, P on the board and in the reserve.</summary>
    public int[] ShapeWeights { get; init; } = [6, 8, 3, 1];

    /// <summary>The solver's line must set off two blasts with one tap.</summary>
    public bool NeedsChain { get; init; }

    /// <summary>The solver's line must turn a pipe that came from the reserve.</summary>
    public bool NeedsReserveTap { get; init; }

    /// <summary>The fewest and most moves the solver's line may take.</summary>
    public int MinLine { get; init; } = 1;
    public int MaxLine { get; init; } = 99;

}

/// <summary>A generated level: its file text, its rules data and the solver's line on it.</summary>
public sealed record GeneratedLevel(string Json, LevelData Level, SolveResult Line, int Attempts);

/// <summary>
/// Builds levels to a recipe: random boards and deep reserves, kept only when the solver finds a line
/// that wins without any random fallback pipe; the budget is then the line's moves plus the recipe's
/// margin, and the reserve is cut to what the line uses plus a few spare rows.
/// </summary>
public sealed class LevelGenerator
{
    private const int SpareReserveRows = 8;
    private const int DraftReserveRows = 60;

    private readonly Random _random;

    public LevelGenerator(int seed) => _random = new Random(seed);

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

            // the designer's search (the same on every run) gives the line; the budget is its moves plus
            // the margin, and the search on the finished level, whose budget and reserve differ from the
            // draft's, must find a line that leaves at least that margin
            var found = new Solver(draft).Solve(start, SolverOptions.Designer);
            if (!found.Found || found.Fallback || found.MovesNeeded < recipe.MinLine || found.MovesNeeded > recipe.MaxLine) continue;
            if (recipe.NeedsChain && !HasChain(draft, start, found)) continue;
            if (recipe.NeedsReserveTap && !TapsReservePipe(draft, start, found)) continue;

            var rows = Math.Min(DraftReserveRows, ReserveUsed(draft, start, found) + SpareReserveRows);
            var budget = found.MovesNeeded + recipe.Margin;
            LevelData? level = null;
            SolveResult? final = null;
            for (var round = 0; round < 3; round++)
            {
                level = Build(recipe, board, reserve, rows, budget);
                final = new Solver(level).Solve(TurnRules.Start(level, 0, new FlowScratch(level.CellCount)), SolverOptions.Designer);
                if (!final.Found || final.MovesNeeded + recipe.Margin <= budget) break;
                budget = final.MovesNeeded + recipe.Margin;
            }
            if (level is null || final is not { Found: true } || final.MovesNeeded + recipe.Margin > budget) continue;
            found = final;
            boardsTaken?.Add(boardKey);
            return new GeneratedLevel(ToJson(recipe, board, reserve, rows, budget), level, found, attempt);
        }
        return null;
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

    private static LevelData Build(LevelRecipe recipe, int[] board, int[][] reserve, int rows, int budget)
    {
        var columns = reserve.Select(c => c.Take(rows).Select(code =>
            new ReservePipe(PipeShapes.TemplateOrder[PipeShapes.TemplateNumber(code) - 1], PipeShapes.CodeRotation(code))).ToArray()).ToArray();
        return new LevelData(recipe.Width, recipe.Height, board, recipe.RowColors, columns, recipe.Targets, budget);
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
    public static bool HasChain(LevelData level, GameState start, SolveResult line) =>
        Replay(level, start, line).Any(turn => turn.Count(e => e is JarSequence) >= 2);

    /// <summary>Whether the line turns a pipe that entered the board from the reserve.</summary>
    public static bool TapsReservePipe(LevelData level, GameState start, SolveResult line)
    {
        var fromReserve = new bool[level.CellCount];
        var state = start.Clone();
        var scratch = new FlowScratch(level.CellCount);
        foreach (var tap in line.Taps)
        {
            if (fromReserve[level.Index(tap.x, tap.y)]) return true;
            var events = new List<TurnEvent>();
            TurnRules.Tap(level, state, tap.x, tap.y, scratch, events);
            foreach (var refill in events.OfType<Refilled>())
                foreach (var move in refill.Moves)
                    fromReserve[move.Cell] = move.Source == RefillSource.Above ? fromReserve[move.FromCell] : move.Source == RefillSource.Reserve;
        }
        return false;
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
