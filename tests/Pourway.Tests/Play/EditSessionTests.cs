/*
 * Checks how an edit session changes a level draft: the text each tool leaves, the edits it
 * refuses, the walk through undo and redo, and what happens to a stored line and to the issues
 * found. Several tests start from Open, which reads a small level, insists that it is valid and
 * wraps its draft in a new session; the others build or open a draft of their own. An edit answers
 * true when it was made and false when it was refused, so the tests assert on that answer before
 * they look at the draft. States are mostly compared as whole file texts, with Board and File
 * spelling out the expected ones.
 */
using Pourway.Game;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Play;

public class EditSessionTests
{
    /// <summary>
    /// Reading, checking and editing all take this one set of rules, so a limit met by an edit is
    /// the same one the check applies.
    /// </summary>
    private static readonly LevelRules Rules = ShippedConfig.Create().LevelRules(4);

    /// <summary>A 2 × 2 level with one reserve row: the start of every tool's table.</summary>
    private const string Start = """
        {
          "board": [
            [11, 21],
            [31, 41]
          ],
          "hiddenBoard": [
            [12, 22]
          ],
          "colors": [1, 0],
          "targets": [{"color": 1, "count": 2}],
          "moveCount": 5
        }

        """;

    /// <summary>
    /// Turns a level text into a session with no history. The validity check comes first, so a
    /// mistake in a fixture fails here with the check's own summary and not later as a puzzling
    /// difference in an edit.
    /// </summary>
    private static EditSession Open(string text = Start)
    {
        var reading = LevelDraft.Read("start", text, Rules);
        Assert.True(reading.Check.IsValid, reading.Check.Summary);
        return new EditSession(reading.Draft, Rules);
    }

    /// <summary>
    /// Rows are given top first, as the file lists them, each indented by four spaces. The last row
    /// gets neither comma nor line break, because File adds what follows it.
    /// </summary>
    private static string Board(params string[] rows) => string.Join(",\n", rows.Select(r => "    " + r));

    /// <summary>
    /// Builds the exact text a draft is expected to write, down to the spaces and the final line
    /// break. What a caller leaves out keeps the values of Start, so a case names only what its
    /// edit changes. An empty reserve becomes [] on one line, and extra must bring its own leading
    /// comma and line break, since it is put straight between the targets and the move count.
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private static string File(string board, string reserve = "    [12, 22]", string colors = "[1, 0]",
        string targets = """[{"color": 1, "count": 2}]""", string extra = "", int moves = 5) =>
        "{\n  \"board\": [\n" + board + "\n  ],\n  \"hiddenBoard\": " + (reserve.Length == 0 ? "[]" : "[\n" + reserve + "\n  ]") +
        ",\n  \"colors\": " + colors + ",\n  \"targets\": " + targets + extra + ",\n  \"moveCount\": " + moves + "\n}\n";

