using System.Globalization;
using System.Text;
using Pourway.Game;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.Game;

using BoardState = Pourway.Play.BoardState;

/// <summary>
/// A press while a turn plays out finishes it at once: pressed through the real input path, the board
/// ends up exactly as on a twin level (same file, same seed) that watched the same turns to their end.
/// </summary>
public class TurnSkipTests
{
    private static bool Quiet(LevelFixture f)
    {
        var board = f.Board;
        return board.Player.AtRest
            && f.Host.Engine.Routines.RunningCount == 0 && f.Host.Engine.Tweens.ActiveCount == 0;
    }

    private static void Press(LevelFixture f, int x, int y) =>
        f.Host.PressWorld(f.Board.boardGrid!.TransformPoint(f.Board.CellPosition(x, y)));

    /// <summary>Everything the screen shows of the level: pipes, jar slots, goals, labels, coins, and what is left in the air.</summary>
    private static string Screen(LevelFixture f)
    {
        var board = f.Board;
        var text = new StringBuilder();
        foreach (var cell in board.cells)
        {
            var pipe = cell.pipeChild;
            if (pipe is null) { text.Append(cell).Append(" empty\n"); continue; }
            var turn = ((Math.Round(pipe.Node.LocalRotation) % 360) + 360) % 360;
            text.Append(CultureInfo.InvariantCulture, $"{cell} {pipe.pipeType} r{pipe.pipeRotation} c{pipe.filledColorIndex} in-cell:{ReferenceEquals(pipe.Node.Parent, cell.Node)} ")
                .Append(CultureInfo.InvariantCulture, $"at {pipe.Node.LocalPosition} x{pipe.Node.LocalScale} {turn}° {pipe.groundRenderer!.GetMaterialColor(0)} active:{pipe.Node.ActiveSelf}");
            if (cell.isNextToJar) text.Append(CultureInfo.InvariantCulture, $" jar-slot {cell.jarRenderer!.GetMaterialColor(1)} jars {cell.Node.Children.Count(n => n.ActiveSelf && n.GetComponent<Jar>() is not null)}");
            if (cell.valve?.valveRenderer?.Node is { } wheel) text.Append(CultureInfo.InvariantCulture, $" valve x{wheel.LocalScale} {((Math.Round(wheel.LocalRotation) % 360) + 360) % 360}°");
            text.Append('\n');
        }
        foreach (var t in board.targets)
            text.Append(CultureInfo.InvariantCulture, $"goal {t.count} '{t.countText!.Text}' {t.countText.Node.ActiveSelf} done:{t.iconDone!.Node.ActiveSelf} x{(t.iconDone.Node.ActiveSelf ? t.iconDone.Node.LocalScale : default)}\n");
        text.Append(CultureInfo.InvariantCulture, $"moves '{f.Level.moveCountText!.Text}' {f.Level.infinityImage!.ActiveSelf} jars {board.blastedJarCount} result {board.result} popup {f.ResultShowing} coins {f.Preferences.GetInt("money", 0)}\n");
        var loosePipes = f.Host.Engine.Scenes.Active.Roots.Count(n => n.ActiveSelf && n.GetComponent<Pipe>() is not null);
        var flyers = board.canvas!.Children.Count(n => n.ActiveSelf && n.GetComponent<Target>() is not null);
        text.Append(CultureInfo.InvariantCulture, $"loose pipes {loosePipes} flying icons {flyers} camera {f.Host.Engine.MainCamera!.Node.LocalRotation}");
        return text.ToString();
    }

    private static string RandomLevel(Random random)
    {
        var (w, h) = (random.Next(1, 5), random.Next(1, 5));
        int Code() => random.Next(1, 5) * 10 + random.Next(0, 5);
        var board = Enumerable.Range(0, h).Select(_ => Enumerable.Range(0, w).Select(_ => Code()).ToArray()).ToArray();
        var hidden = Enumerable.Range(0, random.Next(1, 3)).Select(_ => Enumerable.Range(0, w).Select(_ => random.Next(1, 5) * 10 + random.Next(1, 5)).ToArray()).ToArray();
        var colors = Enumerable.Range(0, h).Select(_ => random.Next(3) == 0 ? 0 : random.Next(1, 4)).ToArray();
        var targets = "[" + string.Join(",", Enumerable.Range(0, random.Next(1, 4)).Select(i => $"{{\"color\": {random.Next(0, 4)}, \"count\": {random.Next(i == 0 ? 1 : 0, 4)}}}")) + "]";
        return LevelFixture.LevelJson(board, colors, targets, random.Next(2) == 0 ? -1 : random.Next(1, 8), hidden);
    }

