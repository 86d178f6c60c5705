using System.Globalization;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;
using Pourway.Platform.Services;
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
    private readonly DrawList _list = new();
    private readonly DrawListRenderer _renderer;
    private readonly Action _draw;
    private readonly string _dataDir;
    private Letterbox _box;
    private bool _screenshotRequested;
    private int _pacedFps = TargetFps;
    private string? _ownCaptureFolder;
    private int _ownCaptures;

    private DesktopApp(Engine engine, LoadedFont font, string dataDir)
    {
        _engine = engine;
        _renderer = new DrawListRenderer(font);
        _dataDir = dataDir;
        _draw = Draw; // made once: a method group converted every frame would allocate
    }

    public static int Run(DesktopOptions options)
    {
        var log = options.Verbose ? Console.Out : TextWriter.Null;
        var dataDir = UserDataFolder.Resolve(options.DataDir);
        log.WriteLine($"data folder: {dataDir}");
        // Paths from the command line are relative to where the game was started, not to the data folder.
        if (options.FontFile is { } fontFile) options.FontFile = Path.GetFullPath(fontFile);
        if (options.ScreenshotFile is { } shotFile) options.ScreenshotFile = Path.GetFullPath(shotFile);
        var ownCaptureFolder = EnterDataFolder(dataDir);

        OpenWindow(options);
        var font = FontLoader.Load(options.FontFile, log);
        log.WriteLine($"font: {font.Source}");
        var audio = RaylibAudio.Open();
        log.WriteLine(audio.IsReady ? "audio: playing through the default device" : "audio: no device, sound is off");

        var engine = new Engine { ErrorHandler = e => Console.Error.WriteLine($"pourway: {e}") };
        engine.Time.TargetFrameRate = TargetFps;
        var preferences = new FilePreferenceStore(dataDir);
        if (options.Level is { } level) preferences.SetInt(Pourway.Level.Level.SelectedLevelKey, level);
        engine.Services = new EngineServices
        {
            Audio = audio,
            Preferences = preferences,
            Analytics = new FileAnalytics(Path.Combine(dataDir, AnalyticsFileName)),
            // desktop machines have no vibration device: requests are only recorded
            Haptics = new RecordingHaptics(),
            Text = TextResources.Default(),
        };
        DemoScene.Register(engine);
        if (options.Demo || options.BenchFrames is not null) engine.Scenes.LoadNow(DemoScene.Name);
        else StartGame(engine);

        var app = new DesktopApp(engine, font, dataDir) { _ownCaptureFolder = ownCaptureFolder };
        var stats = options.BenchFrames is { } n ? new FrameStats(n) : null;
        var exitCode = ExitCodes.Ok;
        try
        {
            app.Loop(options.BenchFrames ?? options.Frames, stats);
            if (options.ScreenshotFile is { } file && !app.SaveLastFrame(file)) exitCode = ExitCodes.Failed;
        }
        finally
        {
            audio.Dispose();
            app._renderer.Unload();
            if (!font.BuiltIn) Raylib.UnloadFont(font.Font);
            Raylib.CloseWindow();
        }
        if (stats is not null) Console.WriteLine(stats.Summary(CpuClock.ProcessSeconds()));
        return exitCode;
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
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
    }

    private void Loop(int? frameLimit, FrameStats? stats)
    {
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            stats?.BeginFrame();
            _box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            HandleInput();
            Raylib.BeginDrawing();
            // a hitch (a dragged window, a suspend) slows the game down instead of skipping whole animations
            _engine.RunFrame(Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds), _draw);
            if (_engine.Time.TargetFrameRate != _pacedFps)
            {
                _pacedFps = _engine.Time.TargetFrameRate;
                Raylib.SetTargetFPS(_pacedFps);
            }
            var screenshot = _screenshotRequested;
            if (screenshot) SaveTimestampedScreenshot();
            Raylib.EndDrawing();
            if (screenshot)
            {
                _screenshotRequested = false;
                RemoveRaylibCapture();
            }
            stats?.EndFrame();
            if (frameLimit is { } limit && ++frames >= limit) break;
        }
    }

    private void Draw()
    {
        _builder.Build(_engine, _list, _box.Scale);
        _renderer.Render(_list, _box);
    }

    private void HandleInput()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            if (_box.Contains(mouse)) _engine.QueuePress(_box.ToLogical(mouse));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _engine.QueueBack();
        if (Raylib.IsKeyPressed(KeyboardKey.H)) _engine.QueueKey("H");
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _screenshotRequested = true;
    }

    /// <summary>
    /// Raylib takes its own screenshot on F12 ("screenshotNNN.png" in the folder that was current when the
    /// window opened) and cannot be told not to. Opening the window from inside the data folder keeps
    /// that copy out of the player's folders, and we delete it, since ours is already saved beside it.
    /// Returns the folder Raylib will write to, or null when the data folder cannot be used.
    /// </summary>
    private static string? EnterDataFolder(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            Directory.SetCurrentDirectory(dataDir);
            return dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void RemoveRaylibCapture()
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"screenshot{_ownCaptures++:000}.png");
        if (_ownCaptureFolder is null) return;
        try { File.Delete(Path.Combine(_ownCaptureFolder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void SaveTimestampedScreenshot()
    {
        var stamp = string.Create(CultureInfo.InvariantCulture, $"pourway-{DateTime.Now:yyyyMMdd-HHmmss}");
        var path = Path.Combine(_dataDir, stamp + ".png");
        // several in one second: pourway-…-2.png, -3, … (an earlier one is never overwritten)
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(_dataDir, $"{stamp}-{n}.png");
        if (Screenshot.Save(path)) Console.WriteLine($"Saved screenshot {path}");
    }

    /// <summary>Draws the last frame's list once more and saves it: the picture the window showed last.</summary>
    private bool SaveLastFrame(string file)
    {
        _box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        _renderer.Render(_list, _box);
        var saved = Screenshot.Save(Path.GetFullPath(file));
        Raylib.EndDrawing();
        return saved;
    }
}

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as a PNG; call before EndDrawing.</summary>
    public static bool Save(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pourway: cannot save a screenshot to {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // what is still queued must reach the frame buffer first
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            Console.Error.WriteLine($"pourway: cannot save a screenshot to {path}.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