    /// <summary>
    /// Each case holds a name, the edits made on Start and the whole file expected after them. The
    /// board is listed from the top but rows count from the bottom, so cell (0, 0) is the 31 in the
    /// second line, and placing shape 2 there gives 21: the tens change, the ones stay. The colours
    /// are listed from the bottom row up, so a row inserted at 0 comes last in the board but puts
    /// its 0 first in the colours. Reserve rows count from the top.
    /// </summary>
    public static TheoryData<string, Func<EditSession, bool>, string> Tools => new()
    {
        // place: the shape changes, the rotation stays (cell (0, 0) is the bottom left)
        { "place L bottom left", s => s.Place(DraftSpot.Cell(0, 0), 2), File(Board("[11, 21]", "[21, 41]")) },
        { "place P top right", s => s.Place(DraftSpot.Cell(1, 1), 4), File(Board("[11, 41]", "[31, 41]")) },
        { "place T in the reserve", s => s.Place(DraftSpot.Reserve(0, 0), 3), File(Board("[11, 21]", "[31, 41]"), "    [32, 22]") },
        // turn: a quarter counter-clockwise, 4 wraps to 1, turned back comes to 1
        { "turn", s => s.Turn(DraftSpot.Cell(0, 1)), File(Board("[12, 21]", "[31, 41]")) },
        { "turn four times", s => s.Turn(DraftSpot.Cell(0, 1)) & s.Turn(DraftSpot.Cell(0, 1)) & s.Turn(DraftSpot.Cell(0, 1)) & s.Turn(DraftSpot.Cell(0, 1)), File(Board("[11, 21]", "[31, 41]")) },
        { "turn back", s => s.TurnBack(DraftSpot.Cell(1, 0)), File(Board("[11, 21]", "[31, 40]")) },
        { "turn back, then turn", s => s.TurnBack(DraftSpot.Cell(1, 0)) & s.Turn(DraftSpot.Cell(1, 0)), File(Board("[11, 21]", "[31, 41]")) },
        // rows and columns
        { "row colour", s => s.SetRowColor(1, 3), File(Board("[11, 21]", "[31, 41]"), colors: "[1, 3]") },
        { "valve off", s => s.SetRowColor(0, 0), File(Board("[11, 21]", "[31, 41]"), colors: "[0, 0]") },
        { "column at the right", s => s.InsertColumn(2), File(Board("[11, 21, 11]", "[31, 41, 11]"), "    [12, 22, 11]") },
        { "column at the left", s => s.InsertColumn(0), File(Board("[11, 11, 21]", "[11, 31, 41]"), "    [11, 12, 22]") },
        { "remove the left column", s => s.RemoveColumn(0), File(Board("[21]", "[41]"), "    [22]") },
        { "row at the top", s => s.InsertRow(2), File(Board("[11, 11]", "[11, 21]", "[31, 41]"), colors: "[1, 0, 0]") },
        { "row at the bottom", s => s.InsertRow(0), File(Board("[11, 21]", "[31, 41]", "[11, 11]"), colors: "[0, 1, 0]") },
        { "remove the bottom row", s => s.RemoveRow(0), File(Board("[11, 21]"), colors: "[0]") },
        { "reserve row on top", s => s.InsertReserveRow(0), File(Board("[11, 21]", "[31, 41]"), "    [11, 11],\n    [12, 22]") },
        { "remove the reserve", s => s.RemoveReserveRow(0), File(Board("[11, 21]", "[31, 41]"), "") },
        // targets
        { "add a target", s => s.AddTarget(0, 3), File(Board("[11, 21]", "[31, 41]"), targets: """[{"color": 1, "count": 2}, {"color": 0, "count": 3}]""") },
        { "add, then move it first", s => s.AddTarget(2, 1) & s.MoveTarget(1, -1), File(Board("[11, 21]", "[31, 41]"), targets: """[{"color": 2, "count": 1}, {"color": 1, "count": 2}]""") },
        { "set a target", s => s.SetTarget(0, 4, 7), File(Board("[11, 21]", "[31, 41]"), targets: """[{"color": 4, "count": 7}]""") },
        { "remove the target", s => s.RemoveTarget(0), File(Board("[11, 21]", "[31, 41]"), targets: "[]") },
        // the budget
        { "budget", s => s.SetBudget(12), File(Board("[11, 21]", "[31, 41]"), moves: 12) },
        { "unlimited", s => s.SetBudget(-1), File(Board("[11, 21]", "[31, 41]"), moves: -1) },
        { "budget from a line of 4", s => s.SetBudgetFromLine([new(0, 0), new(1, 0)], 4), File(Board("[11, 21]", "[31, 41]"), extra: ",\n  \"stars\": [6, 5],\n  \"line\": [[0, 0], [1, 0]]", moves: 7) },
        { "intro", s => s.SetIntro("Two \"shapes\""), File(Board("[11, 21]", "[31, 41]"), extra: ",\n  \"intro\": \"Two \\\"shapes\\\"\"") },
    };

