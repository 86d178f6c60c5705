using Pourway.Editor;
using Pourway.Platform;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Editor;

public class EditorScreenTests
{
    /// <summary>
    /// Starts an editor on a new level and steps two frames before looking it up, so callers get
    /// one that has already run. With no data folder given, the services get null for it; the save
    /// test passes a temporary one.
    /// </summary>
    private static (HeadlessHost host, LevelEditor editor) Open(string? dataFolder = null)
    {
        var host = new HeadlessHost();
        host.Engine.Services = new EngineServices { Text = TextResources.Default(), ErrorOutput = new StringWriter(), DataFolder = dataFolder };
        GameSetup.StartEditor(host.Engine, null, null);
        host.Step(2);
        var editor = LevelEditor.In(host.Engine)!;
        return (host, editor);
    }

    /// <summary>The editor on the 12 x 16 bench board, drawn.</summary>
    private static (HeadlessHost host, LevelEditor editor, string text) OpenBig()
    {
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        var text = File.ReadAllText(Path.Combine(Repository.Root, "tools", "bench", "chain-12x16.json"));
        editor.Run.Editing = new EditSession(LevelDraft.Read("big", text, rules).Draft, rules, "big");
        editor.Refresh();
        host.Step();
        return (host, editor, text);
    }

    [Fact]
    public void PressesOnTheBoardUseTheToolAndKeysUndoAndRedo()
    {
        var (host, editor) = Open();
        var start = editor.Session.ToText();
        // the turn tool is in hand: a press on the bottom-left cell turns its pipe
        host.PressWorld(editor.View.Node.TransformPoint(editor.View.SpotPosition(DraftSpot.Cell(0, 0))));
        host.Step();
        Assert.Equal(12, editor.Session.Draft.CellAt(0, 0));
        host.Engine.QueueTyped('2'); // the bend
        host.Engine.QueueTyped(']'); // a column more
        host.Step();
        // The added column has index 4, the last of a width of 5. Its position is asked for only
        // after the step that widened the board, because the view has to know the column first.
        host.PressWorld(editor.View.Node.TransformPoint(editor.View.SpotPosition(DraftSpot.Cell(4, 3))));
        host.Step();
        Assert.Equal(5, editor.Session.Draft.Width);
        Assert.Equal(21, editor.Session.Draft.CellAt(4, 3));
        Assert.Equal(5, editor.View.Drawn.Width);
        // Three Ctrl+Z characters for three edits: the turn, the new column and the placed bend.
        // Picking the bend tool is no step of its own, or three undos would not reach the starting
        // text.
        for (var i = 0; i < 3; i++) host.Engine.QueueTyped('\u001A');
        host.Step();
        Assert.Equal(start, editor.Session.ToText());
        // Ctrl+Y, once: the turn was undone last, so it is the first edit to come back.
        host.Engine.QueueTyped('\u0019');
        host.Step();
        Assert.Equal(12, editor.Session.Draft.CellAt(0, 0));
    }

