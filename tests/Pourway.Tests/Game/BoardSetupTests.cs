/*
 * Starts levels from small JSON texts in the headless LevelFixture and checks what the board holds
 * afterwards: cell order, frame pieces, valves, flow numbers, and the error label when a file
 * cannot be played. Board.MoveCount, Cell.pathIndexCounter and Level.Instance are static, so they
 * are shared by all levels in the process. The order in which a test builds and starts its levels,
 * and when it reads these values, is therefore part of the test.
 */
using Pourway.Pipes;

namespace Pourway.Tests.Game;

using Board = Pourway.Level.Board;

public class BoardSetupTests
{
    /// <summary>
    /// Frame pieces are recognised by node name among the cell's direct children, so renaming or
    /// regrouping them changes these counts.
    /// </summary>
    private static (int corners, int lines, int connecters) Frame(Cell cell) =>
        (Count(cell, "FrameCorner"), Count(cell, "FrameLine"), Count(cell, "FrameConnecter"));

    private static int Count(Cell cell, string name) => cell.Node.Children.Count(c => c.Name == name);

    [Fact]
    public void ASingleCellGetsTheWholeFrameInTableOrder()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [1])).Start();
        // Children are taken in the order they hang under the cell, so the order of creation is
        // tested too. Rotations are rounded to whole degrees to absorb floating-point error.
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
        // The file lists rows from the top while y counts from the bottom, so the first row, 12,
        // 21, 11, becomes y = 1, and cells[3] holds its code 12.
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12, 21, 11], [11, 12, 11]], [3, 2])).Start();
        var board = level.Board;
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) }, board.cells.Select(c => (c.gridPos.x, c.gridPos.y)));
        Assert.Equal(PipeType.S, board.cells[3].pipeChild!.pipeType); // (0, 1) comes from the first row of the file
        Assert.Equal(1, board.cells[3].pipeChild!.pipeRotation);

        // Three by two cells have an outline of 2 × (3 + 2) = 10 unit edges, hence 10 lines. With
        // 4 corners, the other 6 joints between edges lie on straight sides and take connecters.
        var totals = board.cells.Select(Frame).Aggregate((a, b) => (a.corners + b.corners, a.lines + b.lines, a.connecters + b.connecters));
        Assert.Equal((4, 10, 6), totals);
        // The middle cell of the bottom row touches the outline with one edge only, so it has no
        // corner.
        Assert.Equal((0, 1, 1), Frame(level.CellAt(1, 0)));

        Assert.Equal(5.5f, level.Host.Engine.MainCamera!.OrthographicSize);
        Assert.Equal(5, Board.MoveCount);
        Assert.Equal(new[] { true, true }, new[] { level.CellAt(2, 0), level.CellAt(2, 1) }.Select(c => c.isNextToJar));
        Assert.True(level.CellAt(0, 0).valve!.valveRenderer!.Node.Parent!.ActiveSelf);
    }

    [Fact]
    public void ValveRowsTakeFlowNumbersAtCreation()
    {
        var before = 1;
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 11], [11, 11], [11, 11], [11, 11]], [1, 0, 2, 3]));
        // The counter is static and may have been moved by earlier levels. It is set just before
        // Start, where the numbers are taken, so the expected end is 1 + 3 + 3 = 7.
        Cell.pathIndexCounter = before;
        level.Start();
        // three valves at creation, then one walk per valve whose pipe is open to the left
        Assert.Equal(before + 3 + 3, Cell.pathIndexCounter);
        // Colours run from y = 0 upwards, unlike the board rows. The 0 in second place means no
        // valve: its index is -1 and its cell keeps path index 0.
        Assert.Equal(new[] { 1, -1, 2, 3 }, Enumerable.Range(0, 4).Select(y => level.CellAt(1, y).valveColorIndex));
        Assert.Equal(0, level.CellAt(1, 1).pathIndex);
    }

    [Fact]
    public void AnUnplayableLevelFileShowsItsProblemsInsideTheScreenAndRestartStillWorks()
    {
        // Four separate mistakes in one file show that loading reports them all and does not stop
        // at the first.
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
        Assert.Single(level.Errors.ToString().TrimEnd().Split('\n')); // one line on standard error
        Assert.Empty(level.Board.cells);

        // every drawn line fits the label, and the label the screen
        var (_, box) = message.LocalRect;
        Assert.True(box.X <= Pourway.Platform.Drawing.Screen.Width);
        Assert.True(message.Lines.Count > 5, "the problems are not on lines of their own");
        foreach (var line in message.Lines)
            Assert.True(Pourway.Platform.Drawing.TextWrap.LineWidth(line) * message.FontSize <= box.X + 0.5f,
                string.Concat(line.Select(r => r.Text)));
        // Text height is one font size for the first line plus one line advance for each further
        // line; half a unit is allowed for rounding.
        Assert.True(message.FontSize + (message.Lines.Count - 1) * message.FontSize * message.LineSpacing <= box.Y + 0.5f);

        // the restart button, pressed on the screen
        var first = level.Level;
        var restart = first.Node.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Restart")!;
        level.Host.Press(restart.TransformPoint(restart.UiRect!.LocalCenter));
        Assert.True(level.Host.StepUntil(() => Pourway.Level.Level.Instance != first && Pourway.Level.Level.Instance is not null, 3));
    }

    [Fact]
    public void OnlyTheRunningLevelsBoardTakesNotices()
    {
        // the earlier board's valve pours into a T closed to the right: each recompute of it takes a flow number
        var earlier = new LevelFixture(60, LevelFixture.LevelJson([[31]], [1], moveCount: 9)).Start().Board;
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12]], [1], moveCount: 9)).Start();
        // Read after the second level has started, so that only the two notices below could change
        // it.
        var numbers = earlier.context!.State.PathIndexCounter;
        Board.RaiseBoardStateChanged(Pourway.Level.BoardState.blasting);
        // Both levels begin with 9 moves and share the static count: one board taking the notice
        // leaves 8, two would leave 7.
        Assert.Equal(8, Board.MoveCount);
        Board.RaiseBoardStateChanged(Pourway.Level.BoardState.stable);
        Assert.Equal(numbers, earlier.context.State.PathIndexCounter);
    }

    [Fact]
    public void NoLevelFilesIsAMessageNotACrash()
    {
        var level = new LevelFixture(60).Start();
        Assert.Contains("No level files", level.Level.errorText!.Text);
    }
}
