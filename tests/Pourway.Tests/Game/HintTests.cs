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

    /// <summary>Steps frames until the press has its answer (bounded in real time, not by sleeping).</summary>
    private static void Answer(LevelFixture level, HintButton hint)
    {
        var clock = Stopwatch.StartNew();
        level.Host.Step();
        while (hint.Waiting && clock.Elapsed.TotalSeconds < 20) level.Host.Step();
        level.Host.Step();
        Assert.False(hint.Waiting);
    }

    [Fact]
    public void AHintCostsTenCoinsOnceAndPointsAtATapThatKeepsTheLevelWinnable()
    {
        var (level, hint, button) = Open(TwoTurns, 25);
        Assert.True(hint.CanAsk);
        level.Host.Press(button.Position);
        level.Host.Press(button.Position); // a second press asks nothing more: the hint is on its way or showing
        Answer(level, hint);
        level.Host.Press(button.Position);
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        Assert.Equal("15", level.Level.moneyText!.Text);

        var marker = hint.marker!;
        Assert.True(marker.Node.ActiveSelf);
        var first = marker.Cell!.Value;
        Assert.Contains(first, new[] { new GridPos(0, 0), new GridPos(2, 0) });
        Assert.Equal(level.Board.CellPosition(first.x, first.y), marker.Node.LocalPosition);

        // the tap it points at leaves a position that still wins
        var ctx = level.Board.context!;
        var after = ctx.State.Clone();
        Assert.True(TurnRules.Tap(ctx.Data, after, first.x, first.y, new FlowScratch(ctx.Data.CellCount)));
        Assert.True(new Solver(ctx.Data).Solve(after, new SolverOptions()).Found);

        // the pointer goes when the player turns a pipe; then the H key asks for the next tap
        level.Host.PressWorld(level.Board.cells[ctx.Data.Index(first.x, first.y)].Node.Position);
        Assert.False(marker.Node.ActiveSelf);
        level.Host.StepSeconds(1);
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        Answer(level, hint);
        Assert.Equal(5, level.Preferences.GetInt("money", 0));
        Assert.Equal(new GridPos(2 - first.x, 0), marker.Cell);
    }

    [Fact]
    public void WithFewerThanTenCoinsTheButtonAndTheKeyDoNothing()
    {
        var (level, hint, button) = Open(TwoTurns, 9);
        Assert.False(hint.CanAsk);
        Assert.False(hint.button!.Interactable);
        level.Host.Press(button.Position);
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        level.Host.Step();
        Assert.False(hint.Waiting);
        Assert.False(hint.Searching); // nothing is searched for a hint that cannot be bought
        Assert.False(hint.marker!.Node.ActiveSelf);
        Assert.Equal(9, level.Preferences.GetInt("money", 0));
        // the key is answered though: the button shakes and the price is given
        Assert.True(hint.message!.Node.ActiveSelf);
        Assert.Equal("A hint costs 10 coins", hint.message.Text);
        Assert.True(level.Host.Engine.Tweens.IsTweening(hint.face!.Node));
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("tap")]
    public void AHintLeftBeforeItsMarkerWasSeenCostsNothing(string how)
    {
        var (level, hint, _) = Open(TwoTurns, 1000);
        var clock = Stopwatch.StartNew();
        while (hint.Searching && clock.Elapsed.TotalSeconds < 20) level.Host.Step(); // the answer is ready
        var first = level.Level;
        // H and, in the same frame, the restart key or a tap on the board: the marker is never drawn
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        if (how == "restart") level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Restart);
        level.Host.Step();
        if (how == "tap") level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        if (how == "restart") Assert.True(level.Host.StepUntil(() => level.LevelOrNull != first && level.LevelOrNull is not null, 3));
        level.Host.StepSeconds(1);
        Assert.Equal(1000, level.Preferences.GetInt("money", 0));

        // asked and left on the screen, it is paid for once
        level.Host.StepSeconds(2);
        hint = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!.GetComponent<HintButton>()!;
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        Answer(level, hint);
        level.Host.StepSeconds(1);
        Assert.NotNull(hint.marker!.Cell);
        Assert.Equal(990, level.Preferences.GetInt("money", 0));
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

    [Fact]
    public void AWinnablePositionWhoseLineNeedsTurnsThatLookUselessGetsATapNotNoLine()
    {
        // two jars wanted: the line turns pipes that bring no liquid nearer a jar until a blast has refilled the board
        var json = """{"board": [[14,14], [31,13]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}, {"color": 1, "count": 1}], "moveCount": 3}""";
        var (level, hint, button) = Open(json, 25);
        var ctx = level.Board.context!;
        var scratch = new FlowScratch(ctx.Data.CellCount);
        Assert.True(Pourway.Tests.Rules.SolverTests.Winnable(ctx.Data, ctx.State, scratch, true, ctx.State.Random.State, new HashSet<GameState>()), "the position on the board is winnable");

        level.Host.Press(button.Position);
        Answer(level, hint);
        Assert.False(hint.message!.Node.ActiveSelf, hint.message.Text);
        Assert.True(hint.marker!.Node.ActiveSelf);
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        var tap = hint.marker.Cell!.Value;
        var after = ctx.State.Clone();
        Assert.True(TurnRules.Tap(ctx.Data, after, tap.x, tap.y, scratch));
        Assert.True(Pourway.Tests.Rules.SolverTests.Winnable(ctx.Data, after, scratch, true, after.Random.State, new HashSet<GameState>()), $"the tap {tap} loses the level");
    }
}