    [Fact]
    public void AFailingCheckDisablesSaveAndTheSolverAndShowsWhere()
    {
        var (host, editor) = Open();
        for (var i = 0; i < 12; i++) host.Engine.QueueTyped('a'); // a thirteenth target is refused
        host.Step();
        Assert.Equal(LevelLimits.MaxTargets, editor.Session.Draft.Targets.Count);
        Assert.True(editor.Session.IsValid);
        Assert.All(editor.NeedValid, b => Assert.True(b.Interactable));
        // a level file with a broken cell opens with its problem, pointed at the cell
        var rules = LevelEditor.Rules;
        // The 55 stands second in the only row, hence cell (1, 0), column before row.
        // EditSession.Open takes the whole result of the read, problems included, where the
        // constructor used in other tests takes only the draft.
        editor.Run.Editing = EditSession.Open(LevelDraft.Read("bad.json", """{"board": [[11, 55]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", rules), rules, "bad");
        editor.Refresh();
        host.Step();
        Assert.False(editor.Session.IsValid);
        Assert.All(editor.NeedValid, b => Assert.False(b.Interactable));
        Assert.Contains("cell (1, 0)", editor.Checks.Text);
        // The key does not go through the disabled button, so the refusal has to hold on this path
        // too.
        host.Engine.QueueTyped('s');
        host.Step();
        Assert.Contains("fix the checks", editor.Status.Text);
    }

    [Fact]
    public void SaveWritesACheckedFileIntoTheLevelsFolderAndAFullFolderKeepsTheLevel()
    {
        using var temp = new TempFolder();
        var (host, editor) = Open(temp.Path);
        editor.Session.Name = "My level";
        host.Engine.QueueTyped('s');
        host.Step();
        var file = Path.Combine(temp.Path, "levels", "My level.json");
        // The status text serves as the failure message, so a failed save reports the editor's own
        // reason.
        Assert.True(File.Exists(file), editor.Status.Text);
        Assert.True(LevelValidator.Validate(file, File.ReadAllText(file), LevelEditor.Rules).IsValid);
        Assert.Single(UserLevels.List(temp.Path));

        // a folder that cannot take the file: the editor says so and keeps the level
        File.Delete(file);
        // This delete is not recursive and needs an empty folder, which is why the saved file goes
        // first. A plain file then takes the folder's name, so the levels folder can neither be
        // found nor created.
        Directory.Delete(Path.Combine(temp.Path, "levels"));
        File.WriteAllText(Path.Combine(temp.Path, "levels"), "not a folder");
        var before = editor.Session.ToText();
        host.Engine.QueueTyped('s');
        host.Step();
        Assert.Contains("Not saved", editor.Status.Text);
        Assert.Equal(before, editor.Session.ToText());
    }

    [Fact]
    public void SolveRunsOffTheFrameLoopAndBudgetFollowsItsLine()
    {
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        editor.Run.Editing = new EditSession(LevelDraft.Read("1", TextResources.Default().LoadText(LevelProgress.FilePath(1)), rules).Draft, rules);
        editor.Refresh();
        host.Engine.QueueTyped('f');
        host.Step();
        // The search may be over before this first step returns, so either a busy solver or a
        // finished answer will do.
        Assert.True(editor.Solver.Busy || editor.Answer is not null);
        // the frames go on while it searches; it answers within the bound
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (editor.Answer is null && DateTime.UtcNow < deadline) host.Step();
        Assert.NotNull(editor.Answer);
        Assert.True(editor.Answer.Result.Found);
        Assert.StartsWith("Winnable", editor.Solve.Text);
        host.Engine.QueueTyped('g');
        host.Step();
        var moves = editor.Answer.Result.Moves;
        // The budget is the larger of the solver's moves plus a fifth, rounded up, and the moves
        // plus three. For 5 moves that is max(6, 8) = 8; for 20 it is max(24, 23) = 24. The fifth
        // takes over from 16 moves on.
        Assert.Equal(Math.Max((moves * 6 + 4) / 5, moves + 3), editor.Session.Draft.MoveCount);
    }

    [Theory]
    [InlineData('f')]
    [InlineData('e')]
    public void ASearchsEndWakesTheEditorAtRestAndItsCountIsShownMeanwhile(char key)
    {
        var (host, editor) = Open();
        var woken = 0;
        host.Engine.WakeHost = () => Interlocked.Increment(ref woken);
        var rules = LevelEditor.Rules;
        editor.Run.Editing = new EditSession(LevelDraft.Read("1", TextResources.Default().LoadText(LevelProgress.FilePath(1)), rules).Draft, rules);
        editor.Refresh();
        host.Engine.QueueTyped(key);
        host.Step();
        // while it searches the count comes up a few times a second, not every frame
        if (editor.Solver.Busy) Assert.InRange(host.Engine.SecondsUntilDue(), 0, LevelEditor.SearchProgressSeconds);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref woken) == 0 && DateTime.UtcNow < deadline) Thread.Yield();
        Assert.Equal(1, Volatile.Read(ref woken));
        Assert.Equal(0, host.Engine.SecondsUntilDue());
        // the host rests as the window does: the frame the worker asked for takes the answer
        host.RunResting(0.05);
        Assert.False(editor.Solver.Busy);
        if (key == 'f') Assert.NotNull(editor.Answer);
        Assert.DoesNotContain("Searching", editor.Solve.Text);
    }

    [Fact]
    public void BudgetTakesNoLineFoundBeforeTheLastEdit()
    {
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        editor.Run.Editing = new EditSession(LevelDraft.Read("1", TextResources.Default().LoadText(LevelProgress.FilePath(1)), rules).Draft, rules);
        editor.Refresh();
        void SolveNow()
        {
            host.Engine.QueueTyped('f');
            host.Step();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (editor.Answer is null && DateTime.UtcNow < deadline) host.Step();
            Assert.True(editor.Answer is { Result.Found: true }, editor.Solve.Text);
        }
        SolveNow();

        // a pipe turned after the search: the line found may no longer be the level's
        host.Engine.QueueTyped('r');
        host.Step();
        var budget = editor.Session.Draft.MoveCount;
        var draft = editor.Session.ToText();
        host.Engine.QueueTyped('g');
        host.Step();
        Assert.Equal(budget, editor.Session.Draft.MoveCount);
        Assert.Equal(draft, editor.Session.ToText());
        Assert.Equal("Budget needs a line: press Solve first.", editor.Solve.Text);

        // solved again, the budget follows the new line
        SolveNow();
        host.Engine.QueueTyped('g');
        host.Step();
        var moves = editor.Answer!.Result.Moves;
        Assert.Equal(Math.Max((moves * 6 + 4) / 5, moves + 3), editor.Session.Draft.MoveCount);
        Assert.StartsWith($"Budget {editor.Session.Draft.MoveCount}: the line's {moves} moves", editor.Solve.Text);
    }

    [Fact]
    public void SolveCallsALevelWinnableWhoseLineNeedsTurnsThatLookUseless()
    {
        // two jars wanted: the line turns pipes that bring no liquid nearer a jar until a blast has refilled the board
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        var json = """{"board": [[14,14], [31,13]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}, {"color": 1, "count": 1}], "moveCount": 3}""";
        editor.Run.Editing = new EditSession(LevelDraft.Read("needs every tap", json, rules).Draft, rules);
        editor.Refresh();
        host.Engine.QueueTyped('f');
        host.Step();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (editor.Answer is null && DateTime.UtcNow < deadline) host.Step();
        Assert.StartsWith("Winnable", editor.Solve.Text);
    }

    [Theory]
    [InlineData('f')] // Solve
    [InlineData('e')] // Reserve
    public void AnAnswerForTheLevelBeforeAnEditChangesNothing(char search)
    {
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        editor.Run.Editing = new EditSession(LevelDraft.Read("1", TextResources.Default().LoadText(LevelProgress.FilePath(1)), rules).Draft, rules);
        editor.Refresh();
        // the search starts, and in the same frame a pipe is turned
        host.Engine.QueueTyped(search);
        host.Engine.QueueTyped('r');
        host.Step();
        var edited = editor.Session.ToText();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (editor.Solve.Text.StartsWith("Searching", StringComparison.Ordinal) && DateTime.UtcNow < deadline) host.Step();
        Assert.Equal("The level changed during the search: press Solve again.", editor.Solve.Text);
        Assert.Equal(edited, editor.Session.ToText());
        Assert.Null(editor.Answer);
    }

    [Fact]
    public void AnEditorFrameAtRestAllocatesNothing()
    {
        var (host, editor) = Open();
        // Thirty frames first, so that allocations made while the editor settles stay out of the
        // measured windows.
        host.Step(30);
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => host.Step(120)));
        _ = editor;
    }

    [Fact]
    public void AnEditBuildsOnlyTheCellsItChangedAndTheBoardLooksAsIfDrawnWhole()
    {
        var (host, editor, text) = OpenBig();
        var rules = LevelEditor.Rules;
        Assert.Equal((12, 16, 4), editor.View.Drawn); // a level opened in place of another is drawn at once
        var grid = editor.View.Node.Find("EditorGrid")!;
        var cellsBefore = grid.Children.ToArray();

        // a turn builds the one cell it turned
        host.Engine.QueueTyped('r');
        host.Step();
        Assert.Equal(cellsBefore.Length, grid.Children.Count);
        Assert.Equal(cellsBefore.Length - 1, grid.Children.Count(c => cellsBefore.Contains(c)));

        // a mixed run of edits, then the same level drawn by a fresh editor: the same nodes in the same order
        foreach (var c in "2\nv\nv\nt\n\u001A\u001A\u0019b\n.")
            if (c == '\n') host.Engine.QueueKey(GameKey.Confirm); else host.Engine.QueueTyped(c);
        host.Engine.QueueKey(GameKey.Up);
        host.Engine.QueueTyped('4');
        host.Engine.QueueKey(GameKey.Confirm);
        host.Step();
        var (fresh, freshEditor) = Open();
        freshEditor.Run.Editing = new EditSession(LevelDraft.Read("big", editor.Session.ToText(), rules).Draft, rules, "big");
        freshEditor.Refresh();
        fresh.Step();
        Assert.Equal(Describe(freshEditor.View.Node.Find("EditorGrid")!), Describe(grid));
        Assert.NotEqual(text, editor.Session.ToText());
    }

    [Fact]
    public void EveryValveOnTheBoardShowsItsColoursSymbol()
    {
        var (host, editor, _) = OpenBig();
        var valves = new List<Pourway.Game.Valve>();
        void Walk(Node n)
        {
            if (n.ActiveSelf && n.GetComponent<Pourway.Game.Valve>() is { } valve) valves.Add(valve);
            foreach (var child in n.Children) Walk(child);
        }
        Walk(editor.View.Node.Find("EditorGrid")!);
        var draft = editor.Session.Draft;
        var expected = Enumerable.Range(0, draft.Height).Select(draft.ColorAt).Where(c => c > 0).ToArray();
        Assert.True(expected.Distinct().Count() > 1);
        // bottom row first, as the draft lists its colours
        Assert.Equal(expected, valves.OrderBy(v => v.Node.Position.Y).Select(v => v.symbol!.ShownIndex));
    }

    /// <summary>
    /// A 3 x 2 draft whose bottom valve (colour 1) feeds the straight pipe beside it; the pipe at (1, 0)
    /// stands across the way, and one turn of it opens the row through to the jar.
    /// </summary>
    private static (HeadlessHost host, LevelEditor editor) OpenValveRow()
    {
        var (host, editor) = Open();
        var rules = LevelEditor.Rules;
        var text = Pourway.Tests.Game.LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);
        editor.Run.Editing = new EditSession(LevelDraft.Read("row", text, rules).Draft, rules, "row");
        editor.Refresh();
        host.Step();
        Assert.True(editor.Session.IsValid, string.Join("; ", editor.Session.Issues));
        return (host, editor);
    }

    /// <summary>The liquid each board cell's pipe shows, by cell number (bottom row first); −2 for a cell without a pipe.</summary>
    private static int[] Liquid(LevelEditor editor) =>
        editor.View.BoardCells.Select(c => c?.pipeChild?.filledColorIndex ?? -2).ToArray();

    [Fact]
    public void APlayableDraftShowsItsFirstFlowAndATurnThroughTheBoardMovesIt()
    {
        var (host, editor) = OpenValveRow();
        // only the pipe the valve faces carries liquid: the next one is turned away from it
        Assert.Equal([1, -1, -1, -1, -1, -1], Liquid(editor));
        var fed = editor.View.BoardCells[0]!.pipeChild!;
        var config = Pourway.Game.ShippedConfig.Create();
        Assert.Equal(config.PipeColors[1], fed.groundRenderer!.Materials[0]);
        Assert.Equal(1, fed.symbol!.ShownIndex);
        Assert.Equal(config.PipeColors[0], editor.View.BoardCells[1]!.pipeChild!.groundRenderer!.Materials[0]);

        // the turn tool in hand: a press on (1, 0) turns it, and the liquid runs on to the jar's pipe
        host.PressWorld(editor.View.Node.TransformPoint(editor.View.SpotPosition(DraftSpot.Cell(1, 0))));
        host.Step();
        Assert.Equal(13, editor.Session.Draft.CellAt(1, 0));
        Assert.Equal([1, 1, 1, -1, -1, -1], Liquid(editor));
        Assert.Equal(config.PipeColors[1], editor.View.BoardCells[2]!.pipeChild!.groundRenderer!.Materials[0]);

        // undo puts the turn back, and the flow with it
        host.Engine.QueueTyped('\u001A');
        host.Step();
        Assert.Equal([1, -1, -1, -1, -1, -1], Liquid(editor));
    }

    [Fact]
    public void TheBigBoardShowsTheFirstFlowTheLevelStartsWith()
    {
        var (host, editor, text) = OpenBig();
        // the flow the rules' start plays first on the level screen
        var level = Pourway.Rules.LevelData.FromJson(Pourway.Platform.Data.JsonValue.Parse(text));
        var script = new Pourway.Rules.TurnScript();
        Pourway.Rules.TurnRules.Start(level, Pourway.Rules.GameState.Initial(level, 1), new Pourway.Rules.FlowScratch(level.CellCount), script);
        var first = Enumerable.Range(0, script.Count).First(i => script[i].Kind == Pourway.Rules.TurnStepKind.Flow);
        var expected = script.After(first).Colors.ToArray();
        Assert.True(expected.Count(c => c >= 0) > 20);
        Assert.Equal(expected, Liquid(editor));

        // a turn far from the valves (top right, empty) builds one cell and keeps the flow
        for (var i = 0; i < 11; i++) host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Right);
        for (var i = 0; i < 15; i++) host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Up);
        host.Step();
        Assert.Equal(-1, expected[level.Index(11, 15)]);
        host.Engine.QueueTyped('r');
        host.Step();
        Assert.Equal(expected, Liquid(editor));
    }

    [Fact]
    public void ADraftTheChecksRefuseShowsItsPipesEmptyUntilItPlaysAgain()
    {
        var (host, editor) = OpenValveRow();
        host.PressWorld(editor.View.Node.TransformPoint(editor.View.SpotPosition(DraftSpot.Cell(1, 0))));
        host.Step();
        Assert.Equal([1, 1, 1, -1, -1, -1], Liquid(editor));

        // the one target down to no jar: no level the game plays, though no cell changed
        host.Engine.QueueTyped('j');
        host.Step();
        Assert.False(editor.Session.IsValid);
        Assert.Null(editor.Session.FirstFlow);
        Assert.Equal([-1, -1, -1, -1, -1, -1], Liquid(editor));
        Assert.All(editor.View.BoardCells, c => Assert.Equal(Pourway.Game.ShippedConfig.NeutralTube, c!.pipeChild!.groundRenderer!.Materials[0]));

        host.Engine.QueueTyped('k');
        host.Step();
        Assert.Equal([1, 1, 1, -1, -1, -1], Liquid(editor));
    }

    /// <summary>
    /// Writes a node and everything below it, depth first, one line each: name, whether it is off,
    /// local transform and component types. A shape renderer adds its materials and its number of
    /// shapes, not their outlines.
    /// </summary>
    private static string Describe(Node node)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(Node n, int depth)
        {
            sb.Append(' ', depth).Append(n.Name).Append(n.ActiveSelf ? "" : " (off)")
                .Append(System.Globalization.CultureInfo.InvariantCulture, $" {n.LocalPosition} {n.Rotation} {n.LocalScale}");
            foreach (var c in n.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                if (c is Pourway.Platform.Drawing.ShapeRenderer r) sb.Append('[').AppendJoin(",", r.Materials).Append(' ').Append(r.Shapes.Count).Append(']');
            }
            sb.Append('\n');
            foreach (var child in n.Children) Walk(child, depth + 1);
        }
        Walk(node, 0);
        return sb.ToString();
    }
}
