using System.Diagnostics;
using Pourway.Desktop;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// Every way a frame can reach the window, run for real under Xvfb with the drawing check: the chain boards
/// played through a tap, every frame drawn in part compared with the same frame drawn whole, and after every
/// frame shown, the window read back from the X server and compared with what it must show. A way that
/// leaves a box out, copies one to the wrong place or shows a stale buffer differs here.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class PresentPathTests : IDisposable
{
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(180);
    private readonly string _tmp = Directory.CreateTempSubdirectory("pourway-present-").FullName;
    private readonly List<Process> _servers = [];

    // the two chain boards and the tap on each that sets off its chain
    private static readonly (string File, string Tap)[] Boards = [("chain-7x9.json", "3,0"), ("chain-12x16.json", "5,0")];

    [SkippableFact]
    public void EveryWayShowsExactlyTheFrameOnBothChainBoards()
    {
        Skip.If(VirtualDisplay.Missing() is not null, VirtualDisplay.Missing());
        string[] ways = ["shared-memory", "sub-buffer", "swap", "direct"];
        // each way on a server of its own (the window is read back from the screen), side by side
        var runs = ways.Select(way => Task.Run(() =>
        {
            var display = StartServer();
            return Boards.Select(board => (Way: way, Board: board.File, Run: Run(display, ["--present", way, "--verbose", .. ChainBench(board)]))).ToArray();
        })).ToArray();
        Task.WaitAll(runs);

        foreach (var (way, board, run) in runs.SelectMany(r => r.Result))
        {
            var what = $"{way} on {board}: exit {run.ExitCode}\n{run.Output}";
            Assert.True(run.ExitCode == 0, what);
            Assert.Contains($"pourway: present: {way} because --present asks for it", run.Output);
            var (drawn, check) = (ChainDrawn(run.Output), CheckLine(run.Output));
            AssertNothingDiffers(check, what);
            // the window was read back after every frame shown; every frame but the direct way's went through the kept frame
            Assert.True(Field(check, "window_checked") > drawn, what);
            if (way == "direct") Assert.Equal(0, Field(check, "drawing_checked"));
            else Assert.True(Field(check, "drawing_checked") > drawn, what);
        }
    }

    /// <summary>
    /// The window changes its size at rest, before the chain's tap. The window's buffer takes the new size a
    /// frame late, so where a frame is swapped in, the one shown right after the change may be out of place;
    /// the frame after it is drawn and shown whole again and puts that right. Before, the sub-buffer way went
    /// on drawing in part over the misplaced frame, and the window stayed wrong until the chain's end. The
    /// shared-memory way puts the frame in past the buffer and shows none out of place.
    /// </summary>
    [SkippableFact]
    public void AfterAResizeAtMostTheFrameShownAtTheChangeIsOutOfPlace()
    {
        Skip.If(VirtualDisplay.Missing() is not null, VirtualDisplay.Missing());
        var runs = new[] { ("shared-memory", 0), ("sub-buffer", 1), ("swap", 1), ("direct", 1) }.Select(way => Task.Run(() =>
        {
            var display = StartServer();
            return (Way: way.Item1, Allowed: way.Item2, Run: RunResized(display, ["--present", way.Item1, "--verbose", .. ChainBench(("level12-chain.json", "3,0"))]));
        })).ToArray();
        Task.WaitAll(runs);

        foreach (var (way, allowed, run) in runs.Select(r => r.Result))
        {
            var what = $"{way}: exit {run.ExitCode}\n{run.Output}";
            var check = CheckLine(run.Output);
            Assert.True(Field(check, "window_differing") <= allowed, what);
            Assert.True(Field(check, "window_checked") > ChainDrawn(run.Output), what);
            Assert.Equal(0, Field(check, "drawing_differing"));
        }
    }

    /// <summary>Runs the game and, once its level is ready for the tap, makes its window 600 x 900.</summary>
    private static RunResult RunResized(string display, string[] args)
    {
        var info = GameStart(display, args, null, null);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var ready = $"play: level {DesktopApp.LevelFileNumber} ready for a tap (taps taken: 0)";
        var resized = false;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            output.AppendLine(line);
            if (resized || line != ready) continue;
            resized = true;
            var window = Tool(display, "xdotool", "search", "--sync", "--onlyvisible", "--name", "^" + DesktopApp.Title + "$").Split('\n')[0].Trim();
            Tool(display, "xdotool", "windowsize", window, "600", "900");
        }
        if (!process.WaitForExit(GameTimeout)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(resized, $"the level never became ready\n{output}{stderr.Result}");
        return new RunResult(process.ExitCode, output.ToString(), stderr.Result);
    }

    private static string Tool(string display, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit(10_000);
        return output.Result;
    }

    /// <summary>
    /// A game in an IPC namespace of its own, as in a container that shares no memory with the X server: the
    /// server has the shared-memory extension but cannot attach the game's memory. The first put fails, the
    /// game says so once, and every frame from that one on goes the sub-buffer way and shows exactly.
    /// </summary>
    [SkippableFact]
    public void APutTheServerRefusesHandsOverToTheSubBufferOutLoud()
    {
        Skip.If(VirtualDisplay.Missing() is not null, VirtualDisplay.Missing());
        Skip.IfNot(Unshares(), "unshare --ipc is not allowed here (it needs root or user namespaces)");
        var display = StartServer();

        var run = Run(display, ["--verbose", .. ChainBench(Boards[0])], wrapper: ["unshare", "--ipc"]);

        var what = $"exit {run.ExitCode}\n{run.Output}";
        Assert.True(run.ExitCode == 0, what);
        Assert.Contains("pourway: present: shared-memory because boxes can be put into the window", run.Output);
        var failed = Assert.Single(run.Error.Split('\n'), l => l.StartsWith("pourway: present:"));
        Assert.Equal("pourway: present: the shared-memory put failed (the X server cannot attach the shared memory); sub-buffer from now on", failed);
        var check = CheckLine(run.Output);
        AssertNothingDiffers(check, what);
        Assert.True(Field(check, "window_checked") > ChainDrawn(run.Output), what);
    }

    /// <summary>A way asked for through the environment that the machine cannot run is refused on the error output, and the best one runs.</summary>
    [SkippableFact]
    public void AWayTheMachineCannotRunIsRefusedAndTheBestThatCanTakesOver()
    {
        Skip.If(VirtualDisplay.Missing() is not null, VirtualDisplay.Missing());
        var display = StartServer("-extension", "MIT-SHM");

        var run = Run(display, ["--demo", "--frames", "5", "--data-dir", _tmp, "--verbose"], new() { [PresenterChoice.EnvironmentVariable] = "shared-memory" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains($"pourway: present: shared-memory (asked for by {PresenterChoice.EnvironmentVariable}) cannot run here: no MIT-SHM; sub-buffer instead", run.Error);
        Assert.Contains("pourway: present: sub-buffer because part of a frame can be shown", run.Output);
        // a way that is not one: said, and the best way runs
        var wrong = Run(display, ["--demo", "--frames", "5", "--data-dir", _tmp, "--verbose"], new() { [PresenterChoice.EnvironmentVariable] = "fastest" });
        Assert.True(wrong.ExitCode == 0, wrong.Output);
        Assert.Contains($"pourway: present: {PresenterChoice.EnvironmentVariable}='fastest' is not one of {PresenterChoice.Names}", wrong.Error);
        // the option goes before the environment
        var option = Run(display, ["--present", "swap", "--demo", "--frames", "5", "--data-dir", _tmp, "--verbose"], new() { [PresenterChoice.EnvironmentVariable] = "shared-memory" });
        Assert.Contains("pourway: present: swap because --present asks for it", option.Output);
        Assert.DoesNotContain("cannot run here", option.Error);
    }

    private string[] ChainBench((string File, string Tap) board) =>
        ["--level-file", Path.Combine(Repository.Root, "tools", "bench", board.File), "--bench", "30", "--bench-taps", board.Tap, "--bench-check-drawing", "--data-dir", Directory.CreateDirectory(Path.Combine(_tmp, "data-" + Guid.NewGuid().ToString("N"))).FullName];

    private static void AssertNothingDiffers(string check, string what)
    {
        Assert.True(Field(check, "drawing_differing") == 0, what);
        Assert.True(Field(check, "window_differing") == 0, what);
        Assert.True(Field(check, "built_differing") == 0, what);
    }

    private static string CheckLine(string output) => Assert.Single(output.Split('\n'), l => l.StartsWith("bench drawing_checked="));

    private static int ChainDrawn(string output) => Field(Assert.Single(output.Split('\n'), l => l.Contains("phase=chain")), "drawn");

    private static int Field(string line, string name) =>
        int.Parse(line.Split(' ').Single(f => f.StartsWith(name + "=", StringComparison.Ordinal)).Split('=')[1]);

    private static bool Unshares()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["--ipc", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no unshare
        }
    }

    private string StartServer(params string[] options)
    {
        var (server, display) = VirtualDisplay.StartServer(options);
        lock (_servers) _servers.Add(server);
        return display;
    }

    /// <summary>Runs the desktop build (started through <paramref name="wrapper"/>, when given) to its end.</summary>
    private static RunResult Run(string display, string[] args, Dictionary<string, string>? environment = null, string[]? wrapper = null)
    {
        using var process = Process.Start(GameStart(display, args, environment, wrapper))!;
        return DesktopProcess.RunToEnd(process, GameTimeout, "the game");
    }

    private static ProcessStartInfo GameStart(string display, string[] args, Dictionary<string, string>? environment, string[]? wrapper)
    {
        string[] command = [.. wrapper ?? [], DesktopProcess.Host, DesktopProcess.Dll, .. args];
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove(PresenterChoice.EnvironmentVariable);
        info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? []) info.Environment[key] = value;
        return info;
    }

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }
}