    /// <summary>
    /// Besides the text, the issues are looked at after the edit: two cases are told apart by name
    /// because their edits succeed and yet leave a level the check complains about.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tools))]
    public void EachToolGivesItsLevelFile(string name, Func<EditSession, bool> edits, string expected)
    {
        var session = Open();
        // Cases with several edits join them with a single &, so the later ones run even after a
        // refusal, and one refusal makes the whole answer false.
        Assert.True(edits(session), name);
        // Comparing the whole file also catches a tool that changes something besides its own
        // part, such as a new column that leaves the reserve at its old width.
        Assert.Equal(expected, session.ToText());
        // a level without a target wanting a jar would be won before any tap: the check says so
        if (name == "remove the target") Assert.Contains(session.Issues, i => i.ToString()!.Contains("no target wants a jar"));
        // the fixture's made-up line does not win this board: the check replays it and says so
        else if (name == "budget from a line of 4") Assert.Contains(session.Issues, i => i.ToString()!.Contains("the line does not win"));
        else Assert.True(session.IsValid, string.Join("; ", session.Issues));
    }

    /// <summary>
    /// Each edit here is refused on Start, which has two columns, one reserve row, one target and
    /// colour 1 in row 0. Some ask for something out of range, such as column 2 where only 0 and 1
    /// exist; setting colour 1 again is in range but would change nothing.
    /// </summary>
    public static TheoryData<string, Func<EditSession, bool>> Refused => new()
    {
        { "a shape that is no template", s => s.Place(DraftSpot.Cell(0, 0), 5) },
        { "a cell off the board", s => s.Turn(DraftSpot.Cell(2, 0)) },
        { "a reserve row that is not there", s => s.Turn(DraftSpot.Reserve(0, 1)) },
        { "a colour outside the palette", s => s.SetRowColor(0, 8) },
        { "the same colour again", s => s.SetRowColor(0, 1) },
        { "a budget of 0", s => s.SetBudget(0) },
        { "a budget over 9999", s => s.SetBudget(10000) },
        { "a count over 999", s => s.SetTarget(0, 1, 1000) },
        { "moving the only target", s => s.MoveTarget(0, 1) },
    };

    /// <summary>
    /// A refused edit has to leave no trace: an empty step in the history would make the player's
    /// next undo seem to do nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AnEditThatCannotBeMadeLeavesNoStep(string name, Func<EditSession, bool> edit)
    {
        var session = Open();
        // A copy is needed here, because a draft changed in place would still equal itself.
        var before = session.Draft.Clone();
        Assert.False(edit(session), name);
        Assert.True(session.Draft.SameAs(before), name);
        Assert.Equal(0, session.UndoCount);
        // The version of a new session is 0, and a refusal does not raise it.
        Assert.Equal(0, session.Version);
    }

    [Fact]
    public void TheBoardKeepsToTheLimitsTheChecksAccept()
    {
        // One column and one row is the smallest board, so both removals must be refused before
        // the growing starts.
        var session = new EditSession(LevelDraft.New(1, 1), Rules);
        Assert.False(session.RemoveColumn(0));
        Assert.False(session.RemoveRow(0));
        // Inserting at the current width adds a column at the right edge. The loop has no bound of
        // its own and ends only when the session refuses, which must happen exactly at the limit
        // asserted below.
        while (session.InsertColumn(session.Draft.Width)) { }
        while (session.InsertRow(session.Draft.Height)) { }
        Assert.Equal((LevelLimits.MaxBoardColumns, LevelLimits.MaxBoardRows), (session.Draft.Width, session.Draft.Height));
        Assert.True(session.IsValid);
        // A new draft already has one target, so one fewer than the limit can be added and the
        // next is refused.
        for (var i = 0; i < LevelLimits.MaxTargets - 1; i++) Assert.True(session.AddTarget(0, 1));
        Assert.False(session.AddTarget(0, 1));
    }

