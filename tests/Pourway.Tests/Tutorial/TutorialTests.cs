using System.Numerics;
using Pourway.Pipes;
using Pourway.Platform.Input;
using Pourway.Screens;
using Pourway.Tests.Game;
using Pourway.Tutorial;

namespace Pourway.Tests.Tutorial;

using Board = Pourway.Level.Board;
using Level = Pourway.Level.Level;

public class TutorialTests
{
    // Level 1 as shipped: the valve row needs (2,1) turned twice over, then two turns in free play.
    private static string LevelOne(string positions = "[[2, 1], [2, 1]]", int moves = 12, int count = 3) => $$"""
        {"board": [[11, 11, 14], [11, 11, 14], [21, 23, 22]],
         "hiddenBoard": [[22, 31, 23], [12, 11, 14]],
         "colors": [0, 1, 0], "targets": [{"color": 1, "count": {{count}}}], "moveCount": {{moves}},
         "ftuePipePos": {{positions}}}
        """;

    private static FTUE? Tutorial => Pourway.Platform.Engine.Require.Scenes.Active.Find("FTUE")?.GetComponent<FTUE>();

    private static LevelFixture Start(string level, int selected = 1)
    {
        var fixture = new LevelFixture(60, level, level).WithTutorial();
        fixture.Preferences.SetInt(Level.SelectedLevelKey, selected);
        fixture.Start();
        return fixture;
    }

    private static void Tap(LevelFixture level, Cell cell) => level.Host.PressWorld(cell.Node.Position);

    private static void Settle(LevelFixture level, Func<bool>? until = null) =>
        Assert.True(level.Host.StepUntil(until ?? (() => Board.boardState == Pourway.Level.BoardState.stable && level.Board.IsSettled)));

    private static bool Blocked(Cell cell) => cell.clickBlocker is { IsDestroyed: false };

    [Fact]
    public void OnAnotherLevelTheTutorialIsGoneAfterTheFirstFrameAndEveryCellTakesPresses()
    {
        var level = Start(LevelOne(), selected: 2);
        Assert.Null(Tutorial);
        Assert.All(level.Board.cells, c => Assert.Null(c.clickBlocker));
        level.Host.StepSeconds(2.5); // past the goal intro
        var moves = Board.MoveCount;
        Tap(level, level.CellAt(0, 2));
        Assert.Equal(moves - 1, Board.MoveCount);
    }

    [Fact]
    public void TheStepsLeadCellByCellThenFreePlayEndsInWellDone()
    {
        var level = Start(LevelOne());
        var ftue = Tutorial!;
        Assert.Equal(FTUE.TapHint, ftue.infoText!.Text);
        Assert.Equal("Tap to rotate pipe", ftue.infoText.PlainText);
        level.Host.StepSeconds(2.5);
        var target = level.CellAt(2, 1);
        Assert.All(level.Board.cells, c => Assert.Equal(!ReferenceEquals(c, target), Blocked(c)));
        Assert.True(ftue.handRect!.Node.ActiveSelf);
        // the hand points at the cell
        var handOnScreen = ftue.handRect.Node.Position;
        var cellOnScreen = level.Host.Engine.MainCamera!.WorldToScreenPoint(target.Node.Position);
        Assert.True(Vector2.Distance(handOnScreen, cellOnScreen) < 1f, $"{handOnScreen} vs {cellOnScreen}");

        // a blocked cell refuses the press and spends no move
        var moves = Board.MoveCount;
        var rotation = level.CellAt(0, 2).pipeChild!.pipeRotation;
        Tap(level, level.CellAt(0, 2));
        level.Host.Step(20);
        Assert.Equal(moves, Board.MoveCount);
        Assert.Equal(rotation, level.CellAt(0, 2).pipeChild!.pipeRotation);

        // the highlighted cell blasts; the step ends once it has lost its pipe, and it is blocked again
        Tap(level, target);
        Assert.True(level.Host.StepUntil(() => !target.hasChild));
        level.Host.Step();
        Assert.True(Blocked(target));
        Assert.False(ftue.handRect.Node.ActiveSelf);

        // the same position again: unblocked once the board has settled
        Settle(level, () => !Blocked(target));
        Assert.Equal(1, ftue.step);
        Assert.True(ftue.handRect.Node.ActiveSelf);
        Tap(level, target);
        Settle(level, () => ftue.step == 2);

        Assert.Equal(FTUE.GoalHint, ftue.infoText.Text);
        Assert.All(level.Board.cells, c => Assert.Null(c.clickBlocker));
        level.Host.Step(10);
        var panel = level.Board.targetParent!;
        Assert.True(panel.LocalScale.X < 1f, "the goal panel pulses");

        // free play: two turns finish the level
        Settle(level);
        Tap(level, level.CellAt(2, 1));
        Settle(level);
        Tap(level, level.CellAt(0, 1));
        Assert.True(level.Host.StepUntil(() => ResultPopup.IsActive, 10));
        level.Host.Step(2);
        Assert.Equal(FTUE.DoneHint, ftue.infoText.Text);
        var stopped = panel.LocalScale;
        level.Host.Step(20);
        Assert.Equal(stopped, panel.LocalScale);
    }

