/*
 * Drives a headless level with the tutorial attached and checks what the player would see of it:
 * which cells accept presses, where the hand, ring and hint stand, and how the steps give way to
 * free play and the closing hint. A test builds a level from JSON, starts it, steps the host past
 * the goal intro, then taps cells or sends keys and steps again until a condition holds. Time
 * moves through the host's stepping calls, so a check made too early sees the state before the
 * tutorial has reacted.
 */
using System.Numerics;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;
using Pourway.Tests.Game;
using Pourway.Tutorial;

namespace Pourway.Tests.Tutorial;


/// <summary>
/// The tests share no state, since each builds its own fixture. The default level lists cell (2,1)
/// twice in ftuePipePos, so it has two guided steps on one cell, and progress between them shows in
/// the step index rather than in the position. In its raw string single braces are JSON and double
/// braces are the filled-in arguments.
/// </summary>
public class TutorialTests
{
    // Level 1 as shipped: the valve row needs (2,1) turned twice over, then two turns in free play.
    private static string LevelOne(string positions = "[[2, 1], [2, 1]]", int moves = 12, int count = 3) => $$"""
        {"board": [[11, 11, 14], [11, 11, 14], [21, 23, 22]],
         "hiddenBoard": [[22, 31, 23], [12, 11, 14]],
         "colors": [0, 1, 0], "targets": [{"color": 1, "count": {{count}}}], "moveCount": {{moves}},
         "ftuePipePos": {{positions}}}
        """;

    /// <summary>
    /// Looked up afresh on each call, because the node can leave the scene; null then means that no
    /// tutorial is present.
    /// </summary>
    private static FTUE? TutorialOf(LevelFixture level) => level.Host.Engine.Scenes.Active.Find("FTUE")?.GetComponent<FTUE>();

    /// <summary>
    /// The same JSON serves as both levels, so choosing 2 changes the level number and nothing
    /// else, not even the tutorial positions. The selection has to be stored before the fixture
    /// starts, as it decides which level comes up.
    /// </summary>
    private static LevelFixture Start(string level, int selected = 1)
    {
        var fixture = new LevelFixture(60, level, level).WithTutorial();
        fixture.Preferences.SetInt(Pourway.Play.CurrentGame.SelectedLevelKey, selected);
        fixture.Start();
        return fixture;
    }

    /// <summary>
    /// Presses at the cell's place in the world instead of calling the cell, so that a blocker over
    /// it can refuse the press.
    /// </summary>
    private static void Tap(LevelFixture level, Cell cell) => level.Host.PressWorld(cell.Node.Position);

    /// <summary>
    /// Steps until the given condition holds, or by default until the board's player stops playing,
    /// and fails the test if StepUntil gives up first.
    /// </summary>
    private static void Settle(LevelFixture level, Func<bool>? until = null) =>
        Assert.True(level.Host.StepUntil(until ?? (() => !level.Board.Player.Playing)));

    /// <summary>
    /// A cell may still hold a reference to a destroyed blocker, so only a blocker that is both
    /// present and not destroyed counts.
    /// </summary>
    private static bool Blocked(Cell cell) => cell.clickBlocker is { IsDestroyed: false };

