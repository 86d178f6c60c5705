using System.Globalization;
using System.Text;
using Pourway.Desktop.Report;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>levels-report [DIR] [--docs OUT] [--write]</c>: solves every level file "Level N.json" of DIR
/// (default: the shipped levels) and writes OUT/levels.md, a table of the levels with the solver's
/// figures, and OUT/difficulty.png, the budget, the line and the star thresholds of every level
/// (default OUT: docs). Each level is also played by the one-blast-ahead planner
/// (<see cref="OneBlastPlanner"/>), a careful player who sees the board and the next refill of each
/// column. With <c>--write</c> it also writes each file's "line" from the designer's line and its
/// "stars" from that line and the planner's win (<see cref="StarThresholds.FromLines"/>). Exit 1 when
/// a level is invalid or not proven winnable without a random fallback pipe.
/// </summary>
public static class LevelsReportCommand
{
    public const string Usage = "usage: Pourway.Desktop levels-report [DIR] [--docs OUT] [--write]";

    /// <summary>One level's row of the report.</summary>
    public sealed record Row(int Number, LevelData Level, SolveResult Result, SolveResult Hint, PlannerResult Planner, PlannerResult Roomy)
    {
        /// <summary>The moves the one-blast-ahead planner's win uses, or null when it does not win.</summary>
        public int? Careful => Planner.Won ? Planner.MovesUsed : null;

        /// <summary>The planner's figure for the table: the moves it wins in, or what a loss would have needed.</summary>
        public string CarefulText => Planner.Won ? Planner.MovesUsed.ToString(CultureInfo.InvariantCulture)
            : Roomy.Won ? $"loses (needs {Roomy.MovesUsed})" : "loses";

        /// <summary>The moves the solver's line uses when played with the level's budget.</summary>
        public int Line => Result.Found ? Result.Moves : 0;

        /// <summary>The thresholds the level plays with: the file's, or the default from its budget.</summary>
        public StarThresholds Stars => Level.StarRule;

