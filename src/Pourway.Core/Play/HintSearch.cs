using Pourway.Rules;

namespace Pourway.Play;

/// <summary>
/// Searches for winning lines on a worker thread, so the frame loop never waits for one, and keeps
/// what it learnt: the next tap of a winning line for every position along each line found, and the
/// positions proven lost. The worker gets its own copy of the position and its own solver (with its
/// own working memory); the level data it shares is never written after the level is loaded.
/// Positions are known by <see cref="GameState.Hash64"/>, which covers the moves left, so the rest of
/// a line found from an earlier position still wins from a later one on it.
/// </summary>
public sealed class HintSearch : IDisposable
{
    private readonly Dictionary<ulong, GridPos> _nextTap = new(256);
    private readonly HashSet<ulong> _lost = new(64);
    private readonly HashSet<ulong> _gaveUp = new(64);
    private readonly Func<LevelData, GameState, SolverOptions, SolveResult> _solve;

    // what the game thread asks for and what the worker answers, both under _gate: the game thread
    // copies the position into a buffer kept for it, so starting a search allocates nothing there
    private readonly object _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _worker;
    private GameState? _request;
    private LevelData? _requestLevel;
    private double _requestSeconds;
    private Action? _requestFinished;
    private int _requestId, _answerId;
    private SolveStatus? _answerStatus;
    private readonly List<(ulong Position, GridPos Tap)> _answerLine = new(64);
    private CancellationTokenSource? _workerCancel;
    private bool _disposed;

    // the game thread's own view
    private bool _running;
    private ulong _searchedKey;

    // the positions the game's solver proves lost: one table for the worker's searches, made once
    // (when a search first needs it) and emptied by each search
    private readonly LostTable _lostTable = new();

    /// <summary>A search with the game's solver, or with <paramref name="solve"/> (run on the worker, given the worker's own copy).</summary>
    public HintSearch(Func<LevelData, GameState, SolverOptions, SolveResult>? solve = null) =>
        _solve = solve ?? ((level, from, options) => new Solver(level, _lostTable).Solve(from, options));

    /// <summary>Whether a search is running.</summary>
    public bool Busy => _running;

    /// <summary>The position the running search started from.</summary>
    public ulong SearchingFor => _searchedKey;

    /// <summary>What is known of a position: the next tap of a winning line, proven lost, or nothing yet.</summary>
    public bool TryAnswer(ulong position, out GridPos tap, out bool lost)
    {
        lost = _lost.Contains(position);
        return _nextTap.TryGetValue(position, out tap);
    }

    /// <summary>Whether a search from the position ran to its time bound without an answer.</summary>
    public bool GaveUpOn(ulong position) => _gaveUp.Contains(position);

    /// <summary>
    /// Starts a search from a copy of the position (taken now, on the calling thread, into room kept for
    /// it). <paramref name="finished"/> is called on the worker once its answer can be collected.
    /// </summary>
    public void Start(LevelData level, GameState position, double seconds, Action? finished = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            _requestId++;
            _workerCancel?.Cancel();
            if (_request is not null && _request.CellCount == position.CellCount && ReferenceEquals(_requestLevel, level)) _request.CopyFrom(position);
            else _request = position.Clone();
            _requestLevel = level;
            _requestSeconds = seconds;
            _requestFinished = finished;
        }
        _searchedKey = position.Hash64();
        _running = true;
        if (_worker is null)
        {
            // a thread of its own, kept for the level: a search runs for seconds, and waiting for a free
            // pool thread (all busy elsewhere) would spend the time a press waits for its answer
            _worker = new Thread(Work) { IsBackground = true, Name = "Hint search" };
            _worker.Start();
        }
        _wake.Set();
    }

    /// <summary>Takes the worker's answer once it has one and learns from it; false while it is still searching.</summary>
    public bool Collect()
    {
        if (!_running) return false;
        lock (_gate)
        {
            if (_answerId != _requestId) return false;
            _running = false;
            if (_answerStatus == SolveStatus.NoLine) _lost.Add(_searchedKey);
            if (_answerStatus == SolveStatus.GaveUp) _gaveUp.Add(_searchedKey);
            // every position along the line, with the tap that follows it
            foreach (var (at, tap) in _answerLine) _nextTap[at] = tap;
        }
        return true;
    }

    /// <summary>Stops a running search; its answer is never taken.</summary>
    public void Cancel()
    {
        if (!_running) return;
        _running = false;
        lock (_gate)
        {
            _requestId++;
            _workerCancel?.Cancel();
        }
    }

    /// <summary>Stops the search and lets its thread end.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _running = false;
        lock (_gate)
        {
            _disposed = true;
            _requestId++;
            _workerCancel?.Cancel();
            _wake.Set(); // under the lock: the worker lets go of the signal only once it has seen this
        }
        if (_worker is null) _wake.Dispose();
    }

    private void Work()
    {
        GameState? work = null;
        var line = new List<(ulong, GridPos)>();
        var taken = 0;
        while (true)
        {
            _wake.WaitOne();
            while (true)
            {
                LevelData level;
                double seconds;
                Action? finished;
                int id;
                CancellationTokenSource cancel;
                lock (_gate)
                {
                    if (_disposed)
                    {
                        _wake.Dispose();
                        return;
                    }
                    if (_requestId == taken || _request is null || _requestLevel is null) break;
                    id = taken = _requestId;
                    level = _requestLevel;
                    seconds = _requestSeconds;
                    finished = _requestFinished;
                    if (work is not null && work.CellCount == _request.CellCount) work.CopyFrom(_request);
                    else work = _request.Clone();
                    cancel = new CancellationTokenSource();
                    _workerCancel = cancel;
                }
                // a search that fails learns nothing: the press that waits for it is told there is no answer
                SolveStatus? status = null;
                line.Clear();
                try
                {
                    var result = _solve(level, work, new SolverOptions { Seconds = seconds, Shortest = false, Cancel = cancel.Token });
                    status = result.Status;
                    if (result.Status == SolveStatus.Found) Replay(level, work, result, line);
                }
                catch (Exception)
                {
                    status = null;
                    line.Clear();
                }
                var current = false;
                lock (_gate)
                {
                    _workerCancel = null;
                    if (id == _requestId && !cancel.IsCancellationRequested)
                    {
                        current = true;
                        _answerId = id;
                        _answerStatus = status;
                        _answerLine.Clear();
                        _answerLine.AddRange(line);
                    }
                }
                cancel.Dispose();
                // after the answer is there, so the frame it wakes finds it
                if (current) finished?.Invoke();
            }
        }
    }

    // every position along a line found, with the tap that follows it
    private static void Replay(LevelData level, GameState from, SolveResult result, List<(ulong, GridPos)> line)
    {
        var state = from.Clone();
        var scratch = new FlowScratch(level.CellCount);
        foreach (var tap in result.Taps)
        {
            line.Add((state.Hash64(), tap));
            if (!TurnRules.Tap(level, state, tap.x, tap.y, scratch)) break;
        }
    }
}
