using System.Diagnostics;
using Pourway.Platform.Scene;
using Pourway.Screens;

namespace Pourway.Tests.Game;

/// <summary>The hint button and the H key: what they cost, where they point, and when they refuse.</summary>
public class HintTests
{
    // two upright straights to turn (at the valve and at the jar); the reserve brings bends that lead nowhere
    private static readonly string TwoTurns = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]);

    private static (LevelFixture level, HintButton hint, Node button) Open(string json, int money)
    {
        var level = new LevelFixture(60, json);
        level.Preferences.SetInt("money", money);
        level.Start();
        level.Host.StepSeconds(3); // the goal intro is over and its backdrop no longer takes presses
        var button = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!;
        return (level, button.GetComponent<HintButton>()!, button);
    }

    /// <summary>Steps frames until the worker's answer has been taken (bounded in real time, not by sleeping).</summary>
    private static void Answer(LevelFixture level, HintButton hint)
    {
        var clock = Stopwatch.StartNew();
        level.Host.Step();
        while (hint.Searching && clock.Elapsed.TotalSeconds < 20) level.Host.Step();
        level.Host.Step();
        Assert.False(hint.Searching);
    }

    [Fact]
    public void AHintCostsTenCoinsOnceAndPointsAtATapThatKeepsTheLevelWinnable()
    {
        var (level, hint, button) = Open(TwoTurns, 25);
        Assert.True(hint.CanAsk);
        level.Host.Press(button.Position);
        level.Host.Press(button.Position); // a second press while the search runs asks nothing more
        Answer(level, hint);
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        Assert.Equal("15", level.Level.moneyText!.Text);

        var marker = hint.marker!;
        Assert.True(marker.Node.ActiveSelf);
        var cell = marker.Cell!.Value;
        Assert.Contains(cell, new[] { new GridPos(0, 0), new GridPos(2, 0) });
        Assert.Equal(level.Board.CellPosition(cell.x, cell.y), marker.Node.LocalPosition);

        // the tap it points at leaves a position that still wins
        var ctx = level.Board.context!;
        var after = ctx.State.Clone();
        Assert.True(TurnRules.Tap(ctx.Data, after, cell.x, cell.y, new FlowScratch(ctx.Data.CellCount)));
        Assert.True(new Solver(ctx.Data).Solve(after, new SolverOptions()).Found);

        // the H key asks too; the pointer goes when the player turns a pipe
        level.Host.Engine.QueueKey("H");
        Answer(level, hint);
        Assert.Equal(5, level.Preferences.GetInt("money", 0));
        level.Host.PressWorld(level.Board.cells[ctx.Data.Index(cell.x, cell.y)].Node.Position);
        Assert.False(marker.Node.ActiveSelf);

        // with fewer than 10 coins the button takes no press
        level.Host.StepSeconds(2);
        Assert.False(hint.CanAsk);
        Assert.False(hint.button!.Interactable);
        level.Host.Press(button.Position);
        level.Host.Engine.QueueKey("H");
        level.Host.Step();
        Assert.False(hint.Searching);
        Assert.Equal(5, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void APositionThatCannotBeWonIsSaidPlainlyAndCostsNothing()
    {
        // the target wants a colour that no valve pours
        var json = LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]]);
        var (level, hint, button) = Open(json, 25);
        level.Host.Press(button.Position);
        Answer(level, hint);
        Assert.Equal(25, level.Preferences.GetInt("money", 0));
        Assert.False(hint.marker!.Node.ActiveSelf);
        Assert.True(hint.message!.Node.ActiveSelf);
        Assert.Equal("No winning line left: restart?", hint.message.Text);
        level.Host.StepSeconds(HintButton.MessageSeconds + 0.5);
        Assert.False(hint.message.Node.ActiveSelf);
    }
}
