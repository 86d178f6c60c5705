/*
 * Runs a hosted level and checks what its moves badge shows while a tap and the jar sequences
 * after it use up moves. The tests start the level, let 2.5 seconds pass and then, where moves are
 * to be spent, tap cell (1, 0), which joins the bottom row. They read the label's colour and
 * scale, whether it is being tweened, and the rising texts in badge.taken. Ready prepares the
 * level for a given budget, and Name turns the badge's colours into words for the assertions.
 */
using Pourway.LevelScreen;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.Game;

/// <summary>What the moves label shows as a turn takes its moves: the colours, the pulse and the "−1" of a jar sequence.</summary>
public class MovesBadgeTests
{
    // (1,0) joins the bottom row: one jar sequence, then the refill leaves the row broken again; two jars are needed
    private static LevelFixture Ready(int moveCount)
    {
        // The board lists its top row first but the colours start at the bottom, so the lone 12 is
        // cell (1, 0) and the valve of colour 1 feeds its row. Wanting two jars keeps the level
        // from being won on the first.
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0],
            targets: "[{\"color\": 1, \"count\": 2}]", moveCount: moveCount, hidden: [[12, 12, 12]]));
        f.Start();
        f.Host.StepSeconds(2.5);
        return f;
    }

    [Fact]
    public void ATapAndAJarSequenceEachTakeAMoveAndTheSequencesMoveRisesAsMinusOne()
    {
        var f = Ready(4);
        var badge = f.Level.movesBadge!;
        var count = f.Level.moveCountText!;
        var session = f.Board.context!.Session;
        var seen = new List<string>();
        // The label is sampled inside the event because pulse and rise are short and would be over
        // by the time the board is stable. The handler must be added before the tap, or the first
        // entry is missed.
        session.MovesShown += moves =>
        {
            var kind = session.Script[session.ShownStep].Kind;
            // a −1 that has just begun to rise stands where it starts
            var started = badge.taken.Any(t => t.Node.ActiveSelf && t.Node.LocalPosition == badge.takenFrom);
            var pulsing = f.Host.Engine.Tweens.IsTweening(count.Node);
            seen.Add($"{kind} {moves} {Name(count.Color)}{(started ? " −1" : "")}{(pulsing ? " pulse" : "")}");
        };
        Assert.Equal("Ink", Name(count.Color)); // 4 left

        // the tap, then the jar sequence it sets off and the one the refill chains on
        Assert.True(f.Board.Tap(f.CellAt(1, 0)));
        // Either end will do, a stable board or the result screen; the wait fails if neither comes
        // within the limit of 10.
        Assert.True(f.Host.StepUntil(() => session.BoardState == Pourway.Play.BoardState.stable || f.ResultShowing, 10));
        // From 4 moves the tap leaves 3 and each jar sequence takes one more. The tap pulses the
        // label but raises no −1, and the colour goes from amber to red on reaching 1.
        Assert.Equal(["Turned 3 Amber pulse", "JarSequence 2 Amber −1 pulse", "JarSequence 1 Red −1 pulse"], seen);
        Assert.Equal(MovesBadge.TakenText, badge.taken[0].Text);

        // each −1 has risen from the box and gone, and the pulse has settled
        f.Host.StepSeconds(MovesBadge.RiseSeconds + 0.1);
        // The texts stay in the list after their rise and are only switched off, so the check is
        // on their active state.
        Assert.All(badge.taken, t => Assert.False(t.Node.ActiveSelf));
        Assert.Equal(System.Numerics.Vector2.One, count.Node.LocalScale);
    }

    /// <summary>
    /// The rows stand on both sides of each change: red up to 1, amber for 2 and 3, ink from 4.
    /// Unlimited moves are -1 and must not count as fewer than 1.
    /// </summary>
    [Theory]
    [InlineData(-1, "Ink")]
    [InlineData(0, "Red")]
    [InlineData(1, "Red")]
    [InlineData(2, "Amber")]
    [InlineData(3, "Amber")]
    [InlineData(4, "Ink")]
    [InlineData(int.MaxValue, "Ink")]
    public void TheLabelTurnsAmberAtThreeMovesLeftAndRedAtOne(int movesLeft, string colour) =>
        Assert.Equal(colour, Name(MovesBadge.ColorFor(movesLeft)));

    [Fact]
    public void WithUnlimitedMovesNothingColoursPulsesOrRises()
    {
        var f = Ready(-1);
        var badge = f.Level.movesBadge!;
        Assert.True(f.Board.Tap(f.CellAt(1, 0)));
        // This wait is meant to run out: false means that neither a −1 nor a pulse appeared before
        // the limit of 3.
        Assert.True(f.Host.StepUntil(() => badge.taken.Any(t => t.Node.ActiveSelf) || f.Host.Engine.Tweens.IsTweening(f.Level.moveCountText!.Node), 3) is false);
        Assert.Equal("Ink", Name(f.Level.moveCountText!.Color));
        Assert.True(f.Level.infinityImage!.ActiveSelf);
    }

    [Fact]
    public void ALevelThatStartsWithFewMovesStartsAmberWithoutAPulse()
    {
        // Three is already within the amber range, but no move has been taken, and the pulse
        // belongs to taking one.
        var f = Ready(3);
        Assert.Equal("Amber", Name(f.Level.moveCountText!.Color));
        Assert.False(f.Host.Engine.Tweens.IsTweening(f.Level.moveCountText.Node));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_minus_one_rises_inside_the_moves_box_clear_of_the_coin_counter(int windowWidth, int windowHeight)
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0],
            targets: "[{\"color\": 1, \"count\": 2}]", moveCount: 6, hidden: [[12, 12, 12]]));
        // The screen size is set before Start, which Ready does not allow, so this test builds the
        // same board itself.
        f.Host.Engine.SetScreenSize(Pourway.Platform.Drawing.Screen.ForWindow(windowWidth, windowHeight));
        f.Start();
        f.Host.StepSeconds(2.5);
        var badge = f.Level.movesBadge!;
        var moves = Box(badge.count!.Node.Parent!);
        var coins = Box(f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Coins")!);
        Assert.True(f.Board.Tap(f.CellAt(1, 0)));
        var seen = 0;
        // Each frame is checked, since an overlap might last only for part of the rise.
        for (var frame = 0; frame < 6 * 60 && !f.ResultShowing; frame++)
        {
            f.Host.Step();
            foreach (var taken in badge.taken.Where(t => t.Node.ActiveInHierarchy))
            {
                var box = Box(taken.Node);
                seen++;
                Assert.False(box.Overlaps(coins), $"the −1 at {box} runs over the coin counter {coins}");
                // Only the left and right edges are held to the box, as the text moves upwards.
                Assert.True(box.Min.X >= moves.Min.X && box.Max.X <= moves.Max.X, $"the −1 at {box} leaves the moves box {moves}");
            }
        }
        // If no −1 had ever been active, the checks in the loop would have passed without running.
        Assert.True(seen > 0);
    }

    private static ScreenBox Box(Pourway.Platform.Scene.Node node) => UiBoxes.OnScreen(node);

    /// <summary>
    /// A colour that is none of the three is returned as its own text, so a failed comparison shows
    /// what it was.
    /// </summary>
    private static string Name(Color c) =>
        c == MovesBadge.Red ? "Red" : c == MovesBadge.Amber ? "Amber" : c == MovesBadge.Plenty ? "Ink" : c.ToString();
}
