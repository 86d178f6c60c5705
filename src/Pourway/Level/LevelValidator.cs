/*
 * Turns the text of a level file into either parsed JSON or a list of problems, measured against
 * limits taken from the game configuration and the board's template count. Validate parses the
 * text, then hands the sections it finds to one private check each; these add to a shared problem
 * list instead of stopping at the first fault, so one pass reports faults in several sections. The
 * board goes first, because its row count feeds the colour and tutorial checks, with 0 meaning
 * that no usable height is known. The JSON is handed out only when the list stays empty.
 */
using System.Globalization;
using Pourway.Platform.Data;

namespace Pourway.Level;

/// <summary>What the game offers a level file: how many pipe templates and colours it may use.</summary>
public readonly record struct LevelRules(int TemplateCount, int PaletteSize, int TargetImageCount)
{
    /// <summary>
    /// The palette and target image limits come from the configuration, but the template count is
    /// passed in by the caller, so it has to match the board that will be built.
    /// </summary>
    public static LevelRules For(GameConfig config, int templateCount) =>
        new(templateCount, config.PaletteSize, config._targetImages.Count);
}

/// <summary>The outcome of checking one level file: the parsed file when it is sound, else every problem found.</summary>
public sealed class LevelCheck
{
    public required string File { get; init; }
    /// <summary>
    /// Validate sets this only when it found no problem, so a caller must look at IsValid before
    /// reading it.
    /// </summary>
    public JsonValue? Json { get; init; }
    public List<LevelProblem> Problems { get; } = new();
    /// <summary>
    /// Both halves count: a check that holds no problems but was given no JSON is still not valid.
    /// </summary>
    public bool IsValid => Problems.Count == 0 && Json is not null;

    /// <summary>"FILE: ok", or "FILE: problem; problem; …".</summary>
    public string Summary => IsValid ? $"{File}: ok" : $"{File}: {string.Join("; ", Problems)}";

    /// <summary>The first problem, with the file, for the level screen.</summary>
    public string FirstProblem => Problems.Count == 0 ? $"{File}: ok" : $"{File}: {Problems[0]}";
}

/// <summary>
/// Checks a level file against everything the board needs, so that a file that passes can never break
/// a level. The game and the level designer's check command use this same code.
/// </summary>
public static class LevelValidator
{
    /// <summary>
    /// Required keys only. The tutorial key is left out because a level without it is complete;
    /// adding a key here makes files that lack it fail.
    /// </summary>
    private static readonly string[] Keys = ["board", "hiddenBoard", "colors", "targets", "moveCount"];

    /// <summary>The optional key of the tutorial's cells: [column, row] pairs, rows counted from the bottom.</summary>
    public const string TutorialKey = "ftuePipePos";

    /// <summary>
    /// Has three ways out: no text and unparsable text each return at once with a single problem,
    /// while parsed text goes through the section checks and may collect many.
    /// </summary>
    public static LevelCheck Validate(string file, string? text, LevelRules rules)
    {
        if (text is null)
        {
            var missing = new LevelCheck { File = file };
            missing.Problems.Add(new LevelProblem(null, null, null, "the file is missing or cannot be read"));
            return missing;
        }

        JsonValue root;
        try
        {
            root = JsonValue.Parse(text);
        }
        catch (JsonFormatException e)
        {
            var bad = new LevelCheck { File = file };
            bad.Problems.Add(new LevelProblem(null, null, null, "not JSON: " + e.Message));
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
            // A missing key is reported here only. The section checks below run on keys that are
            // present, so an absent section does not cause a second complaint of its own.
            foreach (var key in Keys)
                if (!root.Has(key)) problems.Add(new LevelProblem(key, null, null, "missing key"));

            // Must run before the colour and tutorial checks, which take the height. A missing or
            // unusable board gives 0, which switches off their comparisons with the board's size.
            var height = root.TryGet("board", out var board) ? CheckBoard(board, rules, problems) : 0;
            if (root.TryGet("hiddenBoard", out var hidden)) CheckHiddenBoard(hidden, rules, problems);
            if (root.TryGet("colors", out var colors)) CheckColors(colors, height, rules, problems);
            if (root.TryGet("targets", out var targets)) CheckTargets(targets, rules, problems);
            // Positions can only be judged against a board, so without a "board" key the list is
            // skipped; the missing key is already reported.
            if (root.TryGet(TutorialKey, out var tutorial) && root.TryGet("board", out var cellsBoard))
                CheckTutorial(tutorial, cellsBoard, height, problems);
            if (root.TryGet("moveCount", out var moves) && moves.Kind != JsonKind.Number)
                problems.Add(new LevelProblem("moveCount", null, null, $"expected a number (-1 for unlimited moves), found {Describe(moves)}"));
        }

        var check = new LevelCheck { File = file, Json = problems.Count == 0 ? root : null };
        check.Problems.AddRange(problems);
        return check;
    }

