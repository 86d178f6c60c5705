using System.Diagnostics;
using System.Text;
using Pourway.Desktop;
using Pourway.Game;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// Runs the real desktop build as a child process: under a private virtual X server it must draw the
/// demo scene correctly letterboxed and save it; without a display it must refuse cleanly.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class DesktopSmokeTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(60);
    private readonly string _tmp = Directory.CreateTempSubdirectory("pourway-e2e-").FullName;
    private Process? _xvfb;

    [SkippableFact]
    public void TheDemoFillsAWindowOfItsOwnShapeWithItsTitleCentred()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        var shot = Path.Combine(_tmp, "shot.png");

        // 720 × 960 is wider than the portrait design: the logical screen takes the window's shape
        // (1440 × 1920 at scale 0.5), so there are no bars and the title stays centred at the top.
        var run = RunGame(display, "--demo", "--frames", "20", "--window", "720x960", "--screenshot", shot, "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var png = PngImage.Load(shot);
        Assert.Equal((720, 960), (png.Width, png.Height));
        var logical = Screen.ForWindow(720, 960);
        Assert.Equal(new System.Numerics.Vector2(1440, 1920), logical);
        const float scale = 0.5f, left = 0f;

        AssertColor(DemoScene.Background, png[4, 4], "top-left corner of the window");
        AssertColor(DemoScene.Background, png[715, 955], "bottom-right corner of the window");
        var bar = DrawListRenderer.BarColor;
        Assert.False(Near(Color.FromRgba(bar.R, bar.G, bar.B), png[20, 480], 4), "a bar left of the screen");
        Assert.False(Near(Color.FromRgba(bar.R, bar.G, bar.B), png[700, 480], 4), "a bar right of the screen");

        // The title's rectangle, from the logical screen (y up) to window pixels (y down).
        var x0 = (int)(left + (logical.X - DemoScene.TitleSize.X) / 2f * scale);
        var x1 = (int)(left + (logical.X + DemoScene.TitleSize.X) / 2f * scale);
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

    /// <summary>
    /// After the window changes its size, the frame drawn whole and the boxes shown after it are what the
    /// screen shows: the window's buffer takes the new size a frame late, so a swap alone showed a frame
    /// out of place, and the boxes drawn in part afterwards left the rest of it so.
    /// </summary>
    [SkippableFact]
    public void AResizedWindowShowsTheKeptFrame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        Skip.If(FindOnPath("xdotool") is null, "xdotool is not installed (Debian: apt-get install xdotool).");
        var display = StartDisplay();
        var level = Path.Combine(RepositoryRoot(), "tools", "bench", "level12-chain.json");
        using var game = new ReportingGame(StartGame(display, null, new(), "--level-file", level, "--bench", "30", "--bench-taps", "3,0", "--bench-check-drawing", "--data-dir", _tmp, "--verbose"));
        var window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "^" + DesktopApp.Title + "$").Split('\n')[0].Trim();
        // at rest before the benchmark's tap: the frame after the resize is drawn whole, the chain's in part
        game.WaitFor($"play: level {DesktopApp.LevelFileNumber} ready for a tap (taps taken: 0)");
        Xdo(display, "windowsize", window, "600", "900");
        var exitCode = game.WaitForExit();
        var output = game.Output;
        var check = Assert.Single(output.Split('\n'), l => l.StartsWith("bench drawing_checked="));
        Assert.Contains("window_differing=0 ", check);
        Assert.EndsWith("built_differing=0", check.TrimEnd());
        Assert.True(int.Parse(check.Split(' ').Single(f => f.StartsWith("window_checked=")).Split('=')[1]) > 100, check);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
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
        // what the X server shows of the window, read back after every frame, is the kept frame, and the
        // draw list built with shapes copied from the frame before is the one built anew
        Assert.Contains("window_differing=0 ", check);
        Assert.EndsWith("built_differing=0", check.TrimEnd());
        Assert.True(int.Parse(check.Split(' ').Single(f => f.StartsWith("window_checked=")).Split('=')[1]) > drawn, check);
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
    public void AnUnknownOptionShowsTheUsageAndExitsWithTheUsageCode()
    {
        var run = RunGame(display: null, "--demo", "--fullscreen-please");

        Assert.Equal(64, run.ExitCode);
        Assert.Contains("--fullscreen-please", run.Error);
        Assert.Contains("Usage:", run.Error);
    }

    /// <summary>The game and every command answer --help with their own usage on standard output, and 0.</summary>
    [Fact]
    public void EveryCommandAnswersHelpWithItsOwnUsage()
    {
        var main = RunGame(display: null, "--help");
        Assert.Equal(0, main.ExitCode);
        foreach (var command in Program.Commands.Keys)
        {
            Assert.Contains($"Pourway.Desktop {command}", main.Output);
            var run = RunGame(display: null, command, "--help");
            Assert.True(run.ExitCode == 0, $"{command} --help: exit {run.ExitCode}\n{run.Output}");
            Assert.StartsWith($"usage: Pourway.Desktop {command}", run.Output);
            Assert.Equal("", run.Error);
        }
        foreach (var key in new[] { "R restart", "H hint", "L level list", "O settings", "F11", "F12", "Esc", "64" })
            Assert.Contains(key, main.Output);
        // not a file named "--help"
        Assert.DoesNotContain("cannot be read", RunGame(display: null, "check", "--help").Output);
    }

    /// <summary>
    /// Level 1 played through the window to its win and the next level: the first tap held over a few
    /// frames as a hand would, the others as xdotool's click, which presses and releases well inside
    /// one frame. Every wait is for what the game reports (with --verbose), never for wall time.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void HeldAndShortClicksPlayLevelOneToItsWinAndTheNextLevel(int windowWidth, int windowHeight)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The end-to-end test drives an X server, which only Linux has here.");
        var display = StartDisplay();
        Skip.If(FindOnPath("xdotool") is null, "xdotool is not installed (Debian: apt-get install xdotool).");

        // where level 1's cells and the result popup's button are on the window: the same level laid out
        // headless on a logical screen of the window's shape (540 × 960 at scale 0.5, 1280 × 720 landscape at 2/3)
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "Level 1.json"));
        var level = new Pourway.Tests.Game.LevelFixture(60, text);
        var logical = Screen.ForWindow(windowWidth, windowHeight);
        level.Host.Engine.SetScreenSize(logical);
        level.Start();
        var camera = level.Host.Engine.MainCamera!;
        var scale = windowHeight / logical.Y;
        (int x, int y) Window(System.Numerics.Vector2 screen) => ((int)(screen.X * scale), (int)((logical.Y - screen.Y) * scale));
        var popup = Pourway.Screens.ResultPopupTemplate.Build(null);
        // the panel sits in the middle of the screen, drawn smaller where the screen is too small for it
        var panel = popup.Find("Panel")!;
        var button = Window(logical / 2f + (panel.FindPath("SuccessArea/Button")!.Position - panel.Position) * Pourway.Screens.ResultPopupTemplate.PanelScale(logical));

        var taps = ShippedLine.WinningTaps(text);
        Assert.True(taps.Count >= 2, "level 1 is won in one tap: the test needs two kinds of click");
        var first = Window(camera.WorldToScreenPoint(level.CellAt(taps[0].x, taps[0].y).Node.Position));
        // the tube of the first cell tapped: grey before the click, orange (colour 1) once the turn has ended,
        // or the lighter orange liquid of the jar sequence running through it
        var tube = (x: first.x - 20, y: first.y);
        static bool IsOrange((byte R, byte G, byte B, byte A) pixel) =>
            Near(Color.FromHex(ShippedConfig.Hues[1]), pixel, 40) || Near(Color.Lerp(Color.FromHex(ShippedConfig.Hues[1]), Color.White, 0.3f), pixel, 40);

        using var game = new ReportingGame(StartGame(display, null, new(), "--level", "1", "--window", $"{windowWidth}x{windowHeight}", "--data-dir", _tmp, "--verbose"));
        var window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "Pourway").Split('\n')[0].Trim();
        game.WaitFor("play: level 1 ready for a tap (taps taken: 0)"); // the goal intro is over
        var before = Capture(display, window);
        PngImage? flowing = null;
        for (var i = 0; i < taps.Count; i++)
        {
            var cell = Window(camera.WorldToScreenPoint(level.CellAt(taps[i].x, taps[i].y).Node.Position));
            if (i == 0)
            {
                Xdo(display, "mousemove", "--window", window, $"{cell.x}", $"{cell.y}");
                Xdo(display, "mousedown", "1");
                Thread.Sleep(150); // held over a few frames, as a hand would
                Xdo(display, "mouseup", "1");
            }
            else
            {
                Xdo(display, "mousemove", "--window", window, $"{cell.x}", $"{cell.y}", "click", "1");
            }
            game.WaitFor($"play: level 1 move taken (taps taken: {i + 1})");
            // the liquid runs through the tube once the pipe has turned: shown within a few frames
            if (i == 0) flowing = CaptureUntil(display, window, png => IsOrange(png[tube.x, tube.y]));
            // the jar sequence and refill when the tap set one off
            if (i < taps.Count - 1) game.WaitFor($"play: level 1 ready for a tap (taps taken: {i + 1})");
        }
        game.WaitFor("play: level 1 won");
        var won = Capture(display, window);
        // (the win is reported and stored the moment it is decided, before any button)
        var events = File.ReadAllText(Path.Combine(_tmp, DesktopApp.AnalyticsFileName));
        Assert.Contains("\"event\":\"level_completed\",\"level\":1", events);
        Assert.Contains("\"SelectedLevelIndex\": 2", File.ReadAllText(Path.Combine(_tmp, "prefs.json")));
        // the popup grows into place: a click before it has is pressed again (a second press does nothing)
        for (var tries = 0; tries < 10; tries++)
        {
            Xdo(display, "mousemove", "--window", window, $"{button.x}", $"{button.y}", "click", "1");
            if (game.WaitFor("play: level 2 started", TimeSpan.FromSeconds(3))) break;
        }
        game.WaitFor("play: level 2 ready for a tap (taps taken: 0)");
        game.Dispose();

        Assert.True(Near(ShippedConfig.NeutralTube, before[tube.x, tube.y], 30), $"before the click: {before[tube.x, tube.y]}");
        Assert.True(IsOrange(flowing![tube.x, tube.y]), $"after the turn: {flowing[tube.x, tube.y]}");
        var wash = won[10, windowHeight - 10];
        Assert.True(wash.G > wash.R + 20 && wash.G > wash.B, $"the win's green wash, got {wash}");

        events = File.ReadAllText(Path.Combine(_tmp, DesktopApp.AnalyticsFileName));
        Assert.Equal(1, events.Split('\n').Count(l => l.Contains("\"event\":\"level_completed\"")));
        Assert.Contains("\"event\":\"level_started\",\"level\":2", events);
    }

    /// <summary>A running game whose standard output is read line by line, to wait for what it reports.</summary>
    private sealed class ReportingGame : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly StringBuilder _errors = new();

        public ReportingGame(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_lines)
                {
                    _lines.Add(e.Data);
                    Monitor.PulseAll(_lines);
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors) _errors.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Waits until the game has printed <paramref name="line"/> (bounded, for a game that hangs).</summary>
        public void WaitFor(string line) => WaitFor(line, GameTimeout, mustCome: true);

        /// <summary>Whether the game printed <paramref name="line"/> within <paramref name="patience"/>.</summary>
        public bool WaitFor(string line, TimeSpan patience, bool mustCome = false)
        {
            var deadline = DateTime.UtcNow + patience;
            lock (_lines)
            {
                while (!_lines.Contains(line))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited)
                    {
                        if (!mustCome && !_process.HasExited) return false;
                        string errors;
                        lock (_errors) errors = _errors.ToString();
                        Assert.Fail($"the game never reported \"{line}\"; it reported:\n{string.Join('\n', _lines.Where(l => l.StartsWith("play:")))}\n{errors}");
                    }
                    Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
            return true;
        }

        private bool _disposed;

        /// <summary>Waits until the game has exited (bounded) and returns its exit code.</summary>
        public int WaitForExit()
        {
            if (!_process.WaitForExit(GameTimeout))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within {GameTimeout.TotalSeconds} s");
            }
            _process.WaitForExit(); // the last lines of output are in
            return _process.ExitCode;
        }

        /// <summary>Everything the game printed so far, its output then its errors.</summary>
        public string Output
        {
            get
            {
                string lines, errors;
                lock (_lines) lines = string.Join('\n', _lines);
                lock (_errors) errors = _errors.ToString();
                return lines + "\n" + errors;
            }
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>Seconds of random input before the resident size is taken as the baseline, and after it.</summary>
    private const int SoakWarmUpSeconds = 90, SoakSeconds = 75;

    /// <summary>How far the resident size may rise over the measured part of the soak.</summary>
    private const double SoakAllowedGrowthMib = 8;

    /// <summary>
    /// About ten random clicks and keys a second on the level screen and the popups they open (level
    /// list, settings, result, restarts): once warmed up, the process's resident size stays flat. A climb
    /// here is memory that something keeps taking and never gives back: native (textures, text, buffers),
    /// or the managed heap's, kept by the runtime after the screens that used it are gone (see
    /// MemoryHousekeeping; the memory lines of --verbose tell the two apart).
    /// </summary>
    [SkippableFact]
    public void RandomPlayKeepsTheResidentSizeFlat()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The soak reads /proc and drives an X server, which only Linux has here.");
        Skip.If(FindOnPath("xdotool") is null, "xdotool is not installed (Debian: apt-get install xdotool).");
        // nearly three minutes of play: run when asked for
        Skip.If(Environment.GetEnvironmentVariable("POURWAY_SOAK") is not "1", "the soak runs with POURWAY_SOAK=1 (about three minutes)");
        var display = StartDisplay();
        var data = Directory.CreateDirectory(Path.Combine(_tmp, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"money\": 100000, \"SelectedLevelIndex\": 3}");

        using var game = new ReportingGame(StartGame(display, null, new(), "--window", "540x960", "--data-dir", data, "--verbose"));
        var pid = game.Id;
        var window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "Pourway").Split('\n')[0].Trim();
        game.WaitFor("play: level 3 ready for a tap (taps taken: 0)");
        var random = new Random(2026);
        string[] keys = ["Up", "Down", "Left", "Right", "Return", "space", "r", "h", "l", "o", "Escape"];
        var clock = Stopwatch.StartNew();
        var samples = new List<(double Seconds, double Mib)>();
        var nextSample = (double)SoakWarmUpSeconds;
        while (clock.Elapsed.TotalSeconds < SoakWarmUpSeconds + SoakSeconds)
        {
            if (random.Next(3) == 0) Xdo(display, "key", "--window", window, keys[random.Next(keys.Length)]);
            else Xdo(display, "mousemove", "--window", window, $"{random.Next(540)}", $"{random.Next(960)}", "click", "1");
            Thread.Sleep(100); // the pace of a restless player: input, not a wait for the game
            if (clock.Elapsed.TotalSeconds < nextSample) continue;
            samples.Add((clock.Elapsed.TotalSeconds, ResidentMib(pid)));
            nextSample += 5;
        }
        Assert.False(game.HasExited, "the game ended during the soak");
        game.Dispose();

        var baseline = samples[0].Mib;
        var end = samples.TakeLast(3).Average(s => s.Mib);
        var trace = string.Join(", ", samples.Select(s => $"{s.Seconds:F0} s {s.Mib:F1}"));
        output.WriteLine($"resident size after the warm-up {baseline:F1} MiB, at the end {end:F1} MiB ({end - baseline:+0.0;-0.0} MiB): {trace}");
        Assert.True(end - baseline <= SoakAllowedGrowthMib,
            $"the resident size rose by {end - baseline:F1} MiB after the warm-up (from {baseline:F1} MiB): {trace}");
    }

    private static double ResidentMib(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException($"no VmRSS for process {pid}");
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
            // written in one go: loaded as soon as the whole file is there
            if (fresh.Length > 0 && TryLoad(fresh[0]) is { } png) return png;
            Thread.Sleep(50);
        }
        Assert.Fail("F12 saved no screenshot");
        return null!;
    }

    /// <summary>Screenshots until one shows what <paramref name="shows"/> looks for (a few seconds at most); the last one.</summary>
    private PngImage CaptureUntil(string display, string window, Func<PngImage, bool> shows)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        PngImage png;
        do png = Capture(display, window);
        while (!shows(png) && DateTime.UtcNow < deadline);
        return png;
    }

    private static PngImage? TryLoad(string path)
    {
        try
        {
            return PngImage.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    [SkippableTheory]
    [InlineData("cut", "it is cut off or damaged")]
    // one byte inside a glyph (the yMax of glyph 88): every table checks out, and the rasterizer crashes
    [InlineData("one byte", "the font engine crashed on it")]
    [InlineData("dingbats", "it is a symbol font and lacks the game's letters")]
    public void TheTerminalStaysQuietAndABrokenFontFallsBackWithOneLine(string damage, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Skip.IfNot(File.Exists(sans), "needs the DejaVu fonts (fonts-dejavu-core)");
        var font = Path.Combine(_tmp, "bad.ttf");
        switch (damage)
        {
            case "cut":
                File.WriteAllBytes(font, File.ReadAllBytes(sans)[..300_000]);
                break;
            case "one byte":
                var bytes = File.ReadAllBytes(sans);
                bytes[70444] = 115;
                File.WriteAllBytes(font, bytes);
                break;
            default:
                font = "/usr/share/fonts/opentype/urw-base35/D050000L.otf";
                Skip.IfNot(File.Exists(font), "needs the URW base35 fonts (fonts-urw-base35)");
                break;
        }
        var display = StartDisplay();
        var working = Directory.CreateDirectory(Path.Combine(_tmp, "here")).FullName;

        // the second start finds the verdict kept in the data folder and says the same
        for (var start = 0; start < 2; start++)
        {
            var run = RunGameIn(display, working, "--font", font, "--frames", "10", "--data-dir", Path.Combine(_tmp, "data"));

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith($"pourway: not using the font {font}: {reason}", lines[0]);
            Assert.EndsWith("; using the system font.", lines[0]);
            // the only other line says there is no sound card, when there is none
            Assert.All(lines.Skip(1), line => Assert.Equal("pourway: no audio device: sound off", line));
            Assert.True(lines.Length <= 2, run.Error);
            Assert.Empty(run.Output[..^run.Error.Length]);
            Assert.Empty(Directory.EnumerateFileSystemEntries(working));
        }
        if (damage == "one byte")
            Assert.Contains("the font engine crashed on it", File.ReadAllText(Path.Combine(_tmp, "data", FontProbe.CacheFileName)));
    }

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void ATerminationSignalEndsTheGameLikeClosingTheWindow(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        // a program started with a signal ignored (a shell's background job ignores Ctrl+C) keeps ignoring
        // it, as it should; the game inherits that from this test run
        Skip.If(Ignored(signal), $"this test run was started with signal {signal} ignored (a background job), and so is the game");
        var display = StartDisplay();
        var temp = Directory.CreateDirectory(Path.Combine(_tmp, "temp")).FullName;
        var data = Path.Combine(_tmp, "data");
        // the capture folders of an earlier game that was killed, and of one that still runs (this test)
        var killed = Directory.CreateDirectory(Path.Combine(temp, $"{DesktopApp.CapturePrefix}{EndedProcessId()}-x1")).FullName;
        File.WriteAllText(Path.Combine(killed, "screenshot000.png"), "");
        var running = Directory.CreateDirectory(Path.Combine(temp, $"{DesktopApp.CapturePrefix}{Environment.ProcessId}-x2")).FullName;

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
        Assert.Equal([running], Directory.GetDirectories(temp));
        Assert.Contains("\"SelectedLevelIndex\": 3", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (inherited from whoever started it).</summary>
    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    /// <summary>The id of a process that has ended (free until the system gives it out again).</summary>
    private static int EndedProcessId()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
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

    /// <summary>
    /// A full data folder (a 64 KiB memory file system, filled): the screenshot asked for on exit is not
    /// saved, nothing partial is left and the exit code says so; progress that cannot be saved is said
    /// on the screen once (seen in a screenshot saved elsewhere).
    /// </summary>
    [SkippableFact]
    public void AFullFolderGetsNoPartialScreenshotAndTheScreenSaysProgressIsNotSaved()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The desktop smoke test drives an X server, which only Linux has here.");
        var full = Directory.CreateDirectory(Path.Combine(_tmp, "full")).FullName;
        Skip.IfNot(Tool("mount", "", "-t", "tmpfs", "-o", "size=64k", "tmpfs", full) is not null && IsMountPoint(full),
            "a small file system cannot be mounted here (needs root)");
        _mounted = full;
        // fill it: writes stop with "no space left" from here on
        try
        {
            using var filler = File.Create(Path.Combine(full, "filler"));
            var block = new byte[4096];
            while (true) { filler.Write(block); filler.Flush(); }
        }
        catch (IOException) { }
        var display = StartDisplay();

        var exit = Path.Combine(full, "exit.png");
        var run = RunGame(display, "--level", "3", "--frames", "10", "--screenshot", exit, "--data-dir", Path.Combine(_tmp, "data"));
        Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"pourway: cannot save a screenshot to {exit}: ", run.Error);
        Assert.Equal(["filler"], Directory.GetFileSystemEntries(full).Select(Path.GetFileName));

        var shot = Path.Combine(_tmp, "shot.png");
        var unsaved = RunGame(display, "--level", "3", "--frames", "30", "--window", "540x960", "--screenshot", shot, "--data-dir", full);
        Assert.True(unsaved.ExitCode == 0, $"exit code {unsaved.ExitCode}\n{unsaved.Output}");
        Assert.Single(unsaved.Error.Split('\n'), l => l.Contains("could not save preferences"));
        // the notice's dark band along the bottom of the window, its white letters on it
        var png = PngImage.Load(shot);
        var band = png[3, 957];
        Assert.True(band.R < 16 && band.G < 16 && band.B < 24, $"no notice band at the bottom: {band}");
        var letters = 0;
        for (var x = 0; x < 540; x++)
            for (var y = 935; y < 960; y++)
                if (png[x, y].R > 200 && png[x, y].G > 200) letters++;
        Assert.True(letters > 100, $"only {letters} light pixels in the notice");
    }

    private string? _mounted;

    private static bool IsMountPoint(string folder) =>
        File.ReadAllLines("/proc/self/mounts").Any(l => l.Split(' ').ElementAtOrDefault(1) == folder);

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

    private static RunResult RunGame(string? display, params string[] args) => RunGameIn(display, null, args);

    private static RunResult RunGameIn(string? display, string? workingFolder, params string[] args)
    {
        using var process = StartGame(display, workingFolder, new(), args);
        return DesktopProcess.RunToEnd(process, GameTimeout, "the game");
    }

    private static Process StartGame(string? display, string? workingFolder, Dictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(DesktopProcess.Dll), $"the desktop build is missing: {DesktopProcess.Dll}");
        var info = DesktopProcess.StartInfo(display, args);
        if (workingFolder is not null) info.WorkingDirectory = workingFolder;
        foreach (var (key, value) in environment) info.Environment[key] = value;
        return Process.Start(info)!;
    }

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

        var (server, display) = VirtualDisplay.StartServer();
        _xvfb = server;
        return display;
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
        if (_mounted is not null) Tool("umount", "", _mounted);
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
    }
}
