using System.Diagnostics;
using Pourway.Desktop;
using Pourway.Play;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real program fed what a careless user or a second copy of the game gives it: malformed option
/// values, level files that are no files, keys typed with the mouse left alone.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class BadInputEndToEndTests : IDisposable
{
    private readonly GameDataFolder _folder = new("pourway-bad-input-");

    public void Dispose() => _folder.Dispose();

    /// <summary>A malformed value is a command line not understood: 64, with that command's usage after the reason.</summary>
    [Theory]
    [InlineData("solve --positions 0", "solve: --positions needs a whole number", "usage: Pourway.Desktop solve")]
    [InlineData("solve --positions 12x", "solve: --positions needs a whole number", "usage: Pourway.Desktop solve")]
    [InlineData("solve --seconds 3 --positions 5", "solve: give --seconds or --positions, not both.", "usage: Pourway.Desktop solve")]
    [InlineData("solve --seed x", "solve: --seed needs a whole number.", "usage: Pourway.Desktop solve")]
    [InlineData("generate --size 3x3 --valves 0,1,0 --targets 1:1 --chains abc --out x.json", "generate: --chains needs a whole number", "usage: Pourway.Desktop generate")]
    [InlineData("generate --size 3x3 --valves 0,1,0 --targets 1:1 --reserve-taps -2 --out x.json", "generate: --reserve-taps needs a whole number", "usage: Pourway.Desktop generate")]
    [InlineData("generate --size 30x3 --valves 0,1,0 --targets 1:1 --out x.json", "generate: --size is WIDTHxHEIGHT", "usage: Pourway.Desktop generate")]
    [InlineData("generate --size 3x3 --valves 0,1,0 --targets 1:1 --seconds no --out x.json", "generate: --seconds needs", "usage: Pourway.Desktop generate")]
    [InlineData("play LEVEL --seed x", "play: --seed takes a whole number", "usage: Pourway.Desktop play")]
    [InlineData("play LEVEL --taps 1,0,4", "play: --taps entry '1,0,4'", "usage: Pourway.Desktop play")]
    public void AMalformedOptionValueExitsWithTheUsageCodeAndTheCommandsUsage(string line, string reason, string usage)
    {
        var level = Path.Combine(_folder.Path, "level.json");
        File.WriteAllText(level, Pourway.Tests.Game.LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9));
        var args = line.Split(' ').Select(a => a == "LEVEL" ? level : a).ToList();
        if (args[0] == "solve") args.Insert(1, level);

        var run = DesktopProcess.Run(null, [.. args]);

        Assert.True(run.ExitCode == 64, $"exit {run.ExitCode}\n{run.Error}");
        var lines = run.Error.Split('\n');
        Assert.StartsWith(reason, lines[0]);
        Assert.Contains(lines, l => l.StartsWith(usage, StringComparison.Ordinal));
    }

    [Fact]
    public void EditAnswersHelpWithTheEditorsOwnUsage()
    {
        var run = DesktopProcess.Run(null, "edit", "--help");
        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        Assert.StartsWith("usage: Pourway.Desktop edit [FILE]", run.Output);
        foreach (var key in new[] { "Ctrl+Z", "S save", "F solve", "P test play" }) Assert.Contains(key, run.Output);
        Assert.DoesNotContain("--bench-bare", run.Output);
    }

    /// <summary>A --level-file that cannot be read is a failure (1), said on standard error, and the player's data stays untouched.</summary>
    [SkippableFact]
    public void ALevelFileThatCannotBeReadFailsWithOne()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        var fifo = Path.Combine(_folder.Path, "pipe.json");
        using (var mkfifo = Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
        var prefs = Path.Combine(_folder.Path, "prefs.json");
        File.WriteAllText(prefs, """{"SelectedLevelIndex": 7, "FurthestLevel": 7}""");
        foreach (var (file, why) in new[] { (fifo, "it is a pipe, device or socket, not a regular file"), (_folder.Path, "it is a folder, not a file") })
        {
            var run = DesktopProcess.Run(display.Display, "--level-file", file, "--frames", "5", "--data-dir", _folder.Path);
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Error}");
            Assert.Contains(why, run.Error);
        }
        Assert.Equal("""{"SelectedLevelIndex": 7, "FurthestLevel": 7}""", File.ReadAllText(prefs));
    }

    /// <summary>
    /// prefs.json with entries no copy of the game wrote: a key that is half a UTF-16 pair alone, bytes
    /// that are not UTF-8, an entry 65 arrays deep. The game starts on the player's level and keeps them all.
    /// </summary>
    [SkippableFact]
    public void TheGameStartsOnItsProgressWhateverForeignEntriesPrefsHolds()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        byte[][] foreign =
        [
            "\"\\ud800\": 1"u8.ToArray(),
            [.. "\"latin\": \"caf"u8, 0xE9, (byte)'"'],
            System.Text.Encoding.UTF8.GetBytes("\"deep\": " + new string('[', 65) + new string(']', 65)),
        ];
        var prefs = Path.Combine(_folder.Path, "prefs.json");
        var entries = foreign.Aggregate("{\"SelectedLevelIndex\": 7, \"FurthestLevel\": 9, \"money\": 30"u8.ToArray(), (all, e) => [.. all, .. ", "u8, .. e]);
        File.WriteAllBytes(prefs, [.. entries, .. "}"u8]);

        var run = DesktopProcess.Run(display.Display, "--frames", "120", "--data-dir", _folder.Path);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        Assert.DoesNotContain("preferences", run.Error);
        Assert.Equal([7], _folder.Started());
        // read as the game reads it (a plain JSON reader stops at 64 levels)
        var store = new Pourway.Platform.Services.FilePreferenceStore(_folder.Path, TextWriter.Null);
        Assert.Equal((7, 9, 30), (store.GetInt("SelectedLevelIndex", 0), store.GetInt("FurthestLevel", 0), store.GetInt("money", 0)));
        var saved = File.ReadAllBytes(prefs);
        foreach (var entry in foreign) Assert.True(saved.AsSpan().IndexOf(entry) >= 0, System.Text.Encoding.UTF8.GetString(entry) + " was not kept");
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder.Path, "prefs.json*").Select(Path.GetFileName));
    }

    /// <summary>
    /// The editor at rest takes its shortcuts as typed characters: each is carried out, and shown, at
    /// once, with the mouse never moved (the pointer stays where the server put it).
    /// </summary>
    [SkippableFact]
    public void KeysTypedInTheEditorAtRestAreShownWithoutTheMouseMoving()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopProcess.Which("import") is null, "ImageMagick's import is not installed (it reads the window back)");
        var level = Path.Combine(_folder.Path, "typed.json");
        File.WriteAllText(level, Pourway.Tests.Game.LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9));
        using var display = VirtualDisplay.Start();
        display.StartGame("edit", level, "--data-dir", _folder.Path);
        Thread.Sleep(4000); // the window, the first frames, then rest

        var atRest = Grab(display, "rest");
        display.Keys("period"); // the budget up a move
        Thread.Sleep(1500);
        var afterBudget = Grab(display, "budget");
        Assert.False(SamePixels(atRest, afterBudget), "the budget key changed nothing on the window");
        Assert.Equal(afterBudget.Width, Grab(display, "again").Width);

        display.Keys("2", "ctrl+z");
        Thread.Sleep(1500);
        Assert.False(SamePixels(afterBudget, Grab(display, "undo")), "the undo changed nothing on the window");

        display.Keys("s"); // save: the file is written in the frame the key wakes
        var saved = Path.Combine(UserLevels.Folder(_folder.Path), "typed.json");
        Assert.True(VirtualDisplay.WaitFor(() => File.Exists(saved), 5), "S typed at rest saved nothing until the mouse moved");
        Assert.Contains("\"moveCount\": 9", File.ReadAllText(saved));
    }

    /// <summary>
    /// Two copies of the game on one data folder, each in its own window: one wins level 2 by clicks while
    /// the other, which read the file before that win, switches the vibration off. The win, its stars,
    /// the furthest level and the coins it paid all stay.
    /// </summary>
    [SkippableFact]
    public void ASettingSavedByASecondCopyKeepsTheWinOfTheFirst()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        var text = ShippedLine.LevelText(2);
        var level = new Pourway.Tests.Game.LevelFixture(60, text).Start();
        var camera = level.Host.Engine.MainCamera!;
        var cells = ShippedLine.WinningTaps(text).Select(t => camera.WorldToScreenPoint(level.CellAt(t.x, t.y).Node.Position)).ToList();
        var settings = Pourway.Screens.SettingsPopup.show(level.Screens);
        level.Host.StepSeconds(1.5);
        var row = settings.Node.Children.SelectMany(Descendants).First(n => n.Name == "Vibrate");
        var vibrate = row.TransformPoint(row.UiRect!.LocalCenter);
        File.WriteAllText(Path.Combine(_folder.Path, "prefs.json"), """{"SelectedLevelIndex": 2, "FurthestLevel": 2, "money": 40}""");

        using var second = VirtualDisplay.Start();
        second.StartGame("--data-dir", _folder.Path);
        Thread.Sleep(3000); // it has read prefs.json and shows level 2
        using var first = VirtualDisplay.Start();
        first.StartGame("--data-dir", _folder.Path);
        Thread.Sleep(3500); // the window, then the goal intro
        foreach (var cell in cells)
        {
            first.Click(cell.X, cell.Y);
            Thread.Sleep(4700); // the turn, and the jar sequence and refill when it sets one off
        }
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("Level 2 Stars") is not null && _folder.Pref("FurthestLevel") == 3 && _folder.Pref("money") > 40, 15),
            $"level 2 was not won: {_folder.Prefs()}");
        var (stars, movesLeft, coins) = (_folder.Pref("Level 2 Stars"), _folder.Pref("Level 2 MovesLeft"), _folder.Pref("money"));

        second.Keys("o");
        Thread.Sleep(1500);
        second.Click(vibrate.X, vibrate.Y);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("vibrate") == 0, 10), $"the second copy saved no vibration switch: {_folder.Prefs()}");
        Assert.Equal((stars, movesLeft, 3, coins, 3), (_folder.Pref("Level 2 Stars"), _folder.Pref("Level 2 MovesLeft"), _folder.Pref("FurthestLevel"), _folder.Pref("money"), _folder.Pref("SelectedLevelIndex")));
        Assert.False(first.GameExited || second.GameExited);
    }

    private static IEnumerable<Pourway.Platform.Scene.Node> Descendants(Pourway.Platform.Scene.Node node) =>
        node.Children.SelectMany(Descendants).Prepend(node);

    private PngImage Grab(VirtualDisplay display, string name)
    {
        var file = Path.Combine(_folder.Path, "grab-" + name + ".png");
        var info = new ProcessStartInfo(DesktopProcess.Which("import")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", file }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display;
        using (var p = Process.Start(info)!)
        {
            _ = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(20000), "import did not finish");
        }
        return PngImage.Load(file);
    }

    private static bool SamePixels(PngImage a, PngImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }
}
