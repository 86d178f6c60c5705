/*
 * Feeds level texts to LevelValidator.Validate and compares the result with the wording of the
 * first problem, with the whole summary, or with plain validity. Level, Rows and WithKeys build
 * most of the varied texts around a small playable level, so a test row spells out only the value
 * it is about. The theories pin refusals and their messages; the facts pin the accepted side of
 * the limits, the listing of several problems and the level files that ship. The tests share the
 * static Rules and otherwise stand alone, in any order.
 */
using Pourway.Game;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Game;


public class LevelValidatorTests
{
    /// <summary>
    /// The rules come from the shipped configuration, so a change to its palette can change the
    /// ranges that the expected messages quote, such as "1 to 7" for a valve colour.
    /// </summary>
    private static readonly LevelRules Rules = ShippedConfig.Create().LevelRules(4);

    /// <summary>
    /// A level with the five required keys and none of the optional ones ("stars", "intro", "line",
    /// "ftuePipePos"). It must pass, which shows that leaving those out is no problem.
    /// </summary>
    private const string Good = """{"board": [[11, 21], [31, 41]], "hiddenBoard": [[11, 12]], "colors": [1, 0], "targets": [{"color": 1, "count": 2}], "moveCount": 5}""";

    /// <summary>
    /// A cell code is two digits, template then turn: 71 fails on its template 7, 17 on its turn 7.
    /// Most of these levels also have empty targets, which is refused on its own further down, so
    /// the problem in the file's form has to be reported ahead of that one. The row with both "x"
    /// in the board and "five" as the move count fixes another order: the board's problem comes
    /// before the move count's.
    /// </summary>
    [Theory]
    [InlineData("""{"board": [[11, 21]], "hiddenBoard": [], "colors": [1], "targets": []}""", "\"moveCount\": missing key")]
    [InlineData("""{"board": [[11, 21], [31]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5}""", "\"board\" row 2: has 1 entries, expected 2 like the first row")]
    [InlineData("""{"board": [[11, 71]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: code 71 names template 7; expected a template number from 1 to 4 (1 = S, 2 = L, 3 = T, 4 = P)")]
    [InlineData("""{"board": [[11, 0]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: cell code 0 leaves the cell empty; every cell needs a pipe (codes 10 to 44: a template 1 to 4 and a turn 0 to 4)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [[11, 9]], "colors": [1], "targets": [], "moveCount": 5}""", "\"hiddenBoard\" row 1, entry 2: reserve code 9 is below 10; every reserve entry is a pipe (codes 10 to 44: a template 1 to 4 and a turn 0 to 4)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [[11, 12], [11]], "colors": [1], "targets": [], "moveCount": 5}""", "\"hiddenBoard\" row 2: has 1 entries, expected 2 like the first row")]
    [InlineData("""{"board": [[11], [11]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"colors\": has 1 entries, expected at least 2 (one per board row, bottom row first)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [8], "targets": [], "moveCount": 5}""", "\"colors\" entry 1: colour 8 is outside the palette; expected 0 (no valve) or 1 to 7")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [{"color": 9, "count": 1}], "moveCount": 5}""", "\"targets\" entry 1: colour 9 has no target image; expected 0 (any colour) to 7")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [{"color": 1}], "moveCount": 5}""", "\"targets\" entry 1: missing \"count\"")]
    [InlineData("""{"board": [], "hiddenBoard": [], "colors": [], "targets": [], "moveCount": 5}""", "\"board\": expected at least one row")]
    [InlineData("""{"board": [[11, "x"]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": "five"}""", "\"board\" row 1, entry 2: expected a cell code (a number), found a string")]
    [InlineData("""{"board": [[11, 17]], "hiddenBoard": [[29]], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: code 17 ends in 7; expected a units digit from 0 (turned back) to 4 (three quarter turns)")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[1, 1], [2, 0]]}""", "\"ftuePipePos\" entry 2: [2, 0] names no cell; expected a column from 0 to 1 and a row from 0 (bottom) to 1")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0, -1]]}""", "\"ftuePipePos\" entry 1: [0, -1] names no cell")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0.5, 1]]}""", "\"ftuePipePos\" entry 1: [0.5, 1] names no cell")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0, 1, 2]]}""", "\"ftuePipePos\" entry 1: expected a [column, row] pair of numbers, found an array")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": 3}""", "\"ftuePipePos\": expected an array of [column, row] pairs, found the number 3")]
    [InlineData("""[1, 2]""", "expected a JSON object with the keys \"board\", \"hiddenBoard\", \"colors\", \"targets\" and \"moveCount\"")]
    [InlineData("""{"board": [[11, 21]""", "not JSON: ")]
    public void BrokenFilesNameTheirFirstProblem(string text, string expected)
    {
        // The name is only a label here: the text is passed in beside it, and the name has to come
        // back as the prefix of the message.
        var check = LevelValidator.Validate("Levels/Level 3", text, Rules);
        Assert.False(check.IsValid);
        // A refused text must hand no parsed level on, so a caller cannot go on with a
        // half-checked one.
        Assert.Null(check.Json);
        // Comparing only the start lets a row stop early, as "not JSON: " does before the details
        // of the syntax error, or "[0, -1] names no cell" before the range already spelled out by
        // the row for [2, 0].
        Assert.StartsWith("Levels/Level 3: " + expected, check.FirstProblem);
    }

    /// <summary>
    /// The defaults make a playable level: one pipe, one valve of colour 1, one jar wanted, five
    /// moves. Arguments are spliced in as raw JSON, not as C# numbers, so that 1e400, 11.0 or a
    /// quoted "5" reaches the validator exactly as a file would write it. In the $$ string single
    /// braces are literal and double ones insert a value.
    /// </summary>
    private static string Level(string board = "[[11]]", string hidden = "[]", string colors = "[1]", string targets = """[{"color": 1, "count": 1}]""", string moves = "5") =>
        $$"""{"board": {{board}}, "hiddenBoard": {{hidden}}, "colors": {{colors}}, "targets": {{targets}}, "moveCount": {{moves}}}""";

    /// <summary>
    /// A JSON grid filled with code 11: Rows(2, 3) gives [[11,11,11],[11,11,11]]. As the codes are
    /// valid, only the size of the grid can be at fault.
    /// </summary>
    private static string Rows(int rows, int columns) =>
        "[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("11", columns)) + "]", rows)) + "]";

    /// <summary>
    /// The number rows pick values that a plain conversion would hide. 1e400 is too large for a
    /// double and must be called out of range; 1e-400 would become 0 in a double, yet must be
    /// reported as not whole and not as an empty cell. The number of 41 digits is cut short in the
    /// message, with its length given. The size rows stand one past each limit, such as 17 rows
    /// against 16; the 17-row board brings 17 colours so that a short "colors" list is not a second
    /// problem.
    /// </summary>
    public static TheoryData<string, string> NumbersAndLimits => new()
    {
        // numbers are quoted as the file writes them, never rounded or clamped
        { Level(board: "[[1.5]]"), "\"board\" row 1, entry 1: cell code 1.5 is not a whole number; expected codes 10 to 44: a template 1 to 4 and a turn 0 to 4" },
        { Level(board: "[[11.5]]"), "\"board\" row 1, entry 1: cell code 11.5 is not a whole number" },
        { Level(hidden: "[[21.999]]"), "\"hiddenBoard\" row 1, entry 1: pipe code 21.999 is not a whole number; expected codes 10 to 44: a template 1 to 4 and a turn 0 to 4" },
        { Level(board: "[[1e400]]"), "\"board\" row 1, entry 1: cell code 1e400 is out of range; expected codes 10 to 44: a template 1 to 4 and a turn 0 to 4" },
        { Level(board: "[[99999999999]]"), "\"board\" row 1, entry 1: cell code 99999999999 is out of range" },
        { Level(board: "[[1e-400]]"), "\"board\" row 1, entry 1: cell code 1e-400 is not a whole number" },
        { Level(colors: "[0.5]"), "\"colors\" entry 1: colour 0.5 is not a whole number; expected 0 (no valve) or 1 to 7" },
        { Level(targets: """[{"color": 1e10, "count": 1}]"""), "\"targets\" entry 1: colour 1e10 is out of range; expected 0 (any colour) to 7" },
        { Level(targets: """[{"color": 1, "count": 1000}]"""), "\"targets\" entry 1: count 1000 is out of range; expected a jar count from 0 to 999" },
        { Level(targets: """[{"color": 1, "count": -1}]"""), "\"targets\" entry 1: count -1 is out of range" },
        { Level(moves: "-2"), "\"moveCount\": move count -2 is out of range; expected -1 (unlimited moves) or a move budget from 1 to 9999" },
        { Level(moves: "10000"), "\"moveCount\": move count 10000 is out of range" },
        { Level(moves: "0"), "\"moveCount\": move count 0 lets no tap through" },
        { Level(moves: "2.5"), "\"moveCount\": move count 2.5 is not a whole number" },
        { Level(moves: "\"5\""), "\"moveCount\": expected a number (-1 (unlimited moves) or a move budget from 1 to 9999), found a string" },
        { Level(board: "[[1" + new string('0', 40) + "]]"), "\"board\" row 1, entry 1: cell code 10000000000000000000… (41 characters) is out of range" },
        // the largest level the screen can show legibly, and no more
        { Level(board: Rows(17, 1), colors: "[" + string.Join(",", Enumerable.Repeat("0", 17)) + "]"), "\"board\": has 17 rows; at most 16 are allowed" },
        { Level(board: Rows(1, 13)), "\"board\" row 1: has 13 entries; at most 12 columns are allowed" },
        { Level(board: Rows(1, 10000)), "\"board\" row 1: has 10000 entries; at most 12 columns are allowed" },
        { Level(hidden: Rows(201, 1)), "\"hiddenBoard\": has 201 rows; at most 200 are allowed" },
        { Level(hidden: Rows(1, 13)), "\"hiddenBoard\" row 1: has 13 entries; at most 12 columns are allowed" },
        { Level(targets: "[" + string.Join(",", Enumerable.Repeat("""{"color": 1, "count": 1}""", 13)) + "]"), "\"targets\": has 13 targets; at most 12 are allowed" },
    };

    /// <summary>
    /// Each row breaks one limit or number rule, and the values just inside those limits are
    /// accepted in TheLargestLevelAndWholeNumbersWrittenOtherwisePass. Move a limit and both places
    /// need the new number.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersAndLimits))]
    public void NumbersMustBeWholeAndLevelsWithinTheLimits(string text, string expected)
    {
        var check = LevelValidator.Validate("L", text, Rules);
        Assert.False(check.IsValid);
        Assert.StartsWith("L: " + expected, check.FirstProblem);
    }

    /// <summary>
    /// Adds optional keys behind the required ones of a playable level with two rows and two
    /// columns, so cells run from [0, 0] to [1, 1]. The budget of 12 is what the star rows are
    /// measured against. The keys must not be empty, since the comma before them would then be left
    /// trailing, which JSON does not allow.
    /// </summary>
    private static string WithKeys(string keys, string moves = "12") =>
        $$"""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}], "moveCount": {{moves}}, {{keys}}}""";

    public static TheoryData<string, string?> OptionalKeys => new()
    {
        // stars: [two, three], the most moves used for two and for three stars
        { WithKeys("\"stars\": [10, 8]"), null },
        { WithKeys("\"stars\": [12, 12]"), null },
        { WithKeys("\"stars\": [1, 1]"), null },
        { WithKeys("\"stars\": [10.0, 8]"), null },
        { WithKeys("\"stars\": [8, 10]"), "\"stars\": three stars at 10 moves would take more moves than two stars at 8; expected the three-star number to be at most the two-star one" },
        { WithKeys("\"stars\": [13, 8]"), "\"stars\" entry 1: two stars at 13 moves is more than the budget of 12; expected at most 12" },
        { WithKeys("\"stars\": [12, 14]"), "\"stars\" entry 2: three stars at 14 moves is more than the budget of 12; expected at most 12" },
        { WithKeys("\"stars\": [9.5, 8]"), "\"stars\" entry 1: two stars at 9.5 is not a whole number; expected a number of moves from 1 to the budget" },
        { WithKeys("\"stars\": [10, 0]"), "\"stars\" entry 2: three stars at 0 is out of range; expected a number of moves from 1 to the budget" },
        { WithKeys("\"stars\": [10, \"8\"]"), "\"stars\" entry 2: expected the most moves for three stars (a number), found a string" },
        { WithKeys("\"stars\": [10]"), "\"stars\": expected [two, three]: the most moves used for two and for three stars, found an array of 1 entries" },
        { WithKeys("\"stars\": 10"), "\"stars\": expected [two, three]: the most moves used for two and for three stars, found the number 10" },
        { WithKeys("\"stars\": [10, 8]", moves: "-1"), "\"stars\": a level with unlimited moves always gives three stars; remove \"stars\" or set a move budget" },
        // a broken budget is reported once; the stars are still checked as far as they can be
        { WithKeys("\"stars\": [8, 10]", moves: "0"), "\"moveCount\": move count 0 lets no tap through" },
        // intro: one short line
        { WithKeys("\"intro\": \"A cross carries two flows.\""), null },
        { WithKeys("\"intro\": \"" + new string('x', 60) + "\""), null },
        { WithKeys("\"intro\": \"" + new string('x', 61) + "\""), "\"intro\": has 61 characters; at most 60 fit the level's start screen" },
        { WithKeys("\"intro\": \"  \""), "\"intro\": is empty; expected one short line of text, or leave the key out" },
        { WithKeys("\"intro\": \"one\\ntwo\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"one\\rtwo\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"tab\\there\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"bell\\u0007\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"nul\\u0000 in the middle\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"escape \\u001b[31mred\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"delete\\u007f\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": \"next line\\u0085\""), "\"intro\": holds a line break or another control character; expected one line of text" },
        { WithKeys("\"intro\": 3"), "\"intro\": expected one short line of text, found the number 3" },
        // letters the font does not draw would show as "?"
        { WithKeys("\"intro\": \"Café ×2\""), "\"intro\": holds \"é\" (U+00E9), which the game's font does not draw (it would show as \"?\"); expected letters, digits and punctuation of plain ASCII" },
        { WithKeys("\"intro\": \"Pour \ud83d\udca7 now\""), "\"intro\": holds \"\ud83d\udca7\" (U+1F4A7), which the game's font does not draw (it would show as \"?\"); expected letters, digits and punctuation of plain ASCII" },
        { WithKeys("\"intro\": \"\u05e9\u05dc\u05d5\u05dd\""), "\"intro\": holds \"\u05e9\" (U+05E9), which the game's font does not draw (it would show as \"?\"); expected letters, digits and punctuation of plain ASCII" },
        // line: the designer's taps as [column, row] pairs, rows from the bottom
        { WithKeys("\"line\": [[0, 0]]"), null },
        // replayed: the line must end with its win
        { WithKeys("\"line\": [[0, 0], [1, 1]]"), "\"line\": the line wins at its tap 1; the tap after that is never played" },
        { WithKeys("\"line\": [[0, 0], [2, 1]]"), "\"line\" entry 2: [2, 1] names no cell; expected a column from 0 to 1 and a row from 0 (bottom) to 1" },
        { WithKeys("\"line\": \"0,0 1,1\""), "\"line\": expected an array of [column, row] pairs, found a string" },
    };

    /// <summary>
    /// Accepted and refused texts run through one theory so that both sides of an edge stand
    /// together in the data, such as an intro of 60 characters next to one of 61, or stars at 12
    /// next to stars at 13 with a budget of 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionalKeys))]
    public void StarsIntroAndLineAreCheckedWithClearMessages(string text, string? expected)
    {
        var check = LevelValidator.Validate("L", text, Rules);
        // The summary is the failure message, so a text wrongly refused shows which problems were
        // found.
        if (expected is null) Assert.True(check.IsValid, check.Summary);
        else
        {
            Assert.False(check.IsValid);
            Assert.StartsWith("L: " + expected, check.FirstProblem);
        }
    }

    [Fact]
    public void TheLargestLevelAndWholeNumbersWrittenOtherwisePass()
    {
        // Each size and count sits exactly on its maximum: 16 rows, 12 columns, 200 reserve rows,
        // 12 targets, 999 jars, 9999 moves. The colours are repeated 16 times because every board
        // row needs one. A comparison that is off by one in the strict direction fails here, while
        // the matching refusals are in NumbersAndLimits.
        var largest = Level(board: Rows(16, 12), hidden: Rows(200, 12), colors: "[" + string.Join(",", Enumerable.Repeat("1", 16)) + "]",
            targets: "[" + string.Join(",", Enumerable.Repeat("""{"color": 0, "count": 999}""", 12)) + "]", moves: "9999");
        Assert.True(LevelValidator.Validate("big", largest, Rules).IsValid);
        // Being whole is judged by value and not by spelling: 11.0 is 11 and 1.2e1 is 12, both
        // valid codes. The -1 is the one negative move count allowed.
        Assert.True(LevelValidator.Validate("w", Level(board: "[[11.0, 1.2e1]]", moves: "-1"), Rules).IsValid);
    }

    [Fact]
    public void TheProblemListShowsTheFirstFewAndCountsTheRest()
    {
        // Five empty cells give five separate problems, one for each entry, which is enough to
        // have some shown and some only counted.
        var check = LevelValidator.Validate("f", Level(board: "[[0, 0, 0, 0, 0]]"), Rules);
        Assert.Equal(5, check.Problems.Count);
        // With room for three, the list has five lines: the file name, three problems and the
        // count of the two left over.
        var lines = check.ProblemList(3).Split('\n');
        // Each line is cut at " leaves" to drop the long explanation the cell problems share. The
        // heading and the last line do not contain that word, so they are compared whole.
        Assert.Equal(new[] { "f:", "- \"board\" row 1, entry 1: cell code 0", "- \"board\" row 1, entry 2: cell code 0",
            "- \"board\" row 1, entry 3: cell code 0", "and 2 more problems" }, lines.Select(l => l.Split(" leaves")[0]));
        // With room for four, the single problem left over still gets a counting line instead of
        // being shown: 1 + 4 + 1 = 6 lines.
        Assert.Equal(6, check.ProblemList(4).Split('\n').Length);
        // When all five fit there is nothing left to count, so the closing line must be absent.
        Assert.DoesNotContain("more", check.ProblemList(5));
    }

    [Fact]
    public void AFileWithSeveralProblemsListsThemAll()
    {
        // One text with faults in three keys. Its second board row yields two problems, as it is
        // too short and its entry 54 names template 5, so a wrong length must not stop the check
        // of the entries. The empty targets are not among the five: that problem is not added for
        // this broken level.
        var check = LevelValidator.Validate("f", """{"board": [[11, 0], [54]], "colors": [1, -1], "targets": [], "moveCount": 2}""", Rules);
        Assert.Equal(5, check.Problems.Count);
        // This compares the whole summary, so the order, the "; " between problems and the single
        // file name at the front are all fixed. The missing key leads, ahead of the board's
        // problems, which run row by row.
        Assert.Equal("f: \"hiddenBoard\": missing key; \"board\" row 1, entry 2: cell code 0 leaves the cell empty; every cell needs a pipe (codes 10 to 44: a template 1 to 4 and a turn 0 to 4); "
            + "\"board\" row 2: has 1 entries, expected 2 like the first row; \"board\" row 2, entry 1: code 54 names template 5; expected a template number from 1 to 4 (1 = S, 2 = L, 3 = T, 4 = P); "
            + "\"colors\" entry 2: colour -1 is outside the palette; expected 0 (no valve) or 1 to 7", check.Summary);
    }

    [Fact]
    public void EveryShippedLevelFileIsValid()
    {
        var shipped = TextResources.Default();
        // The count of the folder is used as the highest level number, so the files must be
        // numbered from 1 without a gap; a gap would make the loop ask for a file that is not
        // there and leave the last one unchecked.
        var count = shipped.CountInFolder("Levels");
        // Without a minimum, an empty folder would let the loop run zero times and the test pass
        // with nothing checked.
        Assert.True(count >= 12, $"only {count} level files ship");
        for (var i = 1; i <= count; i++)
        {
            var path = $"Levels/Level {i}";
            var check = LevelValidator.Validate(path, shipped.LoadText(path), Rules);
            Assert.True(check.IsValid, check.Summary);
        }
        Assert.True(LevelValidator.Validate("good", Good, Rules).IsValid);
        // row colours past the last row are not used, so they are not checked either
        Assert.True(LevelValidator.Validate("extra", """{"board": [[11]], "hiddenBoard": [], "colors": [1, 99], "targets": [{"color": 1, "count": 1}], "moveCount": 5}""", Rules).IsValid);
    }

    /// <summary>
    /// These texts are well formed and their values are in range, so only a look at how the level
    /// would play can refuse them. A target with count 0 wants as little as no target at all. In
    /// the last row [0, 2] is column 0 of the third row from the bottom, while only the middle row
    /// has a valve (colours 0, 1, 0). The message speaks of no turn at all, so it is not enough
    /// that the pipe's present turn fails.
    /// </summary>
    [Theory]
    // won at once: the level would end before the player could tap
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""",
        "\"targets\": no target wants a jar, so the level is won before any tap")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [{"color": 1, "count": 0}], "moveCount": 5}""",
        "\"targets\": no target wants a jar")]
    // level 1's first tutorial step, on a cell whose tap reaches no jar: the tutorial would wait there for ever
    [InlineData("""{"board": [[11, 11, 12], [11, 12, 11], [21, 21, 21]], "hiddenBoard": [[11, 11, 11]], "colors": [0, 1, 0], "targets": [{"color": 1, "count": 3}], "ftuePipePos": [[0, 2], [2, 1]], "moveCount": 12}""",
        "\"ftuePipePos\" entry 1: no turn of the pipe at [0, 2] sends liquid through it into a jar")]
    public void ALevelThatCannotBePlayedAsWrittenIsRefused(string text, string expected)
    {
        var check = LevelValidator.Validate("L", text, Rules);
        Assert.False(check.IsValid);
        Assert.StartsWith("L: " + expected, check.FirstProblem);
    }
}
