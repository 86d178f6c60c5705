using Pourway.Game;

namespace Pourway.Tests.Game;

/// <summary>The board's player of the turn: the states it passes through, and what asks them.</summary>
public class TurnPlayerTests
{
    private static LevelFixture Ready(string level)
    {
        var f = new LevelFixture(60, level).Start();
        f.Host.StepSeconds(2.2); // the goal intro
        Assert.True(f.Board.Player.AtRest);
        return f;
    }

    /// <summary>A tap that turns a pipe and reaches nothing, and one whose flow blasts and refills: the goal wants two jars, so neither ends the level.</summary>
    public static TheoryData<string, int, double, double> Turns => new()
    {
        // level, tap x, the turn's least and most seconds from the tap until taps are taken again
        { LevelFixture.LevelJson([[12, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", 5, [[11, 11, 11]]), 2, 0.2, 0.25 },
        { LevelFixture.LevelJson([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", 5, [[12, 12, 12]]), 1, 2.5, 4.5 },
    };

    /// <summary>
    /// A turn plays, then the end waits exactly half a second with everything landed, then the board is at
    /// rest: the states come in this order, each once, and what the hint and undo ask follows them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void ATurnPlaysThenEndsHalfASecondAfterItLandedThenRests(string level, int x, double least, double most)
    {
        var f = Ready(level);
        var player = f.Board.Player;
        var tapped = f.Host.Engine.Time.Time;
        f.Host.PressWorld(f.CellAt(x, 0).Node.Position);
        var seen = new List<(TurnPhase State, double At)> { (player.Phase, tapped) };
        Assert.True(f.Host.StepUntil(() =>
        {
            if (player.Phase != seen[^1].State) seen.Add((player.Phase, f.Host.Engine.Time.Time));
            // undo follows the player: refused while anything of the turn is on its way
            Assert.Equal(player.Landed, f.Board.CanUndo);
            return player.AtRest;
        }, 10));
        var states = seen.Select(s => s.State).Where(s => s != TurnPhase.Landing).ToArray();
        Assert.Equal(new[] { TurnPhase.Playing, TurnPhase.Ending, TurnPhase.AtRest }, states);
        var ending = seen.First(s => s.State == TurnPhase.Ending).At;
        Assert.InRange(ending - tapped, least - 1e-6, most);
        Assert.InRange(seen[^1].At - ending, 0.5 - 1e-6, 0.5 + 1.5 / 60);
        Assert.Null(f.Board.result);
        Assert.Equal(0, player.FlightsInAir);
    }
}