    /// <summary>The tutorial's line stands under the board (or at the foot of the side panel), clear of the board and the hand, in both window shapes.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheTutorialsLineIsClearOfTheBoardAndTheHand(int windowWidth, int windowHeight)
    {
        // Written out instead of using the Start helper, because the screen size must be set
        // before the level starts for it to open in the tested window shape.
        var fixture = new LevelFixture(60, LevelOne(), LevelOne()).WithTutorial();
        fixture.Host.Engine.SetScreenSize(Pourway.Platform.Drawing.Screen.ForWindow(windowWidth, windowHeight));
        fixture.Preferences.SetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 1);
        fixture.Start();
        fixture.Host.StepSeconds(2.5);
        var ftue = TutorialOf(fixture)!;
        var line = UiBoxes.OnScreen(ftue.infoText!.Node);
        var layout = fixture.Level.layout!.Current!;
        var where = $"{windowWidth}x{windowHeight}: the tutorial's line {line}";
        Assert.True(new ScreenBox(Vector2.Zero, fixture.Host.Engine.ScreenSize).Contains(line), $"{where} leaves the screen");
        Assert.False(line.Overlaps(layout.Board), $"{where} is over the board {layout.Board}");
        var hand = UiBoxes.OnScreen(fixture.Host.Engine.Scenes.Active.Find("FTUE")!.Find("Hand")!);
        Assert.False(line.Overlaps(hand), $"{where} is under the hand {hand}");
        foreach (var (piece, box) in layout.Pieces())
            Assert.False(line.Overlaps(box), $"{where} overlaps {piece} {box}");
    }

    [Fact]
    public void OnAnotherLevelTheTutorialIsGoneAfterTheFirstFrameAndEveryCellTakesPresses()
    {
        var level = Start(LevelOne(), selected: 2);
        // No step is taken here beyond those of the fixture's own start, so the tutorial must
        // already be gone by then.
        Assert.Null(TutorialOf(level));
        Assert.All(level.Board.cells, c => Assert.Null(c.clickBlocker));
        level.Host.StepSeconds(2.5); // past the goal intro
        var moves = level.Board.MoveCount;
        Tap(level, level.CellAt(0, 2));
        Assert.Equal(moves - 1, level.Board.MoveCount);
    }

    [Fact]
    public void TheStepsLeadCellByCellThenFreePlayEndsInWellDone()
    {
        var level = Start(LevelOne());
        var ftue = TutorialOf(level)!;
        Assert.Equal(FTUE.TapHint, ftue.infoText!.Text);
        Assert.Equal("Tap to rotate pipe", ftue.infoText.PlainText);
        level.Host.StepSeconds(2.5);
        var target = level.CellAt(2, 1);
        // Equality in both directions: the target must be open and all the other cells must be
        // blocked.
        Assert.All(level.Board.cells, c => Assert.Equal(!ReferenceEquals(c, target), Blocked(c)));
        Assert.True(ftue.handRect!.Node.ActiveSelf);
        // the hand points up at the cell from just under it, and the tap ring sits on the pipe
        var camera = level.Host.Engine.MainCamera!;
        var handOnScreen = ftue.handRect.Node.Position;
        // The cell lives in world space and the hand in screen space, so the expected fingertip
        // point goes through the camera before the two are compared.
        var underCell = camera.WorldToScreenPoint(target.Node.Position - new Vector2(0, FTUE.FingerBelowCell));
        Assert.True(Vector2.Distance(handOnScreen, underCell) < 1f, $"{handOnScreen} vs {underCell}");
        var cellOnScreen = camera.WorldToScreenPoint(target.Node.Position);
        var ringOnScreen = ftue.clickEffect!.Node.Position;
        var pulse = ftue.handRect.Node.LocalScale.Y; // the hand pulses about its fingertip, the ring with it
        // Scaling about the fingertip shrinks the ring's distance from it by the same factor. With
        // the cell 40 pixels from the fingertip and a pulse of 0.9, the ring is expected 36 pixels
        // away, not on the cell's exact centre.
        var ringExpected = underCell + (cellOnScreen - underCell) * pulse;
        Assert.True(Vector2.Distance(ringOnScreen, ringExpected) < 1f, $"{ringOnScreen} vs {ringExpected}");

        // a blocked cell refuses the press and spends no move
        var moves = level.Board.MoveCount;
        var rotation = level.CellAt(0, 2).pipeChild!.pipeRotation;
        Tap(level, level.CellAt(0, 2));
        level.Host.Step(20);
        Assert.Equal(moves, level.Board.MoveCount);
        Assert.Equal(rotation, level.CellAt(0, 2).pipeChild!.pipeRotation);

        // the highlighted cell blasts; the step ends once it has lost its pipe, and it is blocked again
        Tap(level, target);
        Assert.True(level.Host.StepUntil(() => target.pipeChild is null));
        // One further frame lets the tutorial react to the missing pipe before its blocker and
        // hand are checked.
        level.Host.Step();
        Assert.True(Blocked(target));
        Assert.False(ftue.handRect.Node.ActiveSelf);

        // the same position again: unblocked once the board has settled
        Settle(level, () => !Blocked(target));
        Assert.Equal(1, ftue.step);
        Assert.True(ftue.handRect.Node.ActiveSelf);
        Tap(level, target);
        // The index counts from zero, so 2 equals the number of listed positions: both guided
        // steps are done and free play begins.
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
        Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10));
        level.Host.Step(2);
        Assert.Equal(FTUE.DoneHint, ftue.infoText.Text);
        // Comparing the scale with itself 20 frames later shows that the pulse has stopped,
        // whatever size it stopped at.
        var stopped = panel.LocalScale;
        level.Host.Step(20);
        Assert.Equal(stopped, panel.LocalScale);
        Assert.Equal(System.Numerics.Vector2.One, ftue.infoText.Node.LocalScale);
        // then the line goes and leaves the result on its own
        level.Host.StepSeconds(FTUE.DoneHintSeconds + 0.4);
        Assert.Equal(System.Numerics.Vector2.Zero, ftue.infoText.Node.LocalScale);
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
        Assert.True(target.pipeChild is not null);
        Assert.Equal(other, level.CellAt(1, 1).pipeChild!.pipeRotation);
        // The turn has finished but the pipe is still there, so the step index stays at 0 and the
        // same cell remains open for another try.
        Assert.Equal(0, TutorialOf(level)!.step);
        Assert.True(TutorialOf(level)!.handRect!.Node.ActiveSelf);
        Assert.False(Blocked(target));
    }

    [Fact]
    public void WithNoPositionsTheBoardIsFreedAtOnce()
    {
        // An empty list leaves no guided step to run, so one frame is enough to reach the goal
        // hint with no blockers on the board.
        var level = Start(LevelOne(positions: "[]"));
        level.Host.Step();
        Assert.Equal(FTUE.GoalHint, TutorialOf(level)!.infoText!.Text);
        Assert.All(level.Board.cells, c => Assert.Null(c.clickBlocker));
        level.Host.Step(10);
        Assert.True(level.Board.targetParent!.LocalScale.X < 1f);
    }

    [Fact]
    public void ALossInFreePlayStillEndsInWellDone()
    {
        // With a single move allowed, the one tap below uses it up and the level ends with a false
        // result.
        var level = Start(LevelOne(positions: "[]", moves: 1));
        level.Host.StepSeconds(2.5);
        Tap(level, level.CellAt(0, 2));
        Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10));
        Assert.False(level.Board.result);
        level.Host.Step(2);
        Assert.Equal(FTUE.DoneHint, TutorialOf(level)!.infoText!.Text);
    }

    [Fact]
    public void TheKeyboardCursorStartsOnTheHighlightedCellAndItsPressPassesTheSameBlockers()
    {
        var level = Start(LevelOne());
        level.Host.StepSeconds(2.5);
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        Assert.Equal(new GridPos(2, 1), keys.cursorPos);
        var moves = level.Board.MoveCount;

        level.Host.Key(GameKey.Left); // shows the cursor without moving it
        Assert.Equal(new GridPos(2, 1), keys.cursorPos);
        // The cursor is visible now, so this second Left does move it, from (2,1) to (1,1); the
        // Right further down brings it back to the open cell.
        level.Host.Key(GameKey.Left);
        level.Host.Key(GameKey.Confirm); // (1,1) is blocked
        level.Host.Step(20);
        Assert.Equal(moves, level.Board.MoveCount);

        level.Host.Key(GameKey.Right);
        level.Host.Key(GameKey.Confirm);
        Assert.True(level.Host.StepUntil(() => level.CellAt(2, 1).pipeChild is null));
    }

    [Fact]
    public void TheClickEffectFadeEndsWithItsStep()
    {
        // A single position means no second step follows to start the fade again, so a tween found
        // after the step would be a leftover.
        var level = Start(LevelOne(positions: "[[2, 1]]"));
        level.Host.StepSeconds(2.5);
        var effect = TutorialOf(level)!.clickEffect!.Node.GetComponent<Pourway.Platform.Drawing.Image>()!;
        level.Host.StepSeconds(0.4);
        Assert.True(effect.Alpha < 0.9f, $"alpha {effect.Alpha}");
        Tap(level, level.CellAt(2, 1));
        Settle(level, () => TutorialOf(level)!.step == 1);
        // Kill returns how many tweens it stopped, so zero proves that none was still running on
        // the image. The alpha check then shows that the image was also put back to full opacity,
        // not left half faded.
        Assert.Equal(0, level.Host.Engine.Tweens.Kill(effect));
        Assert.Equal(1f, effect.Alpha);
    }

    [Fact]
    public void APressOnADimmedCellNudgesTheHandTowardsTheCellToTapAndShakesThePipe()
    {
        var level = Start(LevelOne());
        var ftue = TutorialOf(level)!;
        level.Host.StepSeconds(2.5);
        var hand = ftue.handRect!;
        var rest = hand.AnchoredPosition;
        var dimmed = level.CellAt(0, 1); // left of the cell to tap, (2, 1)
        // The count taken before the tap lets the later check skip older sounds and look only at
        // those the tap caused.
        var heard = level.Audio.Requests.Count;
        Tap(level, dimmed);
        // pushed back along the way from the pressed cell (to the left of its rest), then back on its cell
        Assert.True(hand.AnchoredPosition.X < rest.X - FTUE.NudgeDistance / 2, $"{hand.AnchoredPosition} vs {rest}");
        // The pressed cell and the target share row 1, so the push is purely horizontal and the
        // height must match to one decimal.
        Assert.Equal(rest.Y, hand.AnchoredPosition.Y, 1);
        Assert.Contains(level.Audio.Requests.Skip(heard), r => r.ClipName == "Refused");
        Assert.True(level.Host.Engine.Tweens.IsTweening(dimmed.pipeChild!.Node)); // the refused pipe shakes
        level.Host.StepSeconds(FTUE.NudgeSeconds + 0.05);
        Assert.True(Vector2.Distance(rest, hand.AnchoredPosition) < 0.5f, $"{hand.AnchoredPosition} vs {rest}");
        // 12 is the level's default move count, so the refused press cost nothing.
        Assert.Equal(12, level.Board.MoveCount);
    }

    [Fact]
    public void ASkippedTurnThatBlastsTheCellEndsItsStep()
    {
        var level = Start(LevelOne());
        var ftue = TutorialOf(level)!;
        level.Host.StepSeconds(2.5);
        var target = level.CellAt(2, 1);
        Tap(level, target);
        // Long enough for the turn to be under way but not over, which is when the board allows a
        // skip; the second tap then ends the turn instead of starting another.
        level.Host.StepSeconds(0.1);
        Assert.True(level.Board.CanSkip);
        Tap(level, target); // finishes the turn at once
        Assert.True(level.Host.StepUntil(() => ftue.step == 1, 3));
        // The second step uses the same cell, so it must open again after the skipped turn for the
        // tutorial to go on.
        Assert.True(level.Host.StepUntil(() => !Blocked(target), 3));
    }
}
