using System.Globalization;
using Pourway.Platform.Data;
using Pourway.Rules;

namespace Pourway.Play;

/// <summary>What the game offers a level file: how many pipe templates and colours it may use.</summary>
public readonly record struct LevelRules(int TemplateCount, int PaletteSize, int TargetImageCount);

/// <summary>The outcome of checking one level file: the parsed file when it is sound, else every problem found.</summary>
public sealed class LevelCheck
{
    public required string File { get; init; }
    public JsonValue? Json { get; init; }
    public List<LevelProblem> Problems { get; } = new();
    public bool IsValid => Problems.Count == 0 && Json is not null;

    /// <summary>"FILE: ok", or "FILE: problem; problem; …".</summary>
    public string Summary => IsValid ? $"{File}: ok" : $"{File}: {string.Join("; ", Problems)}";

    /// <summary>The first problem, with the file.</summary>
    public string FirstProblem => Problems.Count == 0 ? $"{File}: ok" : $"{File}: {Problems[0]}";

    /// <summary>
    /// The file and its first <paramref name="most"/> problems, one per line, then how many more there
    /// are: for the level screen, which has room for a few.
    /// </summary>
    public string ProblemList(int most)
    {
        if (Problems.Count == 0) return $"{File}: ok";
        var lines = new List<string> { File + ":" };
        foreach (var problem in Problems.Take(most)) lines.Add("- " + problem);
        var more = Problems.Count - most;
        if (more > 0) lines.Add(more == 1 ? "and 1 more problem" : $"and {more} more problems");
        return string.Join("\n", lines);
    }
}

/// <summary>
/// Checks a level file against everything the board needs, so that a file that passes can never break
/// a level. The game and the level designer's check command use this same code.
/// </summary>
public static class LevelValidator
{
    private static readonly string[] Keys = ["board", "hiddenBoard", "colors", "targets", "moveCount"];

    /// <summary>The optional key of the tutorial's cells: [column, row] pairs, rows counted from the bottom.</summary>
    public const string TutorialKey = "ftuePipePos";

    /// <summary>The optional star thresholds: [two, three], the most moves used for two and for three stars.</summary>
    public const string StarsKey = "stars";

    /// <summary>The optional line that tells what is new, shown at the level's start.</summary>
    public const string IntroKey = "intro";

    /// <summary>The optional designer's winning line: [column, row] taps, rows counted from the bottom.</summary>
    public const string LineKey = "line";

    public static LevelCheck Validate(string file, string? text, LevelRules rules)
    {
        if (text is null)
        {
            var missing = new LevelCheck { File = file };
            missing.Problems.Add(new LevelProblem(null, null, null, "the file is missing or cannot be read"));
            return missing;
        }
        // each character is at least one byte of the file
        if (text.Length > LevelLimits.MaxFileBytes)
        {
            var huge = new LevelCheck { File = file };
            huge.Problems.Add(new LevelProblem(null, null, null,
                $"the file is larger than the {LevelLimits.MaxFileBytes} bytes (4 MiB) a level file may have"));
            return huge;
        }

        JsonValue root;
        try
        {
            root = JsonValue.Parse(text);
        }
        catch (JsonFormatException e) when (e.InvalidText)
        {
            var bad = new LevelCheck { File = file };
            bad.Problems.Add(new LevelProblem(e.Key, null, null, e.Message));
            return bad;
        }
        catch (JsonFormatException e)
        {
            var bad = new LevelCheck { File = file };
            var detail = e.Message.StartsWith("Not valid JSON ", StringComparison.Ordinal) ? e.Message["Not valid JSON ".Length..] : e.Message;
            bad.Problems.Add(new LevelProblem(null, null, null, "not JSON: " + detail));
            return bad;
        }

        var problems = new List<LevelProblem>();
        if (root.Kind != JsonKind.Object)
        {
            problems.Add(new LevelProblem(null, null, null,
                "expected a JSON object with the keys \"board\", \"hiddenBoard\", \"colors\", \"targets\" and \"moveCount\""));
        }
        else
        {
            foreach (var key in Keys)
                if (!root.Has(key)) problems.Add(new LevelProblem(key, null, null, "missing key"));

            var height = root.TryGet("board", out var board) ? CheckBoard(board, rules, problems) : 0;
            if (root.TryGet("hiddenBoard", out var hidden)) CheckHiddenBoard(hidden, rules, problems);
            if (root.TryGet("colors", out var colors)) CheckColors(colors, height, rules, problems);
            if (root.TryGet("targets", out var targets)) CheckTargets(targets, rules, problems);
            if (root.TryGet(TutorialKey, out var tutorial) && root.TryGet("board", out var cellsBoard))
                CheckCells(TutorialKey, tutorial, cellsBoard, height, problems);
            if (root.TryGet(LineKey, out var line) && root.TryGet("board", out var lineBoard))
                CheckCells(LineKey, line, lineBoard, height, problems);
            int? budget = root.TryGet("moveCount", out var moves) ? CheckMoveCount(moves, problems) : null;
            if (root.TryGet(StarsKey, out var stars)) CheckStars(stars, budget, problems);
            if (root.TryGet(IntroKey, out var intro)) CheckIntro(intro, problems);
            if (problems.Count == 0) CheckPlay(root, problems);
        }

        var check = new LevelCheck { File = file, Json = problems.Count == 0 ? root : null };
        check.Problems.AddRange(problems);
        return check;
    }

