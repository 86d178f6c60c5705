/*
 * Plays short levels through the fixture to check three edges of a session: a goal already met by
 * the first flow, a pipe that goes through the board's spares, and the stored level number after a
 * win. The played tests step the host until the result popup shows and only then read the coins or
 * the level number, since those depend on the finished sequence. The pipe test works on the pools
 * directly and compares a reused pipe with one newly made from the same prefab.
 */
using Pourway.Game;
using Pourway.Play;

namespace Pourway.Tests.Game;

/// <summary>A level's start before its first jar check, a spare pipe turned back, and the last level number.</summary>
public class LevelSessionMendTests
{
    [Fact]
    public void ALevelWonAtItsStartWaitsForTheJarSequenceItsFirstBoardPoursAndPaysItsJar()
    {
        // the first flow reaches the jar at once, and that jar is all the goal wants
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11]], [1], "[{\"color\": 1, \"count\": 1}]", 5, [[12]])).Start();
        Assert.Equal(BoardState.blasting, f.Board.boardState); // busy from the build until the first jar check decides
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 10));
        Assert.True(f.Host.Engine.Time.Time > 1.5, $"the result showed at {f.Host.Engine.Time.Time:0.00} s, before the jar sequence had played");
        Assert.Equal(1, f.Board.blastedJarCount);
        // No coins were stored before, so the 2 are the pay for the single jar; CoinsEarned has to
        // agree with the store.
        Assert.Equal(2, f.Preferences.GetInt("money", 0));
        Assert.Equal(2, f.Board.context!.Session.CoinsEarned);
        Assert.True(f.Board.result);
    }

    [Fact]
    public void ASparePipeTurnedBackHasNoOpeningsLikeANewOne()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 11]], [0], moveCount: 5)).Start();
        var cell = f.CellAt(1, 0);
        var pipe = cell.ReleasePipe()!;
        // The pipe must have openings here, or finding none after its reuse would prove nothing.
        Assert.NotEmpty(pipe.holeDirections);
        f.Board.Pools.GivePipe(pipe);

        var spare = f.Board.Pools.TakePipe(pipe.pipeType, cell.Node);
        Assert.Same(pipe, spare);
        spare.Init(-1, cell);
        Assert.Empty(spare.holeDirections);
        // The yardstick: a new pipe of the same type, given the same Init arguments as the spare.
        var fresh = f.Board.pipePrefabs.First(p => p.pipeType == pipe.pipeType).Instantiate(cell.Node);
        fresh.Init(-1, cell);
        Assert.Equal(fresh.holeDirections, spare.holeDirections);
    }

    /// <summary>
    /// The number goes up by one, 7 to 8, but stops at int.MaxValue, where one more would wrap to a
    /// negative level.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(7, 8)]
    public void AWinMovesThePlayerOnButNeverPastTheLargestLevelNumber(int playing, int next)
    {
        var level = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]);
        // Both files hold the same board, so the tap below wins whichever file the stored number
        // maps onto.
        var f = new LevelFixture(60, level, level);
        f.Preferences.SetInt(CurrentGame.SelectedLevelKey, playing);
        f.Start();
        f.Host.StepSeconds(2.2);
        // The middle pipe is the one lying across the row; one turn joins the valve to the jar and
        // meets the goal.
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        Assert.True(f.Board.result);
        Assert.Equal(next, f.Preferences.GetInt(CurrentGame.SelectedLevelKey, 0));
    }
}
