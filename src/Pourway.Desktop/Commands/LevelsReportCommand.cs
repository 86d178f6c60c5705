using System.Globalization;
using System.Text;
using Pourway.Desktop.Report;
using Pourway.Level;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>levels-report [DIR] [--docs OUT]</c>: solves every level file "Level N.json" of DIR
/// (default: the shipped levels) and writes OUT/levels.md, a table of the levels with the solver's
/// figures, and OUT/difficulty.png, the difficulty curve (default OUT: docs). Exit 1 when a level is
/// invalid or not proven winnable without a random fallback pipe.
/// </summary>
public static class LevelsReportCommand
{
    public const string Usage = "usage: Pourway.Desktop levels-report [DIR] [--docs OUT]";

    /// <summary>One level's row of the report.</summary>
    public sealed record Row(int Number, LevelData Level, SolveResult Result, SolveResult Hint)
    {
        /// <summary>
        /// How hard the level is: the solver's line (the moves it needs) times the share of the budget
        /// it takes, so longer lines and thinner margins both count.
        /// </summary>
        public double Difficulty => Result.Found && Level.MoveCount > 0
            ? Result.MovesNeeded * (double)Result.MovesNeeded / Level.MoveCount
            : 0;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? dir = null;
        var docs = "docs";
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--docs" && i + 1 < args.Length) docs = args[++i];
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && dir is null) dir = args[i];
            else
            {
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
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
            var row = new Row(number, level, result, hint);
            rows.Add(row);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {number}: {level.Width}x{level.Height} {result.Status} moves {result.MovesNeeded} of {level.MoveCount}, {result.States} states in {result.Seconds:F2} s ({result.StatesPerSecond:F0}/s), difficulty {row.Difficulty:F1}, hint {hint.Status} in {hint.Seconds:F2} s"));
            if (!result.Found || result.Fallback) failed = true;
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
        sb.AppendLine("same search the generator set the budgets with. *Line* is the smallest budget");
        sb.AppendLine("the solver's winning line wins with, *margin* what the level's budget gives over it, *states* the positions the");
        sb.AppendLine("search played, and *difficulty* = line × line / budget (a longer line and a thinner margin both make it higher).");
        sb.AppendLine("*Hint* is how long the hint's background search (the first winning line, no shortening; it starts as soon as");
        sb.AppendLine("the board is at rest, and a press waits for it at most 0.9 s) takes: the slower of the searches from the start");
        sb.AppendLine("and from halfway along the solver's line.");
        sb.AppendLine();
        sb.AppendLine("![Difficulty by level](difficulty.png)");
        sb.AppendLine();
        sb.AppendLine("| Level | Size | Colours | Targets | Budget | Line | Margin | Jars | States | Seconds | States/s | Hint s | Difficulty |");
        sb.AppendLine("|---:|:---:|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows)
        {
            var level = row.Level;
            var colors = level.ValveCreation.Select(v => level.RowColor[v]).Distinct().Count();
            var targets = string.Join(", ", level.Targets.Select(t => (t.Color == 0 ? "any" : $"colour {t.Color}") + $" × {t.Count}"));
            var r = row.Result;
            var line = r.Found ? r.MovesNeeded.ToString(CultureInfo.InvariantCulture) : r.Status.ToString();
            var margin = r.Found ? (level.MoveCount - r.MovesNeeded).ToString(CultureInfo.InvariantCulture) : "-";
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Number} | {level.Width} × {level.Height} | {colors} | {targets} | {level.MoveCount} | {line} | {margin} | {r.Jars} | {r.States} | {r.Seconds:F2} | {r.StatesPerSecond:F0} | {(row.Hint.Found ? row.Hint.Seconds.ToString("F2", CultureInfo.InvariantCulture) : row.Hint.Status.ToString())} | {row.Difficulty:F1} |"));
        }
        return sb.ToString();
    }

    /// <summary>The difficulty of every level as dots joined by a line, over a grid with the numbers on the axes.</summary>
    public static Raster Plot(List<Row> rows)
    {
        const int width = 1200, height = 600, left = 90, right = 30, top = 70, bottom = 70;
        const uint background = 0x161B2E, grid = 0x2B3146, axis = 0x9AA3BA, ink = 0xF4F6FB, line = 0xF0B429;
        uint[] bands = [0x56B4E9, 0xE69F00, 0x009E73, 0xCC79A7];
        var raster = new Raster(width, height, background);
        var maxLevel = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Number));
        var maxDifficulty = rows.Count == 0 ? 1 : rows.Max(r => r.Difficulty);
        var step = maxDifficulty > 40 ? 10 : 5;
        var yMax = Math.Max(step, (int)Math.Ceiling(maxDifficulty / step) * step);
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
        raster.Text(left, 22, "DIFFICULTY BY LEVEL", ink, 4);
        raster.Text(width - right - Raster.TextWidth("LEVEL"), height - 26, "LEVEL", axis);

        for (var i = 1; i < rows.Count; i++)
            raster.Line(X(rows[i - 1].Number), Y(rows[i - 1].Difficulty), X(rows[i].Number), Y(rows[i].Difficulty), line, 2);
        foreach (var row in rows)
        {
            var colors = row.Level.ValveCreation.Select(v => row.Level.RowColor[v]).Distinct().Count();
            raster.Dot(X(row.Number), Y(row.Difficulty), 6, bands[Math.Clamp(colors - 1, 0, bands.Length - 1)]);
        }
        // the key: dot colour is the number of colours
        var kx = width - right - 330;
        raster.Text(kx, 23, "COLOURS", axis);
        for (var c = 1; c <= 4; c++)
        {
            var x = kx + 110 + (c - 1) * 55;
            raster.Dot(x, 30, 6, bands[c - 1]);
            raster.Text(x + 12, 23, c.ToString(CultureInfo.InvariantCulture), axis);
        }
        return raster;
    }
}