    /// <summary>Checks "board" and returns its number of rows (0 when it is unusable).</summary>
    private static int CheckBoard(JsonValue board, LevelRules rules, List<LevelProblem> problems)
    {
        if (board.Kind == JsonKind.Array && board.Count == 0)
        {
            problems.Add(new("board", null, null, "expected at least one row"));
            return 0;
        }
        var usable = CheckRows(board, "board", "cell code", LevelLimits.MaxBoardColumns, LevelLimits.MaxBoardRows, rules, problems, lowest: 1,
            tooLow: code => $"cell code {code} leaves the cell empty; every cell needs a pipe ({CodeRange(rules)})");
        if (usable && board[0].Kind == JsonKind.Array && board[0].Count == 0)
            problems.Add(new("board", 1, null, "the first row is empty; expected at least one cell code"));
        return usable ? board.Count : 0;
    }

    private static void CheckHiddenBoard(JsonValue hidden, LevelRules rules, List<LevelProblem> problems) =>
        CheckRows(hidden, "hiddenBoard", "pipe code", LevelLimits.MaxReserveColumns, LevelLimits.MaxReserveRows, rules, problems, lowest: 10,
            tooLow: code => $"reserve code {code} is below 10; every reserve entry is a pipe ({CodeRange(rules)})");

    /// <summary>The pipe codes a file may use, said the same way everywhere.</summary>
    private static string CodeRange(LevelRules rules) =>
        $"codes 10 to {rules.TemplateCount * 10 + 4}: a template 1 to {rules.TemplateCount} and a turn 0 to 4";