    [Fact]
    public void ASkippedTurnLeavesTheScreenAsWatchingItToItsEnd()
    {
        var random = new Random(2027);
        var skips = 0;
        var blastsSkipped = 0;
        for (var round = 0; round < 60; round++)
        {
            // every third level a chain of blasts, the rest random boards
            var text = round % 3 == 0 ? Chain : RandomLevel(random);
            var level = LevelData.FromJson(JsonValue.Parse(text));
            var watched = new LevelFixture(60, text).Start();
            var skipped = new LevelFixture(60, text).Start();
            foreach (var f in new[] { watched, skipped }) f.Preferences.SetInt("money", 20);
            Assert.True(watched.Host.StepUntil(() => Quiet(watched), 60), text);
            Assert.True(skipped.Host.StepUntil(() => Quiet(skipped), 60), text);
            for (var tap = 0; tap < 5 && watched.Board.result is null; tap++)
            {
                var (x, y) = (random.Next(level.Width), random.Next(level.Height));
                var delay = random.Next(2) == 0 ? random.Next(0, 12) : random.Next(0, 420); // frames into the turn
                Press(watched, x, y);
                Press(skipped, x, y);
                watched.Host.Step();
                skipped.Host.Step();
                Assert.True(watched.Host.StepUntil(() => Quiet(watched), 60), text);

                skipped.Host.Step(delay);
                if (skipped.Board.CanSkip)
                {
                    if (skipped.Board.context!.Session.Script.JarSequences > 0) blastsSkipped++;
                    var heard = skipped.Audio.Requests.Count;
                    var taps = skipped.Board.context!.AcceptedTaps;
                    Press(skipped, random.Next(level.Width), random.Next(level.Height));
                    skipped.Host.Step();
                    skips++;
                    var where = $"{text}, tap {tap} at ({x}, {y}) skipped after {delay} frames";
                    Assert.Equal(taps, skipped.Board.context.AcceptedTaps); // the press took no tap
                    Assert.True(skipped.Board.boardState == BoardState.stable, where);
                    Assert.True(skipped.Board.context.State.Equals(skipped.Board.context.Shown), where);
                    Assert.True(skipped.Host.StepUntil(() => Quiet(skipped), 60), where);
                    // the skipped part is heard as one closing sound at most (the result's own sounds and stars aside)
                    var after = skipped.Audio.Requests.Skip(heard).Select(r => r.ClipName).Where(n => n is not "LevelSuccess" and not "LevelFail" and not "StarEarned").ToList();
                    Assert.True(after.Count <= 1, where + ": " + string.Join(", ", after));
                    Assert.Equal(Screen(watched), Screen(skipped));
                }
                else Assert.True(skipped.Host.StepUntil(() => Quiet(skipped), 60), text);
                Assert.Equal(Screen(watched), Screen(skipped));
            }
        }
        Assert.True(skips >= 20 && blastsSkipped >= 10, $"only {skips} turns were skipped, {blastsSkipped} with blasts");
    }

