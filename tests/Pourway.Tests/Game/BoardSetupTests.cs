/*
 * Starts levels from short JSON texts and checks what stands on the screen, mostly before any move
 * is made. The playable ones are read through their cells: order, pipes, frame pieces, valves and
 * flow numbers. The unplayable ones must show their problems in the level's error text and, in
 * short form, on the fixture's captured error output, with restart still working. One test runs
 * two levels side by side to show that a turn on one leaves the other alone.
 */
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;

namespace Pourway.Tests.Game;


public class BoardSetupTests
{
    /// <summary>
    /// Frame pieces are told apart by node name alone, so renaming them in the board code would
    /// turn these counts to zero.
    /// </summary>
    private static (int corners, int lines, int connecters) Frame(Cell cell) =>
        (Count(cell, "FrameCorner"), Count(cell, "FrameLine"), Count(cell, "FrameConnecter"));

    private static int Count(Cell cell, string name) => cell.Node.Children.Count(c => c.Name == name);

    /// <summary>
    /// The order of the children is compared as well as their kinds and angles. Rotations are
    /// rounded to whole degrees so that float error cannot fail the match.
    /// </summary>
    [Fact]
    public void ASingleCellGetsTheWholeFrameInTableOrder()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [1])).Start();
        var pieces = level.CellAt(0, 0).Node.Children.Where(c => c.Name.StartsWith("Frame"))
            .Select(c => (c.Name, (int)Math.Round(c.LocalRotation))).ToArray();
        Assert.Equal(new[]
        {
            ("FrameCorner", 90), ("FrameLine", 90), ("FrameCorner", 0), ("FrameLine", 180),
            ("FrameCorner", 180), ("FrameLine", 270), ("FrameLine", 0), ("FrameCorner", 270),
        }, pieces);
    }

    [Fact]
    public void AThreeByTwoBoardIsBuiltInOrderWithItsFrame()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12, 21, 11], [11, 12, 11]], [3, 2])).Start();
        var board = level.Board;
        // Cells run from left to right, starting with the bottom row, while the file lists its top
        // row first.
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) }, board.cells.Select(c => (c.gridPos.x, c.gridPos.y)));
        Assert.Equal(PipeType.S, board.cells[3].pipeChild!.pipeType); // (0, 1) comes from the first row of the file
        // The second digit of a pipe code is the rotation plus one, so code 12 gives rotation 1.
        Assert.Equal(1, board.cells[3].pipeChild!.pipeRotation);

        var totals = board.cells.Select(Frame).Aggregate((a, b) => (a.corners + b.corners, a.lines + b.lines, a.connecters + b.connecters));
        // The outline of a 3 by 2 board has 2 * (3 + 2) = 10 cell sides. They meet at 10 points,
        // of which 4 are corners and the other 6 take a connecter.
        Assert.Equal((4, 10, 6), totals);
        // The middle cell of the bottom row has one outer side and no corner.
        Assert.Equal((0, 1, 1), Frame(level.CellAt(1, 0)));

        // a small board gets the largest cells the layout draws
        Assert.Equal(Pourway.Platform.Drawing.Screen.Height / (2 * Pourway.LevelScreen.LevelLayout.MaxCell), level.Host.Engine.MainCamera!.OrthographicSize, 3);
        // The level text is given no move count, so 5 is what LevelJson fills in.
        Assert.Equal(5, level.Board.MoveCount);
        Assert.Equal(new[] { true, true }, new[] { level.CellAt(2, 0), level.CellAt(2, 1) }.Select(c => c.isNextToJar));
        Assert.True(level.CellAt(0, 0).valve!.valveRenderer!.Node.Parent!.ActiveSelf);
    }

    [Fact]
    public void ValveRowsTakeFlowNumbersAtCreation()
    {
        // Colour 0 leaves the row y = 1 without a valve, so four rows have only three valves.
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 11], [11, 11], [11, 11], [11, 11]], [1, 0, 2, 3]));
        level.Start();
        // three valves at creation, then one walk per valve whose pipe is open to the left
        Assert.Equal(1 + 3 + 3, level.CellAt(0, 0).pathIndexCounter);
        // The colours are listed from the bottom row up, and a row without a valve reads -1, not
        // 0.
        Assert.Equal(new[] { 1, -1, 2, 3 }, Enumerable.Range(0, 4).Select(y => level.CellAt(1, y).valveColorIndex));
        // No flow enters the row without a valve, so its path index stays 0.
        Assert.Equal(0, level.Board.context!.Shown.PathIndices[level.CellAt(1, 1).index]);
    }

    [Fact]
    public void AnUnplayableLevelFileShowsItsProblemsInsideTheScreenAndRestartStillWorks()
    {
        // One text with four separate mistakes, so that the test sees them reported together and
        // not just the first one found.
        var level = new LevelFixture(60, """{"board": [[11, 12], [11]], "hiddenBoard": [[5]], "colors": [1, 9], "targets": [{"color": 1}], "moveCount": 4}""").Start();
        var message = level.Level.errorText!;
        Assert.True(message.Node.ActiveSelf);
        foreach (var problem in new[]
        {
            "\"board\" row 2: has 1 entries, expected 2 like the first row",
            "\"hiddenBoard\" row 1, entry 1: reserve code 5 is below 10",
            "\"colors\" entry 2: colour 9 is outside the palette",
            "\"targets\" entry 1: missing \"count\"",
        })
        {
            Assert.Contains(problem, message.Text);
            Assert.Contains(problem, level.Errors.ToString());
        }
        // The message on the screen has a line for each problem, but the error output must hold
        // them all in a single line.
        Assert.Single(level.Errors.ToString().TrimEnd().Split('\n')); // one line on standard error
        Assert.StartsWith("pourway: level cannot be played: Levels/Level 1", level.Errors.ToString());
        Assert.Empty(level.Board.cells);
        // what cannot be used without a level is hidden: the moves box and the hint button
        var bar = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar")!;
        Assert.False(bar.FindPath("Moves")!.ActiveSelf);
        Assert.False(bar.FindPath("Hint")!.ActiveSelf);
        Assert.True(bar.FindPath("Restart")!.ActiveSelf);

        // every drawn line fits the label, and the label the screen
        var (_, box) = message.LocalRect;
        Assert.True(box.X <= Pourway.Platform.Drawing.Screen.Width);
        Assert.True(message.Lines.Count > 5, "the problems are not on lines of their own");
        foreach (var line in message.Lines)
            Assert.True(Pourway.Platform.Drawing.TextWrap.LineWidth(line, message.Node.Engine.TextMeasure) * message.FontSize <= box.X + 0.5f,
                string.Concat(line.Select(r => r.Text)));
        // The first line takes the font size and each further one the font size times the spacing.
        // At size 20, spacing 1.2 and 6 lines that is 20 + 5 * 24 = 140. The half unit absorbs
        // rounding.
        Assert.True(message.FontSize + (message.Lines.Count - 1) * message.FontSize * message.LineSpacing <= box.Y + 0.5f);

        // the restart button, pressed on the screen
        var first = level.Level;
        var restart = first.Node.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Restart")!;
        // Presses the centre of the button's rectangle, converted to its place on the screen, so
        // the real press path is used and not a direct call.
        level.Host.Press(restart.TransformPoint(restart.UiRect!.LocalCenter));
        // There may be no level at all during the reload, so a different value is not enough: it
        // must also not be null.
        Assert.True(level.Host.StepUntil(() => level.LevelOrNull != first && level.LevelOrNull is not null, 3));
    }

    /// <summary>
    /// Both levels live in one process, so turn state kept in a static would show up here as a
    /// change in the untouched one.
    /// </summary>
    [Fact]
    public void EachBoardPlaysOnlyItsOwnTurns()
    {
        var earlier = new LevelFixture(60, LevelFixture.LevelJson([[12]], [1], moveCount: 9)).Start();
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12]], [1], moveCount: 9)).Start();
        foreach (var f in new[] { earlier, level }) Assert.True(f.Host.StepUntil(() => f.Board.boardState == Pourway.Play.BoardState.stable, 1));
        foreach (var f in new[] { earlier, level }) f.Host.StepSeconds(2.2); // the goal intro
        // The single upright pipe turns level and joins valve and jar, so the state is already
        // blasting when it is read straight after the press.
        level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        Assert.Equal((Pourway.Play.BoardState.blasting, Pourway.Play.BoardState.stable), (level.Board.boardState, earlier.Board.boardState));
        Assert.Equal((TurnPhase.Playing, TurnPhase.AtRest), (level.Board.Player.Phase, earlier.Board.Player.Phase));
        Assert.Equal((8, 9), (level.Board.MoveCount, earlier.Board.MoveCount));
    }

    [Fact]
    public void ALevelReadFromAFileIsNamedByThatFileInItsProblems()
    {
        var level = new LevelFixture(60);
        // The third argument names the source of the text, and messages must use it in place of
        // the level's key. It has to be set before Start, which reads the level. The empty target
        // list is what makes the level unplayable.
        level.Levels.Set("Levels/Level 1", """{"board": [[11]], "colors": [1], "targets": [], "moveCount": 4}""", "/home/me/mine.json");
        level.Start();
        Assert.Contains("/home/me/mine.json", level.Level.errorText!.Text);
        Assert.DoesNotContain("Levels/Level", level.Level.errorText.Text + level.Errors);
        Assert.StartsWith("pourway: level cannot be played: /home/me/mine.json", level.Errors.ToString());
    }

    [Fact]
    public void NoLevelFilesIsAMessageNotACrash()
    {
        var level = new LevelFixture(60).Start();
        Assert.Contains("No level files", level.Level.errorText!.Text);
    }
}
