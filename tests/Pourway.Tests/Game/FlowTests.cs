/*
 * Checks where liquid runs when a level starts, cell by cell. The tests start small levels and
 * hand AssertCells the expected colour, rank, path index and priority. The colour is read from the
 * pipe on the board, the other three from the state that the session's script holds after its
 * first flow, so a jar sequence that follows does not disturb them.
 */
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;

namespace Pourway.Tests.Game;

public class FlowTests
{
    // The first flow of the level's start (a jar sequence may follow it at once).
    private static GameState FirstFlow(LevelFixture level) => level.Board.context!.Session.Script.After(0);

    // (x, y, colour, rank, pathIndex, pathPrio) for every cell
    private static void AssertCells(LevelFixture level, params (int x, int y, int color, int rank, int index, int prio)[] expected)
    {
        foreach (var e in expected)
        {
            var cell = level.CellAt(e.x, e.y);
            var shown = FirstFlow(level);
            var actual = (cell.gridPos.x, cell.gridPos.y, cell.pipeChild!.filledColorIndex, shown.Ranks[cell.index], shown.PathIndices[cell.index], shown.PathPrios[cell.index]);
            // Whole tuples are compared, so a failure prints all six values of the cell.
            Assert.Equal(e, actual);
        }
    }

    [Fact]
    public void OneRowOfStraightPipesCarriesTheValveColourToTheJar()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 11, 11]], [2])).Start();
        AssertCells(level, (0, 0, 2, 5, 2, 0), (1, 0, 2, 2, 2, 1), (2, 0, 2, 2, 2, 2));
        Assert.True(level.CellAt(2, 0).isNextToJar);
        // The counter starts at 1, the valve takes 1 when it is created and the walk takes 2,
        // which leaves 3. This is why the filled cells carry path index 2.
        Assert.Equal(3, level.CellAt(0, 0).pathIndexCounter);
    }

    [Fact]
    public void LowerValveOverwritesOnlyWhereItsRankIsNotLower()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 32, 11], [11, 31, 11]], [2, 1])).Start();
        // The upper flow enters (1, 0) from above with rank 3. The lower flow comes from the left,
        // which gives rank 2 elsewhere in the row, so it cannot take that cell and ends at (0, 0).
        AssertCells(level,
            (0, 1, 1, 5, 3, 0), (1, 1, 1, 2, 3, 1), (2, 1, 1, 2, 3, 2),
            (0, 0, 2, 5, 4, 0), (1, 0, 1, 3, 3, 1));
        var empty = level.CellAt(2, 0);
        var shown = FirstFlow(level);
        // A cell that no flow reached has colour and rank -1 but path index 0.
        Assert.Equal((-1, -1, 0), (empty.pipeChild!.filledColorIndex, shown.Ranks[empty.index], shown.PathIndices[empty.index]));
    }

    [Fact]
    public void SharedPathKeepsLaterBranchesOutOfTheFirstBranchesCells()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[32, 32, 11], [21, 22, 11]], [0, 1])).Start();
        // The flow goes down first and reaches (1, 1) from below with rank 0. The branch leading
        // right from the valve's cell would bring rank 2, yet the cell keeps its values because it
        // already belongs to the same path.
        AssertCells(level,
            (0, 1, 1, 5, 2, 0), (0, 0, 1, 3, 2, 1), (1, 0, 1, 2, 2, 2), (1, 1, 1, 0, 2, 3), (2, 1, 1, 2, 2, 4));
        Assert.Equal(0, FirstFlow(level).PathIndices[level.CellAt(2, 0).index]);
    }

    [Fact]
    public void WorkedLevelFileStopsAtTheClosedPipe()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12, 21, 11], [11, 12, 11]], [2, 0],
            "[{\"color\": 2, \"count\": 1}, {\"color\": 0, \"count\": 1}]", 5, [[21, 11, 13], [11, 12, 11]])).Start();
        // The pipe at (1, 0) is code 12, an upright straight, so it is closed to the left and the
        // flow ends in the valve's cell.
        AssertCells(level, (0, 0, 2, 5, 2, 0));
        foreach (var c in level.Board.cells.Where(c => c.gridPos != new GridPos(0, 0)))
            Assert.Equal(-1, c.pipeChild!.filledColorIndex);
        Assert.Equal(new[] { PipeType.S, PipeType.S, PipeType.S, PipeType.S, PipeType.L, PipeType.S },
            level.Board.cells.Select(c => c.pipeChild!.pipeType));
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 0 }, level.Board.cells.Select(c => c.pipeChild!.pipeRotation));
        // The reserve is stored by column, with the last row of the file at index 0: column 0
        // holds 11 and then 21. Code 13 keeps rotation 2, although a straight looks the same at 0.
        Assert.Equal(
            new[] { "S@0 (0, 0)", "L@0 (0, 1)", "S@1 (1, 0)", "S@0 (1, 1)", "S@0 (2, 0)", "S@2 (2, 1)" },
            level.Board.context!.Data.Reserve.SelectMany((column, x) => column.Select((p, y) => $"{p.Type}@{p.Rotation} ({x}, {y})")));
    }
}
