using System.Diagnostics;
using System.Globalization;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform;
using Pourway.Platform.Input;
using Pourway.Play;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// What a stretch of frames cost: CPU time of the whole process (so the software renderer's threads
/// count too) and of the main thread, managed bytes the main thread allocated, how many frames were
/// presented, and the frame rate held (frames per wall-clock second). Allocates nothing per frame.
/// </summary>
internal sealed class FrameSegment(string name, int capacity, bool perPeriod = false)
{
    /// <summary>The frame rate whose frame times a segment at rest is divided into.</summary>
    public const int PeriodsPerSecond = DesktopApp.TargetFps;

    private readonly double[] _cpuMs = new double[Math.Max(1, capacity)];
    private readonly double[] _mainMs = new double[Math.Max(1, capacity)];
    private double _processStart, _threadStart, _wallStart;
    private long _allocStart;

    public string Name { get; } = name;
    public int Frames { get; private set; }
    public int Drawn { get; private set; }
    public double ProcessSeconds { get; private set; }
    public double ThreadSeconds { get; private set; }
    public long Allocated { get; private set; }
    /// <summary>Frames that allocated anything at all (buffers growing once, new text, new pieces).</summary>
    public int AllocatingFrames { get; private set; }
    /// <summary>Of those, the frames that showed no new text, and what they allocated.</summary>
    public int AllocatingFramesWithoutText { get; private set; }
    public long AllocatedWithoutText { get; private set; }
    private long _textStart;
    /// <summary>Wall-clock seconds of the frames, pacing waits included.</summary>
    public double WallSeconds { get; private set; }
    /// <summary>Waits at rest (no frame run) within the segment.</summary>
    public int RestSpans { get; private set; }
    /// <summary>Frame times (1/60 s) the segment lasted; a segment at rest is measured per frame time, not per frame run.</summary>
    public int Periods => (int)Math.Round(WallSeconds * PeriodsPerSecond);

    public FrameSegment Warm()
    {
        // the clocks' and counters' first calls may set themselves up: not part of any measured frame
        Begin();
        End(drawn: false);
        Frames = Drawn = AllocatingFrames = AllocatingFramesWithoutText = RestSpans = 0;
        ProcessSeconds = ThreadSeconds = WallSeconds = 0;
        Allocated = AllocatedWithoutText = 0;
        return this;
    }

    public void Begin(long textChanges = 0)
    {
        _textStart = textChanges;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _threadStart = CpuClock.ThreadSeconds();
        _processStart = CpuClock.ProcessSeconds();
        _wallStart = Raylib.GetTime();
    }

    /// <summary>The most vertices one frame of the segment drew, and the room the draw list had for them.</summary>
    public int MostVertices { get; private set; }
    /// <summary>The most pieces of art one frame drew.</summary>
    public int MostPieces { get; private set; }
    public int VertexRoom { get; private set; }

    public void End(bool drawn, long textChanges = 0, bool ran = true, int vertices = 0, int vertexRoom = 0, int pieces = 0)
    {
        MostPieces = Math.Max(MostPieces, pieces);
        MostVertices = Math.Max(MostVertices, vertices);
        VertexRoom = Math.Max(VertexRoom, vertexRoom);
        var process = CpuClock.ProcessSeconds() - _processStart;
        WallSeconds += Raylib.GetTime() - _wallStart;
        var thread = CpuClock.ThreadSeconds() - _threadStart;
        ThreadSeconds += thread;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Allocated += allocated;
        if (allocated > 0) AllocatingFrames++;
        if (allocated > 0 && textChanges == _textStart)
        {
            AllocatingFramesWithoutText++;
            AllocatedWithoutText += allocated;
        }
        ProcessSeconds += process;
        if (!ran) { RestSpans++; return; }
        if (Frames < _cpuMs.Length)
        {
            _cpuMs[Frames] = process * 1000.0;
            _mainMs[Frames] = thread * 1000.0;
        }
        Frames++;
        if (drawn) Drawn++;
    }

