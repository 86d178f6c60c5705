using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Pourway.Platform;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;
using Pourway.Platform.Files;
using Pourway.Platform.Services;
using Pourway.Play;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The game in a desktop window: opens it, feeds presses and keys to the engine, runs one engine frame
/// per displayed frame and draws what it built. The window may have any size; the logical portrait
/// screen is letterboxed into it.
/// </summary>
internal sealed class DesktopApp
{
    public const string Title = "Pourway";

    private readonly Engine _engine;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawListRenderer _renderer;
    // the benchmark and the drawing check, when asked for
    private readonly LoopObservers _observers;
    private readonly FramePacer _pacer = new();
    private readonly DesktopInput _input = new();
    private readonly MemoryHousekeeping _housekeeping = new();
    private readonly Action _draw;
    private readonly string _dataDir;
    // Built this frame, and shown on screen: swapped after every frame built (one that shows the same
    // picture too), so each frame is built into the other list and can copy shapes from the one before.
    private DrawList _list = new();
    private DrawList _shown = new();
    private Letterbox _box;
    private Letterbox _shownBox;
    private bool _drawn;
    private bool _drewThisFrame;
    private bool _screenshotRequested;
    private string? _ownCaptureFolder;
    private PlayReport? _playReport;
    private TextWriter _log = TextWriter.Null;
    private FilePreferenceStore? _store;
    private bool _unsavedShown;
    // a line at the bottom of the window for a few seconds (a failed screenshot, progress that cannot be saved)
    private string? _notice;
    private double _noticeUntil;
    private bool _noticeEnded;
    private const double NoticeSeconds = 5;

    private readonly LoadedFont _font;
    private CrashLog? _crashes;
    private RaylibAudio? _audio;

    private DesktopApp(Engine engine, LoadedFont font, string dataDir, DrawListRenderer renderer, LoopObservers observers)
    {
        _engine = engine;
        _font = font;
        _renderer = renderer;
        _observers = observers;
        _dataDir = dataDir;
        _draw = Draw; // made once: a method group converted every frame would allocate
    }