    [Fact]
    public void PressingTheCellWithoutCompletingAPathKeepsTheStep()
    {
        // (2,1) is a T that reaches the jar only after its second turn
        var level = Start(LevelOne().Replace("[11, 11, 14], [21", "[11, 11, 30], [21"));
        level.Host.StepSeconds(2.5);
        var target = level.CellAt(2, 1);
        Tap(level, target);
        Settle(level);
        var other = level.CellAt(1, 1).pipeChild!.pipeRotation;
        Tap(level, level.CellAt(1, 1)); // blocked
        Settle(level);
        Assert.True(target.hasChild);
        Assert.Equal(other, level.CellAt(1, 1).pipeChild!.pipeRotation);
        Assert.Equal(0, Tutorial!.step);
        Assert.True(Tutorial.handRect!.Node.ActiveSelf);
        Assert.False(Blocked(target));
    }

    [Fact]
    public void WithNoPositionsTheBoardIsFreedAtOnce()
    {
        var level = Start(LevelOne(positions: "[]"));
        level.Host.Step();
        Assert.Equal(FTUE.GoalHint, Tutorial!.infoText!.Text);
        Assert.All(level.Board.cells, c => Assert.Null(c.clickBlocker));
        level.Host.Step(10);
        Assert.True(level.Board.targetParent!.LocalScale.X < 1f);
    }

    [Fact]
    public void ALossInFreePlayStillEndsInWellDone()
    {
        var level = Start(LevelOne(positions: "[]", moves: 1));
        level.Host.StepSeconds(2.5);
        Tap(level, level.CellAt(0, 2));
        Assert.True(level.Host.StepUntil(() => ResultPopup.IsActive, 10));
        Assert.False(level.Board.result);
        level.Host.Step(2);
        Assert.Equal(FTUE.DoneHint, Tutorial!.infoText!.Text);
    }

    [Fact]
    public void TheKeyboardCursorStartsOnTheHighlightedCellAndItsPressPassesTheSameBlockers()
    {
        var level = Start(LevelOne());
        level.Host.StepSeconds(2.5);
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        Assert.Equal(new GridPos(2, 1), keys.cursorPos);
        var moves = Board.MoveCount;

        level.Host.Key(GameKey.Left); // shows the cursor without moving it
        Assert.Equal(new GridPos(2, 1), keys.cursorPos);
        level.Host.Key(GameKey.Left);
        level.Host.Key(GameKey.Confirm); // (1,1) is blocked
        level.Host.Step(20);
        Assert.Equal(moves, Board.MoveCount);

        level.Host.Key(GameKey.Right);
        level.Host.Key(GameKey.Confirm);
        Assert.True(level.Host.StepUntil(() => !level.CellAt(2, 1).hasChild));
    }

    [Fact]
    public void TheClickEffectFadeEndsWithItsStep()
    {
        var level = Start(LevelOne(positions: "[[2, 1]]"));
        level.Host.StepSeconds(2.5);
        var effect = Tutorial!.clickEffect!.Node.GetComponent<Pourway.Platform.Drawing.Image>()!;
        level.Host.StepSeconds(0.4);
        Assert.True(effect.Alpha < 0.9f, $"alpha {effect.Alpha}");
        Tap(level, level.CellAt(2, 1));
        Settle(level, () => Tutorial.step == 1);
        Assert.Equal(0, level.Host.Engine.Tweens.Kill(effect));
        Assert.Equal(1f, effect.Alpha);
    }
}