    /// <summary>Checks "board" and returns its number of rows (0 when it is unusable).</summary>
    private static int CheckBoard(JsonValue board, LevelRules rules, List<LevelProblem> problems)
    {
        // The empty case is caught here because CheckRows accepts an array without rows, which is
        // fine for "hiddenBoard". It also makes the later board[0] valid.
        if (board.Kind == JsonKind.Array && board.Count == 0)
        {
            problems.Add(new("board", null, null, "expected at least one row"));
            return 0;
        }
        // With 1 as the lowest code, only 0 and negative codes get the "leaves the cell empty"
        // message. Codes 1 to 9 go on to CheckTemplate, where they name template 0 and fail.
        var usable = CheckRows(board, "board", "cell code", rules, problems, lowest: 1,
            tooLow: code => $"cell code {code} leaves the cell empty; every cell needs a pipe (codes 11 to {rules.TemplateCount * 10 + 9})");
        // Testing the first row is enough: if it is empty, a later row that has entries is
        // reported by CheckRows as having the wrong length.
        if (usable && board[0].Kind == JsonKind.Array && board[0].Count == 0)
            problems.Add(new("board", 1, null, "the first row is empty; expected at least one cell code"));
        // Rows with bad entries still count towards the height, so the colours can be checked in
        // the same pass.
        return usable ? board.Count : 0;
    }

    /// <summary>
    /// With 10 as the lowest code, codes 1 to 9 get the reserve message here instead of the
    /// template one.
    /// </summary>
    private static void CheckHiddenBoard(JsonValue hidden, LevelRules rules, List<LevelProblem> problems) =>
        CheckRows(hidden, "hiddenBoard", "pipe code", rules, problems, lowest: 10,
            tooLow: code => $"reserve code {code} is below 10; every reserve entry is a pipe (codes 10 to {rules.TemplateCount * 10 + 9})");