    [Fact]
    public void UndoAndRedoWalkAMixedHistoryExactly()
    {
        var session = Open();
        // states[k] is the text after k edits, with the untouched level at 0; the undo and redo
        // loops below rely on that numbering.
        var states = new List<string> { session.ToText() };
        // The order matters: the reserve cell in column 2 exists only once the inserted column has
        // made the level three wide.
        Func<EditSession, bool>[] edits =
        [
            s => s.Place(DraftSpot.Cell(0, 0), 2),
            s => s.InsertColumn(1),
            s => s.SetRowColor(1, 5),
            s => s.Turn(DraftSpot.Reserve(2, 0)),
            s => s.AddTarget(0, 4),
            s => s.SetBudget(-1),
            s => s.RemoveRow(0),
            s => s.InsertReserveRow(1),
        ];
        foreach (var edit in edits)
        {
            Assert.True(edit(session));
            states.Add(session.ToText());
        }
        // The eight edits must give nine different texts. If two were equal, an undo that stopped
        // at the wrong step could pass unnoticed.
        Assert.Equal(edits.Length, states.Distinct().Count() - 1);
        // The session stands at the last state, so the first undo must give the one before it,
        // hence Count - 2.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(session.Undo());
            Assert.Equal(states[i], session.ToText());
        }
        Assert.False(session.Undo());
        for (var i = 1; i < states.Count; i++)
        {
            Assert.True(session.Redo());
            Assert.Equal(states[i], session.ToText());
        }
        Assert.False(session.Redo());