    private static double Percentile99(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];

    /// <summary>One line: per-frame means (CPU, main thread, allocation) and the median and 99th percentile of process CPU.</summary>
    public string Summary(string scene)
    {
        var ms = _cpuMs.AsSpan(0, Math.Min(Frames, _cpuMs.Length)).ToArray();
        Array.Sort(ms);
        var median = ms.Length == 0 ? 0 : ms.Length % 2 == 1 ? ms[ms.Length / 2] : (ms[ms.Length / 2 - 1] + ms[ms.Length / 2]) / 2;
        var p99 = Percentile99(ms);
        var main = _mainMs.AsSpan(0, Math.Min(Frames, _mainMs.Length)).ToArray();
        Array.Sort(main);
        var mainP99 = Percentile99(main);
        var n = Math.Max(1, perPeriod ? Periods : Frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"bench scene={scene} phase={Name} frames={(perPeriod ? Periods : Frames)} frames_run={Frames} rests={RestSpans} drawn={Drawn} cpu_ms_per_frame={ProcessSeconds * 1000 / n:0.000} cpu_ms_median={median:0.000} cpu_ms_p99={p99:0.000} main_ms_per_frame={ThreadSeconds * 1000 / n:0.000} main_ms_p99={mainP99:0.000} alloc_bytes_per_frame={(double)Allocated / n:0.#} alloc_frames={AllocatingFrames} alloc_frames_without_new_text={AllocatingFramesWithoutText} alloc_bytes_without_new_text={AllocatedWithoutText} vertices={MostVertices} vertex_room={VertexRoom} pieces={MostPieces} fps={(WallSeconds > 0 ? Frames / WallSeconds : 0):0.0}");
    }
}

/// <summary>
/// The window benchmark of the real game (or the demo scene): waits until the level has started and
/// nothing moves, measures a number of idle frames, then, when taps are given, taps those cells one after
/// the other (each once the board is quiet again, through the engine's press queue like a player's click)
/// and measures every frame until the last tap has played out.
/// </summary>
internal sealed class BenchRun : ILoopObserver
{
    public const int WarmUpFrames = 120;

    /// <summary>The game's first seconds are not measured (the bare window leaves out its first <see cref="WarmUpFrames"/> frames the same way).</summary>
    public const double WarmUpSeconds = WarmUpFrames / (double)FrameSegment.PeriodsPerSecond;
    public const double SettleLimitSeconds = 30;
    public const double ChainLimitSeconds = 120;

    private enum Phase { Settling, Idle, Chain, Edits, Done }

    private readonly IReadOnlyList<(int X, int Y)> _taps;
    private readonly bool _demo;
    private readonly FrameSegment _idle;
    // made only for a run that taps or edits: a frame buffer of a minute at 240 frames a second is 230 KB,
    // which would count against the game's memory in a run that only rests
    private readonly FrameSegment? _chain;
    private Phase _phase = Phase.Settling;
    private FrameSegment? _current;
    private Engine? _engine;
    private int _frame;
    private int _nextTap;
    private int _acceptedBefore = -1;
    private double _phaseStart;
    private FirstFrame? _firstFrame;
    private string _board = "none";

    private readonly long _started;

    /// <summary><paramref name="edits"/>: edits the editor benchmark makes after its idle frames (0: the level's benchmark).</summary>
    public BenchRun(int idleFrames, IReadOnlyList<(int X, int Y)> taps, bool demo, long started, int edits = 0)
    {
        _started = started;
        _taps = taps;
        _demo = demo;
        _edits = edits;
        _idle = new FrameSegment("idle", idleFrames, perPeriod: true);
        if (edits > 0 || (taps.Count > 0 && !demo))
            _chain = new FrameSegment(edits > 0 ? "edits" : "chain", edits > 0 ? edits + EditSettleFrames + 8 : (int)(ChainLimitSeconds * 240));
        IdleFrames = idleFrames;
    }

