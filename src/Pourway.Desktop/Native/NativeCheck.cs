using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// <c>check-native</c>: checks every reach into Raylib's library that the game makes, against the library
/// this build loads, and says for each whether it holds. It does what the game does at start (reads the
/// symbol table, checks the library versions), then, where the machine has them, opens the sound device
/// and finds it in Raylib's audio state, stops and starts it, and opens a hidden window and installs the
/// window library's callbacks, wakes its wait and asks X about its window. One line a check:
/// <c>ok</c>, <c>FAIL</c>, or <c>skip</c> with why the machine cannot run it. Exits 1 when any check
/// fails; a skipped check is not a failure. Run it after every upgrade of Raylib-cs (docs/native.md).
/// </summary>
internal static unsafe partial class NativeCheck
{
    public const string Usage =
        """
        usage: Pourway.Desktop check-native [--no-audio] [--no-window] [--verbose]
          checks each symbol the game looks up in Raylib's library, the window and sound libraries' versions,
          the sound device found in Raylib's audio state (where a device opens) and the window library's
          callbacks on a hidden window (where a display answers); exits 1 when any check fails
        """;

    private const int HiddenWindowSide = 64;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool audio = true, window = true, verbose = false;
        foreach (var arg in args)
        {
            switch (arg)
            {
                case "--no-audio": audio = false; break;
                case "--no-window": window = false; break;
                case "--verbose": verbose = true; break;
                default:
                    error.WriteLine($"check-native: '{arg}' is not an option of this command.");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
            }
        }
        var report = new Findings(output);
        if (!verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!OperatingSystem.IsLinux())
        {
            report.Skip("every check", "the game reaches into Raylib's library only on Linux");
            return 0;
        }
        var raylib = RaylibInternals.Read();
        CheckSymbols(raylib, report);
        if (!audio) report.Skip("audio", "--no-audio");
        else CheckAudio(raylib, report, verbose);
        if (!window) report.Skip("window", "--no-window");
        else CheckWindow(raylib, report);
        output.WriteLine(report.Failures == 0 ? "check-native: every reach holds" : $"check-native: {report.Failures} check(s) failed");
        return report.Failures == 0 ? 0 : 1;
    }

    private static void CheckSymbols(RaylibInternals raylib, Findings report)
    {
        if (report.Fail("library", raylib.Problem)) return;
        report.Ok("library", raylib.LibraryPath ?? "");
        foreach (var name in RaylibInternals.Names)
        {
            var at = raylib.Lookup(name);
            var what = RaylibInternals.DataNames.Contains(name) ? $"data, {raylib.Size(name)} bytes" : "function";
            if (at == 0) report.Fail($"symbol {name}", $"not in the library's symbol table as a {what}");
            else report.Ok($"symbol {name}", what);
        }
        if (!report.Fail("window library", raylib.WindowLibraryProblem)) report.Ok("window library", $"GLFW {raylib.WindowLibraryVersion}");
        if (!report.Fail("sound library", raylib.SoundLibraryProblem)) report.Ok("sound library", $"miniaudio {raylib.SoundLibraryVersion}");
    }

    private static void CheckAudio(RaylibInternals raylib, Findings report, bool verbose)
    {
        var ready = verbose ? Open() : NativeStderr.Silenced(Open);
        if (!ready)
        {
            report.Skip("audio", "no sound device opens on this machine (no sound server or card; --verbose shows what the sound library says)");
            return;
        }
        try
        {
            var log = new StringWriter();
            var device = AudioDeviceSwitch.Find(raylib, log);
            if (device is null)
            {
                report.Fail("audio device", $"not found in Raylib's audio state of {raylib.Size("AUDIO")} bytes: {log.ToString().Trim()}");
                return;
            }
            report.Ok("audio device", $"at byte {device.OffsetInAudioState} of Raylib's audio state ({raylib.AudioStateSize} bytes)");
            if (!device.Running) report.Fail("audio stop and start", "the device found does not say it is running");
            else if (StopAndStart(device) is var (problem, detail) && !report.Fail("audio stop and start", problem)) report.Ok("audio stop and start", detail);
        }
        finally
        {
            Raylib.CloseAudioDevice();
        }

        static bool Open()
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
    }

    private const int StartRounds = 5;

    // Stops the device and starts it again: each stop must leave it stopped and each start must answer
    // success. ALSA's null output, which has no clock of its own, now and then stops the device by itself
    // right after a start on a busy machine (1 start in 10 to 15 seen here, the start having answered
    // success), so a start after which the device is already stopped again is tried once more.
    private static (string? Problem, string Detail) StopAndStart(AudioDeviceSwitch device)
    {
        for (var round = 1; round <= StartRounds; round++)
        {
            device.Stop();
            if (device.Running) return ($"still running after a stop (state {device.State})", "");
            if (!device.Start()) return ($"the start answered {device.LastStartResult} (state {device.State})", "");
            if (device.Running)
                return (null, round == 1 ? "the device stopped and started again"
                    : $"the device stopped and started again (it stopped by itself after {round - 1} start(s) before)");
            if (device.State != 1 /* stopped */) return ($"the start answered success, then the state was {device.State}", "");
        }
        return ($"the device stopped by itself after each of {StartRounds} starts that answered success", "");
    }

    private static void CheckWindow(RaylibInternals raylib, Findings report)
    {
        if (!DisplayCheck.TryEnsureDisplay(out var problem))
        {
            report.Skip("window", problem ?? "no display");
            return;
        }
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(HiddenWindowSide, HiddenWindowSide, "Pourway native check");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                report.Fail("window", "a hidden window would not open");
                return;
            }
            var getX11Window = raylib.GetX11Window;
            var handle = (nint)Raylib.GetWindowHandle();
            var x11 = getX11Window == null || handle == 0 ? 0 : getX11Window(handle);
            var display = x11 == 0 ? 0 : GetCurrentDisplay();

            var log = new StringWriter();
            MouseButtonHook.Install(raylib, log);
            if (!MouseButtonHook.Installed) report.Fail("mouse button callback", log.ToString().Trim());
            else if (display == 0) report.Fail("mouse button callback", "wrapped, but no X window to press on");
            else
            {
                // a press sent to the window: ours counts it, and Raylib's own callback behind ours sees it too
                MouseButtonHook.TakePresses();
                SendButton(display, x11, press: true);
                Raylib.PollInputEvents();
                var caught = MouseButtonHook.TakePresses();
                var seen = Raylib.IsMouseButtonDown(MouseButton.Left);
                SendButton(display, x11, press: false);
                Raylib.PollInputEvents();
                if (caught == 1 && seen) report.Ok("mouse button callback", "a press sent to the window was counted and handed on to Raylib");
                else report.Fail("mouse button callback", $"a press sent to the window: counted {caught} time(s), Raylib saw it: {seen}");
            }

            log = new StringWriter();
            WindowEvents.Install(raylib, log);
            if (!WindowEvents.CanWait || !WindowEvents.ReportsExposure) report.Fail("wait for events", log.ToString().Trim());
            else
            {
                // with nothing pending the wait lasts its time (an event of the window's own may end one early,
                // so the longest of three counts); an empty event posted first ends it at once
                Raylib.PollInputEvents();
                var longest = 0.0;
                for (var i = 0; i < 3 && longest < 0.2; i++)
                {
                    var quiet = Stopwatch.StartNew();
                    WindowEvents.Wait(0.25);
                    longest = Math.Max(longest, quiet.Elapsed.TotalSeconds);
                }
                WindowEvents.Wake();
                var woken = Stopwatch.StartNew();
                WindowEvents.Wait(20);
                var wake = woken.Elapsed.TotalSeconds;
                if (longest < 0.2) report.Fail("wait for events", $"a wait of 0.25 s with nothing pending returned after {longest * 1000:0} ms");
                else if (wake >= 10) report.Fail("wait for events", $"a posted event did not end the wait ({wake:0.0} s)");
                else report.Ok("wait for events", $"waited {longest * 1000:0} ms of 250 with nothing pending; woken by a posted event after {wake * 1000:0} ms");
            }

            uint width = 0, height = 0;
            if (x11 == 0) report.Fail("X window", raylib.WindowLibraryProblem ?? "the window library gave no X window");
            else if (display == 0 || !Geometry(display, x11, out width, out height)) report.Fail("X window", $"X knows no window 0x{x11:x}");
            else if (width != HiddenWindowSide || height != HiddenWindowSide) report.Fail("X window", $"window 0x{x11:x} is {width}x{height}, not the {HiddenWindowSide}x{HiddenWindowSide} opened");
            else report.Ok("X window", $"0x{x11:x}, {width}x{height} as opened");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Geometry(nint display, nint window, out uint width, out uint height)
    {
        nint root;
        int x, y;
        uint w, h, border, depth;
        var known = GetGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) != 0;
        (width, height) = (w, h);
        return known;
    }

    // an X button event (XButtonEvent in the 192-byte XEvent) for button 1, sent to the window's own client
    private static void SendButton(nint display, nint window, bool press)
    {
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = press ? 4 : 5; // ButtonPress, ButtonRelease
        *(nint*)(e + 24) = display;
        *(nint*)(e + 32) = window;
        *(int*)(e + 64) = *(int*)(e + 68) = HiddenWindowSide / 2;
        *(uint*)(e + 84) = 1;
        *(int*)(e + 88) = 1;
        SendEvent(display, window, 0, 0, e);
        Sync(display, 0); // a round trip: the event is queued here before this returns
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XSendEvent")]
    private static partial int SendEvent(nint display, nint window, int propagate, nint mask, byte* e);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int Sync(nint display, int discard);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XGetGeometry")]
    private static partial int GetGeometry(nint display, nint drawable, nint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    private sealed class Findings(TextWriter output)
    {
        public int Failures { get; private set; }

        public void Ok(string what, string detail) => output.WriteLine($"ok    {what}: {detail}");

        public void Skip(string what, string why) => output.WriteLine($"skip  {what}: {why}");

        /// <summary>Reports a failure when there is a problem; true when there was.</summary>
        public bool Fail(string what, string? problem)
        {
            if (problem is null) return false;
            Failures++;
            output.WriteLine($"FAIL  {what}: {problem}");
            return true;
        }
    }
}
