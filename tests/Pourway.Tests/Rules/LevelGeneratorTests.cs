/*
 * Runs the level generator from two sides: directly, through recipes, and through the command line
 * that writes a level file. The direct tests take the generated JSON, load it as a level and
 * replay the winning line tap by tap under the game's own turn rules, so the generator's claims
 * about moves, budget and stars are measured rather than believed. Seeds are fixed throughout,
 * which keeps each run on the same boards. The command test works on exit codes, messages and the
 * file left in a temporary folder.
 */
using Pourway.Desktop.Commands;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Data;
using Pourway.Play;

namespace Pourway.Tests.Rules;

/// <summary>Generated levels pass the level checks and are won within their tight budgets.</summary>
public class LevelGeneratorTests
{
    /// <summary>
    /// Each recipe stresses one demand, and its text becomes the failure message. RowColors has one
    /// entry per row, 0 meaning no valve; a target is a colour and a count, so new(1, 2) asks for
    /// two jars of colour 1 and colour 0 accepts any.
    /// </summary>
    public static TheoryData<string, LevelRecipe> Recipes => new()
    {
        { "one colour", new LevelRecipe { Width = 3, Height = 3, RowColors = [0, 1, 0], Targets = [new(1, 2)], Margin = 2 } },
        { "two colours and any", new LevelRecipe { Width = 4, Height = 4, RowColors = [1, 0, 2, 0], Targets = [new(1, 1), new(2, 1), new(0, 1)], Margin = 1 } },
        { "a chain", new LevelRecipe { Width = 4, Height = 4, RowColors = [0, 1, 0, 0], Targets = [new(1, 3)], Margin = 2, NeedsChain = true } },
        { "reserve pipes in the line", new LevelRecipe { Width = 4, Height = 4, RowColors = [0, 1, 0, 0], Targets = [new(1, 4)], ReserveTaps = 2, Intro = "New pipes drop in: use them." } },
        { "a wide margin", new LevelRecipe { Width = 3, Height = 3, RowColors = [0, 1, 0], Targets = [new(1, 2)], Margin = 9 } },
        { "a line of at least five", new LevelRecipe { Width = 3, Height = 3, RowColors = [0, 1, 0], Targets = [new(1, 2)], Margin = 1, MinLine = 5 } },
        { "a line of at most two", new LevelRecipe { Width = 4, Height = 3, RowColors = [1, 0, 1], Targets = [new(1, 2)], Margin = 1, MaxLine = 2 } },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void GeneratedLevelsPassCheckAndTheirLineWinsWithinTheBudget(string why, LevelRecipe recipe)
    {
        // The second argument bounds how many boards are tried; the result is null when none of
        // them fits the recipe.
        var made = new LevelGenerator(11).Generate(recipe, 300);
        Assert.True(made is not null, why);
        var check = LevelValidator.Validate(why, made!.Json, CheckCommand.Rules);
        Assert.True(check.IsValid, check.Summary);

        var level = LevelData.FromJson(check.Json!);
        Assert.True(made.Line.MovesNeeded + recipe.Margin <= level.MoveCount);
        Assert.InRange(made.Line.Moves, recipe.MinLine, recipe.MaxLine); // the bound the generator keeps: the moves its line uses
        var scratch = new FlowScratch(level.CellCount);
        // The seed differs from the generator's 11 on purpose: the line has to win without relying
        // on the generator's own random state.
        var start = TurnRules.Start(level, 99, scratch);
        // No jar may fill before the first tap, otherwise part of the win would not be the line's
        // doing.
        Assert.Equal(0, start.JarsFilled);
        var events = new List<TurnEvent>();
        var chained = false;
        foreach (var tap in made.Line.Taps)
        {
            // Emptying the list before each tap makes the count below per tap: two jar sequences
            // from one tap are a chain, one from each of two taps are not.
            events.Clear();
            Assert.True(TurnRules.Tap(level, start, tap.x, tap.y, scratch, events));
            chained |= events.Count(e => e is JarSequence) >= 2;
            // A fallback pipe is drawn at random, so a line that met one could play out
            // differently under another seed.
            Assert.DoesNotContain(events.OfType<Refilled>(), r => r.Moves.Any(m => m.Source == RefillSource.Fallback));
        }
        Assert.Equal(Outcome.Won, start.Result);
        if (recipe.NeedsChain) Assert.True(chained, why);

        // the budget is a fifth over the moves the line uses, at least three spare, and the file records
        // that line and stars that give it three
        var used = level.MoveCount - start.Moves;
        // The replay has changed start in place, so its remaining moves give the cost. This is the
        // moves used, which can exceed MovesNeeded, since a blast after the last move is free.
        Assert.Equal(made.MovesUsed, used);
        // A lower bound only, because the recipe's margin, checked above, is a second floor under
        // the budget.
        Assert.True(level.MoveCount >= LevelGenerator.BudgetFor(used), why);
        Assert.Equal(made.Line.Taps, level.Line);
        Assert.Equal(StarThresholds.FromLine(used, level.MoveCount), level.Stars);
        Assert.Equal(3, level.StarsEarned(used));
        Assert.Equal(recipe.Intro, level.Intro);
        // Needs a fresh start position, as the earlier one has already been played to its win.
        if (recipe.ReserveTaps > 0)
            Assert.True(LevelGenerator.ReservePipeTaps(level, TurnRules.Start(level, 5, scratch), made.Line) >= recipe.ReserveTaps, why);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void ALevelWhoseLineIsTooShortIsNotKept(int seed)
    {
        // with these seeds the first level the recipe gives is won in fewer than seven moves
        var recipe = new LevelRecipe { Width = 3, Height = 3, RowColors = [0, 1, 0], Targets = [new(1, 2)], Margin = 1 };
        // The control run: without a minimum the same seed must give a short line, or the run
        // below would pass even if MinLine were ignored. A null result fails here too.
        var any = new LevelGenerator(seed).Generate(recipe, 60);
        Assert.True(any is { Line.Moves: < 7 }, $"the fixture shows nothing: its first line takes {any?.Line.Moves} moves");

        // Only MinLine changes, so a longer line can be put down to it.
        var made = new LevelGenerator(seed).Generate(recipe with { MinLine = 7 }, 60);
        Assert.True(made is not null, "no level in 60 boards");
        Assert.InRange(made!.Line.Moves, 7, 99);

        // the line the file records uses at least seven moves when played
        var level = LevelData.FromJson(JsonValue.Parse(made.Json));
        var scratch = new FlowScratch(level.CellCount);
        var state = TurnRules.Start(level, 0, scratch);
        // Plays the line read back from the JSON, not made.Line, so what is stored is what gets
        // measured.
        foreach (var tap in level.Line!) Assert.True(TurnRules.Tap(level, state, tap.x, tap.y, scratch));
        Assert.Equal(Outcome.Won, state.Result);
        Assert.InRange(level.MoveCount - state.Moves, 7, level.MoveCount);
    }

    [Fact]
    public void GenerateCommandWritesACheckedLevelAndRefusesBadRecipes()
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        var file = folder.Combine("made.json");
        var output = new StringWriter();
        Assert.Equal(0, GenerateCommand.Run(["--size", "3x3", "--valves", "0,1,0", "--targets", "1:2", "--margin", "2", "--seed", "4", "--out", file], output, new StringWriter()));
        Assert.Contains("budget", output.ToString());
        Assert.Equal(0, CheckCommand.Run([file], new StringWriter(), new StringWriter()));
        // Exit code 0 means the solver found a winning line in the written file.
        Assert.Equal(0, SolveCommand.Run([file], new StringWriter(), new StringWriter()));

        var error = new StringWriter();
        // Three rows but only two valve entries: a command line not understood, hence 64, and the
        // message must name the option at fault.
        Assert.Equal(64, GenerateCommand.Run(["--size", "3x3", "--valves", "0,1", "--targets", "1:2", "--out", file], new StringWriter(), error));
        Assert.Contains("--valves", error.ToString());
        Assert.Equal(64, GenerateCommand.Run(["--size", "13x3", "--valves", "0,1,0", "--targets", "1:2", "--out", file], new StringWriter(), new StringWriter()));
        Assert.Equal(64, GenerateCommand.Run(["--set", folder.Path, "--from", "1"], new StringWriter(), new StringWriter()));

        // an intro line goes into the file as given, and one too long for the screen is refused by the level check
        output = new StringWriter();
        Assert.Equal(0, GenerateCommand.Run(["--size", "3x3", "--valves", "0,1,0", "--targets", "1:2", "--intro", "Bends turn the flow × 2.", "--seed", "4", "--out", file], output, new StringWriter()));
        Assert.Contains("stars at", output.ToString());
        // Searches the raw text, so the × has to be written as itself; an escaped form would parse
        // the same but fail here.
        Assert.Contains("\"intro\": \"Bends turn the flow × 2.\"", File.ReadAllText(file));
        error = new StringWriter();
        // The command line is well formed and the level is what fails, so the code is 1 and not
        // 64. The separate file name matters: made.json already exists and could not show that
        // nothing was written.
        Assert.Equal(1, GenerateCommand.Run(["--size", "3x3", "--valves", "0,1,0", "--targets", "1:2", "--intro", new string('a', 61), "--seed", "4", "--out", folder.Combine("long.json")], new StringWriter(), error));
        Assert.Contains("\"intro\": has 61 characters", error.ToString());
        Assert.False(File.Exists(folder.Combine("long.json")));
    }
}