    /// <summary><paramref name="started"/>: the stopwatch reading at the start of Main, for the start-up figure.</summary>
    public static int Run(DesktopOptions options, long started)
    {
        var log = options.Verbose ? Console.Out : TextWriter.Null;
        var dataDir = UserDataFolder.Resolve(options.DataDir);
        log.WriteLine($"data folder: {dataDir}");
        // Paths from the command line are relative to where the game was started.
        if (options.FontFile is { } fontFile) options.FontFile = Path.GetFullPath(fontFile);
        if (options.ScreenshotFile is { } shotFile) options.ScreenshotFile = Path.GetFullPath(shotFile);
        if (options.LevelFile is { } levelPath) options.LevelFile = Path.GetFullPath(levelPath);
        // first, while this is the only thread: setting the native environment races with any reader
        log.WriteLine($"software rasterizer threads: {RasterizerThreads.Apply()}");
        // while the window opens: later type checks never grow the runtime's table of answers in a frame
        CastCacheWarmUp.Start();
        // Raylib's own lines stay quiet from the start: the font is read on another thread meanwhile
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        var preparing = FontLoader.StartLoading(options.FontFile, log, dataDir);
        var ownCaptureFolder = OpenWindowWithPrivateCaptureFolder(options);
        var raylib = RaylibInternals.Read();
        MouseButtonHook.Install(raylib, log);
        WindowEvents.Install(raylib, log);
        Raylib.SetTargetFPS(0); // the loop paces itself (FramePacer)
        var icon = AppIcon.Create(64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);

        var font = FontLoader.Finish(preparing.GetAwaiter().GetResult(), log);
        log.WriteLine($"font: {font.Source}");
        // the sound device opens once the first frame is on screen (OpenAudio)
        var audio = RaylibAudio.Closed(options.Verbose, raylib, log);

        var crashes = new CrashLog(dataDir);
        // the game goes on after an error in one component; the error and its stack go to crash.log
        var engine = new Engine { ErrorHandler = crashes.Report };
        // a worker that finished (the hint's search, the editor's solve) ends the wait for events
        engine.WakeHost = WindowEvents.Wake;
        engine.Time.TargetFrameRate = TargetFps;
        // labels that shrink to fit or wrap measure themselves with the font they are drawn in
        engine.TextMeasure.Use(FontMeasure.For(font));
        // A benchmark or a level file being tried out leaves the player's progress and log alone.
        var scratch = options.BenchFrames is not null || options.LevelFile is not null;
        IPreferenceStore preferences = scratch ? new MemoryPreferenceStore() : new FilePreferenceStore(dataDir) { MergeOf = Pourway.Play.CurrentGame.MergeOf };
        ITextResources text = ShippedContent.Default(Pourway.Play.LevelLimits.MaxFileBytes);
        if (options.LevelFile is { } levelFile)
        {
            if (LevelFileResources(levelFile, out var problem) is not { } fromFile)
            {
                Console.Error.WriteLine($"pourway: {problem}");
                CloseEverything(audio, null, font, ownCaptureFolder);
                return ExitCodes.Invalid;
            }
            text = fromFile;
            preferences.SetInt(Pourway.LevelScreen.Level.SelectedLevelKey, LevelFileNumber);
        }
        if (options.Level is { } level) Pourway.Play.CurrentGame.ChooseLevel(preferences, level); // the furthest level reached stays
        engine.Services = new EngineServices
        {
            Audio = audio,
            Preferences = preferences,
            Analytics = scratch ? new RecordingAnalytics() : new FileAnalytics(Path.Combine(dataDir, AnalyticsFileName)),
            // desktop machines have no vibration device: requests go nowhere
            Haptics = new NoHaptics(),
            Text = text,
            DataFolder = scratch ? null : dataDir,
        };
        DemoScene.Register(engine);
        if (options.Demo) engine.Scenes.LoadNow(DemoScene.Name);
        else if (options.Edit)
        {
            string? editText = null, editError = null;
            if (options.EditFile is { } editFile) editText = BoundedFile.ReadText(editFile, Pourway.Play.LevelLimits.MaxFileBytes, out editError);
            GameSetup.StartEditor(engine, options.EditFile, editText, editError);
        }
        else StartGame(engine);

        var bench = options.BenchFrames is { } n ? new BenchRun(n, options.BenchTaps, options.Demo, started, options.BenchEdits ?? 0) : null;
        var check = options.BenchCheckDrawing ? new DrawingCheck(engine) : null;
        var observers = new LoopObservers([.. new ILoopObserver?[] { bench, check }.OfType<ILoopObserver>()]);
        var batch = new VertexBatch();
        var presenter = PresenterChoice.Open(options.Present, options.PresentGiven ? null : Environment.GetEnvironmentVariable(PresenterChoice.EnvironmentVariable), batch.IsAvailable, raylib, log, Console.Error);
        var app = new DesktopApp(engine, font, dataDir, new DrawListRenderer(font, batch, presenter, observers), observers)
        {
            _ownCaptureFolder = ownCaptureFolder,
            _crashes = crashes,
            _playReport = options.Verbose && !options.Demo ? new PlayReport(log) : null,
            _log = log,
            _store = preferences as FilePreferenceStore,
            _audio = audio,
        };
        engine.Services.Notice = app.ShowNotice;
        var exitCode = ExitCodes.Ok;
        try
        {
            app.Loop(bench is null ? options.Frames : null);
            if (options.ScreenshotFile is { } file && !app.SaveLastFrame(file)) exitCode = ExitCodes.Failed;
        }
        catch (Exception e)
        {
            // outside any component (the frame loop or drawing): the game cannot go on, but it closes
            // properly, and the preferences stay as they were last saved
            crashes.Report(e);
            exitCode = ExitCodes.Failed;
        }
        finally
        {
            check?.Unload();
            CloseEverything(audio, app._renderer, font, ownCaptureFolder);
        }
        foreach (var line in observers.Report()) Console.WriteLine(line);
        if (observers.Failed) exitCode = ExitCodes.Failed;
        return exitCode;
    }

    private static void CloseEverything(RaylibAudio audio, DrawListRenderer? renderer, LoadedFont font, string? ownCaptureFolder)
    {
        audio.Dispose();
        renderer?.Unload();
        if (!font.BuiltIn) Raylib.UnloadFont(font.Font);
        Raylib.CloseWindow();
        RemoveFolder(ownCaptureFolder);
    }

    /// <summary>The level number a level file from the command line plays as (level 1 would start the tutorial).</summary>
    public const int LevelFileNumber = 2;