        // a new edit after undoing drops what could be redone
        session.Undo();
        session.Undo();
        Assert.True(session.Turn(DraftSpot.Cell(0, 0)));
        Assert.False(session.CanRedo);
        // Two of the eight edits were undone, leaving six, and the new turn makes seven.
        Assert.Equal(edits.Length - 1, session.UndoCount);
    }

    /// <summary>A budget the designer's line no longer wins within drops the line, so the level stays one that saves; one it still wins within keeps it.</summary>
    [Fact]
    public void ABudgetTooSmallForTheLineDropsTheLine()
    {
        // The line has two taps; it wins within 9 moves and still within 5, but not within 1.
        const string text = """
            {"board": [[11, 11, 11], [11, 12, 11]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}], "moveCount": 9, "line": [[0, 1], [1, 0]]}
            """;
        var session = EditSession.Open(LevelDraft.Read("line.json", text, Rules), Rules, "line");
        Assert.True(session.IsValid, string.Join("; ", session.Issues));
        Assert.True(session.SetBudget(5));
        Assert.NotNull(session.Draft.Line);
        Assert.True(session.SetBudget(1));
        Assert.Null(session.Draft.Line);
        Assert.True(session.IsValid, string.Join("; ", session.Issues));
        // A single undo brings the line back, so dropping it belongs to the same step as the
        // budget change.
        Assert.True(session.Undo());
        Assert.NotNull(session.Draft.Line);
    }

    /// <summary>The history keeps the last edits up to its limit, the number the README gives; the oldest go first.</summary>
    [Fact]
    public void TheHistoryKeepsTheLastEditsUpToItsLimit()
    {
        var session = new EditSession(LevelDraft.New(), Rules);
        var budgets = new List<int>();
        // Even steps set 20 + i and odd ones 3 + i, giving 20, 4, 22, 6 and so on: neighbouring
        // budgets differ, so every call is a real change that takes a place in the history.
        for (var i = 0; i < EditSession.HistoryLimit + 7; i++)
        {
            // Noted before the edit, so budgets[i] is what undoing edit i must bring back.
            budgets.Add(session.Draft.MoveCount);
            Assert.True(session.SetBudget(i % 2 == 0 ? 20 + i : 3 + i));
        }
        Assert.Equal(EditSession.HistoryLimit, session.UndoCount);
        // The undo sits in the loop's condition, so the body compares the state just restored, and
        // the loop ends by itself when the history is empty.
        for (var i = budgets.Count - 1; session.Undo(); i--) Assert.Equal(budgets[i], session.Draft.MoveCount);
        Assert.Equal(budgets[7], session.Draft.MoveCount); // the first seven edits are beyond the history
        // Written in full because File alone means the helper above. The sentence in the README
        // has to change together with the limit.
        var readme = System.IO.File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        Assert.Contains($"the last {EditSession.HistoryLimit} edits", readme);
    }

    [Fact]
    public void AnEditDropsTheDesignersLineAndABudgetChangeKeepsIt()
    {
        // Open asserts that the check passes, so the level with this line starts out valid.
        var session = Open(File(Board("[11, 21]", "[31, 41]"), extra: ",\n  \"line\": [[1, 1], [1, 1], [1, 1], [0, 0]]"));
        Assert.NotNull(session.Draft.Line);
        // the budget leaves the board as it was: the line still plays
        Assert.True(session.SetBudget(9));
        Assert.Contains("\"line\": [[1, 1], [1, 1], [1, 1], [0, 0]]", session.ToText());
        // a turned pipe may break it: the file no longer claims it
        Assert.True(session.Turn(DraftSpot.Cell(0, 0)));
        Assert.Null(session.Draft.Line);
        Assert.DoesNotContain("\"line\"", session.ToText());
        // and undo brings it back with the board it was found on
        Assert.True(session.Undo());
        Assert.Contains("\"line\": [[1, 1], [1, 1], [1, 1], [0, 0]]", session.ToText());
    }

    [Fact]
    public void AHistoryPastItsLimitForgetsItsOldestSteps()
    {
        var session = Open();
        var texts = new List<string> { session.ToText() };
        // Two edits more than the history holds, each with a new budget, so no two of the texts
        // after them are alike.
        for (var i = 0; i < EditSession.HistoryLimit + 2; i++)
        {
            Assert.True(session.SetBudget(10 + i));
            texts.Add(session.ToText());
        }
        Assert.Equal(EditSession.HistoryLimit, session.UndoCount);
        // every step back is the one before, as far as the history reaches: the two oldest are gone
        for (var i = texts.Count - 2; i >= 2; i--)
        {
            Assert.True(session.Undo());
            Assert.Equal(texts[i], session.ToText());
        }
        // The walk stops at texts[2]. The opening text and the one after the first edit can no
        // longer be reached.
        Assert.False(session.Undo());
    }

    [Fact]
    public void ChecksPointAtTheirCellRowTargetOrBudget()
    {
        // a hand-made file with a broken cell, reserve cell, colour, target and budget still opens
        const string text = """{"board": [[11, 71], [31, 41]], "hiddenBoard": [[12, 5]], "colors": [9, 0], "targets": [{"color": 1, "count": 2000}], "moveCount": 0}""";
        // Read directly and not through Open, which would fail on a level that does not pass its
        // check.
        var reading = LevelDraft.Read("hand-made.json", text, Rules);
        Assert.False(reading.Check.IsValid);
        var session = EditSession.Open(reading, Rules, "hand-made");
        Assert.Equal(reading.Check.Problems.Count, session.OpenedWith.Count);
        Assert.Equal(71, session.Draft.CellAt(1, 1)); // the file's values are kept for the checks to name
        // Gathered as a set, since only the places matter here, not the order of the issues or how
        // many share a place.
        var spots = session.Issues.Select(i => i.Spot).ToHashSet();
        Assert.Contains(DraftSpot.Cell(1, 1), spots);
        Assert.Contains(DraftSpot.Reserve(1, 0), spots);
        Assert.Contains(DraftSpot.Row(0), spots);
        Assert.Contains(DraftSpot.Target(0), spots);
        Assert.Contains(DraftSpot.Budget, spots);
        Assert.True(session.HasIssueAt(DraftSpot.Cell(1, 1)));
        Assert.True(session.HasIssueAt(DraftSpot.Cell(0, 0))); // its row's valve colour is wrong
        // This cell is in the top row, whose colour 0 is allowed, and its own code 11 is fine, so
        // the faults around it must not spread to it.
        Assert.False(session.HasIssueAt(DraftSpot.Cell(0, 1)));
        Assert.Contains(session.Issues, i => i.ToString().StartsWith("cell (1, 1): code 71 names template 7", StringComparison.Ordinal));

        // each fix clears its own issue
        session.Place(DraftSpot.Cell(1, 1), 2);
        session.Place(DraftSpot.Reserve(1, 0), 1);
        session.SetRowColor(0, 1);
        session.SetTarget(0, 1, 2);
        // The four edits above mended the cell, the reserve cell, the colour and the target, so
        // exactly one issue may be left. This also shows that the issues follow the edits and are
        // not kept from opening.
        Assert.Equal([DraftSpot.Budget], session.Issues.Select(i => i.Spot));
        session.SetBudget(8);
        Assert.True(session.IsValid);
    }

    /// <summary>
    /// In the first case the longest row sets the width, so the draft is 3 by 2 although the second
    /// row has one cell. In the others no board can be read, whether the text is a list, cut short
    /// or null, and the draft comes out 4 by 4.
    /// </summary>
    [Theory]
    [InlineData("""{"board": [[11, "x", 21], [31]], "hiddenBoard": [[1.5]], "colors": [1], "targets": [{"color": "red"}], "moveCount": 5}""", 3, 2)]
    [InlineData("""[1, 2]""", 4, 4)]
    [InlineData("""{"board": [[11""", 4, 4)]
    [InlineData(null, 4, 4)]
    public void AFileThatCannotBeReadWholeOpensWithWhatCanBeRead(string? text, int width, int height)
    {
        var reading = LevelDraft.Read("broken.json", text, Rules);
        Assert.False(reading.Check.IsValid);
        Assert.NotEmpty(reading.Notes);
        Assert.Equal((width, height), (reading.Draft.Width, reading.Draft.Height));
        // Only the first case has cells to compare. The unreadable "x" still takes up its column,
        // so 21 stays in column 2 and does not slide to 1, and the short row fills from the left.
        if (width == 3)
        {
            Assert.Equal(11, reading.Draft.CellAt(0, 1));
            Assert.Equal(21, reading.Draft.CellAt(2, 1));
            Assert.Equal(31, reading.Draft.CellAt(0, 0));
        }
    }

    [Fact]
    public void EveryShippedFileReadsAndWritesBackToTheSameText()
    {
        var shipped = TextResources.Default();
        // Level files are numbered from 1, so the count itself is the last number.
        for (var i = 1; i <= shipped.CountInFolder("Levels"); i++)
        {
            var text = shipped.LoadText(LevelProgress.FilePath(i))!;
            var reading = LevelDraft.Read("shipped", text, Rules);
            Assert.True(reading.Check.IsValid);
            Assert.Empty(reading.Notes);
            // The draft writes plain line feeds, while a file on disk may have other line endings,
            // so those are evened out before comparing. Anything else that differs, even a space,
            // fails.
            Assert.Equal(text.ReplaceLineEndings("\n"), reading.Draft.ToText());
        }
    }

    [Fact]
    public void ASavedFilePassesCheckAndLoadsBackIntoTheSameState()
    {
        var session = new EditSession(LevelDraft.New(3, 3), Rules);
        session.Place(DraftSpot.Cell(1, 0), 2);
        session.TurnBack(DraftSpot.Cell(2, 2));
        session.SetRowColor(2, 6);
        // The row goes in at the top of the reserve first, so the shape placed at reserve row 0
        // below lands in the new row.
        session.InsertReserveRow(0);
        session.Place(DraftSpot.Reserve(1, 0), 3);
        session.AddTarget(6, 2);
        session.SetBudget(14);
        var text = session.ToText();
        // The text is checked on its own, as a file would be, without relying on what the session
        // says about itself.
        var check = LevelValidator.Validate("saved.json", text, Rules);
        Assert.True(check.IsValid, check.Summary);
        var again = LevelDraft.Read("saved.json", text, Rules);
        Assert.Empty(again.Notes);
        // Drafts are compared rather than texts, so a value lost in writing shows up as a
        // difference from the session's draft.
        Assert.True(again.Draft.SameAs(session.Draft));
    }
}
