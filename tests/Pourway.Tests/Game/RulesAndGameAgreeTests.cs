/*
 * Plays random taps on random boards through TurnRules alone and through a PlaySession, and
 * compares the two before the first tap and after each one. RandomLevel writes the level as JSON;
 * both sides start from that text and the same seed, so that random refills can agree. The rules'
 * state is the reference for the game's position, pipes, goals, jars and result. The generator's
 * fixed seed makes a failing round repeatable.
 */
using Pourway.Desktop.Commands;
using Pourway.Platform.Data;

namespace Pourway.Tests.Game;

/// <summary>Random tap scripts on random boards reach the same positions through the rules alone and through the game.</summary>
public class RulesAndGameAgreeTests
{
    private static string RandomLevel(Random random)
    {
        var (w, h) = (random.Next(1, 5), random.Next(1, 5));
        // A ones digit of 0 is included, so some pipes start at rotation -1, with no openings.
        int Code() => random.Next(1, 5) * 10 + random.Next(0, 5);
        var board = Enumerable.Range(0, h).Select(_ => Enumerable.Range(0, w).Select(_ => Code()).ToArray()).ToArray();
        // From 1 to w + 1, so the reserve rows can be narrower or wider than the board.
        var hiddenWidth = random.Next(1, w + 2);
        var hidden = Enumerable.Range(0, random.Next(0, 3)).Select(_ => Enumerable.Range(0, hiddenWidth).Select(_ => random.Next(1, 5) * 10 + random.Next(1, 5)).ToArray()).ToArray();
        var colors = Enumerable.Range(0, h).Select(_ => random.Next(3) == 0 ? 0 : random.Next(1, 4)).ToArray();
        // (the first target wants a jar: a level whose targets want none is refused, won before any tap)
        var targets = "[" + string.Join(",", Enumerable.Range(0, random.Next(1, 4)).Select(i => $"{{\"color\": {random.Next(0, 4)}, \"count\": {random.Next(i == 0 ? 1 : 0, 4)}}}")) + "]";
        return LevelFixture.LevelJson(board, colors, targets, random.Next(2) == 0 ? -1 : random.Next(1, 8), hidden.Length == 0 ? [] : hidden);
    }

    [Fact]
    public void RandomScriptsGiveTheSamePositions()
    {
        var random = new Random(2026);
        for (var round = 0; round < 25; round++)
        {
            var text = RandomLevel(random);
            var seed = random.Next(1000);
            var level = LevelData.FromJson(JsonValue.Parse(text));
            var scratch = new FlowScratch(level.CellCount);
            var rules = TurnRules.Start(level, (ulong)(uint)seed, scratch);

            var game = new PlaySession(text, seed);
            Assert.True(game.Start(), text);
            Assert.True(game.Board.context is not null, text);
            // Comparing comes before the exit check, so the final position is compared too; a
            // round makes at most six taps.
            for (var tap = 0; ; tap++)
            {
                var ctx = game.Board.context!;
                Assert.True(rules.Equals(ctx.State), $"{text} after {tap} taps");
                for (var i = 0; i < level.CellCount; i++)
                {
                    var pipe = game.Board.cells[i].pipeChild!;
                    Assert.Equal((rules.TypeOf(i), rules.RotationOf(i), rules.Colors[i]), (pipe.pipeType, pipe.pipeRotation, pipe.filledColorIndex));
                }
                // The game's count may drop below zero, so it is clamped before the comparison.
                Assert.Equal(rules.TargetsLeft.ToArray(), game.Board.targets.Select(t => Math.Max(0, t.count)).ToArray());
                Assert.Equal(rules.JarsFilled, game.Board.blastedJarCount);
                Assert.Equal(rules.Result switch { Outcome.Won => true, Outcome.Lost => false, _ => (bool?)null }, game.Board.result);
                if (tap == 6 || rules.Result != Outcome.None) break;

                // x runs from -1 to Width, one column beyond each side, so taps off the board are
                // tried too.
                var (x, y) = (random.Next(-1, level.Width + 1), random.Next(level.Height));
                // Tap advances rules in place; the next pass compares that same object.
                var taken = TurnRules.Tap(level, rules, x, y, scratch);
                Assert.Equal(taken, game.Tap(x, y));
                // The turn must play out before the pipes are read again.
                Assert.True(game.RunUntilQuiet(), text);
            }
        }
    }
}
