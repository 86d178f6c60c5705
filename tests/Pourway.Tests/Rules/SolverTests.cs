using Pourway.Desktop.Commands;
using Pourway.Platform.Data;
using Pourway.Tests.Game;

namespace Pourway.Tests.Rules;

/// <summary>The solver on small boards: the lines it finds, the budgets it proves too small, and its lines played in the game.</summary>
public class SolverTests
{
    private static SolveResult Solve(string json, bool allowFallback = true, double seconds = 20)
    {
        var level = LevelData.FromJson(JsonValue.Parse(json));
        return new Solver(level).SolveStart(7, new SolverOptions { Seconds = seconds, AllowFallback = allowFallback });
    }

    /// <summary>Plays a tap script through the headless game and returns its result (true won).</summary>
    private static bool? PlayInGame(string json, SolveResult line)
    {
        var game = new PlaySession(json, 7);
        Assert.True(game.Start());
        foreach (var tap in line.Taps)
        {
            Assert.True(game.Tap(tap.x, tap.y), $"tap {tap} refused");
            Assert.True(game.RunUntilQuiet());
        }
        return game.Board.result;
    }

    // three cells in a row with a valve on the left: the straight in the middle stands upright; the
    // reserve brings bends that lead nowhere
    private static readonly string OneTurn = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[22, 22, 22]]);

    [Fact]
    public void FindsTheKnownShortestLinesAndTheyWinInTheGame()
    {
        var single = Solve(OneTurn);
        Assert.Equal(SolveStatus.Found, single.Status);
        Assert.Equal("1,0", single.TapScript);
        Assert.Equal((2, 1, 1, false), (single.Moves, single.MovesNeeded, single.Jars, single.Fallback));
        Assert.True(PlayInGame(OneTurn, single));

        // the straight at the valve needs a turn and the one at the jar needs a turn: two taps, in either order
        var two = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]);
        var both = Solve(two);
        Assert.Equal(SolveStatus.Found, both.Status);
        Assert.Equal(new[] { "0,0", "2,0" }, both.TapScript.Split(' ').Order());
        Assert.Equal(2, both.MovesNeeded);
        Assert.True(PlayInGame(two, both));

        // a T open left, up and down under a row without a valve: one turn opens it to the right
        var tee = LevelFixture.LevelJson([[12, 12, 12], [11, 31, 11]], [1, 0], moveCount: 8, hidden: [[11, 11, 11]]);
        var through = Solve(tee);
        Assert.Equal("1,0", through.TapScript);
        Assert.True(PlayInGame(tee, through));
    }

    public static TheoryData<string, string> Unwinnable => new()
    {
        // two straights to turn but only one move
        { "two turns, one move", LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1) },
        // the target wants a colour that no valve pours: blasts happen but never count
        { "no valve of the colour", LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]]) },
        // a bend can never lead the liquid from the left side to the right side of a one-cell board
        { "a bend between valve and jar", LevelFixture.LevelJson([[21]], [1], moveCount: 5) },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void ProvesAnUnwinnableLevelUnwinnable(string why, string json)
    {
        var result = Solve(json);
        Assert.True(result.Status == SolveStatus.NoLine, $"{why}: {result.Status}");
        Assert.Empty(result.Taps);
    }

    [Fact]
    public void ALineNeverDrawsAFallbackPipeWhenTheyAreRefused()
    {
        // the reserve holds nothing: the one blast that wins takes random pipes, which is fine for the
        // win itself, but a second jar needs a board refilled from the generator
        var json = LevelFixture.LevelJson([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", 9);
        var allowed = Solve(json);
        var refused = Solve(json, allowFallback: false, seconds: 5);
        if (allowed.Found) Assert.True(allowed.Fallback);
        Assert.NotEqual(SolveStatus.Found, refused.Status);
        Assert.False(refused.Fallback);
    }

    [Fact]
    public void SearchesFromAPositionWithoutChangingIt()
    {
        var level = LevelData.FromJson(JsonValue.Parse(OneTurn));
        var scratch = new FlowScratch(level.CellCount);
        var start = TurnRules.Start(level, 3, scratch);
        var copy = start.Clone();
        var result = new Solver(level).Solve(start, new SolverOptions());
        Assert.True(result.Found);
        Assert.True(copy.Equals(start));
        Assert.Equal(copy.Moves, start.Moves);
    }

    [Fact]
    public void SolveCommandPrintsTheLineAsJsonAndExitsByTheOutcome()
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        var won = Path.Combine(folder.Path, "won.json");
        File.WriteAllText(won, OneTurn);
        var lost = Path.Combine(folder.Path, "lost.json");
        File.WriteAllText(lost, LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1));

        var output = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([won, "--json"], output, new StringWriter()));
        var json = JsonValue.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
        Assert.True(json["found"].AsBool());
        Assert.Equal("1,0", json["taps"].AsString());
        Assert.Equal(2, json["moves"].AsInt());
        Assert.Equal(1, json["jars"].AsInt());
        Assert.False(json["fallback"].AsBool());

        output = new StringWriter();
        Assert.Equal(1, SolveCommand.Run([lost, "--json"], output, new StringWriter()));
        Assert.Contains("no winning line", output.ToString());
        Assert.Equal(1, SolveCommand.Run([Path.Combine(folder.Path, "missing.json")], new StringWriter(), new StringWriter()));
        Assert.Equal(64, SolveCommand.Run([won, "--seconds", "-1"], new StringWriter(), new StringWriter())); // not understood
    }

    [Fact]
    public void SolveSaysSoWhenTheFirstFlowAlreadyWins()
    {
        using var folder = new Pourway.Tests.Platform.Services.TempFolder();
        // the valve's liquid runs through both straights to the jar before any tap
        var file = Path.Combine(folder.Path, "won.json");
        File.WriteAllText(file, """{"board": [[11, 11]], "hiddenBoard": [[11, 11], [11, 11]], "colors": [1], "targets": [{"color": 1, "count": 1}], "moveCount": 5}""");
        var output = new StringWriter();

        Assert.Equal(0, SolveCommand.Run([file, "--json"], output, new StringWriter()));

        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal("won before any tap: the first flow fills every target", lines[0]);
        Assert.Contains("jars filled: 3", lines[1]); // the refills run through again, twice
        Assert.DoesNotContain("budget of 0", output.ToString());
        var json = Pourway.Platform.Data.JsonValue.Parse(lines[^1]);
        Assert.Equal((true, 3), (json["found"].AsBool(), json["jars"].AsInt()));
    }

    [Fact]
    public void ABoundInPositionsGivesTheSameAnswerOnEveryRun()
    {
        string Level(int n) => Path.Combine(RepositoryRoot(), "src", "Pourway", "Content", "Levels", $"Level {n}.json");
        string Solve(string positions, out int exit, int level = 60)
        {
            var output = new StringWriter();
            exit = SolveCommand.Run([Level(level), "--positions", positions, "--seed", "7", "--json"], output, new StringWriter());
            var json = JsonValue.Parse(output.ToString().TrimEnd().Split('\n')[^1]);
            return $"{json["found"].AsBool()} {json["taps"].AsString()} {json["states"].AsInt()}";
        }

        // a bound that cuts the search short stops it at the same position every time, whatever the machine's speed
        var first = Solve("1000", out var exit);
        Assert.Equal(2, exit);
        var states = int.Parse(first.Split(' ')[^1]);
        Assert.InRange(states, 1000, 1000 + 255);
        Assert.Equal(first, Solve("1000", out _));

        var found = Solve("300000", out exit, level: 20);
        Assert.Equal(0, exit);
        Assert.Equal(found, Solve("300000", out _, level: 20));
    }

    [Theory]
    [InlineData("--positions", "0")]
    [InlineData("--positions", "many")]
    [InlineData("--positions", "-5")]
    [InlineData("--positions", "10000000001")]
    public void ABadPositionBoundIsRefused(string option, string value)
    {
        var error = new StringWriter();
        Assert.Equal(1, SolveCommand.Run(["any.json", option, value], new StringWriter(), error));
        Assert.Contains("--positions needs a whole number", error.ToString());
    }

    [Fact]
    public void TwoBoundsAreRefused()
    {
        var error = new StringWriter();
        Assert.Equal(1, SolveCommand.Run(["any.json", "--positions", "100", "--seconds", "2"], new StringWriter(), error));
        Assert.Contains("not both", error.ToString());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pourway.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the test binaries");
    }
}
