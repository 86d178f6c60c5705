/*
 * Runs the desktop commands inside the test process and checks their exit code, standard output
 * and standard error. Write puts input files into a temporary folder, Run calls a command with two
 * string writers, and the tests compare what comes back, often word for word. The exit codes
 * expected are 0 for success, 1 for a file, recipe or path that cannot be used, 2 for a search
 * stopped by its bound and 64 for a command line that is not understood. Benchmark options that
 * clash are checked on the parser itself, without running anything.
 */
using System.Text.Json;
using Pourway.Desktop.Commands;

namespace Pourway.Tests.Tools;

public class CommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder and a test
    /// may rely on finding it empty.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pourway-cmd-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Returns the full path because the commands repeat the path they were given in their
    /// messages. An existing file of the same name is overwritten.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The two streams are kept apart so that a test can demand that one of them stays empty.
    /// </summary>
    private static (int code, string output, string error) Run(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The tens digit of a board code picks the template and the units digit is the rotation plus
    /// one: 12 is an S turned once, 21 an L not turned. Rows are written from the top, so the last
    /// one is y = 0, while colors start at the bottom: colour 2 feeds y = 0 and the row above has
    /// no valve.
    /// </summary>
    private const string Worked = """
        {"board": [[12, 21, 11], [11, 12, 11]], "hiddenBoard": [[21, 11, 13], [11, 12, 11]],
         "colors": [2, 0], "targets": [{"color": 2, "count": 1}, {"color": 0, "count": 1}], "moveCount": 5}
        """;

    [Fact]
    public void CheckPrintsOneLinePerFileAndFailsOnAnyProblem()
    {
        var good = Write("good.json", Worked);
        var bad = Write("bad.json", """{"board": [[11, 91]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 3}""");
        // This path is never created, so it stands for a file that does not exist.
        var missing = Path.Combine(_dir, "missing.json");

        var (code, output, _) = Run(CheckCommand.Run, good, bad, missing);

        // One bad file is enough for exit code 1, yet every file still gets its line, in the order
        // of the arguments.
        Assert.Equal(1, code);
        // Messages count rows and entries from 1: code 91 is the second entry of the first row.
        Assert.Equal(new[]
        {
            $"{good}: ok",
            $"{bad}: \"board\" row 1, entry 2: code 91 names template 9; expected a template number from 1 to 4 (1 = S, 2 = L, 3 = T, 4 = P)",
            $"{missing}: cannot be read (no such file)",
        }, output.TrimEnd().Split('\n'));
        // The good file alone gives 0, so the 1 above came from the other two.
        Assert.Equal(0, Run(CheckCommand.Run, good).code);
    }

    [Fact]
    public void PlayPrintsTheStartedLevel()
    {
        // Without taps the output is a single line for the level at rest. The fixed seed makes the
        // run repeatable.
        var (code, output, _) = Run(PlayCommand.Run, Write("worked.json", Worked), "--seed", "3");
        Assert.Equal(0, code);
        var lines = output.TrimEnd().Split('\n');
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var line = doc.RootElement;

        // JsonDocument lists properties in the order they were written, so this pins the order of
        // the keys as well as their names.
        Assert.Equal(new[] { "step", "tap", "accepted", "time", "moveCount", "boardState", "blastedJarCount", "targets", "result", "cells", "sounds", "haptics", "analytics" },
            line.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, line.GetProperty("step").GetInt32());
        // Step 0 has no tap behind it: both keys are present with null instead of being left out.
        Assert.Equal(JsonValueKind.Null, line.GetProperty("tap").ValueKind);
        Assert.Equal(JsonValueKind.Null, line.GetProperty("accepted").ValueKind);
        Assert.Equal(5, line.GetProperty("moveCount").GetInt32());
        Assert.Equal("stable", line.GetProperty("boardState").GetString());
        Assert.Equal(0, line.GetProperty("blastedJarCount").GetInt32());
        Assert.Equal("""[{"color":2,"count":1},{"color":0,"count":1}]""", line.GetProperty("targets").GetRawText());
        Assert.Equal(JsonValueKind.Null, line.GetProperty("result").ValueKind);
        Assert.InRange(line.GetProperty("time").GetDouble(), 2.0, 2.1); // the goal intro is the last thing to end

        // Each cell is flattened into one short string, so a mismatch shows at a glance which cell
        // and which value differ.
        var cells = line.GetProperty("cells").EnumerateArray()
            .Select(c => $"{c.GetProperty("x")},{c.GetProperty("y")} {c.GetProperty("pipe")}{c.GetProperty("rotation")} c{c.GetProperty("color")} r{c.GetProperty("rank")} i{c.GetProperty("pathIndex")} p{c.GetProperty("pathPrio")}")
            .ToArray();
        // Cells come row by row from the bottom. The bottom left pipe already lies open to the
        // valve and carries colour 2; the other five have no colour, shown as -1.
        Assert.Equal(new[]
        {
            "0,0 S0 c2 r5 i2 p0", "1,0 S1 c-1 r-1 i0 p0", "2,0 S0 c-1 r-1 i0 p0",
            "0,1 S1 c-1 r-1 i0 p0", "1,1 L0 c-1 r-1 i0 p0", "2,1 S0 c-1 r-1 i0 p0",
        }, cells);
        Assert.Equal("[]", line.GetProperty("sounds").GetRawText());
        Assert.Equal("[]", line.GetProperty("haptics").GetRawText());
        Assert.Equal("""[{"event":"level_started","level":1}]""", line.GetProperty("analytics").GetRawText());
    }

    [Fact]
    public void PlayTapsPrintOneLinePerTapOnceItHasResolved()
    {
        // the worked level: turning (1, 0) opens the bottom row into the jar (a tap and a blast: two moves)
        var (code, output, _) = Run(PlayCommand.Run, Write("worked.json", Worked), "--taps", "9,9 1,0 0,0", "--seed", "3");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // One line for the start and one for each of the three taps, the refused one included.
        Assert.Equal(4, lines.Length);
        Assert.Equal(new[] { 0, 1, 2, 3 }, lines.Select(l => l.GetProperty("step").GetInt32()));
        Assert.Equal("[9,9]", lines[1].GetProperty("tap").GetRawText());
        // The tap at 9,9 lies off the board of three by two, so it is refused without ending the
        // run.
        Assert.Equal(new[] { false, true, true }, lines.Skip(1).Select(l => l.GetProperty("accepted").GetBoolean()));
        // The refused tap costs nothing (5 stays 5), the tap on 1,0 costs itself and its blast (5
        // to 3), and the last tap costs one (3 to 2).
        Assert.Equal(new[] { 5, 5, 3, 2 }, lines.Select(l => l.GetProperty("moveCount").GetInt32()));
        Assert.Equal(1, lines[2].GetProperty("blastedJarCount").GetInt32());
        // The first target is the one for colour 2, and the blasted jar brings it from 1 to 0.
        Assert.Equal(0, lines[2].GetProperty("targets")[0].GetProperty("count").GetInt32());
        Assert.All(lines, l => Assert.Equal("stable", l.GetProperty("boardState").GetString()));
        Assert.Contains("PipePop", lines[2].GetProperty("sounds").GetRawText());
        Assert.Equal("[]", lines[1].GetProperty("sounds").GetRawText());
    }

    [Fact]
    public void PlayRefusesBadInputOnStandardError()
    {
        var bad = Write("bad.json", "{ not json");
        var (code, output, error) = Run(PlayCommand.Run, bad);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // Compared by its beginning, since the rest of the message depends on where the parser
        // gave up.
        Assert.StartsWith($"{bad}: not JSON", error);

        // The first tap is well formed, but one unreadable piece refuses the whole list, and
        // nothing is played or printed.
        var (tapsCode, tapsOutput, tapsErrors) = Run(PlayCommand.Run, Write("w.json", Worked), "--taps", "1,0 2;0");
        // a command line not understood has one exit code for every command, apart from failures (1) and time limits (2)
        Assert.Equal((64, ""), (tapsCode, tapsOutput));
        Assert.Contains("'2;0'", tapsErrors);
        Assert.Equal(64, Run(PlayCommand.Run).code);

        // a whole number out of range is not "not a whole number"
        (code, output, error) = Run(PlayCommand.Run, Write("w.json", Worked), "--seed", "99999999999999999999");
        Assert.Equal((64, ""), (code, output));
        Assert.Equal("play: --seed takes a whole number from -2147483648 to 2147483647, not '99999999999999999999'.", error.Split('\n')[0]);
        // The reason comes first and the usage follows on the second line.
        Assert.Equal(PlayCommand.Usage, error.Split('\n')[1]);
    }

    [Fact]
    public void BenchLevelSaysWhyItRefusesARunCount()
    {
        // Zero, a negative number and a word each get the same sentence, with the refused value
        // quoted.
        foreach (var runs in new[] { "0", "-3", "many" })
        {
            var (code, _, error) = Run(BenchLevelCommand.Run, "--runs", runs);
            Assert.Equal(64, code);
            Assert.StartsWith($"bench-level: --runs takes a whole number of runs from 1 to 100000, not '{runs}'.", error);
        }
    }

    [Fact]
    public void OnlyRegularFilesOfAtMostFourMiBAreRead()
    {
        var huge = Path.Combine(_dir, "z.json");
        // 1L << 30 is 1073741824 bytes, the size the message has to state.
        using (var f = File.Create(huge)) f.SetLength(1L << 30); // sparse: costs no disk space
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "folder.json")).FullName;
        // One byte over the limit: 4 * 1024 * 1024 = 4194304, and a space takes one byte in UTF-8.
        // This is what shows that the bound is exact.
        var justOver = Write("over.json", new string(' ', 4 * 1024 * 1024 + 1));
        var files = new List<(string File, string Why)>
        {
            (huge, "it is 1073741824 bytes long; at most 4194304 bytes (4 MiB) are allowed"),
            (justOver, "it is 4194305 bytes long; at most 4194304 bytes (4 MiB) are allowed"),
            (folder, "it is a folder, not a file"),
        };
        if (OperatingSystem.IsLinux())
        {
            var fifo = Path.Combine(_dir, "fifo.json");
            // The pipe must exist before a command looks at it, so the test waits for mkfifo to
            // finish.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
            files.Add((fifo, "it is a pipe, device or socket, not a regular file"));
            // Reading this device to its end would never return, so it has to be refused before it
            // is read.
            files.Add(("/dev/zero", "it is a pipe, device or socket, not a regular file"));
        }

        foreach (var (file, why) in files)
        {
            var (code, output, _) = Run(CheckCommand.Run, file);
            Assert.Equal((1, $"{file}: cannot be read ({why})"), (code, output.TrimEnd()));
            // Both commands give the same reason, but check prints it as its result on standard
            // output, while play keeps that empty and uses standard error.
            var (playCode, playOutput, playError) = Run(PlayCommand.Run, file);
            Assert.Equal((1, "", $"{file}: cannot be read ({why})"), (playCode, playOutput, playError.TrimEnd()));
        }
    }

    [Fact]
    public void LevelsReportWritesStarsAndTheLineIntoAHandMadeFileAndKeepsTheRest()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        var file = Path.Combine(levels, "Level 1.json");
        Assert.Equal(0, Run(GenerateCommand.Run, "--size", "3x3", "--valves", "0,1,0", "--targets", "1:2", "--seed", "4", "--out", file).code);
        // Kept from before the edit, to compare with what the report works out on its own later.
        var generated = LevelData.FromJson(Pourway.Platform.Data.JsonValue.Parse(File.ReadAllText(file)));
        // as a designer would write it by hand: no stars or line, keys of their own
        var lines = File.ReadAllLines(file).Where(l => !l.Contains("\"stars\"") && !l.Contains("\"line\"")).ToList();
        // The keys go in just before moveCount, which relies on the generator writing that key on
        // a line of its own.
        lines.Insert(lines.FindIndex(l => l.Contains("\"moveCount\"")), """  "intro": "Taps × turns.", "note": {"by": "hand"},""");
        File.WriteAllLines(file, lines);
        // Makes sure the stars are really gone, or the later comparison would pass without the
        // report having written anything.
        Assert.Null(LevelData.FromJson(Pourway.Platform.Data.JsonValue.Parse(File.ReadAllText(file))).Stars);
        var docs = Path.Combine(_dir, "docs");

        var (code, output, error) = Run(LevelsReportCommand.Run, levels, "--docs", docs, "--write");

        Assert.True(code == 0, output + error);
        var text = File.ReadAllText(file);
        Assert.Equal(0, Run(CheckCommand.Run, file).code);
        var json = Pourway.Platform.Data.JsonValue.Parse(text);
        // The hand-made keys keep their place, and stars and line are added after them, right
        // before moveCount.
        Assert.Equal(new[] { "board", "hiddenBoard", "colors", "targets", "intro", "note", "stars", "line", "moveCount" }, json.Keys);
        Assert.Equal(generated.MoveCount, json["moveCount"].AsInt());
        Assert.Equal("Taps × turns.", json["intro"].AsString());
        Assert.Equal("hand", json["note"]["by"].AsString());
        Assert.Matches(@"\n    \[\d+, \d+, \d+\],\n", text); // one board row per line
        // the report's search is the generator's: the same line and the same stars
        var level = LevelData.FromJson(json);
        Assert.Equal(generated.Line, level.Line);
        Assert.Equal(generated.Stars, level.Stars);
        Assert.Contains($"stars at {level.Stars!.Value.Two} and {level.Stars.Value.Three}", output);
        var table = File.ReadAllText(Path.Combine(docs, "levels.md"));
        Assert.Contains($"| 1 | 3 × 3 | 1 | colour 1 × 2 | {level.MoveCount} |", table);
        Assert.True(File.Exists(Path.Combine(docs, "difficulty.png")));

        // --write changes only a folder it is given
        var refused = Run(LevelsReportCommand.Run, "--write");
        Assert.Equal(64, refused.code); // a usage error
        Assert.Contains("--write needs the folder", refused.error);

        // written again, the file stays the same
        Assert.Equal(0, Run(LevelsReportCommand.Run, levels, "--docs", docs, "--write").code);
        // A second run must find nothing to change: the text is compared character by character.
        Assert.Equal(text, File.ReadAllText(file));
    }

    /// <summary>
    /// The temporary folder is not known when this static data is built, so {dir} stands for it
    /// until the test puts the real path in, both in the arguments and in the expected message.
    /// </summary>
    public static TheoryData<string, string[], string> BadOutputPaths() => new()
    {
        { "generate", ["--out", "/nonexistent/dir/x.json"], "generate: --out: the folder /nonexistent/dir does not exist." },
        { "generate", ["--out", "{dir}"], "generate: --out: {dir} is a folder, not a file." },
        { "generate", ["--out", ""], "generate: --out: no file name was given." },
        { "generate", ["--out", "/dev/full"], "generate: --out: /dev/full is not a regular file." },
        { "generate --set", ["--set", "{dir}/plain.txt"], "generate: --set: {dir}/plain.txt is a file, not a folder." },
        { "levels-report", ["--docs", "/proc/x"], "levels-report: --docs: the folder /proc/x cannot be made" },
        { "levels-report", ["--docs", "{dir}/plain.txt"], "levels-report: --docs: {dir}/plain.txt is a file, not a folder." },
        { "levels-report", ["--docs", ""], "levels-report: --docs: no folder name was given." },
        { "icon", [""], "icon: no folder name was given." },
        { "icon", ["{dir}/plain.txt"], "icon: {dir}/plain.txt is a file, not a folder." },
    };

    [Theory]
    [MemberData(nameof(BadOutputPaths))]
    public void ABadOutputPathIsNamedAtOnceAndExitsWithOne(string command, string[] args, string message)
    {
        // The device and proc paths exist on Linux; elsewhere those cases end here and count as
        // passed.
        if (!OperatingSystem.IsLinux() && args.Any(a => a.StartsWith("/dev/") || a.StartsWith("/proc/"))) return;
        // Written for every case: some use it as a file where a folder is wanted, and the last
        // check expects it to be the one thing left.
        Write("plain.txt", "not a folder");
        args = args.Select(a => a.Replace("{dir}", _dir)).ToArray();
        message = message.Replace("{dir}", _dir);
        // The plain generate cases get a workable recipe in front, so that the output path is the
        // sole thing wrong with them.
        Func<string[], TextWriter, TextWriter, int> run = command switch
        {
            "generate" => (a, o, e) => GenerateCommand.Run(["--size", "3x2", "--valves", "1,0", "--targets", "1:1", .. a], o, e),
            "generate --set" => GenerateCommand.Run,
            "levels-report" => LevelsReportCommand.Run,
            _ => IconCommand.Run,
        };

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, output, error) = Run(run, args);

        // The command line itself was understood, so the code is 1 and not the 64 of a usage
        // error.
        Assert.Equal(1, code);
        Assert.StartsWith(message, error.Trim());
        // said before any level was made or solved
        Assert.Equal("", output);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        // Nothing may be left behind by the refusal, neither a folder nor a half-written file.
        Assert.Equal(["plain.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public async Task LevelsReportReadsLevelFilesAsEveryCommandDoes()
    {
        if (!OperatingSystem.IsLinux()) return;
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "Level 2.json"), Worked);
        var fifo = Path.Combine(levels, "Level 3.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
        using (var f = File.Create(Path.Combine(levels, "Level 4.json"))) f.SetLength(1L << 30);
        // The link has an ordinary name but leads to a device, so it must be judged by its target.
        File.CreateSymbolicLink(Path.Combine(levels, "Level 5.json"), "/dev/zero");

        // The command blocks its thread, so it runs on a worker where the wait can be bounded. The
        // timeout fails the test but does not stop the worker.
        var report = Task.Run(() => Run(LevelsReportCommand.Run, levels, "--docs", Path.Combine(_dir, "docs")));
        // a pipe would wait for a writer for ever: bounded, so a fault fails instead of hanging the run
        var (code, output, error) = await report.WaitAsync(TimeSpan.FromSeconds(60));

        // Three unreadable files make the exit code 1, but level 2 is still reported and the table
        // is still written.
        Assert.Equal(1, code);
        Assert.Contains("level 2: 3x2 ", output);
        Assert.Contains($"{fifo}: cannot be read (it is a pipe, device or socket, not a regular file)", error);
        Assert.Contains("Level 4.json: cannot be read (it is 1073741824 bytes long", error);
        Assert.Contains("Level 5.json: cannot be read (it is a pipe, device or socket, not a regular file)", error);
        Assert.True(File.Exists(Path.Combine(_dir, "docs", "levels.md")));
    }

    /// <summary>A bound in positions stops the search at that many positions, however few (the clock is read only now and then).</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(300)]
    [InlineData(1000)]
    public void SolveStopsAtTheNumberOfPositionsItIsGiven(int positions)
    {
        // A real level whose search is not finished after 1000 positions; one that was solved
        // sooner would end with another exit code and a smaller count.
        var file = Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", "Level 60.json");
        var (code, output, _) = Run((a, o, e) => SolveCommand.Run(a, o, e), file, "--positions", positions.ToString(System.Globalization.CultureInfo.InvariantCulture), "--json");
        Assert.Equal(2, code);
        using var doc = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        // Equality, not an upper bound: the search must neither overshoot nor stop early, even at
        // a single position.
        Assert.Equal(positions, doc.RootElement.GetProperty("states").GetInt64());
    }

    /// <summary>
    /// A lone UTF-16 surrogate escape is valid JSON but no character: every command that reads the file
    /// refuses it with a line naming its key (exit 1), as the level screen and the editor do.
    /// </summary>
    [Theory]
    [InlineData("\"intro\": \"Turn \\ud800 pipes\"", "\"intro\": not valid text (it holds half of a UTF-16 surrogate pair alone, such as \\ud800)")]
    [InlineData("\"note\": {\"by\": [\"x\", \"\\udfff\"]}", "\"note\": $.note.by[1] is not valid text (it holds half of a UTF-16 surrogate pair alone, such as \\ud800)")]
    [InlineData("\"\\ud83d\": 1", "key 6 of the file is not valid text (it holds half of a UTF-16 surrogate pair alone, such as \\ud800)")]
    public void TextThatIsNotValidIsAProblemNamingItsKeyEverywhere(string entry, string problem)
    {
        // The last brace is cut off and the entry added as a sixth key after the five of the
        // worked level. That is why a key that is itself invalid, and so cannot be quoted, is
        // named as key 6.
        var text = Worked.TrimEnd().TrimEnd('}') + ", " + entry + "}";
        var file = Write("surrogate.json", text);
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "set")).FullName;
        File.WriteAllText(Path.Combine(levels, "Level 1.json"), text);

        Assert.Equal((1, $"{file}: {problem}"), (Run(CheckCommand.Run, file).code, Run(CheckCommand.Run, file).output.TrimEnd()));
        foreach (var command in new Func<string[], TextWriter, TextWriter, int>[] { PlayCommand.Run, (a, o, e) => SolveCommand.Run(a, o, e) })
        {
            var (code, output, error) = Run(command, file);
            Assert.Equal((1, ""), (code, output));
            Assert.Contains(problem, error);
        }
        // Which of the two streams carries the problem is left open here; it has to be in one of
        // them.
        var report = Run(LevelsReportCommand.Run, levels, "--docs", Path.Combine(_dir, "docs"));
        Assert.Equal(1, report.code);
        Assert.Contains(problem, report.error + report.output);

        var level = new Pourway.Tests.Game.LevelFixture(60, text);
        // The level screen also reports the bad file to the error output, which would clutter the
        // test run.
        level.Host.Engine.Services.ErrorOutput = TextWriter.Null;
        level.Start();
        level.Host.StepSeconds(1);
        Assert.Contains(problem, level.Level.errorText!.Text);
        var editing = Pourway.Screens.EditorDoor.Copy("surrogate.json", text, "surrogate");
        Assert.Contains(editing.OpenedWith, line => line.Contains(problem));
        Assert.Equal(5, editing.Draft.MoveCount); // what can be read is kept
    }

    /// <summary>The designer's line is replayed from the start: it must win within the budget, with its last tap.</summary>
    [Theory]
    [InlineData(9, "[[1, 0]]", null)]
    [InlineData(1, "[[1, 0]]", null)] // the blasts after the last tap are free once the moves are spent
    [InlineData(1, "[[0, 1], [1, 0]]", "\"line\": the line is longer than the budget of 1: the moves run out before its tap 2 at [1, 0]")]
    [InlineData(9, "[[0, 1]]", "\"line\": the line does not win: after its one tap the targets still want jars")]
    [InlineData(9, "[[2, 1], [2, 1], [2, 1], [2, 1]]", "\"line\": the line does not win: after its 4 taps the targets still want jars")]
    [InlineData(9, "[[1, 0], [0, 1], [0, 1]]", "\"line\": the line wins at its tap 1; the 2 taps after that are never played")]
    public void CheckReplaysTheLineAndRefusesOneThatDoesNotWinWithinTheBudget(int budget, string line, string? problem)
    {
        // The doubled braces mark the inserted values, so the single braces of the JSON stand for
        // themselves. A tap on (1, 0) completes the bottom row and wins; with a budget of 1, a tap
        // on (0, 1) before it uses up the one move.
        var file = Write("line.json", $$"""
            {"board": [[11, 11, 11], [11, 12, 11]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}], "moveCount": {{budget}}, "line": {{line}}}
            """);
        var (code, output, _) = Run(CheckCommand.Run, file);
        // No problem means "ok" and exit code 0; any other case must give exactly its one line and
        // exit code 1.
        Assert.Equal((problem is null ? 0 : 1, $"{file}: {problem ?? "ok"}"), (code, output.TrimEnd()));
    }

    [Fact]
    public void GenerateSaysThatAnOptionNeedsAValue()
    {
        var (code, _, error) = Run(GenerateCommand.Run, "--valves", "1,0", "--size");
        Assert.Equal(64, code);
        Assert.StartsWith("generate: --size needs a value.", error);
        (code, _, error) = Run(GenerateCommand.Run, "--size", "--valves", "1,0");
        // The option that follows must not be taken for the size: "--valves" here counts as a
        // missing value, just as the end of the line did above.
        Assert.StartsWith("generate: --size needs a value.", error);
    }

    [Theory]
    [InlineData("--entries", "2147483647", "bench-list: --entries takes a whole number of entries from 1 to 100000, not '2147483647'.")]
    [InlineData("--entries", "0", "bench-list: --entries takes a whole number of entries from 1 to 100000, not '0'.")]
    [InlineData("--frames", "100001", "bench-list: --frames takes a whole number of frames from 1 to 100000, not '100001'.")]
    [InlineData("--frames", null, "bench-list: --frames takes a whole number of frames from 1 to 100000.")]
    public void BenchListStatesItsRanges(string option, string? value, string message)
    {
        // A null value leaves the option last on the command line, and the message then has no
        // refused value to quote.
        var (code, output, error) = value is null ? Run(BenchListCommand.Run, option) : Run(BenchListCommand.Run, option, value);
        Assert.Equal((64, ""), (code, output));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void BenchHintReportsTheAnswerRateOverPositionsWithALine()
    {
        // small early levels: every search ends at once, whatever the machine
        string[] args = ["--positions", "4", "--from", "2", "--to", "3", "--seconds", "20", "--list"];
        var (code, output, error) = Run(BenchHintCommand.Run, args);
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("positions with a winning line: 4 (levels 2-3, seed 1)", output);
        Assert.Contains("answered within 20.0 s: 4 of 4 (100.0%)", output);
        Assert.Matches(@"solver: \d+ positions in", output);
        // the same seed reaches the same positions; two shares of a run take every other one of them
        var lines = output.Split('\n').Where(l => l.StartsWith("position ", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]).ToArray();
        // Each line is cut at its colon, so just the part that names the position is compared and
        // not what follows it.
        Assert.Equal(lines, Run(BenchHintCommand.Run, args).output.Split('\n').Where(l => l.StartsWith("position ", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]));
        var share = Run(BenchHintCommand.Run, [.. args, "--shard", "1/2"]).output;
        // Share 1/2 holds the positions with an odd number, those that leave 1 when divided by 2.
        Assert.All(share.Split('\n').Where(l => l.StartsWith("position ", StringComparison.Ordinal)),
            l => Assert.True(int.Parse(l["position ".Length..l.IndexOf(':')]) % 2 == 1, l));
    }

    /// <summary>
    /// Shares count from 0, so 2/2 is already out of range although 1/2 is accepted; a lone 1 lacks
    /// the number of shares.
    /// </summary>
    [Theory]
    [InlineData("--positions", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--shard", "2/2")]
    [InlineData("--shard", "1")]
    [InlineData("--from", "x")]
    [InlineData("--bogus", "1")]
    public void BenchHintRefusesAnOptionItDoesNotUnderstand(string option, string value)
    {
        var (code, output, error) = Run(BenchHintCommand.Run, option, value);
        Assert.Equal((64, ""), (code, output));
        Assert.Contains("usage: Pourway.Desktop bench-hint", error);
    }

    [Theory]
    [InlineData("3x3", "0,9,0", "1:1", "generate: --valves: colour 9 is not in the palette (0 for no valve, 1 to 7).")]
    [InlineData("3x3", "0,1,0", "2:2", "generate: --targets: no valve pours colour 2, so its jars can never be filled")]
    [InlineData("3x3", "0,1,0", "9:1", "generate: --targets: colour 9 has no target")]
    public void GenerateRefusesARecipeThatCannotWorkAtOnce(string size, string valves, string targets, string message)
    {
        // The short limit shows that the recipe is refused from its numbers, before any search for
        // a board begins.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, output, error) = Run(GenerateCommand.Run, "--size", size, "--valves", valves, "--targets", targets, "--out", Path.Combine(_dir, "x.json"));
        // Every option here is well formed and it is the recipe that cannot work, hence 1 and not
        // 64.
        Assert.Equal((1, ""), (code, output));
        Assert.StartsWith(message, error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
    }

    [Fact]
    public void GenerateStopsAtItsTimeBoundAndSaysSo()
    {
        // a recipe that needs many jars on the largest board: no board fits within the bound
        var (code, _, error) = Run(GenerateCommand.Run, "--size", "12x16", "--valves", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0",
            "--targets", "1:999", "--seconds", "1", "--out", Path.Combine(_dir, "x.json"));
        Assert.Equal(1, code);
        Assert.Contains("generate: stopped after 1 s and ", error);
        // Giving up must not leave an unfinished level at the output path.
        Assert.False(File.Exists(Path.Combine(_dir, "x.json")));
    }

    [Theory]
    [InlineData("--bench-edits 5", "--bench-edits belongs to a benchmark: give --bench N too.")]
    [InlineData("--bench 5 --bench-edits 5 --bench-taps 1,0", "--bench-edits measures the editor, --bench-taps a level: choose one.")]
    [InlineData("--bench 5 --bench-edits 0", "--bench-edits")]
    [InlineData("--bench-taps 1,0", "--bench-taps belongs to a benchmark: give --bench N too.")]
    [InlineData("--bench-bare-sleeping", "--bench-bare-sleeping belongs to the bare benchmark: give --bench-bare N too.")]
    [InlineData("--bench 5 --bench-bare-shape", "--bench-bare-shape belongs to the bare benchmark: give --bench-bare N too.")]
    public void BenchmarkOptionsThatDoNotGoTogetherAreRefused(string args, string message)
    {
        // A refused command line gives null and puts the reason in the out parameter. Splitting at
        // spaces means that no argument in these cases may contain one.
        Assert.Null(Pourway.Desktop.CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}
