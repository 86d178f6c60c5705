using Pourway.Game;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.Game;

/// <summary>
/// Random tap scripts on random boards, pressed through the real input path (on the board and beside
/// it, refused ones too): once each turn has played out, every cell, pipe, jar slot, goal and label on the screen shows
/// exactly the position the rules reach on their own.
/// </summary>
public class ScreenShowsTheRulesPositionTests
{
    private static string RandomLevel(Random random)
    {
        var (w, h) = (random.Next(1, 5), random.Next(1, 5));
        int Code() => random.Next(1, 5) * 10 + random.Next(0, 5);
        var board = Enumerable.Range(0, h).Select(_ => Enumerable.Range(0, w).Select(_ => Code()).ToArray()).ToArray();
        var hiddenWidth = random.Next(1, w + 2);
        var hidden = Enumerable.Range(0, random.Next(0, 3)).Select(_ => Enumerable.Range(0, hiddenWidth).Select(_ => random.Next(1, 5) * 10 + random.Next(1, 5)).ToArray()).ToArray();
        var colors = Enumerable.Range(0, h).Select(_ => random.Next(3) == 0 ? 0 : random.Next(1, 4)).ToArray();
        // (the first target wants a jar: a level whose targets want none is refused, won before any tap)
        var targets = "[" + string.Join(",", Enumerable.Range(0, random.Next(1, 4)).Select(i => $"{{\"color\": {random.Next(0, 4)}, \"count\": {random.Next(i == 0 ? 1 : 0, 4)}}}")) + "]";
        return LevelFixture.LevelJson(board, colors, targets, random.Next(2) == 0 ? -1 : random.Next(1, 8), hidden.Length == 0 ? [] : hidden);
    }

    private static bool Quiet(LevelFixture f)
    {
        var board = f.Board;
        return board.Player.AtRest
            && f.Host.Engine.Routines.RunningCount == 0 && f.Host.Engine.Tweens.ActiveCount == 0;
    }

    [Fact]
    public void AfterEveryTurnTheScreenShowsThePositionTheRulesReach()
    {
        var random = new Random(2026);
        for (var round = 0; round < 30; round++)
        {
            var text = RandomLevel(random);
            var level = LevelData.FromJson(JsonValue.Parse(text));
            var scratch = new FlowScratch(level.CellCount);
            var rules = TurnRules.Start(level, 1234, scratch); // the fixture's seed
            var startCounts = level.Targets.Select(t => t.Count).ToArray();

            var f = new LevelFixture(60, text).Start();
            Assert.True(f.Host.StepUntil(() => Quiet(f), 60), text);
            for (var tap = 0; ; tap++)
            {
                AssertShows(f, level, rules, startCounts, $"{text} after {tap} taps");
                // once the level has ended the result popup takes every press (its button starts the next play)
                if (tap == 6 || rules.Result != Outcome.None) break;

                // anywhere on the board or one cell beside it
                var (x, y) = (random.Next(-1, level.Width + 1), random.Next(level.Height));
                var taken = TurnRules.Tap(level, rules, x, y, scratch);
                var before = f.Board.context!.AcceptedTaps;
                f.Host.PressWorld(f.Board.boardGrid!.TransformPoint(f.Board.CellPosition(x, y)));
                f.Host.Step();
                Assert.Equal(taken, f.Board.context.AcceptedTaps > before);
                Assert.True(f.Host.StepUntil(() => Quiet(f), 60), text);
            }
        }
    }

    private static void AssertShows(LevelFixture f, LevelData level, GameState rules, int[] startCounts, string where)
    {
        var board = f.Board;
        var config = f.Level._gameConfig;
        Assert.True(rules.Equals(board.context!.State), where);
        Assert.True(rules.Equals(board.context.Shown), where);
        for (var i = 0; i < level.CellCount; i++)
        {
            var cell = board.cells[i];
            var pipe = cell.pipeChild!;
            var (type, rotation, color) = (rules.TypeOf(i), rules.RotationOf(i), rules.Colors[i]);
            Assert.Equal((type, rotation, color), (pipe.pipeType, pipe.pipeRotation, pipe.filledColorIndex));
            Assert.Same(cell.Node, pipe.Node.Parent);
            Assert.Equal(System.Numerics.Vector2.Zero, pipe.Node.LocalPosition);
            Assert.Equal(System.Numerics.Vector2.One, pipe.Node.LocalScale);
            Assert.Equal(((rotation * 90) % 360 + 360) % 360, ((Math.Round(pipe.Node.LocalRotation) % 360) + 360) % 360);
            Assert.Equal(PipeShapes.IsRotation(rotation) ? PipeShapes.Openings(type, rotation) : [], pipe.holeDirections);
            Assert.Equal(config._pipeColors[Math.Max(0, color)], pipe.groundRenderer!.GetMaterialColor(0));
            if (cell.isNextToJar) Assert.Equal(config._pipeColors[0], cell.jarRenderer!.GetMaterialColor(1));
        }

        for (var t = 0; t < board.targets.Count; t++)
        {
            var target = board.targets[t];
            var left = Math.Max(0, rules.TargetsLeft[t]);
            Assert.Equal(left, Math.Max(0, target.count));
            Assert.Equal(left > 0, target.countText!.Node.ActiveSelf);
            if (left > 0) Assert.Equal(NumberText.Of(left), target.countText.Text);
            // a goal that counted down to 0 shows its done mark
            if (startCounts[t] > 0) Assert.Equal(left == 0, target.iconDone!.Node.ActiveSelf);
        }

        var moves = f.Level.moveCountText!.Text;
        Assert.Equal(rules.Moves == -1 ? "" : NumberText.Of(rules.Moves), moves);
        Assert.Equal(rules.Moves == -1, f.Level.infinityImage!.ActiveSelf);
        Assert.Equal(rules.JarsFilled, board.blastedJarCount);
        Assert.Equal(rules.Result switch { Outcome.Won => true, Outcome.Lost => false, _ => (bool?)null }, board.result);
        Assert.Equal(rules.Result != Outcome.None, f.ResultShowing);
    }
}