    /// <summary>
    /// Checks an array of equally long rows of pipe codes: every entry a number of at least
    /// <paramref name="lowest"/> naming a template and a rotation. False when it is not an array at all.
    /// </summary>
    private static bool CheckRows(JsonValue rows, string key, string what, LevelRules rules, List<LevelProblem> problems,
        int lowest, Func<int, string> tooLow)
    {
        if (rows.Kind != JsonKind.Array)
        {
            problems.Add(new(key, null, null, $"expected an array of rows, found {Describe(rows)}"));
            return false;
        }
        // Stays -1 until a row that is an array sets it. If row 1 is not an array, row 2 becomes
        // the measure for the rest.
        var width = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // Rows and entries are numbered from 1 in problems, hence the i + 1 and j + 1
            // throughout.
            if (row.Kind != JsonKind.Array) { problems.Add(new(key, i + 1, null, $"expected a row (an array of {what}s), found {Describe(row)}")); continue; }
            if (width < 0) width = row.Count;
            else if (row.Count != width) problems.Add(new(key, i + 1, null, $"has {row.Count} entries, expected {width} like the first row"));
            for (var j = 0; j < row.Count; j++)
            {
                var entry = row[j];
                if (entry.Kind != JsonKind.Number) { problems.Add(new(key, i + 1, j + 1, $"expected a {what} (a number), found {Describe(entry)}")); continue; }
                var code = entry.AsInt();
                // A code that is too low gets this one message and skips CheckTemplate, so
                // negative codes do not reach its division and remainder.
                if (code < lowest) problems.Add(new(key, i + 1, j + 1, tooLow(code)));
                else CheckTemplate(code, key, i + 1, j + 1, rules, problems);
            }
        }
        return true;
    }

    private static void CheckTemplate(int code, string key, int row, int entry, LevelRules rules, List<LevelProblem> problems)
    {
        // The tens give the template and the units the rotation: 23 is template 2 with units digit
        // 3. The two tests are independent, so with four templates 45 fails on its units only,
        // while 57 fails on both.
        var template = code / 10;
        if (template < 1 || template > rules.TemplateCount)
            problems.Add(new(key, row, entry,
                $"code {code} names template {template}; expected a template number from 1 to {rules.TemplateCount} (1 = S, 2 = L, 3 = T, 4 = P)"));
        if (code % 10 > 4)
            problems.Add(new(key, row, entry,
                $"code {code} ends in {code % 10}; expected a units digit from 0 (turned back) to 4 (three quarter turns)"));
    }

    private static void CheckColors(JsonValue colors, int height, LevelRules rules, List<LevelProblem> problems)
    {
        const string key = "colors";
        if (colors.Kind != JsonKind.Array) { problems.Add(new(key, null, null, $"expected an array of row colours, found {Describe(colors)}")); return; }
        // With an unknown height of 0 this cannot be true, so a broken board causes no complaint
        // about the number of colours.
        if (colors.Count < height)
            problems.Add(new(key, null, null, $"has {colors.Count} entries, expected at least {height} (one per board row, bottom row first)"));
        // entries past the last row are not used
        for (var i = 0; i < (height > 0 ? Math.Min(colors.Count, height) : colors.Count); i++)
        {
            // With 5 rows and 7 colours, the loop reads the first 5; with 3 colours it reads all 3
            // after the count was reported. At height 0 it reads the whole list.
            var entry = colors[i];
            if (entry.Kind != JsonKind.Number) { problems.Add(new(key, null, i + 1, $"expected a colour index (a number), found {Describe(entry)}")); continue; }
            var c = entry.AsInt();
            // The palette size is an exclusive bound and index 0 is accepted: with a size of 8, 0
            // to 7 pass and 8 is reported.
            if (c < 0 || c >= rules.PaletteSize)
                problems.Add(new(key, null, i + 1, $"colour {c} is outside the palette; expected 0 (no valve) or 1 to {rules.PaletteSize - 1}"));
        }
    }

    private static void CheckTargets(JsonValue targets, LevelRules rules, List<LevelProblem> problems)
    {
        const string key = "targets";
        if (targets.Kind != JsonKind.Array) { problems.Add(new(key, null, null, $"expected an array of targets, found {Describe(targets)}")); return; }
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Kind != JsonKind.Object) { problems.Add(new(key, null, i + 1, $"expected an object with \"color\" and \"count\", found {Describe(t)}")); continue; }
            // Both fields are looked at before moving on, so a target lacking both gives two
            // problems.
            foreach (var field in new[] { "color", "count" })
            {
                if (!t.TryGet(field, out var v)) problems.Add(new(key, null, i + 1, $"missing \"{field}\""));
                else if (v.Kind != JsonKind.Number) problems.Add(new(key, null, i + 1, $"\"{field}\" should be a number, found {Describe(v)}"));
            }
            // The range test needs a number; a missing or mistyped colour was reported by the loop
            // above. The limit is the number of target images, not the palette size.
            if (t.TryGet("color", out var color) && color.Kind == JsonKind.Number)
            {
                var c = color.AsInt();
                if (c < 0 || c >= rules.TargetImageCount)
                    problems.Add(new(key, null, i + 1, $"colour {c} has no target image; expected 0 (any colour) to {rules.TargetImageCount - 1}"));
            }
        }
    }

    // Every listed position must name a cell of the board: column 0 at the left, row 0 at the bottom.
    private static void CheckTutorial(JsonValue list, JsonValue board, int height, List<LevelProblem> problems)
    {
        if (list.Kind != JsonKind.Array) { problems.Add(new(TutorialKey, null, null, $"expected an array of [column, row] pairs, found {Describe(list)}")); return; }
        // The height test comes first because a height above 0 guarantees that the board is an
        // array with at least one row.
        var width = height > 0 && board[0].Kind == JsonKind.Array ? board[0].Count : 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            // The order matters: the kind and the count are tested before p[0] and p[1] are read.
            if (p.Kind != JsonKind.Array || p.Count != 2 || p[0].Kind != JsonKind.Number || p[1].Kind != JsonKind.Number)
            {
                problems.Add(new(TutorialKey, null, i + 1, $"expected a [column, row] pair of numbers, found {Describe(p)}"));
                continue;
            }
            if (height == 0) continue; // the board itself is reported
            // Read as doubles so that a fraction such as 1.5 is noticed and reported. On a board 4
            // wide and 5 high, [3, 4] is the top right cell and passes, while [4, 0] is one column
            // too far.
            var (x, y) = (p[0].AsDouble(), p[1].AsDouble());
            if (x != Math.Floor(x) || y != Math.Floor(y) || x < 0 || y < 0 || x >= width || y >= height)
                problems.Add(new(TutorialKey, null, i + 1,
                    $"[{Format(x)}, {Format(y)}] names no cell; expected a column from 0 to {width - 1} and a row from 0 (bottom) to {height - 1}"));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, as it is written in
    /// JSON.
    /// </summary>
    private static string Format(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Names what was found for the "expected …, found …" messages. Only numbers show their value;
    /// a kind not listed falls through to "null".
    /// </summary>
    private static string Describe(JsonValue v) => v.Kind switch
    {
        JsonKind.Number => "the number " + v.AsDouble().ToString(CultureInfo.InvariantCulture),
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        JsonKind.Object => "an object",
        JsonKind.Bool => "true/false",
        _ => "null",
    };
}
