using System.Numerics;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Tests.Game;


/// <summary>Whole turns in the game on the headless clock, pressed through the real input path.</summary>
public class TurnTimelineTests
{
    /// <summary>One row: the middle pipe stands upright until it is turned; one jar of colour 1 is needed.</summary>
    private static readonly string OneRow = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]);

    private static LevelFixture Ready(string level, params string[] more)
    {
        var f = new LevelFixture(60, [level, .. more]).Start();
        f.Host.StepSeconds(2.2); // the goal intro covers the screen for two seconds
        return f;
    }

    private static void Press(LevelFixture f, int x, int y) => f.Host.PressWorld(f.CellAt(x, y).Node.Position);

    private static double Now(LevelFixture f) => f.Host.Engine.Time.Time;

    [Fact]
    public void APressTurnsThePipeAndASecondPressInsideTheTurnFinishesItWithoutATap()
    {
        var f = Ready(OneRow);
        var pipe = f.CellAt(0, 0).pipeChild!;
        Press(f, 0, 0);
        Assert.Equal((1, 2), (pipe.pipeRotation, f.Board.MoveCount));
        Assert.Equal(Pourway.Play.BoardState.blasting, f.Board.boardState);
        Assert.True(f.Host.StepUntil(() => f.Board.boardState == Pourway.Play.BoardState.stable, 1));
        Assert.InRange(Now(f), 2.2 + 0.2, 2.2 + 0.3); // idle again a frame or two after the 0.2 s turn

        // inside the next turn a press takes no tap: it finishes the turn at once
        Press(f, 0, 0);
        var turned = f.CellAt(0, 0).pipeChild!.pipeRotation;
        f.Host.StepSeconds(0.1);
        Press(f, 0, 0);
        Assert.Equal((turned, 1), (f.CellAt(0, 0).pipeChild!.pipeRotation, f.Board.MoveCount));
        Assert.Equal(Pourway.Play.BoardState.stable, f.Board.boardState);
    }

    [Theory]
    [InlineData(5, new[] { 5, 4, 3, 2 })]
    [InlineData(-1, new[] { -1 })]
    public void AChainTakesAMoveForTheTapAndOneForEachJarSequence(int budget, int[] seen)
    {
        // the bottom row connects when (1, 0) turns; the top row falls into it and connects again
        var f = Ready(LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 5}]", budget, [[12, 12, 12], [12, 12, 12]]));
        var label = f.Level.moveCountText!;
        var versions = label.Version;
        var moves = new List<int> { f.Board.MoveCount };
        Press(f, 1, 0);
        Assert.True(f.Host.StepUntil(() =>
        {
            if (f.Board.MoveCount != moves[^1]) moves.Add(f.Board.MoveCount);
            return f.Board.blastedJarCount == 2 && f.Board.boardState == Pourway.Play.BoardState.stable;
        }, 12));
        Assert.Equal(seen, moves);
        if (budget == -1) Assert.Equal(versions, label.Version); // unlimited: the label is never rewritten
        else Assert.Equal("2", label.Text);
    }

    [Fact]
    public void TheLiquidRunsAndThePipesPopOneDistanceStepAfterAnother()
    {
        // the valve's T sends the liquid down and right: distances 0, 1, 1, 2, and it connects at the start
        var f = new LevelFixture(60, LevelFixture.LevelJson([[32, 11, 11], [21, 12, 12]], [0, 1], moveCount: 9, hidden: [[12, 12, 12]]));
        f.Start();
        var order = new[] { (0, 1), (1, 1), (0, 0), (2, 1) };
        var fills = new Dictionary<(int, int), double>();
        var pops = new Dictionary<(int, int), double>();
        foreach (var (x, y) in order)
        {
            var key = (x, y);
            f.CellAt(x, y).pipeChild!.animator!.Triggered += _ => fills.TryAdd(key, Now(f));
        }
        Assert.True(f.Host.StepUntil(() =>
        {
            foreach (var (x, y) in order)
                if (f.CellAt(x, y).boomParticle!.PlayCount > 0) pops.TryAdd((x, y), Now(f));
            return pops.Count == 4;
        }, 5));

        // three distance steps at animation speed 3 fill at 3 / 5 × 3 = 1.8 times the clip's pace: 0.333 s / 1.8
        const double step = 0.185;
        var first = fills[(0, 1)];
        Assert.Equal(new[] { 0.0, 1, 1, 2 }, order.Select(c => Math.Round((fills[c] - first) / step, 1)));
        var pop = pops[(0, 1)];
        Assert.Equal(new[] { 0.0, 0.05, 0.10, 0.10 }, order.Select(c => Math.Round(pops[c] - pop, 2)));
        Assert.InRange(pop - first, 2 * step + 0.5 - 1 / 60.0, 2 * step + 0.5 + 1 / 60.0); // the last fill step, then the wait before the blast
    }

    [Fact]
    public void ReservePipesEnterAboveTheBoardAndLandAfterTheirFall()
    {
        // a single cell that connects at the start: its new pipe enters two rows up and falls 0.2 s
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11]], [1], "[{\"color\": 1, \"count\": 3}]", 5, [[12]])).Start();
        var cell = f.CellAt(0, 0);
        // the blasted pipe may come back as the new one (spares are taken again), so wait for the fall
        Assert.False(cell.pipeChild!.visualMoveActive);
        Assert.True(f.Host.StepUntil(() => cell.pipeChild is { visualMoveActive: true }, 5));
        var pipe = cell.pipeChild!;
        Assert.True(pipe.Node.ActiveSelf && ReferenceEquals(pipe.Node.Parent, cell.Node), "the entering pipe is not shown in its cell");
        var entered = Now(f);
        // it entered two rows up this frame and has fallen one frame's worth
        Assert.Equal(2f - 10f / 60f, pipe.Node.LocalPosition.Y, 3);
        Assert.Equal(1, pipe.pipeRotation);
        Assert.True(f.Host.StepUntil(() => !pipe.visualMoveActive, 2));
        Assert.InRange(Now(f) - entered, 0.4 - 0.02, 0.4 + 0.04); // 2 cells at 10 a second, then the 0.2 s hop
        Assert.Equal(Vector2.Zero, pipe.Node.LocalPosition);
    }

    [Theory]
    [InlineData(PipeType.S, 1, HoleDirection.up, "d2")]
    [InlineData(PipeType.S, 0, HoleDirection.left, "d1")]
    [InlineData(PipeType.S, 2, HoleDirection.right, "d1")]
    [InlineData(PipeType.T, 0, HoleDirection.right, null)]
    [InlineData(PipeType.T, 1, HoleDirection.right, "d3")]
    [InlineData(PipeType.T, 3, HoleDirection.up, "d2")]
    [InlineData(PipeType.L, 2, HoleDirection.left, "d2")]
    [InlineData(PipeType.L, 3, HoleDirection.down, "d2")]
    [InlineData(PipeType.L, -1, HoleDirection.up, null)]
    [InlineData(PipeType.P, 2, HoleDirection.right, "d1")]
    public void TheFillTriggerNamesTheEntrySideInThePipesOwnDrawing(PipeType type, int rotation, HoleDirection entry, string? trigger)
    {
        Assert.Equal(trigger, Cell.EmitterTrigger(type, rotation, entry, out var angle));
        if (type == PipeType.P) Assert.Equal(-90f, angle);
    }

    [Fact]
    public void AWinPaysTheJarsAdvancesTheLevelAndItsButtonPlaysTheNext()
    {
        var f = Ready(OneRow, OneRow);
        f.Preferences.SetInt("money", 10);
        Press(f, 1, 0);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        var popup = f.Host.Engine.Scenes.Active.Find("ResultPopup")!.GetComponent<ResultPopup>()!;
        Assert.Equal(("Level 1 Complete!", "2", 2), (popup.successTitleText!.Text, popup.earnedText!.Text, popup.earnedCoins));
        Assert.Equal((12, 2), (f.Preferences.GetInt("money", 0), f.Player.selectedIndex));
        Assert.False(popup.failArea!.ActiveSelf);
        // reported when the win is decided, with the won level: a player who quits here loses nothing
        Assert.Equal(("level_completed", 1), (f.Analytics.Events[^1].Name, f.Analytics.Events[^1].Level));

        // the taps on the board are over; the button reloads through the cover into level 2
        f.Host.StepSeconds(0.4);
        var button = popup.successArea!.FindPath("Button")!;
        var first = f.Level;
        f.Host.Press(button.Position);
        Assert.False(f.ResultShowing);
        Assert.True(f.Host.StepUntil(() => f.LevelOrNull != first && f.LevelOrNull is not null, 3));
        f.Host.Step();
        Assert.Equal("LEVEL 2", f.Level.levelNoText!.Text);
        Assert.Equal(new[] { ("level_started", 1), ("level_completed", 1), ("level_started", 2) },
            f.Analytics.Events.Select(e => (e.Name, e.Level)));
    }

    [Fact]
    public void ALossKeepsTheLevelAndTheCoins()
    {
        var f = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]));
        Press(f, 0, 0);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 3));
        var popup = f.Host.Engine.Scenes.Active.Find("ResultPopup")!.GetComponent<ResultPopup>()!;
        Assert.Equal(("Level 1 Failed", 0), (popup.failTitleText!.Text, popup.earnedCoins));
        Assert.Equal((0, 1), (f.Preferences.GetInt("money", 0), f.Player.selectedIndex));
        Assert.True(f.Board.result is false);
        Assert.Equal(("level_failed", 1), (f.Analytics.Events[^1].Name, f.Analytics.Events[^1].Level));
        f.Host.StepSeconds(0.4);
        f.Host.Press(popup.failArea!.FindPath("Button")!.Position);
        Assert.Equal(1, f.Analytics.Events.Count(e => e.Name == "level_failed"));
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    [InlineData(5, int.MaxValue - 1, 6, int.MaxValue)]
    public void AWinAtTheLargestLevelOrBalanceStopsThereInsteadOfWrappingAround(int level, int money, int nextLevel, int coins)
    {
        var f = new LevelFixture(60, OneRow);
        f.Preferences.SetInt(Level.SelectedLevelKey, level);
        f.Preferences.SetInt("money", money);
        f.Start();
        f.Host.StepSeconds(2.2);
        Press(f, 1, 0);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        Assert.Equal((nextLevel, coins), (f.Preferences.GetInt(Level.SelectedLevelKey, 0), f.Preferences.GetInt("money", 0)));
        Assert.Equal(("level_completed", level), (f.Analytics.Events[^1].Name, f.Analytics.Events[^1].Level));
    }

    [Fact]
    public void AWonAndALostPlayAskForTheirSoundsAndHapticsInOrder()
    {
        var won = Ready(OneRow);
        Press(won, 1, 0);
        Assert.True(won.Host.StepUntil(() => won.ResultShowing, 6));
        won.Host.Step();
        // the jar lands on its goal with a tick, and the goal it completes pops
        Assert.Equal(new[] { "Rotate", "LiquidFill", "PipePop", "PipePop", "PipePop", "PickJar", "JarLanded", "GoalComplete", "LevelSuccess" },
            won.Audio.Requests.Select(r => r.ClipName));
        Assert.Equal(new[] { 1f, 1f, 0.4f, 0.4f, 0.4f, 1f, 1f, 1f, 1f }, won.Audio.Requests.Select(r => r.VolumeScale));
        Assert.Equal(new[] { "light", "medium", "light", "light", "light", "medium", "light", "light", "light", "success" }, won.Haptics.Requests);

        var lost = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]));
        Press(lost, 2, 0);
        Assert.True(lost.Host.StepUntil(() => lost.ResultShowing, 3));
        lost.Host.Step();
        Assert.Equal(new[] { "Rotate", "LevelFail" }, lost.Audio.Requests.Select(r => r.ClipName));
        Assert.Equal(new[] { "light", "failure" }, lost.Haptics.Requests);
    }

    [Fact]
    public void TheLastTargetReachedByTheLastMoveWins()
    {
        var f = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]));
        Press(f, 1, 0);
        Assert.True(f.Host.StepUntil(() => f.Board.result is not null, 6));
        Assert.True(f.Board.result);
        Assert.Equal(0, f.Board.MoveCount);
        Assert.All(f.Board.targets, t => Assert.Equal(0, t.count));
        var rotation = f.CellAt(0, 0).pipeChild!.pipeRotation;
        f.Host.StepSeconds(0.5);
        Press(f, 0, 0); // no tap once every target is reached
        Assert.Equal(rotation, f.CellAt(0, 0).pipeChild!.pipeRotation);
    }
}