    private readonly int _edits;
    private int _editsMade;
    private int _settleFrames;
    private bool _editorUp = true;

    /// <summary>Frames measured after the last edit, for the board to show it.</summary>
    public const int EditSettleFrames = 30;

    public int IdleFrames { get; }

    public bool Done => _phase == Phase.Done;

    /// <summary>False when the level never came to rest, a tap was refused or the chain did not end in time.</summary>
    public bool Completed => Done && Problem is null;

    public string? Problem { get; private set; }

    /// <summary><paramref name="textMeasured"/>: texts the renderer has measured so far (new text shows in the frame that measures it).</summary>
    public void BeginFrame(Engine engine, long textMeasured)
    {
        _engine = engine;
        var now = Raylib.GetTime();
        switch (_phase)
        {
            case Phase.Settling when now >= WarmUpSeconds && _frame > 0 && (_demo || IsQuiet(engine)):
                Start(Phase.Idle, _idle, now);
                break;
            case Phase.Settling when now > SettleLimitSeconds:
                Stop("the level did not come to rest");
                break;
            case Phase.Edits:
                if (_editsMade < _edits) Edit(engine, _editsMade++);
                else if (++_settleFrames > EditSettleFrames) Stop(null);
                break;
            case Phase.Chain:
                if (now - _phaseStart > ChainLimitSeconds) { Stop("the taps did not play out in time"); break; }
                if (_acceptedBefore < 0 && IsQuiet(engine))
                {
                    if (_nextTap >= _taps.Count) { Stop(null); break; }
                    Tap(engine, _taps[_nextTap++]);
                }
                break;
        }
        _current?.Begin(engine.TextChanges + textMeasured);
    }

    /// <summary>
    /// Whether the loop may rest (leave frames out): while the game warms up and while the board is
    /// measured at rest, as it would without the benchmark; the chain watches every frame, to tap at once.
    /// </summary>
    public bool AllowsRest => _phase is Phase.Settling or Phase.Idle;

    /// <summary>
    /// Edit number <paramref name="k"/> of the editor benchmark, through the keys a designer uses: the cursor
    /// walks the board in a serpentine, and on each cell the pipe is turned, a bend placed, that undone and
    /// redone, and the turn tool used.
    /// </summary>
    private void Edit(Engine engine, int k)
    {
        if (Pourway.Editor.LevelEditor.In(engine) is not { } editor)
        {
            Stop("the editor is not open");
            return;
        }
        switch (k % 8)
        {
            case 0:
                var (x, y) = (editor.CursorSpot.X, editor.CursorSpot.Y);
                var draft = editor.Session.Draft;
                if (editor.CursorSpot.Part != Pourway.Play.DraftPart.Cell) { engine.QueueKey(GameKey.Down); break; }
                var rightward = y % 2 == 0;
                if (rightward ? x < draft.Width - 1 : x > 0) engine.QueueKey(rightward ? GameKey.Right : GameKey.Left);
                else
                {
                    if (_editorUp && y >= draft.Height - 1) _editorUp = false;
                    else if (!_editorUp && y <= 0) _editorUp = true;
                    engine.QueueKey(_editorUp ? GameKey.Up : GameKey.Down);
                }
                break;
            case 1: engine.QueueTyped('r'); break;
            case 2: engine.QueueTyped('2'); break;
            case 3: engine.QueueKey(GameKey.Confirm); break;
            case 4: engine.QueueTyped('\u001A'); break; // Ctrl+Z
            case 5: engine.QueueTyped('\u0019'); break; // Ctrl+Y
            case 6: engine.QueueTyped('t'); break;
            default: engine.QueueKey(GameKey.Confirm); break;
        }
    }

