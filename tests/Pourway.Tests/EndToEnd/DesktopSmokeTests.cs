using System.Diagnostics;
using Pourway.Desktop;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// Runs the real desktop build as a child process: under a private virtual X server it must draw the
/// demo scene correctly letterboxed and save it; without a display it must refuse cleanly.
/// </summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(60);
    private readonly string _tmp = Directory.CreateTempSubdirectory("pourway-e2e-").FullName;
    private Process? _xvfb;

    [SkippableFact]
    public void TheDemoShowsItsColouredTitleInsideTheLetterbox()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        var shot = Path.Combine(_tmp, "shot.png");

        // 720 × 960 is wider than the portrait screen: the letterbox is 540 × 960 at scale 0.5, 90 px from the left.
        var run = RunGame(display, "--demo", "--frames", "20", "--window", "720x960", "--screenshot", shot, "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var png = PngImage.Load(shot);
        Assert.Equal((720, 960), (png.Width, png.Height));
        const float scale = 0.5f, left = 90f;

        AssertColor(DemoScene.Background, png[(int)left + 4, 4], "top-left corner of the letterbox");
        AssertColor(DemoScene.Background, png[(int)(left + Screen.Width * scale) - 5, 955], "bottom-right corner of the letterbox");
        var bar = DrawListRenderer.BarColor;
        AssertColor(Color.FromRgba(bar.R, bar.G, bar.B), png[20, 480], "bar left of the letterbox");
        AssertColor(Color.FromRgba(bar.R, bar.G, bar.B), png[700, 480], "bar right of the letterbox");

        // The title's rectangle, from the logical screen (y up) to window pixels (y down).
        var x0 = (int)(left + (Screen.Width - DemoScene.TitleSize.X) / 2f * scale);
        var x1 = (int)(left + (Screen.Width + DemoScene.TitleSize.X) / 2f * scale);
        var y0 = (int)(DemoScene.TitleTopMargin * scale);
        var y1 = (int)((DemoScene.TitleTopMargin + DemoScene.TitleSize.Y) * scale);
        int accent = 0, firstAccentX = int.MaxValue;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Near(DemoScene.AccentColor, png[x, y], 40))
                {
                    accent++;
                    firstAccentX = Math.Min(firstAccentX, x);
                }
        // "way" is a few thousand pixels at this size; it comes after "Pour", right of the centred title's middle.
        Assert.True(accent > 1500, $"only {accent} pixels of the accent colour in the title area");
        Assert.True(firstAccentX > (x0 + x1) / 2, $"the accent colour starts at x = {firstAccentX}, left of the title's middle");
    }

    [SkippableFact]
    public void TheBenchmarkMeasuresTheLevelAtRestAndThroughAScriptedChain()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        var level = Path.Combine(RepositoryRoot(), "tools", "bench", "level12-chain.json");

        // every frame drawn in part is also drawn whole and compared: the kept frame must never show anything else
        var run = RunGame(display, "--level-file", level, "--bench", "30", "--bench-taps", "3,0", "--bench-check-drawing", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var idle = Assert.Single(run.Output.Split('\n'), l => l.Contains("phase=idle"));
        var chain = Assert.Single(run.Output.Split('\n'), l => l.Contains("phase=chain"));
        Assert.Contains("board=7x9", idle);
        // half a second at rest, measured per frame time: the board at rest runs next to no frames and draws
        // next to none (the first may still show the hint button lighting up as the board comes to rest)
        int Field(string line, string name) => int.Parse(line.Split(' ').Single(f => f.StartsWith(name + "=")).Split('=')[1]);
        Assert.InRange(Field(idle, "frames"), 29, 32);
        Assert.InRange(Field(idle, "frames_run"), 0, 3);
        Assert.InRange(Field(idle, "drawn"), 0, 1);
        // the tap set off two jar sequences: several seconds of frames, nearly all of them drawn
        var frames = int.Parse(chain.Split(' ').Single(f => f.StartsWith("frames=")).Split('=')[1]);
        var drawn = int.Parse(chain.Split(' ').Single(f => f.StartsWith("drawn=")).Split('=')[1]);
        Assert.True(frames > 200 && drawn > frames / 2, chain);
        // the blasts took spare pipes, jars and icons: nothing had to be built
        Assert.Contains("pieces_built=0", chain);
        var check = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("bench drawing_checked="));
        Assert.Contains("drawing_differing=0 ", check);
        Assert.True(int.Parse(check.Split(' ')[1].Split('=')[1]) > drawn, check);
        Assert.Contains("start_to_first_frame_s=", run.Output);
        Assert.False(File.Exists(Path.Combine(_tmp, "prefs.json")), "a benchmark left the player's progress alone");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pourway.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the test binaries");
    }

    [SkippableFact]
    public void ProgressSurvivesARestartOfTheGame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var display = StartDisplay();

        var first = RunGame(display, "--level", "7", "--frames", "5", "--data-dir", _tmp);
        var second = RunGame(display, "--frames", "5", "--data-dir", _tmp);

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, $"{first}\n{second}");
        Assert.Contains("\"SelectedLevelIndex\": 7", File.ReadAllText(Path.Combine(_tmp, "prefs.json")));
        var started = File.ReadAllLines(Path.Combine(_tmp, DesktopApp.AnalyticsFileName));
        Assert.Equal(2, started.Length);
        Assert.All(started, line => Assert.Contains("\"event\":\"level_started\",\"level\":7", line));
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void WithoutAnAnsweringDisplayTheGameExplainsAndExits(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux checks for an X display.");
        var run = RunGame(display, "--demo", "--frames", "1", "--data-dir", _tmp);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY", run.Error);
        Assert.Contains("xvfb-run", run.Error);
    }

    [Fact]
    public void AnUnknownOptionShowsTheUsageAndExitsWithTwo()
    {
        var run = RunGame(display: null, "--demo", "--fullscreen-please");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--fullscreen-please", run.Error);
        Assert.Contains("Usage:", run.Error);
    }

    [SkippableFact]
    public void AClickTurnsAPipeAndLevelOnePlaysToItsWinAndTheNextLevel()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The end-to-end test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (Debian: apt-get install xdotool).");

        // where level 1's cells and the result popup's button are on a 540 × 960 window (scale 0.5)
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "Level 1.json"));
        var level = new Pourway.Tests.Game.LevelFixture(60, text).Start();
        var camera = level.Host.Engine.MainCamera!;
        (int x, int y) Window(System.Numerics.Vector2 screen) => ((int)(screen.X * 0.5f), (int)((Screen.Height - screen.Y) * 0.5f));
        var popup = Pourway.Screens.ResultPopupTemplate.Build(null);
        var button = Window(popup.FindPath("Panel/SuccessArea/Button")!.Position);

        var taps = ShippedLine.WinningTaps(text);
        var first = Window(camera.WorldToScreenPoint(level.CellAt(taps[0].x, taps[0].y).Node.Position));

        using var game = StartGame(display, null, new(), "--level", "1", "--frames", "3000", "--window", "540x960", "--data-dir", _tmp);
        var window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "Pourway").Split('\n')[0].Trim();
        Thread.Sleep(3000); // the goal intro
        var before = Capture(display, window);
        PngImage? flowing = null;
        foreach (var tap in taps)
        {
            var cell = Window(camera.WorldToScreenPoint(level.CellAt(tap.x, tap.y).Node.Position));
            Xdo(display, "mousemove", "--window", window, $"{cell.x}", $"{cell.y}");
            Xdo(display, "mousedown", "1");
            Thread.Sleep(150); // held over a few frames, as a hand would
            Xdo(display, "mouseup", "1");
            Thread.Sleep(700);
            flowing ??= Capture(display, window);
            Thread.Sleep(4000); // the jar sequence and the refill, when the tap set one off
        }
        Thread.Sleep(1500); // the flight to the goal and the game-over check
        var won = Capture(display, window);
        Xdo(display, "mousemove", "--window", window, $"{button.x}", $"{button.y}");
        Xdo(display, "mousedown", "1");
        Thread.Sleep(150);
        Xdo(display, "mouseup", "1");
        Thread.Sleep(2500);
        game.Kill(entireProcessTree: true);

        // the tube of the first cell tapped is grey before the click and runs orange (colour 1) once the turn has ended
        var tube = (first.x - 20, first.y);
        Assert.True(Near(Color.FromHex("#7E889C"), before[tube.Item1, tube.Item2], 30), $"before the click: {before[tube.Item1, tube.Item2]}");
        // (the orange tube, or the lighter orange liquid of the jar sequence running through it)
        var orange = flowing![tube.Item1, tube.Item2];
        Assert.True(Near(Color.FromHex("#E69F00"), orange, 40) || Near(Color.Lerp(Color.FromHex("#E69F00"), Color.White, 0.3f), orange, 40), $"after the turn: {orange}");
        var wash = won[10, 950];
        Assert.True(wash.G > wash.R + 20 && wash.G > wash.B, $"the win's green wash, got {wash}");

        var prefs = File.ReadAllText(Path.Combine(_tmp, "prefs.json"));
        Assert.Contains("\"SelectedLevelIndex\": 2", prefs);
        var events = File.ReadAllText(Path.Combine(_tmp, DesktopApp.AnalyticsFileName));
        Assert.Contains("\"event\":\"level_completed\",\"level\":1", events);
        Assert.Contains("\"event\":\"level_started\",\"level\":2", events);
    }

    [SkippableFact]
    public void AClickShorterThanAFrameStillCounts()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The end-to-end test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        Skip.If(FindOnPath("xdotool") is null, "xdotool is not installed (Debian: apt-get install xdotool).");
        var level = new Pourway.Tests.Game.LevelFixture(60, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "Level 1.json"))).Start();
        var camera = level.Host.Engine.MainCamera!;

        using var game = StartGame(display, null, new(), "--level", "1", "--frames", "3000", "--window", "540x960", "--data-dir", _tmp);
        var window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "Pourway").Split('\n')[0].Trim();
        Thread.Sleep(3000);
        // xdotool's click presses and releases at once, well inside one frame
        foreach (var tap in ShippedLine.WinningTaps(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "Level 1.json"))))
        {
            var point = camera.WorldToScreenPoint(level.CellAt(tap.x, tap.y).Node.Position);
            Xdo(display, "mousemove", "--window", window, $"{(int)(point.X * 0.5f)}", $"{(int)((Screen.Height - point.Y) * 0.5f)}", "click", "1");
            Thread.Sleep(4700); // the turn, and the jar sequence and refill when it sets one off
        }
        var prefs = Path.Combine(_tmp, "prefs.json");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"SelectedLevelIndex\": 2"))) Thread.Sleep(100);
        game.Kill(entireProcessTree: true);
        Assert.Contains("\"SelectedLevelIndex\": 2", File.ReadAllText(prefs)); // the tap was taken and level 1 won
    }

    private static string Xdo(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30000), $"xdotool {string.Join(' ', args)} did not finish");
        return output;
    }

    /// <summary>Takes a screenshot with F12 (held long enough to be seen) and loads the newest one.</summary>
    private PngImage Capture(string display, string window)
    {
        var known = Directory.GetFiles(_tmp, "pourway-*.png").ToHashSet();
        Xdo(display, "keydown", "--window", window, "F12");
        Thread.Sleep(120);
        Xdo(display, "keyup", "--window", window, "F12");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var fresh = Directory.GetFiles(_tmp, "pourway-*.png").Where(f => !known.Contains(f)).ToArray();
            if (fresh.Length > 0)
            {
                Thread.Sleep(200); // written in one go, but give the export a moment
                return PngImage.Load(fresh[0]);
            }
            Thread.Sleep(50);
        }
        Assert.Fail("F12 saved no screenshot");
        return null!;
    }

    [SkippableFact]
    public void TheTerminalStaysQuietAndABrokenFontFallsBackWithOneLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Skip.IfNot(File.Exists(sans), "needs the DejaVu fonts (fonts-dejavu-core)");
        var display = StartDisplay();
        var cut = Path.Combine(_tmp, "cut.ttf");
        File.WriteAllBytes(cut, File.ReadAllBytes(sans)[..300_000]);
        var working = Directory.CreateDirectory(Path.Combine(_tmp, "here")).FullName;

        var run = RunGameIn(display, working, "--font", cut, "--frames", "10", "--data-dir", Path.Combine(_tmp, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"pourway: not using the font {cut}: it is cut off or damaged", lines[0]);
        // the only other line says there is no sound card, when there is none
        Assert.All(lines.Skip(1), line => Assert.Equal("pourway: no audio device: sound off", line));
        Assert.True(lines.Length <= 2, run.Error);
        Assert.Empty(run.Output[..^run.Error.Length]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(working));
    }

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void ATerminationSignalEndsTheGameLikeClosingTheWindow(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        var temp = Directory.CreateDirectory(Path.Combine(_tmp, "temp")).FullName;
        var data = Path.Combine(_tmp, "data");

        using var game = StartGame(display, null, new() { ["TMPDIR"] = temp }, "--level", "3", "--data-dir", data);
        var analytics = Path.Combine(data, DesktopApp.AnalyticsFileName);
        var deadline = DateTime.UtcNow + GameTimeout;
        // the first frame has run once the level's start is logged
        while (!File.Exists(analytics) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.True(File.Exists(analytics), "the game never started a level");
        var runtimeFiles = Directory.GetFiles(temp);
        Assert.NotEmpty(runtimeFiles); // the runtime's diagnostic pipes, while it runs

        Assert.Equal(0, kill(game.Id, signal));
        Assert.True(game.WaitForExit(15_000), "the game did not end on the signal");
        Assert.Equal(0, game.ExitCode);
        Assert.Empty(Directory.GetFiles(temp));
        Assert.Contains("\"SelectedLevelIndex\": 3", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [SkippableFact]
    public void F12LeavesNothingInTheWorkingFolderEvenWithoutADataFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed");
        var display = StartDisplay();
        var working = Directory.CreateDirectory(Path.Combine(_tmp, "here")).FullName;
        var temp = Directory.CreateDirectory(Path.Combine(_tmp, "temp")).FullName;
        var blocker = Path.Combine(_tmp, "not-a-folder");
        File.WriteAllText(blocker, "");

        using var game = StartGame(display, working, new() { ["TMPDIR"] = temp }, "--data-dir", Path.Combine(blocker, "data"));
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        string? window = null;
        for (var deadline = DateTime.UtcNow + GameTimeout; window is null && DateTime.UtcNow < deadline && !game.HasExited; Thread.Sleep(100))
            window = Tool(xdotool!, display, "search", "--name", "^" + DesktopApp.Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.NotNull(window);
        Thread.Sleep(500); // a few frames, so the key is seen going down and up
        Tool(xdotool!, display, "keydown", "--window", window!, "F12");
        Thread.Sleep(200);
        Tool(xdotool!, display, "keyup", "--window", window!, "F12");
        Thread.Sleep(500);
        Assert.Equal(0, kill(game.Id, SigTerm));
        Assert.True(game.WaitForExit(15_000), "the game did not end");

        Assert.Contains("cannot save a screenshot", stderr.Result); // our own, into the unusable folder
        Assert.Empty(Directory.EnumerateFileSystemEntries(working));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp)); // Raylib's capture went to a private folder, since removed
        _ = stdout.Result;
    }

    private static string Tool(string tool, string display, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit(10_000);
        return output.Result;
    }

    private sealed record RunResult(int ExitCode, string Output, string Error);

    private static RunResult RunGame(string? display, params string[] args) => RunGameIn(display, null, args);

    private static RunResult RunGameIn(string? display, string? workingFolder, params string[] args)
    {
        using var process = StartGame(display, workingFolder, new(), args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(GameTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {GameTimeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.Result + stderr.Result, stderr.Result);
    }

    private static Process StartGame(string? display, string? workingFolder, Dictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pourway.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build is missing: {dll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (workingFolder is not null) info.WorkingDirectory = workingFolder;
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment) info.Environment[key] = value;
        return Process.Start(info)!;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Starts a private Xvfb on a free display number, or uses the session's display when Xvfb is missing.</summary>
    private string StartDisplay()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            Skip.If(string.IsNullOrEmpty(existing), "Xvfb is not installed (Debian: apt-get install xvfb) and no DISPLAY is set.");
            return existing!;
        }

        for (var n = 57; n < 120; n++)
        {
            var socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // Waiting for the child server to come up: it answers once its socket exists.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!process.HasExited && !File.Exists(socket) && DateTime.UtcNow < deadline) Thread.Sleep(25);
            if (!process.HasExited && File.Exists(socket))
            {
                _xvfb = process;
                return $":{n}";
            }
            if (!process.HasExited) process.Kill();
            process.Dispose(); // lost a race for this number, or it failed: try the next one
        }
        Assert.Fail("could not start Xvfb on any display number from :57 to :119");
        return "";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static bool Near(Color expected, (byte R, byte G, byte B, byte A) actual, int tolerance) =>
        Math.Abs(expected.R8 - actual.R) <= tolerance
        && Math.Abs(expected.G8 - actual.G) <= tolerance
        && Math.Abs(expected.B8 - actual.B) <= tolerance;

    private static void AssertColor(Color expected, (byte R, byte G, byte B, byte A) actual, string where) =>
        Assert.True(Near(expected, actual, 3), $"{where}: expected {expected.ToHex()}, got #{actual.R:X2}{actual.G:X2}{actual.B:X2}");

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_xvfb is { } xvfb)
        {
            // A terminated X server removes its socket and lock file; a killed one leaves them behind.
            if (!xvfb.HasExited && (kill(xvfb.Id, SigTerm) != 0 || !xvfb.WaitForExit(5000)))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
            xvfb.Dispose();
        }
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
    }
}