        /// <summary>
        /// How hard the level is: the solver's line (the moves it needs) times the share of the budget
        /// it takes, so longer lines and thinner margins both count.
        /// </summary>
        public double Difficulty => Result.Found && Level.MoveCount > 0
            ? Line * (double)Line / Level.MoveCount
            : 0;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? dir = null;
        var docs = "docs";
        var write = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--docs" && i + 1 < args.Length) docs = args[++i];
            else if (args[i] == "--write") write = true;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && dir is null) dir = args[i];
            else
            {
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
        }
        if (write && dir is null)
        {
            // the default folder holds the copies next to the built game, which the next build replaces
            error.WriteLine("levels-report: --write needs the folder of the level files to change, such as src/Pourway/Content/Levels.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        dir ??= Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        // the report is written after every level is solved: its folder is checked first
        if (OutputPath.FolderProblem(docs) is { } docsProblem)
        {
            error.WriteLine($"levels-report: --docs: {docsProblem}.");
            return 1;
        }
        var files = new SortedDictionary<int, string>();
        if (Directory.Exists(dir))
        {
            foreach (var path in Directory.EnumerateFiles(dir, "Level *.json"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(path)["Level ".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    files[n] = path;
        }
        if (files.Count == 0)
        {
            error.WriteLine($"levels-report: no level files \"Level N.json\" in {dir}.");
            return 1;
        }

        var rows = new List<Row>();
        var failed = false;
        foreach (var (number, path) in files)
        {
            if (CheckCommand.ReadValid(path, error) is not { } valid)
            {
                failed = true;
                continue;
            }
            var level = LevelData.FromJson(valid.Check.Json!);
            var result = new Solver(level).SolveStart(0, SolverOptions.Designer);
            // the hint's background search, from the start and from halfway along the solver's line: the
            // first line it finds, within its time bound (the slower of the two is reported)
            var hintOptions = new SolverOptions { Seconds = Screens.HintButton.SearchSeconds, Shortest = false };
            var hint = new Solver(level).SolveStart(0, hintOptions);
            if (result.Found && result.Taps.Count > 1)
            {
                var scratch = new FlowScratch(level.CellCount);
                var middle = TurnRules.Start(level, 0, scratch);
                foreach (var tap in result.Taps.Take(result.Taps.Count / 2)) TurnRules.Tap(level, middle, tap.x, tap.y, scratch);
                var later = new Solver(level).Solve(middle, hintOptions);
                if (!later.Found || later.Seconds > hint.Seconds) hint = later;
            }
            // a careful player who plans with what the screen shows: the board and the next refill of each column
            var planner = new OneBlastPlanner(level).PlayStart(0);
            var careful = planner.Won ? planner.MovesUsed : (int?)null;
            // a loss: how many moves the same play would have needed
            var roomy = planner.Won || level.MoveCount < 0 ? planner : new OneBlastPlanner(level).PlayStart(0, 3 * level.MoveCount);
            if (write && result.Found && !result.Fallback)
            {
                // unlimited moves always give three stars: such a level gets its line only
                List<(string, string)> keys = [(LevelValidator.LineKey, LevelFileText.Taps(result.Taps))];
                if (level.MoveCount > 0)
                    keys.Insert(0, (LevelValidator.StarsKey, LevelFileText.Stars(StarThresholds.FromLines(result.Moves, careful, level.MoveCount))));
                var written = LevelFileText.With(valid.Check.Json!, keys);
                File.WriteAllText(path, written);
                level = LevelData.FromJson(LevelValidator.Validate(path, written, CheckCommand.Rules).Json!);
            }
            var row = new Row(number, level, result, hint, planner, roomy);
            rows.Add(row);
            var star = row.Stars;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {number}: {level.Width}x{level.Height} {result.Status} moves {row.Line} of {level.MoveCount} (wins with {result.MovesNeeded}), stars at {star.Two} and {star.Three}{(level.Stars is null ? " (default)" : "")}, {result.States} states in {result.Seconds:F2} s ({result.StatesPerSecond:F0}/s), difficulty {row.Difficulty:F1}, hint {hint.Status} in {hint.Seconds:F2} s, one blast ahead {(planner.Won ? $"wins in {planner.MovesUsed}" : roomy.Won ? $"needs {roomy.MovesUsed}" : "does not win")}{(planner.Fallback ? " (with random pipes)" : "")}"));
            if (!result.Found || result.Fallback) failed = true;
            else if (level.MoveCount > 0)
            {
                if (level.MoveCount < LevelGenerator.BudgetFor(row.Line))
                    output.WriteLine($"level {number}: warning: the budget {level.MoveCount} is below {LevelGenerator.BudgetFor(row.Line)}, a fifth over the line (at least 3 spare)");
                if (star.Three < row.Line)
                    output.WriteLine($"level {number}: warning: three stars at {star.Three} moves is below the solver's line of {row.Line}");
                if (careful is { } c && c < level.MoveCount && star.Three < c)
                    output.WriteLine($"level {number}: warning: three stars at {star.Three} moves is below the {c} moves of planning one blast ahead");
                if (careful is null)
                    output.WriteLine($"level {number}: warning: planning one blast ahead does not win within the budget {level.MoveCount}");
            }
        }

        if (!OutputPath.TryWrite(Path.Combine(docs, "levels.md"), Markdown(rows), out var problem)
            || !OutputPath.TryWrite(Path.Combine(docs, "difficulty.png"), Plot(rows).EncodePng(), out problem))
        {
            error.WriteLine($"levels-report: {problem}.");
            return 1;
        }
        output.WriteLine($"wrote {Path.Combine(docs, "levels.md")} and {Path.Combine(docs, "difficulty.png")}");
        return failed ? 1 : 0;
    }

    private static string Markdown(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Levels");
        sb.AppendLine();
        sb.AppendLine("Written by `Pourway.Desktop levels-report`; do not edit by hand. Every level is solved from its start");
        sb.AppendLine("with the designer's search (the shortest line found within 300 000 positions, no random fallback pipe), the");
        sb.AppendLine("same search the generator set the budgets with. *Line* is the moves the solver's line uses with the level's");
        sb.AppendLine("budget (*wins with*: the smallest budget it still wins with, as blasts after the last move are free), *spare*");
        sb.AppendLine("what the budget gives over the line (at least a fifth more and 3 moves on every level), *stars* the most");
        sb.AppendLine("moves a win may use for three and for two stars (from the file's `\"stars\"`, or *default* from the budget),");
        sb.AppendLine("*states* the positions the search played, and *difficulty* = line × line / budget (a longer line and a");
        sb.AppendLine("thinner margin both make it higher). *Hint* is how long the hint's background search (the first winning");
        sb.AppendLine("line, no shortening; it starts as soon as the board is at rest, and a press waits for it at most 0.9 s)");
        sb.AppendLine("takes: the slower of the searches from the start and from halfway along the solver's line. *One blast");
        sb.AppendLine("ahead* is the moves a careful player needs who plans with what the screen shows (the board and the next");
        sb.AppendLine("refill of each column) and nothing deeper: a greedy planner that takes, blast after blast, the one that fills");
        sb.AppendLine("the most wanted jars for its moves, weighing the few best by the blast each leaves on the board it can see");
        sb.AppendLine("(*loses*: not within the budget, with what it would have needed); the stars");
        sb.AppendLine("are set so that its win earns three (two where it takes the whole budget, so that not every win earns three).");
        sb.AppendLine();
        sb.AppendLine("![Budget, line and star thresholds by level](difficulty.png)");
        sb.AppendLine();
        sb.AppendLine("| Level | Size | Colours | Targets | Budget | Line | One blast ahead | Wins with | Spare | ★★★ ≤ | ★★ ≤ | Jars | States | Seconds | States/s | Hint s | Difficulty |");
        sb.AppendLine("|---:|:---:|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows)
        {
            var level = row.Level;
            var colors = level.ValveCreation.Select(v => level.RowColor[v]).Distinct().Count();
            var targets = string.Join(", ", level.Targets.Select(t => (t.Color == 0 ? "any" : $"colour {t.Color}") + $" × {t.Count}"));
            var r = row.Result;
            var line = r.Found ? row.Line.ToString(CultureInfo.InvariantCulture) : r.Status.ToString();
            var wins = r.Found ? r.MovesNeeded.ToString(CultureInfo.InvariantCulture) : "-";
            var margin = r.Found ? (level.MoveCount - row.Line).ToString(CultureInfo.InvariantCulture) : "-";
            var fallback = level.Stars is null ? " (default)" : "";
            var (three, two) = level.MoveCount < 0 ? ("any", "any") : ($"{row.Stars.Three}{fallback}", $"{row.Stars.Two}{fallback}");
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Number} | {level.Width} × {level.Height} | {colors} | {targets} | {level.MoveCount} | {line} | {(level.MoveCount < 0 ? "-" : row.CarefulText)} | {wins} | {margin} | {three} | {two} | {r.Jars} | {r.States} | {r.Seconds:F2} | {r.StatesPerSecond:F0} | {(row.Hint.Found ? row.Hint.Seconds.ToString("F2", CultureInfo.InvariantCulture) : row.Hint.Status.ToString())} | {row.Difficulty:F1} |"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Moves by level: the budget, the two-star and three-star thresholds as lines, and the solver's line
    /// as dots (coloured by the number of colours), over a grid with the numbers on the axes.
    /// </summary>
    public static Raster Plot(List<Row> rows)
    {
        const int width = 1200, height = 640, left = 90, right = 30, top = 110, bottom = 70;
        const uint background = 0x161B2E, grid = 0x2B3146, axis = 0x9AA3BA, ink = 0xF4F6FB;
        const uint budgetInk = 0xE8ECF5, twoInk = 0xE69F00, threeInk = 0xF0E442;
        uint[] bands = [0x56B4E9, 0xD55E00, 0x009E73, 0xCC79A7];
        var raster = new Raster(width, height, background);
        var limited = rows.Where(r => r.Level.MoveCount > 0).ToList();
        var maxLevel = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Number));
        var maxMoves = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => Math.Max(r.Level.MoveCount, r.Line)));
        var step = maxMoves > 40 ? 10 : 5;
        var yMax = Math.Max(step, (int)Math.Ceiling(maxMoves / (double)step) * step);
        double X(double level) => left + (level - 1) / Math.Max(1, maxLevel - 1) * (width - left - right);
        double Y(double d) => height - bottom - d / yMax * (height - top - bottom);

        for (var d = 0; d <= yMax; d += step)
        {
            raster.Line(left, Y(d), width - right, Y(d), grid);
            var label = d.ToString(CultureInfo.InvariantCulture);
            raster.Text(left - 14 - Raster.TextWidth(label), (int)Y(d) - 7, label, axis);
        }
        for (var n = 1; n <= maxLevel; n++)
        {
            if (n != 1 && n % 10 != 0) continue;
            raster.Line(X(n), height - bottom, X(n), height - bottom + 8, axis);
            var label = n.ToString(CultureInfo.InvariantCulture);
            raster.Text((int)X(n) - Raster.TextWidth(label) / 2, height - bottom + 16, label, axis);
        }
        raster.Line(left, top - 10, left, height - bottom, axis, 2);
        raster.Line(left, height - bottom, width - right, height - bottom, axis, 2);
        raster.Text(left, 22, "MOVES BY LEVEL", ink, 4);
        raster.Text(width - right - Raster.TextWidth("LEVEL"), height - 26, "LEVEL", axis);

        void Series(Func<Row, int> value, uint colour, int thickness)
        {
            for (var i = 1; i < limited.Count; i++)
                raster.Line(X(limited[i - 1].Number), Y(value(limited[i - 1])), X(limited[i].Number), Y(value(limited[i])), colour, thickness);
        }
        Series(r => r.Level.MoveCount, budgetInk, 3);
        Series(r => r.Stars.Two, twoInk, 2);
        Series(r => r.Stars.Three, threeInk, 2);
        // the one-blast-ahead planner's wins as crosses
        foreach (var row in limited.Where(r => r.Careful is not null))
        {
            var (cx, cy) = (X(row.Number), Y(row.Careful!.Value));
            raster.Line(cx - 5, cy - 5, cx + 5, cy + 5, ink, 2);
            raster.Line(cx - 5, cy + 5, cx + 5, cy - 5, ink, 2);
        }
        foreach (var row in rows.Where(r => r.Result.Found))
        {
            var colors = row.Level.ValveCreation.Select(v => row.Level.RowColor[v]).Distinct().Count();
            raster.Dot(X(row.Number), Y(row.Line), 5, bands[Math.Clamp(colors - 1, 0, bands.Length - 1)]);
        }

        // the key: the three lines, then the dots' colours
        var kx = left;
        (string label, uint colour)[] lines = [("BUDGET", budgetInk), ("TWO STARS", twoInk), ("THREE STARS", threeInk)];
        foreach (var (label, colour) in lines)
        {
            raster.Line(kx, 73, kx + 36, 73, colour, 3);
            kx += 48 + raster.Text(kx + 48, 66, label, axis) + 24;
        }
        kx += 20;
        kx += raster.Text(kx, 66, "LINE:", axis) + 20;
        for (var c = 1; c <= 4; c++)
        {
            raster.Dot(kx + 6, 73, 6, bands[c - 1]);
            kx += raster.Text(kx + 18, 66, c.ToString(CultureInfo.InvariantCulture), axis) + 40;
        }
        raster.Line(kx, 68, kx + 10, 78, ink, 2);
        raster.Line(kx, 78, kx + 10, 68, ink, 2);
        raster.Text(kx + 20, 66, "1 BLAST AHEAD", axis);
        return raster;
    }
}
