namespace Pourway.Tests.Game;

using Board = Pourway.Level.Board;

public class JarFlightTests
{
    /// <summary>
    /// The flight routine has a path for a board without a place to fly to (no canvas or no camera). A
    /// jar sent down that path was already counted as in the air and its target already reserved, so
    /// the level must still end: the flight has to land (or be written off) and the goal must count down.
    /// </summary>
    [Fact]
    public void AJarThatCannotFlyStillLandsAndTheLevelEnds()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]])).Start();
        f.Host.StepSeconds(2.2);
        f.Board.canvas = null; // the scene offers no layer for the flying goal icon
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);

        Assert.True(f.Host.StepUntil(() => f.Board.blastedJarCount == 1 && Board.boardState == Pourway.Level.BoardState.stable, 6));
        f.Host.StepSeconds(3);
        Assert.Equal(0, f.Board.context!.FlightsInAir);
        Assert.Equal(0, f.Board.targets[0].count);
        Assert.True(f.Board.result);
    }
}
