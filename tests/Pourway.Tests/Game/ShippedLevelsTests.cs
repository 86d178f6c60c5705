using Pourway.Desktop.Commands;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Data;
using Pourway.Platform.Services;
using Pourway.Play;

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

    /// <summary>
    /// The line a level file records ("line"), replayed on the rules from the start: the moves it uses
    /// with the level's budget, how many of its taps chain blasts and turn reserve pipes.
    /// </summary>
    private static (int used, int chains, int reserveTaps) RecordedLine(int number, LevelData level)
    {
        Assert.True(level.Line is { Length: > 0 }, $"level {number} records no designer's line");
        var scratch = new FlowScratch(level.CellCount);
        var start = TurnRules.Start(level, (ulong)number, scratch);
        var state = start.Clone();
        foreach (var tap in level.Line!)
        {
            var events = new List<TurnEvent>();
            Assert.True(TurnRules.Tap(level, state, tap.x, tap.y, scratch, events), $"level {number}: line tap {tap} refused");
            Assert.DoesNotContain(events.OfType<Refilled>(), r => r.Moves.Any(m => m.Source == RefillSource.Fallback));
        }
        Assert.True(state.Result == Outcome.Won, $"level {number}: the recorded line does not win");
        var line = new SolveResult(SolveStatus.Found, level.Line, 0, 0, 0, 0, false, 0, level.MoveCount);
        return (level.MoveCount - state.Moves, LevelGenerator.ChainTaps(level, start, line), LevelGenerator.ReservePipeTaps(level, start, line));
    }

    [Fact]
    public void EveryBudgetIsAFifthOverTheDesignersLineWithThreeSpareAndTheLineEarnsThreeStars()
    {
        foreach (var (number, _, level) in Shipped())
        {
            var (used, _, _) = RecordedLine(number, level);
            Assert.True(level.MoveCount >= used * 1.2, $"level {number}: budget {level.MoveCount} for a line of {used} moves is less than a fifth over it");
            Assert.True(level.MoveCount >= used + 3, $"level {number}: budget {level.MoveCount} leaves fewer than 3 spare over a line of {used} moves");
            Assert.True(level.Stars is not null, $"level {number} has no \"stars\"");
            Assert.Equal(3, level.StarsEarned(used));
            Assert.True(level.StarsEarned(level.MoveCount) < 3, $"level {number}: every win earns three stars");
        }
    }

    [Fact]
    public void LevelsTwoToTenSayWhatIsNew()
    {
        var levels = Shipped();
        for (var n = 2; n <= 10; n++)
            Assert.False(string.IsNullOrWhiteSpace(levels[n - 1].level.Intro), $"level {n} has no intro line");
        Assert.Equal(9, levels.Take(10).Select(l => l.level.Intro).OfType<string>().Distinct().Count());
    }

    [Fact]
    public void NoTwoShippedLevelsShareABoardAndTheCurveHasBreathersAndVariety()
    {
        var levels = Shipped();
        var boards = levels.Select(l => LevelGenerator.BoardKey(l.level)).ToList();
        Assert.Equal(boards.Count, boards.Distinct().Count());
        // the finale is the largest board, with four colours
        var last = levels[^1].level;
        Assert.Equal((7, 9), (last.Width, last.Height));
        Assert.Equal(4, last.ValveCreation.Select(v => last.RowColor[v]).Distinct().Count());

        var lines = levels.Select(l => RecordedLine(l.number, l.level)).ToList();
        // a breather every fifth level: a shorter line than the levels on both sides
        for (var n = 14; n < levels.Count; n += 5)
            Assert.True(lines[n - 1].used < lines[n - 2].used && lines[n - 1].used < lines[n].used,
                $"level {n} is no breather: lines {lines[n - 2].used}, {lines[n - 1].used}, {lines[n].used}");
        // from level 11 on the levels differ in more than size
        var later = levels.Skip(10).Zip(lines.Skip(10)).ToList();
        Assert.True(later.Count(l => l.First.level.Height >= l.First.level.Width + 4) >= 4, "tall and narrow boards");
        Assert.True(later.Count(l => l.First.level.Width > l.First.level.Height) >= 4, "wide and short boards");
        Assert.True(later.Count(l => l.Second.reserveTaps >= 2) >= 6, "lines that use reserve pipes");
        Assert.True(later.Count(l => l.Second.chains >= 1) >= 6, "lines that need chains");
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