    /// <summary>Resources holding a level file from the command line as every level up to <see cref="LevelFileNumber"/>.</summary>
    private static MemoryTextResources? LevelFileResources(string file, out string? problem)
    {
        var content = Commands.CheckCommand.ReadFile(file, out var readError);
        if (content is null)
        {
            problem = $"{file}: cannot be read ({readError})";
            return null;
        }
        problem = null;
        var resources = new MemoryTextResources();
        for (var i = 1; i <= LevelFileNumber; i++) resources.Set(Pourway.Play.LevelProgress.FilePath(i), content, file);
        return resources;
    }

    /// <summary>The game's own start-up; everything else in this class is the same for the demo and the game.</summary>
    private static void StartGame(Engine engine)
    {
        GameSetup.Start(engine);
    }

    /// <summary>The local analytics log in the data folder: one JSON line per level event.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    public const int TargetFps = 60;

    /// <summary>The longest step one frame may take.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Opens the game's window (after the display check). Shared with the bare benchmark.</summary>
    public static void OpenWindow(DesktopOptions options)
    {
        // the library's own lines (about sixty at start-up) only when asked for; our messages say what matters
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
    }

    private void Loop(int? frameLimit)
    {
        var frames = 0;
        // SIGTERM and SIGINT end the game the way closing the window does: the loop ends, everything is
        // unloaded and the runtime exits normally (removing its own files from the temp folder)
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        var atRest = false;
        while (!Raylib.WindowShouldClose() && !_closeRequested)
        {
            _observers.BeginFrame(_engine, _renderer.TextMeasured);
            var fps = _engine.Time.TargetFrameRate;
            var delta = _pacer.BeginFrame(fps);
            _box = FollowWindow();
            HandleInput();
            if (WindowEvents.TakeRefreshes() > 0) _renderer.Presenter.Expose();
            _drewThisFrame = false;
            var ranFrame = false;
            if (atRest && _observers.AllowsRest && StaysAtRest())
            {
                // nothing to do: no frame is run, built, compared or drawn until input, a timer or a window event
                _engine.PassRestingTime(delta);
                Raylib.PollInputEvents();
                // a worker's change signalled since the check above may have posted its wake into the
                // events just polled: it must not be slept through
                if (!_engine.ChangeSignalled) WindowEvents.Wait(RestSeconds(fps, frameLimit is not null));
                _engine.PassRestingTime(_pacer.Rested());
            }
            else
            {
                atRest = false;
                // a minimised window stands still: no time passes for the game until it is shown again
                // a hitch (a dragged window, a suspend) slows the game down instead of skipping whole animations
                ranFrame = !Raylib.IsWindowMinimized();
                if (ranFrame) _engine.RunFrame(Math.Min(delta, MaxFrameSeconds), _draw);
                _playReport?.Update(_engine);
                UpdateNotice();
                if (_drewThisFrame)
                {
                    DrawCrashNotice();
                    var screenshot = _screenshotRequested;
                    if (screenshot) SaveTimestampedScreenshot();
                    _renderer.Show();
                    _observers.Shown(_renderer, _shown, _box);
                    if (screenshot)
                    {
                        _screenshotRequested = false;
                        RemoveRaylibCapture();
                    }
                }
                else
                {
                    Raylib.PollInputEvents();
                }
                // a frame that showed nothing new, with nothing moving or due: the game rests from here
                atRest = ranFrame && !_drewThisFrame && _drawn && _observers.AllowsRest && _engine.SecondsUntilDue() > 0;
                // the garbage of the screens shown lately goes when the game comes to rest (or within a few
                // seconds of play), before the wait for the next frame, which absorbs the pause
                if (_housekeeping.Update(resting: atRest, Raylib.GetTime())) LogHousekeeping(atRest);
                if (!atRest) _pacer.EndFrame(fps);
            }
            // the sound device stops once nothing has played for a moment
            _audio?.Update(Raylib.GetTime());
            _observers.EndFrame(new FrameFacts(ranFrame, _drewThisFrame, _renderer.TextMeasured, Math.Max(_list.VertexCount, _shown.VertexCount), Math.Min(_list.VertexCapacity, _shown.VertexCapacity), Math.Max(_list.Pieces.Count, _shown.Pieces.Count)));
            if (_drawn && !_audio!.Opened)
            {
                OpenAudio();
                _housekeeping.CountFromHere();
            }
            if (_observers.Done) break;
            // a run of a set number of frames counts the ones left out at rest too (one per frame's time)
            if (frameLimit is { } limit && ++frames >= limit) break;
        }
    }

    private void OpenAudio()
    {
        if (_audio!.OpenDevice()) _log.WriteLine("audio: playing through the default device");
        else Console.Error.WriteLine("pourway: no audio device: sound off");
    }