    /// <summary>A chain of two jar sequences: the bottom row connects when (1, 0) turns, the top row falls into it and connects again.</summary>
    private static readonly string Chain = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 5}]", 5, [[12, 12, 12], [12, 12, 12]]);

    [Theory]
    [InlineData(0.05)] // the quarter turn
    [InlineData(0.6)]  // the first jar filling
    [InlineData(1.9)]  // its pipes popping
    [InlineData(2.6)]  // the refill falling
    [InlineData(4.5)]  // the second sequence
    public void AfterASkipTheNextTapIsTakenAtOnceAndNothingIsLeftOnItsWay(double seconds)
    {
        var f = new LevelFixture(60, Chain).Start();
        f.Host.StepSeconds(2.2);
        Press(f, 1, 0);
        f.Host.StepSeconds(seconds);
        Assert.True(f.Board.CanSkip);
        Press(f, 1, 1);
        f.Host.Step();
        Assert.Equal((BoardState.stable, 2, 2), (f.Board.boardState, f.Board.blastedJarCount, f.Board.MoveCount));
        Assert.Equal("2", f.Level.moveCountText!.Text);
        Assert.Equal("3", f.Board.targets[0].countText!.Text);
        Assert.Equal((0, 0), (f.Board.Player.FlightsInAir, f.Board.Player.PiecesFalling));
        Assert.DoesNotContain(f.Host.Engine.Scenes.Active.Roots, n => n.ActiveSelf && n.GetComponent<Pipe>() is not null);

        // the very next press is a tap
        Press(f, 0, 0);
        f.Host.Step();
        Assert.Equal((1, BoardState.blasting), (f.Board.MoveCount, f.Board.boardState));
    }

    [Fact]
    public void TheConfirmKeyFinishesATurnAsAClickDoes()
    {
        var f = new LevelFixture(60, Chain).Start();
        f.Host.StepSeconds(2.2);
        f.Host.Key(Pourway.Platform.Input.GameKey.Left); // shows the cursor, where it was
        Press(f, 1, 0);
        f.Host.StepSeconds(0.6); // the first jar filling
        Assert.True(f.Board.CanSkip);
        var taps = f.Board.context!.AcceptedTaps;
        f.Host.Key(Pourway.Platform.Input.GameKey.Confirm);
        f.Host.Step();
        Assert.Equal(taps, f.Board.context.AcceptedTaps);
        Assert.Equal((BoardState.stable, 2, 2), (f.Board.boardState, f.Board.blastedJarCount, f.Board.MoveCount));
        Assert.Equal("3", f.Board.targets[0].countText!.Text);
    }

    [Fact]
    public void ASkippedWinShowsTheResultAfterItsUsualWaitAndPaysTheSameCoins()
    {
        var oneRow = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]);
        var f = new LevelFixture(60, oneRow).Start();
        f.Preferences.SetInt("money", 10);
        f.Host.StepSeconds(2.2);
        Press(f, 1, 0);
        f.Host.StepSeconds(0.5);
        var heard = f.Audio.Requests.Count;
        var skippedAt = f.Host.Engine.Time.Time; // a press is taken at once
        Press(f, 0, 0);
        f.Host.Step();
        Assert.True(f.Board.context!.Shown.AllTargetsReached);
        Assert.False(f.ResultShowing);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 3));
        Assert.InRange(f.Host.Engine.Time.Time - skippedAt, 0.5, 0.5 + 3 / 60.0);
        Assert.Equal(12, f.Preferences.GetInt("money", 0));
        // the goal it completed is the one closing sound, then the win's
        Assert.Equal(new[] { "GoalComplete", "LevelSuccess" }, f.Audio.Requests.Skip(heard).Select(r => r.ClipName));
    }

    [Fact]
    public void APressTheRulesRefuseShakesThatPipeWithASoftSound()
    {
        // the tap wins: until the result shows, the board is at rest but takes no tap
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]])).Start();
        f.Host.StepSeconds(2.2);
        Press(f, 1, 0);
        Assert.True(f.Host.StepUntil(() => Quiet(f) || !f.Board.Player.Playing, 6));
        Assert.False(f.ResultShowing);
        var pipe = f.CellAt(0, 0).pipeChild!;
        var rotation = pipe.Node.LocalRotation;
        var heard = f.Audio.Requests.Count;
        Press(f, 0, 0);
        f.Host.Step(3);
        Assert.Equal(1, f.Board.MoveCount); // no move taken
        Assert.NotEqual(rotation, pipe.Node.LocalRotation);
        Assert.Equal(("Refused", 0.5f), (f.Audio.Requests[heard].ClipName, f.Audio.Requests[heard].VolumeScale));
        Assert.True(f.Host.StepUntil(() => !f.Host.Engine.Tweens.IsTweening(pipe.Node), Board.RefusedShakeSeconds + 0.05));
        Assert.Equal(rotation, pipe.Node.LocalRotation);
    }
}