    /// <summary>
    /// Checks an array of equally long rows of pipe codes: at most <paramref name="maxRows"/> rows of at
    /// most <paramref name="maxColumns"/> entries, every entry a whole number of at least
    /// <paramref name="lowest"/> naming a template and a rotation. False when it is not usable as rows
    /// (not an array, or too many rows).
    /// </summary>
    private static bool CheckRows(JsonValue rows, string key, string what, int maxColumns, int maxRows, LevelRules rules,
        List<LevelProblem> problems, int lowest, Func<int, string> tooLow)
    {
        if (rows.Kind != JsonKind.Array)
        {
            problems.Add(new(key, null, null, $"expected an array of rows, found {Describe(rows)}"));
            return false;
        }
        if (rows.Count > maxRows)
        {
            problems.Add(new(key, null, null, $"has {rows.Count} rows; at most {maxRows} are allowed"));
            return false;
        }
        var width = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Kind != JsonKind.Array) { problems.Add(new(key, i + 1, null, $"expected a row (an array of {what}s), found {Describe(row)}")); continue; }
            if (row.Count > maxColumns)
            {
                problems.Add(new(key, i + 1, null, $"has {row.Count} entries; at most {maxColumns} columns are allowed"));
                continue;
            }
            if (width < 0) width = row.Count;
            else if (row.Count != width) problems.Add(new(key, i + 1, null, $"has {row.Count} entries, expected {width} like the first row"));
            for (var j = 0; j < row.Count; j++)
            {
                var entry = row[j];
                if (entry.Kind != JsonKind.Number) { problems.Add(new(key, i + 1, j + 1, $"expected a {what} (a number), found {Describe(entry)}")); continue; }
                if (Whole(entry, new(key, i + 1, j + 1, ""), what, int.MinValue, int.MaxValue,
                        CodeRange(rules), problems) is not { } code) continue;
                if (code < lowest) problems.Add(new(key, i + 1, j + 1, tooLow(code)));
                else CheckTemplate(code, key, i + 1, j + 1, rules, problems);
            }
        }
        return true;
    }

    /// <summary>
    /// The number as an int when it is a whole number from <paramref name="min"/> to <paramref name="max"/>;
    /// otherwise adds a problem at <paramref name="at"/> that quotes the file's own text and returns null.
    /// </summary>
    private static int? Whole(JsonValue number, LevelProblem at, string what, long min, long max, string expected, List<LevelProblem> problems)
    {
        var value = number.AsWhole(out var fractional);
        if (value is { } v && v >= min && v <= max) return (int)v;
        var reason = fractional ? "is not a whole number" : "is out of range";
        problems.Add(at with { Message = $"{what} {Quote(number)} {reason}; expected {expected}" });
        return null;
    }

    private static void CheckTemplate(int code, string key, int row, int entry, LevelRules rules, List<LevelProblem> problems)
    {
        var template = PipeShapes.TemplateNumber(code);
        if (template < 1 || template > rules.TemplateCount)
            problems.Add(new(key, row, entry,
                $"code {code} names template {template}; expected a template number from 1 to {rules.TemplateCount} ({PipeShapes.TemplateNames})"));
        if (PipeShapes.CodeRotation(code) > 3)
            problems.Add(new(key, row, entry,
                $"code {code} ends in {code % 10}; expected a units digit from 0 (turned back) to 4 (three quarter turns)"));
    }

    private static void CheckColors(JsonValue colors, int height, LevelRules rules, List<LevelProblem> problems)
    {
        const string key = "colors";
        if (colors.Kind != JsonKind.Array) { problems.Add(new(key, null, null, $"expected an array of row colours, found {Describe(colors)}")); return; }
        if (colors.Count < height)
            problems.Add(new(key, null, null, $"has {colors.Count} entries, expected at least {height} (one per board row, bottom row first)"));
        // entries past the last row are not used
        // without a usable board, the entries the largest board could use
        for (var i = 0; i < Math.Min(colors.Count, height > 0 ? height : LevelLimits.MaxBoardRows); i++)
        {
            var entry = colors[i];
            if (entry.Kind != JsonKind.Number) { problems.Add(new(key, null, i + 1, $"expected a colour index (a number), found {Describe(entry)}")); continue; }
            if (Whole(entry, new(key, null, i + 1, ""), "colour", int.MinValue, int.MaxValue,
                    $"0 (no valve) or 1 to {rules.PaletteSize - 1}", problems) is not { } c) continue;
            if (c < 0 || c >= rules.PaletteSize)
                problems.Add(new(key, null, i + 1, $"colour {c} is outside the palette; expected 0 (no valve) or 1 to {rules.PaletteSize - 1}"));
        }
    }

    private static void CheckTargets(JsonValue targets, LevelRules rules, List<LevelProblem> problems)
    {
        const string key = "targets";
        if (targets.Kind != JsonKind.Array) { problems.Add(new(key, null, null, $"expected an array of targets, found {Describe(targets)}")); return; }
        if (targets.Count > LevelLimits.MaxTargets)
        {
            problems.Add(new(key, null, null, $"has {targets.Count} targets; at most {LevelLimits.MaxTargets} are allowed"));
            return;
        }
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Kind != JsonKind.Object) { problems.Add(new(key, null, i + 1, $"expected an object with \"color\" and \"count\", found {Describe(t)}")); continue; }
            foreach (var field in new[] { "color", "count" })
            {
                if (!t.TryGet(field, out var v)) problems.Add(new(key, null, i + 1, $"missing \"{field}\""));
                else if (v.Kind != JsonKind.Number) problems.Add(new(key, null, i + 1, $"\"{field}\" should be a number, found {Describe(v)}"));
            }
            var anyToLast = $"0 (any colour) to {rules.TargetImageCount - 1}";
            if (t.TryGet("color", out var color) && color.Kind == JsonKind.Number
                && Whole(color, new(key, null, i + 1, ""), "colour", int.MinValue, int.MaxValue, anyToLast, problems) is { } c
                && (c < 0 || c >= rules.TargetImageCount))
                problems.Add(new(key, null, i + 1, $"colour {c} has no target image; expected {anyToLast}"));
            if (t.TryGet("count", out var count) && count.Kind == JsonKind.Number)
                Whole(count, new(key, null, i + 1, ""), "count", 0, LevelLimits.MaxTargetCount,
                    $"a jar count from 0 to {LevelLimits.MaxTargetCount}", problems);
        }
    }

    // Every listed position must name a cell of the board: column 0 at the left, row 0 at the bottom.
    private static void CheckCells(string key, JsonValue list, JsonValue board, int height, List<LevelProblem> problems)
    {
        if (list.Kind != JsonKind.Array) { problems.Add(new(key, null, null, $"expected an array of [column, row] pairs, found {Describe(list)}")); return; }
        var width = height > 0 && board[0].Kind == JsonKind.Array ? board[0].Count : 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Kind != JsonKind.Array || p.Count != 2 || p[0].Kind != JsonKind.Number || p[1].Kind != JsonKind.Number)
            {
                problems.Add(new(key, null, i + 1, $"expected a [column, row] pair of numbers, found {Describe(p)}"));
                continue;
            }
            if (height == 0) continue; // the board itself is reported
            var (x, y) = (p[0].AsDouble(), p[1].AsDouble());
            if (x != Math.Floor(x) || y != Math.Floor(y) || x < 0 || y < 0 || x >= width || y >= height)
                problems.Add(new(key, null, i + 1,
                    $"[{Format(x)}, {Format(y)}] names no cell; expected a column from 0 to {width - 1} and a row from 0 (bottom) to {height - 1}"));
        }
    }

    private static string Format(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// What only playing the file shows: a level whose targets want no jar is won before any tap, and a
    /// tutorial step whose tap blasts no pipe there leaves the tutorial waiting for ever, every other
    /// cell blocked (the level can then never be played).
    /// </summary>
    private static void CheckPlay(JsonValue root, List<LevelProblem> problems)
    {
        var level = LevelData.FromJson(root);
        if (level.Targets.All(t => t.Count == 0))
        {
            problems.Add(new("targets", null, null, "no target wants a jar, so the level is won before any tap; give a target a count of 1 or more"));
            return;
        }
        if (LineProblem(level) is { } lineProblem) problems.Add(new(LineKey, null, null, lineProblem));
        if (!root.TryGet(TutorialKey, out var tutorial) || tutorial.Count == 0) return;
        var scratch = new FlowScratch(level.CellCount);
        var state = TurnRules.Start(level, 1, scratch);
        var events = new List<TurnEvent>();
        for (var i = 0; i < tutorial.Count; i++)
        {
            var (x, y) = ((int)tutorial[i][0].AsDouble(), (int)tutorial[i][1].AsDouble());
            var cell = level.Index(x, y);
            // the player can only turn this pipe: four turns bring it round to where it started
            var blasts = false;
            for (var turn = 0; turn < 4 && !blasts; turn++)
            {
                events.Clear();
                if (!TurnRules.Tap(level, state, x, y, scratch, events)) break;
                blasts = events.OfType<JarSequence>().Any(j => Array.IndexOf(j.Group, cell) >= 0);
            }
            if (blasts) continue;
            problems.Add(new(TutorialKey, null, i + 1,
                $"no turn of the pipe at [{x}, {y}] sends liquid through it into a jar, so it never blasts and the tutorial waits there for ever"));
            return;
        }
    }

    /// <summary>
    /// What is wrong with the level's designer's line, replayed from the start as a player would tap it
    /// (random fallback pipes from seed 1): it must win within the budget with its last tap. Null when it
    /// does, or when there is no line.
    /// </summary>
    public static string? LineProblem(LevelData level)
    {
        if (level.Line is not { Length: > 0 } line) return null;
        var scratch = new FlowScratch(level.CellCount);
        var state = TurnRules.Start(level, 1, scratch);
        for (var i = 0; i < line.Length; i++)
        {
            var (x, y) = (line[i].x, line[i].y);
            if (state.Result == Outcome.Won)
                return line.Length - i == 1
                    ? $"the line wins at its tap {i}; the tap after that is never played"
                    : $"the line wins at its tap {i}; the {line.Length - i} taps after that are never played";
            if (state.Result == Outcome.Lost || !TurnRules.Tap(level, state, x, y, scratch))
                return level.MoveCount == LevelLimits.UnlimitedMoves
                    ? $"the line's tap {i + 1} at [{x}, {y}] is refused"
                    : $"the line is longer than the budget of {level.MoveCount}: the moves run out before its tap {i + 1} at [{x}, {y}]";
        }
        if (state.Result == Outcome.Won) return null;
        if (state.Result == Outcome.Lost && level.MoveCount != LevelLimits.UnlimitedMoves && state.Moves <= 0)
            return $"the line is longer than the budget of {level.MoveCount}: the moves run out before it wins";
        return $"the line does not win: after its {(line.Length == 1 ? "one tap" : line.Length + " taps")} the targets still want jars";
    }

    /// <summary>Checks "moveCount" and returns the budget when it is usable (−1 for unlimited moves).</summary>
    private static int? CheckMoveCount(JsonValue moves, List<LevelProblem> problems)
    {
        var expected = $"{LevelLimits.UnlimitedMoves} (unlimited moves) or a move budget from 1 to {LevelLimits.MaxMoveCount}";
        if (moves.Kind != JsonKind.Number)
        {
            problems.Add(new("moveCount", null, null, $"expected a number ({expected}), found {Describe(moves)}"));
            return null;
        }
        var budget = Whole(moves, new("moveCount", null, null, ""), "move count", LevelLimits.UnlimitedMoves, LevelLimits.MaxMoveCount, expected, problems);
        if (budget != 0) return budget;
        problems.Add(new("moveCount", null, null, $"move count 0 lets no tap through; expected {expected}"));
        return null;
    }

    // [two, three]: the most moves a win may use for two and for three stars, three ≤ two ≤ the budget.
    private static void CheckStars(JsonValue stars, int? budget, List<LevelProblem> problems)
    {
        const string key = StarsKey;
        const string shape = "[two, three]: the most moves used for two and for three stars";
        if (stars.Kind != JsonKind.Array || stars.Count != 2)
        {
            var found = stars.Kind == JsonKind.Array ? $"an array of {stars.Count} entries" : Describe(stars);
            problems.Add(new(key, null, null, $"expected {shape}, found {found}"));
            return;
        }
        if (budget == LevelLimits.UnlimitedMoves)
        {
            problems.Add(new(key, null, null, "a level with unlimited moves always gives three stars; remove \"stars\" or set a move budget"));
            return;
        }
        var values = new int?[2];
        string[] names = ["two stars", "three stars"];
        for (var i = 0; i < 2; i++)
        {
            var entry = stars[i];
            if (entry.Kind != JsonKind.Number) { problems.Add(new(key, null, i + 1, $"expected the most moves for {names[i]} (a number), found {Describe(entry)}")); continue; }
            values[i] = Whole(entry, new(key, null, i + 1, ""), names[i] + " at", 1, LevelLimits.MaxMoveCount,
                "a number of moves from 1 to the budget", problems);
            if (values[i] is { } v && budget is { } b && v > b)
            {
                problems.Add(new(key, null, i + 1, $"{names[i]} at {v} moves is more than the budget of {b}; expected at most {b}"));
                values[i] = null;
            }
        }
        if (values is [{ } two, { } three] && three > two)
            problems.Add(new(key, null, null,
                $"three stars at {three} moves would take more moves than two stars at {two}; expected the three-star number to be at most the two-star one"));
    }

    private static void CheckIntro(JsonValue intro, List<LevelProblem> problems)
    {
        const string key = IntroKey;
        if (intro.Kind != JsonKind.String) { problems.Add(new(key, null, null, $"expected one short line of text, found {Describe(intro)}")); return; }
        var text = intro.AsString();
        if (text.Trim().Length == 0) problems.Add(new(key, null, null, "is empty; expected one short line of text, or leave the key out"));
        else if (text.Any(char.IsControl)) problems.Add(new(key, null, null, "holds a line break or another control character; expected one line of text"));
        else if (text.Length > LevelLimits.MaxIntroLength)
            problems.Add(new(key, null, null, $"has {text.Length} characters; at most {LevelLimits.MaxIntroLength} fit the level's start screen"));
        else if (Platform.Drawing.FontLetters.FirstMissing(text) is { } letter)
            problems.Add(new(key, null, null, $"holds \"{letter}\" (U+{char.ConvertToUtf32(letter, 0):X4}), which the game's font does not draw (it would show as \"?\"); expected letters, digits and punctuation of plain ASCII"));
    }

    /// <summary>A number as the file writes it, shortened when it is very long.</summary>
    private static string Quote(JsonValue number)
    {
        var raw = number.ToString();
        return raw.Length <= 24 ? raw : raw[..20] + "… (" + raw.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    private static string Describe(JsonValue v) => v.Kind switch
    {
        JsonKind.Number => "the number " + Quote(v),
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        JsonKind.Object => "an object",
        JsonKind.Bool => "true/false",
        _ => "null",
    };
}