    /// <summary>Seconds the loop may wait at rest from <paramref name="now"/>: until the warm-up or the measurement at rest ends.</summary>
    public double RestLimit(double now) => _phase switch
    {
        Phase.Settling => Math.Max(0, WarmUpSeconds - now) + 1.0 / FrameSegment.PeriodsPerSecond,
        Phase.Idle => Math.Max(0, _phaseStart + IdleSeconds - now),
        _ => 0,
    };

    /// <summary>Wall-clock seconds the board is measured at rest (the idle frames at 60 per second).</summary>
    public double IdleSeconds => (double)IdleFrames / FrameSegment.PeriodsPerSecond;

    public void EndFrame(in FrameFacts frame)
    {
        _firstFrame ??= FirstFrame.Now(_started);
        if (frame.Ran) _frame++;
        if (_current is not { } segment) return;
        segment.End(frame.Drawn, (_engine?.TextChanges ?? 0) + frame.TextMeasured, frame.Ran, frame.Vertices, frame.VertexRoom, frame.Pieces);
        if (_phase == Phase.Chain && _acceptedBefore >= 0)
        {
            // the press was queued before this frame's engine step, which dispatched it
            var accepted = LevelScreen.Level.In(_engine!)?.board?.context?.AcceptedTaps ?? 0;
            if (accepted <= _acceptedBefore) Stop($"tap {_taps[_nextTap - 1].X},{_taps[_nextTap - 1].Y} was refused");
            _acceptedBefore = -1;
        }
        if (_phase == Phase.Idle && segment.WallSeconds >= IdleSeconds - 0.5 / FrameSegment.PeriodsPerSecond)
        {
            if (_chain is null) Stop(null);
            else Start(_edits > 0 ? Phase.Edits : Phase.Chain, _chain, Raylib.GetTime());
        }
    }

    private void Start(Phase phase, FrameSegment segment, double now)
    {
        _phase = phase;
        _current = segment.Warm();

        _phaseStart = now;
        if (_engine is not null && LevelScreen.Level.In(_engine!)?.board?.context is { } context)
            _board = $"{context.Data.Width}x{context.Data.Height}";
        else if (_engine is not null && Pourway.Editor.LevelEditor.In(_engine) is { } editor)
            _board = $"{editor.Session.Draft.Width}x{editor.Session.Draft.Height}";
    }

    private void Stop(string? problem)
    {
        Problem ??= problem;
        _phase = Phase.Done;
        _current = null;
    }

    private void Tap(Engine engine, (int X, int Y) tap)
    {
        var board = LevelScreen.Level.In(engine)?.board;
        if (board?.context is not { } context || !context.Data.Contains(tap.X, tap.Y) || engine.MainCamera is not { } camera)
        {
            Stop($"tap {tap.X},{tap.Y} is not on the board");
            return;
        }
        _acceptedBefore = context.AcceptedTaps;
        engine.QueuePress(camera.WorldToScreenPoint(board.cells[context.Data.Index(tap.X, tap.Y)].Node.Position));
    }

    /// <summary>The level is idle: no turn resolving, every pipe in place, no routine or tween running.</summary>
    private static bool IsQuiet(Engine engine)
    {
        var board = LevelScreen.Level.In(engine)?.board;
        if (board?.context is null) return true; // the level could not be built: it is an error screen at rest
        return board.Player.AtRest
            && engine.Routines.RunningCount == 0
            && engine.Tweens.ActiveCount == 0;
    }

    /// <summary>The lines the benchmark prints: one per measured phase, then start-up and memory.</summary>
    public bool Failed => !Completed;

    public IEnumerable<string> Report()
    {
        var scene = _demo ? "demo" : _edits > 0 ? $"editor board={_board}" : $"level board={_board}";
        if (_idle.Frames > 0) yield return _idle.Summary(scene);
        // pieces the board had to build because no spare was waiting (pipes, jars, goal icons)
        if (_chain is { Frames: > 0 } && _edits > 0) yield return _chain.Summary(scene) + $" edits={_editsMade}";
        else if (_chain is { Frames: > 0 }) yield return _chain.Summary(scene) + $" pieces_built={(_engine is null ? 0 : LevelScreen.Level.In(_engine)?.board?.Pools.Built ?? 0)}";
        yield return Totals(_firstFrame);
        if (Problem is not null) yield return $"bench failed: {Problem}";
    }

