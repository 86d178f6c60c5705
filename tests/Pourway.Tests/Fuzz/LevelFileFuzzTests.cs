/*
 * Derives one verdict per mutant from LevelValidator and requires the check command, the play
 * command, the game's loader and the editor to agree with it. The first test runs them inside the
 * test process, each step under a time limit, on files written to a private temp folder. The
 * second test starts the built desktop program on a dozen further mutants and, computing no
 * verdict, looks only at exit codes, line counts and message text. Mutants depend only on their
 * seed and the shipped levels, so a reported seed is enough to rebuild one.
 */
using System.Diagnostics;
using System.Globalization;
using Pourway.Desktop.Commands;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Tests.Game;

namespace Pourway.Tests.Fuzz;


/// <summary>
/// Mutated copies of the shipped level files go through the check command, the play command and the
/// game's own loader. Each must end with a message (exit 1) or, when the mutant is still a valid level,
/// play it; never an exception, a stack trace or a hang. Set POURWAY_FUZZ_COUNT for a longer run.
/// </summary>
public sealed class LevelFileFuzzTests : IDisposable
{
    private static readonly TimeSpan PerMutant = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder, and Dispose
    /// removes it even after a failure.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pourway-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// NumberStyles.None takes bare digits only, so an unset value, "-5" or " 40" falls back to
    /// 300. The count must be at least 2, because the closing range check runs from 1 to Count - 1.
    /// </summary>
    private static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable("POURWAY_FUZZ_COUNT"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 300;

    /// <summary>
    /// Index 0 holds Level 1. A gap in the numbering throws here instead of quietly shrinking the
    /// pool.
    /// </summary>
    private static string[] Shipped()
    {
        var shipped = TextResources.Default();
        return Enumerable.Range(1, shipped.CountInFolder("Levels"))
            .Select(i => shipped.LoadText($"Levels/Level {i}") ?? throw new InvalidOperationException($"Level {i} is missing")).ToArray();
    }

    [Fact]
    public void MutatedLevelFilesGetAMessageOrPlayNeverACrashOrAHang()
    {
        var shipped = Shipped();
        var rules = CheckCommand.Rules;
        var valid = 0;
        for (var seed = 1; seed <= Count; seed++)
        {
            // The remainder cycles through the levels: seed 1 takes index 1, which is Level 2, and
            // a seed divisible by the number of levels takes Level 1.
            var text = new LevelMutator(seed).Mutate(shipped[seed % shipped.Length]);
            var file = Path.Combine(_dir, $"mutant-{seed}.json");
            File.WriteAllText(file, text);
            var why = $"seed {seed} (kept in {Path.Combine(Path.GetTempPath(), "pourway-fuzz-failure.json")})";
            try
            {
                // The verdict every later step is measured against, reached with the check
                // command's own rules so that it can predict that command's exit code.
                var ok = LevelValidator.Validate(file, text, rules).IsValid;
                if (ok) valid++;
                Within(() => CheckTheChecker(file, ok), why);
                Within(() => CheckPlay(file, ok), why);
                Within(() => CheckTheGame(text, ok), why);
                Within(() => CheckTheEditor(file, text, ok), why);
            }
            catch
            {
                // The copy goes outside _dir because Dispose deletes that folder. It has a fixed
                // name, so a later failure replaces it.
                File.Copy(file, Path.Combine(Path.GetTempPath(), "pourway-fuzz-failure.json"), overwrite: true);
                throw;
            }
            File.Delete(file);
        }
        // the mutants are not all rejected at the first key: some still play
        Assert.InRange(valid, 1, Count - 1);
    }

    /// <summary>
    /// Nothing cancels a step that overruns: the test fails while its task may still be running.
    /// </summary>
    private static void Within(Action step, string why)
    {
        var run = Task.Run(step);
        if (!run.Wait(PerMutant)) Assert.Fail($"{why}: no answer within {PerMutant.TotalSeconds} s");
        run.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Both verdicts are reported on standard output, one line per file, so the error stream must
    /// stay empty even for a rejected mutant.
    /// </summary>
    private static void CheckTheChecker(string file, bool ok)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CheckCommand.Run([file], output, error);
        Assert.Equal(ok ? 0 : 1, code);
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(file + ": ", line);
        AssertNoStackTrace(line);
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// Unlike check, play splits its streams: a valid level gives one line on standard output, a
    /// rejected one gives a single message on the error stream and nothing on the other.
    /// </summary>
    private static void CheckPlay(string file, bool ok)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run([file, "--seed", "7"], output, error);
        if (ok)
        {
            Assert.True(code == 0, $"play ended with {code}: {error}");
            // Parsing is itself the assertion: it throws if the line is not JSON.
            using var line = System.Text.Json.JsonDocument.Parse(Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("", error.ToString());
        }
        else
        {
            Assert.Equal((1, ""), (code, output.ToString()));
            var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(file + ": ", message);
            AssertNoStackTrace(message);
        }
    }

    private static void CheckTheGame(string text, bool ok)
    {
        var level = new LevelFixture(60, text).Start();
        level.Host.StepSeconds(0.5);
        Assert.Equal(ok, level.Level.loadError is null);
        // The error text must be showing exactly when loading failed, so a stale message over a
        // playable level fails too.
        Assert.Equal(!ok, level.Level.errorText!.Node.ActiveSelf);
        if (!ok) AssertNoStackTrace(level.Level.errorText.Text);
    }

    // the editor opens every mutant: a sound one as it is, a broken one with its problems and what can be read
    private static void CheckTheEditor(string file, string text, bool ok)
    {
        var session = Pourway.Screens.EditorDoor.Copy(file, text, "mutant");
        Assert.Equal(ok, session.OpenedWith.Count == 0);
        foreach (var line in session.OpenedWith) AssertNoStackTrace(line);
        // The result is dropped; the point is that writing the level back must not throw, even for
        // a broken mutant.
        _ = session.ToText();
    }

    private static void AssertNoStackTrace(string message)
    {
        // .NET starts each printed stack frame with three spaces and "at".
        Assert.DoesNotContain("   at ", message);
        Assert.DoesNotContain("Exception", message);
    }

    [SkippableFact]
    public void TheRealProgramAnswersMutantsWithAMessage()
    {
        Skip.IfNot(File.Exists(DesktopProcess.Dll), "the desktop build is missing");
        var shipped = Shipped();
        // ToArray runs the lazy query once, so all the files exist before the program starts.
        var files = Enumerable.Range(1, 12).Select(seed =>
        {
            var file = Path.Combine(_dir, $"real-{seed}.json");
            // The offset gives seeds 10001 to 10012, outside the first test's default range of 1
            // to 300.
            File.WriteAllText(file, new LevelMutator(10_000 + seed).Mutate(shipped[seed % shipped.Length]));
            return file;
        }).ToArray();

        var (code, output, error) = Run(["check", .. files]);
        // Either code will do, as one bad file among the twelve is enough to decide it; a crash
        // would normally end with another code.
        Assert.InRange(code, 0, 1);
        Assert.Equal(files.Length, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        AssertNoStackTrace(output + error);
        foreach (var file in files.Take(4))
        {
            var play = Run(["play", file]);
            Assert.InRange(play.ExitCode, 0, 1);
            AssertNoStackTrace(play.Error);
        }
    }

    // check and play need no window: the process gets the display the tests have, as a shell would give it
    private static RunResult Run(string[] args)
    {
        using var process = DesktopProcess.Start(Environment.GetEnvironmentVariable("DISPLAY"), args);
        return DesktopProcess.RunToEnd(process, TimeSpan.FromSeconds(60), string.Join(' ', args));
    }
}