    private void LogHousekeeping(bool resting) =>
        _log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: full collection {(resting ? "at rest" : "in play")} ({_housekeeping.Collections} so far, the longest {_housekeeping.LongestPauseMs:F1} ms)"));

    /// <summary>Whether the game stays at rest this time round: no input, nothing due, the window as it was.</summary>
    private bool StaysAtRest() =>
        !_input.Active && NothingOverFrame && !Raylib.IsWindowMinimized() && WindowAsShown
        && !_renderer.Presenter.NeedsWholeFrame(Raylib.GetTime(), WindowEvents.ReportsExposure)
        && _engine.SecondsUntilDue() > 0;

    /// <summary>
    /// Nothing goes over the frame in the window or reads it back: no screenshot asked for, no crash line,
    /// no notice (nor one that has just gone). Otherwise the whole frame is needed in the window's buffer.
    /// </summary>
    private bool NothingOverFrame => !_screenshotRequested && _crashes?.ScreenMessage is null && _notice is null && !_noticeEnded;

    /// <summary>The window has the size of the frame shown last.</summary>
    private bool WindowAsShown => _box.WindowWidth == _shownBox.WindowWidth && _box.WindowHeight == _shownBox.WindowHeight;

    /// <summary>How long to wait at rest: until the next timer, at most a frame when events cannot wake the wait.</summary>
    private double RestSeconds(int fps, bool countingFrames)
    {
        var seconds = _engine.SecondsUntilDue();
        // a gamepad's buttons and sticks are read, not announced
        if (!WindowEvents.CanWait || _input.GamepadConnected || countingFrames) seconds = Math.Min(seconds, 1.0 / Math.Max(1, fps));
        seconds = Math.Min(seconds, _observers.RestLimit(Raylib.GetTime()));
        // a sound device still running is looked at now and then, to stop it once the last sound has ended
        if (_audio is { DeviceRunning: true }) seconds = Math.Min(seconds, AudioCheckSeconds);
        // a wait without end is cut into long ones (nothing runs between them)
        return Math.Min(seconds, 60);
    }

    /// <summary>How often a game at rest looks whether the sound device can stop.</summary>
    public const double AudioCheckSeconds = 0.25;

    private static volatile bool _closeRequested;