    /// <summary>
    /// Start-up figures, memory and the whole process's CPU time so far. start_to_first_frame_s counts from
    /// the process's start as the kernel records it (10 ms steps); main_to_first_frame_s from the first
    /// line of Main (exact, but without the runtime's own start); first_frame_unix_s is the wall clock at
    /// the first frame, for a caller that noted the time it launched the game.
    /// </summary>
    public static string Totals(FirstFrame? first) => string.Create(CultureInfo.InvariantCulture,
        $"bench start_to_first_frame_s={first?.SinceProcessStart ?? 0:0.000} main_to_first_frame_s={first?.SinceMain ?? 0:0.000} first_frame_unix_s={first?.UnixSeconds ?? 0:0.000000} peak_memory_mib={PeakMemoryMiB():0.0} managed_heap_mib={GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} managed_committed_mib={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} collections={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} process_cpu_s={CpuClock.ProcessSeconds():0.000}");

    /// <summary>The most memory the process has held at once (resident set), in MiB.</summary>
    public static double PeakMemoryMiB()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                        return kb / 1024.0;
        }
        catch (IOException) { }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}

/// <summary>When the first frame was shown, measured three ways (see <see cref="BenchRun.Totals"/>).</summary>
internal readonly record struct FirstFrame(double SinceProcessStart, double SinceMain, double UnixSeconds)
{
    public static FirstFrame Now(long mainStarted)
    {
        var unix = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var sinceMain = Stopwatch.GetElapsedTime(mainStarted).TotalSeconds;
        using var self = Process.GetCurrentProcess();
        return new FirstFrame((DateTime.Now - self.StartTime).TotalSeconds, sinceMain, unix);
    }
}

internal static class Bench
{
    /// <summary>
    /// A window of the game's size that only clears itself: the floor any frame costs here. Paced by
    /// Raylib's target frame rate (which spins on the clock for the last part of every frame), or, when
    /// <paramref name="sleeping"/>, by a sleep to the same schedule, as the game paces itself. With
    /// <paramref name="shape"/> it draws one rectangle a frame too, so that the renderer builds its shaders
    /// and drawing state, as it must for any window that draws anything (this costs memory more than time).
    /// </summary>
    public static int RunBare(DesktopOptions options, int frames, bool sleeping, bool shape, long started)
    {
        DesktopApp.OpenWindow(options);
        FramePacer? pacer = null;
        if (sleeping)
        {
            Raylib.SetTargetFPS(0);
            pacer = new FramePacer();
        }
        var segment = new FrameSegment("idle", frames).Warm();
        var color = new Color(28, 43, 74, 255);
        FirstFrame? firstFrame = null;
        for (var i = 0; i < BenchRun.WarmUpFrames + frames && !Raylib.WindowShouldClose(); i++)
        {
            var measured = i >= BenchRun.WarmUpFrames;
            if (measured) segment.Begin();
            pacer?.BeginFrame(DesktopApp.TargetFps);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(color);
            if (shape) Raylib.DrawRectangle(40, 40, 120, 80, new Color(240, 190, 40, 255));
            Raylib.EndDrawing();
            pacer?.EndFrame(DesktopApp.TargetFps);
            if (measured) segment.End(drawn: true);
            firstFrame ??= FirstFrame.Now(started);
        }
        Raylib.CloseWindow();
        Console.WriteLine(segment.Summary((sleeping ? "bare-sleeping" : "bare") + (shape ? "-shape" : "")));
        Console.WriteLine(BenchRun.Totals(firstFrame));
        return ExitCodes.Ok;
    }
}
