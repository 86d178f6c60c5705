using System.Diagnostics;
using System.Globalization;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// A private virtual X server with the game running in it, driven like a player with xdotool: presses
/// held long enough for the game to see them, and keys (which the game reads from Raylib's key queue,
/// so a tap shorter than a frame still counts).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;
    private Process? _game;
    private string? _window;

    /// <summary>The game's window is 540 × 960: half the logical screen.</summary>
    public const float WindowScale = 0.5f;

    private VirtualDisplay(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Why the test cannot run here, or null.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "the end-to-end tests drive an X server, which only Linux has here";
        if (Which("Xvfb") is null) return "Xvfb is not installed (Debian: apt-get install xvfb)";
        if (Which("xdotool") is null) return "xdotool is not installed (Debian: apt-get install xdotool)";
        return null;
    }

    public static VirtualDisplay Start()
    {
        var (server, display) = StartServer();
        return new VirtualDisplay(server, display);
    }

    /// <summary>
    /// Starts a private Xvfb and returns it with its display. The server picks a free display number itself
    /// and says which: a number looked up as free first can be taken by another server (another test,
    /// another checkout's tests) before this one starts on it.
    /// </summary>
    public static (Process Server, string Display) StartServer(params string[] serverOptions)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var process = Run(Which("Xvfb")!, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. serverOptions], capture: true);
            process.BeginErrorReadLine();
            var said = Task.Run(() => process.StandardOutput.ReadLine());
            if (said.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(said.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                && !process.HasExited)
            {
                _ = Task.Run(() => process.StandardOutput.ReadToEnd()); // keep its output from filling the pipe
                return (process, $":{n}");
            }
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb: it named no display it listens on");
    }

    /// <summary>Starts the desktop build with these arguments and waits for its window.</summary>
    public void StartGame(params string[] args)
    {
        // a command (edit FILE) comes before the options
        var command = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        _game = Run(DesktopProcess.Host, [DesktopProcess.Dll, .. command, "--window", "540x960", .. args[command.Length..]], display: Display);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !_game.HasExited)
        {
            var found = Tool("search", "--name", "^Pourway$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                _window = found[0];
                Tool("windowfocus", _window);
                return;
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game's window did not appear");
    }

    /// <summary>Presses and releases the mouse over a point of the logical screen (origin bottom-left).</summary>
    public void Click(float x, float y)
    {
        var wx = (x * WindowScale).ToString("0", CultureInfo.InvariantCulture);
        var wy = ((Screen.Height - y) * WindowScale).ToString("0", CultureInfo.InvariantCulture);
        Tool("mousemove", "--window", _window!, wx, wy);
        Thread.Sleep(80);
        Tool("mousedown", "1");
        Thread.Sleep(150);
        Tool("mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Taps keys (X key names: Return, Left, F12, ...), each one pressed and released at once.</summary>
    public void Keys(params string[] names)
    {
        foreach (var name in names)
        {
            Tool("key", name);
            Thread.Sleep(120);
        }
    }

    /// <summary>Why <see cref="CaptureWindow"/> cannot run here, or null.</summary>
    public static string? MissingCapture() =>
        Which("xwd") is null ? "xwd is not installed (Debian: apt-get install x11-apps)" : null;

    /// <summary>
    /// Reads the game's window as the X server shows it, from outside the game (no key, no event reaches
    /// it, unlike F12).
    /// </summary>
    internal PngImage CaptureWindow()
    {
        using var p = Run(Which("xwd")!, ["-id", _window!, "-silent"], display: Display, capture: true);
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit(10000);
        return PngImage.FromXwd(bytes.ToArray());
    }

    /// <summary>Waits until the condition holds; false when it did not within the time.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    public bool GameExited => _game?.HasExited ?? true;

    private string Tool(params string[] args)
    {
        using var p = Run(Which("xdotool")!, args, display: Display, capture: true);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    private static Process Run(string file, string[] args, string? display = null, bool capture = false)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
        var process = Process.Start(info)!;
        if (!capture)
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }

    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_game is { HasExited: false } game)
        {
            game.Kill();
            game.WaitForExit(5000);
        }
        _game?.Dispose();
        // a terminated X server removes its socket and lock file; a killed one leaves them behind
        if (!_xvfb.HasExited && (kill(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(5000)))
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}