    private static void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true; // no abrupt exit: the frame loop notices and ends
        _closeRequested = true;
        WindowEvents.Wake();
    }

    private void Draw()
    {
        _builder.Build(_engine, _list, _box.Scale);
        _observers.Built(_list, _box.Scale);
        // a window that lost its contents is drawn whole again
        var whole = _renderer.Presenter.NeedsWholeFrame(Raylib.GetTime(), WindowEvents.ReportsExposure);
        var plain = NothingOverFrame;
        if (!whole && plain && WindowAsShown && _list.SameAs(_shown))
        {
            // the same picture: the list built now stands for the one shown
            (_list, _shown) = (_shown, _list);
            return;
        }
        Raylib.BeginDrawing();
        _renderer.Render(_list, whole ? null : _shown, _box, covered: !plain);
        (_list, _shown) = (_shown, _list);
        _shownBox = _box;
        _drawn = _drewThisFrame = true;
        _renderer.Presenter.Drew(Raylib.GetTime(), _box.WindowWidth, _box.WindowHeight);
    }

    /// <summary>After an unexpected error, one line along the bottom of the window says so (and where the details are).</summary>
    private void ShowNotice(string message)
    {
        _notice = message;
        _noticeUntil = Raylib.GetTime() + NoticeSeconds;
    }

    // the notice goes after its time (the frame after is drawn whole); progress that cannot be saved is said once
    private void UpdateNotice()
    {
        _noticeEnded = false;
        if (_notice is not null && Raylib.GetTime() >= _noticeUntil)
        {
            _notice = null;
            _noticeEnded = true;
        }
        if (!_unsavedShown && _store is { IsSaved: false })
        {
            _unsavedShown = true;
            ShowNotice("Progress cannot be saved in " + _store.Folder);
        }
    }

    private void DrawCrashNotice()
    {
        if ((_crashes?.ScreenMessage ?? _notice) is not { } message) return;
        var size = MathF.Max(12f, 22f * _box.Scale * 2f);
        var spacing = size * _font.SpacingRatio;
        var width = Raylib.MeasureTextEx(_font.Font, message, size, spacing).X;
        // the line shrinks to the window's width
        if (width > _box.WindowWidth - 16) { size *= (_box.WindowWidth - 16) / width; spacing = size * _font.SpacingRatio; }
        var y = _box.WindowHeight - size * 1.8f;
        Raylib.DrawRectangle(0, (int)y, _box.WindowWidth, _box.WindowHeight - (int)y, new Raylib_cs.Color(0, 0, 0, 200));
        Raylib.DrawTextEx(_font.Font, message, new Vector2(8, y + size * 0.4f), size, spacing, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private void HandleInput()
    {
        _input.Poll(_engine, _box, Raylib.IsWindowFocused());
        if (_input.ToggleFullScreen) Raylib.ToggleBorderlessWindowed();
        if (_input.Screenshot) _screenshotRequested = true;
    }

    /// <summary>
    /// Raylib takes its own screenshot on F12 ("screenshotNNN.png" in the folder that was current when the
    /// window opened) and cannot be told not to. The window is opened from a private temporary folder,
    /// and the working folder is put back at once, so that copy never lands among the player's files;
    /// we delete it, since ours is saved to the data folder by exporting the frame. Returns that folder,
    /// or null when none could be made (the window then opens from the working folder as it is).
    /// </summary>
    private static string? OpenWindowWithPrivateCaptureFolder(DesktopOptions options)
    {
        string? folder = null;
        var working = Directory.GetCurrentDirectory();
        try
        {
            RemoveStaleCaptureFolders();
            folder = Directory.CreateTempSubdirectory(CapturePrefix + Environment.ProcessId + "-").FullName;
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = null;
        }
        try
        {
            OpenWindow(options);
        }
        finally
        {
            if (folder is not null) Directory.SetCurrentDirectory(working);
        }
        return folder;
    }

    internal const string CapturePrefix = "pourway-capture-";

    /// <summary>
    /// Removes the capture folders of games that ended without cleaning up (killed): their names carry
    /// the process id, and only folders of processes that no longer run are removed.
    /// </summary>
    internal static void RemoveStaleCaptureFolders()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), CapturePrefix + "*"))
            {
                var rest = Path.GetFileName(folder)[CapturePrefix.Length..];
                var dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || FilePreferenceStore.ProcessRuns(pid)) continue;
                RemoveFolder(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void RemoveRaylibCapture()
    {
        if (_ownCaptureFolder is null) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(_ownCaptureFolder)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void RemoveFolder(string? folder)
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Gives the game's logical screen the window's shape (when it has changed) and places it in the window.</summary>
    private Letterbox FollowWindow()
    {
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w > 0 && h > 0) _engine.SetScreenSize(Screen.ForWindow(w, h));
        return new Letterbox(w, h, _engine.ScreenSize);
    }

    private void SaveTimestampedScreenshot()
    {
        var stamp = string.Create(CultureInfo.InvariantCulture, $"pourway-{DateTime.Now:yyyyMMdd-HHmmss}");
        var path = Path.Combine(_dataDir, stamp + ".png");
        // several in one second: pourway-…-2.png, -3, … (an earlier one is never overwritten)
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(_dataDir, $"{stamp}-{n}.png");
        // the terminal stays quiet: a saved screenshot is only logged; a failed one is said on the screen too
        if (Screenshot.Save(path) is { } problem)
        {
            Console.Error.WriteLine($"pourway: cannot save a screenshot to {path}: {problem}");
            ShowNotice($"Screenshot not saved: {problem}");
        }
        else _log.WriteLine($"Saved screenshot {path}");
    }

    /// <summary>Draws the last frame's list once more and saves it: the picture the window showed last.</summary>
    private bool SaveLastFrame(string file)
    {
        _box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _engine.ScreenSize);
        Raylib.BeginDrawing();
        _renderer.Render(_shown, null, _box);
        DrawCrashNotice();
        var problem = Screenshot.Save(Path.GetFullPath(file));
        _renderer.Show();
        if (problem is not null) Console.Error.WriteLine($"pourway: cannot save a screenshot to {file}: {problem}");
        return problem is null;
    }
}

internal static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG (call before EndDrawing): encoded in memory
    /// and written through a temporary file beside it, so a full or read-only folder leaves no partial
    /// file. Null when saved, else what went wrong.
    /// </summary>
    public static unsafe string? Save(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is still queued must reach the frame buffer first
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            fixed (byte* kind = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
                if (data is null || size <= 0) return "the picture could not be encoded";
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            return e.Message.ReplaceLineEndings(" ");
        }
    }
}
