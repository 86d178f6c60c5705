using Pourway.Desktop.Commands;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;
using Pourway.Platform.Data;
using Pourway.Platform.Services;

namespace Pourway.Tests.Game;

/// <summary>
/// The shipped level set: every level is proven winnable (the solver's line, which never draws a random
/// fallback pipe, wins when played through the game), no board repeats, and level 1 plays its tutorial
/// taps safely.
/// </summary>
public class ShippedLevelsTests
{
    private static List<(int number, string text, LevelData level)> Shipped()
    {
        var shipped = TextResources.Default();
        var count = shipped.CountInFolder("Levels");
        var levels = new List<(int, string, LevelData)>();
        for (var i = 1; i <= count; i++)
        {
            var path = LevelProgress.FilePath(i);
            var text = shipped.LoadText(path);
            Assert.True(text is not null, $"{path} is missing: the level files are numbered without gaps");
            var check = LevelValidator.Validate(path, text, CheckCommand.Rules);
            Assert.True(check.IsValid, check.Summary);
            levels.Add((i, text!, LevelData.FromJson(check.Json!)));
        }
        return levels;
    }

    [Fact]
    public void EveryShippedLevelIsWonByTheSolversLineInTheGame()
    {
        var levels = Shipped();
        Assert.True(levels.Count >= 60, $"only {levels.Count} level files ship");
        foreach (var (number, text, level) in levels)
        {
            var line = new Solver(level).SolveStart(0, new SolverOptions { Seconds = 60, AllowFallback = false, Shortest = false });
            Assert.True(line.Found, $"level {number}: {line.Status} after {line.States} states");
            Assert.False(line.Fallback);
            Assert.True(line.MovesNeeded <= level.MoveCount, $"level {number}");

            // any seed: the line never reaches the random pipes
            var game = new PlaySession(text, 1000 + number);
            Assert.True(game.Start());
            foreach (var tap in line.Taps)
            {
                Assert.True(game.Tap(tap.x, tap.y), $"level {number}: tap {tap} refused");
                Assert.True(game.RunUntilQuiet());
            }
            Assert.True(game.Board.result == true, $"level {number}: the line {line.TapScript} does not win in the game");
        }
    }

    [Fact]
    public void NoTwoShippedLevelsShareABoardAndTheyGrowToSevenByNineWithFourColours()
    {
        var levels = Shipped();
        var boards = levels.Select(l => LevelGenerator.BoardKey(l.level)).ToList();
        Assert.Equal(boards.Count, boards.Distinct().Count());
        var last = levels[^1].level;
        Assert.Equal((7, 9), (last.Width, last.Height));
        Assert.Equal(4, last.ValveCreation.Select(v => last.RowColor[v]).Distinct().Count());
        // the cycle from level 11 on never shrinks the board
        for (var i = 11; i < levels.Count; i++)
            Assert.True(levels[i].level.CellCount >= levels[i - 1].level.CellCount, $"level {i + 1} is smaller than level {i}");
    }

    [Fact]
    public void LevelOnesTutorialTapsEachBlastAndCannotLoseBeforeFreePlay()
    {
        var (_, text, level) = Shipped()[0];
        var json = JsonValue.Parse(text);
        var steps = json["ftuePipePos"];
        Assert.True(steps.Count >= 1);
        var scratch = new FlowScratch(level.CellCount);
        var state = TurnRules.Start(level, 5, scratch);
        Assert.Equal(0, state.JarsFilled);
        for (var i = 0; i < steps.Count; i++)
        {
            var (x, y) = (steps[i][0].AsInt(), steps[i][1].AsInt());
            var jars = state.JarsFilled;
            var events = new List<TurnEvent>();
            Assert.True(TurnRules.Tap(level, state, x, y, scratch, events), $"tutorial tap {i}");
            // the tapped pipe is carried away by the blast it completes
            Assert.Contains(events.OfType<JarSequence>(), s => s.Group.Contains(level.Index(x, y)));
            Assert.True(state.JarsFilled > jars);
            Assert.NotEqual(Outcome.Lost, state.Result);
            Assert.DoesNotContain(events.OfType<Refilled>(), r => r.Moves.Any(m => m.Source == RefillSource.Fallback));
        }
        // free play starts with a target open, and it can still be won from there
        Assert.Equal(Outcome.None, state.Result);
        var rest = new Solver(level).Solve(state, new SolverOptions { AllowFallback = false });
        Assert.True(rest.Found);
    }
}
