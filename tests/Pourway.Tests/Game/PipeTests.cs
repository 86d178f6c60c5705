/*
 * Checks how a pipe's type and rotation decide its open sides, which liquid it takes, which
 * colours it draws and when two cells connect. Each test starts a level from a small JSON board
 * through LevelFixture, then works on the pipeChild of its cells. A board code holds the type in
 * its tens digit and the rotation plus one in its ones digit, so 12 is an S at rotation 1. The
 * JSON lists the top row first, while CellAt counts y from the bottom.
 */
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;

using static Pourway.Rules.HoleDirection;

namespace Pourway.Tests.Game;

public class PipeTests
{
    [Theory]
    [InlineData(PipeType.T, 0, new[] { left, up, down })]
    [InlineData(PipeType.T, 1, new[] { left, right, down })]
    [InlineData(PipeType.T, 2, new[] { down, right, up })]
    [InlineData(PipeType.T, 3, new[] { left, up, right })]
    [InlineData(PipeType.P, 2, new[] { left, right, down, up })]
    [InlineData(PipeType.L, 0, new[] { right, up })]
    [InlineData(PipeType.L, 1, new[] { left, up })]
    [InlineData(PipeType.L, 2, new[] { left, down })]
    [InlineData(PipeType.L, 3, new[] { right, down })]
    [InlineData(PipeType.S, 0, new[] { left, right })]
    [InlineData(PipeType.S, 1, new[] { up, down })]
    [InlineData(PipeType.S, 2, new[] { left, right })]
    [InlineData(PipeType.S, 3, new[] { up, down })]
    public void OpeningsFollowTheRotation(PipeType type, int rotation, HoleDirection[] expected)
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [0])).Start();
        var pipe = level.CellAt(0, 0).pipeChild!;
        pipe.pipeType = type;
        pipe.pipeRotation = rotation;
        // holeDirections is derived from type and rotation, so the refresh has to come after both
        // are set; a T at rotation 1 then gives left, right, down.
        pipe.RefreshHoleDirections();
        Assert.Equal(expected, pipe.holeDirections);

        // out of range keeps what it had
        pipe.pipeRotation = -1;
        pipe.RefreshHoleDirections();
        Assert.Equal(expected, pipe.holeDirections);
    }

    [Theory]
    // (colour, rank) offered after the pipe carries colour 3 at rank 2; the colour it then holds and the list entry it shows
    [InlineData(4, 1, false, 3, 3)]
    [InlineData(4, 2, true, 4, 4)]
    [InlineData(4, 3, true, 4, 4)]
    [InlineData(-1, -1, true, -1, 0)]
    public void APipeTakesLiquidOfAtLeastItsRankAndShowsIt(int color, int rank, bool taken, int colorAfter, int shown)
    {
        // The held rank is 2: an offer at rank 1 is refused, ranks 2 and 3 are taken, and colour
        // -1 at rank -1 passes as the reset although its rank is lower.
        Assert.Equal(taken, FlowRank.Accepts(2, color, rank));
        // a valve's own pipe gives way only to the reset
        Assert.All(new[] { 0, 1, 2, 3 }, r => Assert.False(FlowRank.Accepts(FlowRank.Valve, 6, r)));

        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [0])).Start();
        var pipe = level.CellAt(0, 0).pipeChild!;
        // The pipe is told the resulting colour directly and does not weigh ranks here, so the
        // refused offer is shown as the kept colour 3.
        pipe.ShowLiquid(colorAfter);
        Assert.Equal(colorAfter, pipe.filledColorIndex);
        var config = level.Level._gameConfig;
        // Colour -1 has no list entry of its own and shows entry 0 of both lists.
        Assert.Equal(config._pipeColors[shown], pipe.groundRenderer!.GetMaterialColor(0));
        Assert.Equal(config._pipeGroundColors[shown], pipe.groundRenderer.GetMaterialColor(1));
    }

    [Fact]
    public void NeighboursConnectOnlyThroughFacingOpenings()
    {
        // bottom: L (right, up) then S; top: T (left, up, down) then S turned up-down
        var level = new LevelFixture(60, LevelFixture.LevelJson([[31, 12], [21, 11]], [0, 0])).Start();
        // The L at the bottom left joins the T above it, which is open down, and the S beside it,
        // which is open left.
        var bend = level.CellAt(0, 0);
        var straight = level.CellAt(1, 0);
        Assert.Same(level.CellAt(0, 1), bend.GetCellMatchByDirection(up));
        Assert.Same(straight, bend.GetCellMatchByDirection(right));
        Assert.Same(bend, straight.GetCellMatchByDirection(left));
        Assert.Null(bend.GetCellMatchByDirection(left));      // board edge
        Assert.Null(level.CellAt(0, 1).GetCellMatchByDirection(up));
        Assert.Null(level.CellAt(0, 1).GetCellMatchByDirection(right)); // the S above is open up and down
        Assert.Equal(new[] { down, right, left, up, left, left }, new[] { up, left, right, down, (HoleDirection)5, (HoleDirection)(-1) }.Select(Cell.OppositeDirection));
    }

    [Fact]
    public void ARotationOfMinusOneShowsTurnedBackWithNoOpenings()
    {
        // A ones digit of 0 gives rotation 0 - 1 = -1, for the S (10) and the P (40) alike.
        var level = new LevelFixture(60, LevelFixture.LevelJson([[10, 40]], [0])).Start();
        var pipe = level.CellAt(0, 0).pipeChild!;
        Assert.Equal((PipeType.S, -1), (pipe.pipeType, pipe.pipeRotation));
        Assert.Empty(pipe.holeDirections);
        // The node still turns by rotation times 90, here -1 * 90 = -90, although no side is open.
        Assert.Equal(-90f, pipe.Node.LocalRotation);
        Assert.Equal((PipeType.P, -1), (level.CellAt(1, 0).pipeChild!.pipeType, level.CellAt(1, 0).pipeChild!.pipeRotation));
    }
}
