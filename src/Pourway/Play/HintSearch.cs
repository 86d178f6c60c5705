namespace Pourway.Play;

/// <summary>
/// Searches for winning lines on a worker thread (whose solver takes a second thread of its own, as
/// <see cref="SolverOptions.Hint"/> says), so the frame loop never waits for one, and keeps what it
/// learnt: the next tap of a winning line for every position along each line found, and the positions
/// proven lost. The worker gets its own copy of the position and its own solvers (with their own
/// working memory); the level data they share is never written after the level is loaded.
/// Positions are known by <see cref="GameState.Hash64"/>, which covers the moves left, so the rest of
/// a line found from an earlier position still wins from a later one on it.
/// </summary>
public sealed class HintSearch
{
    private readonly Dictionary<ulong, GridPos> _nextTap = new();
    private readonly HashSet<ulong> _lost = new();
    private readonly HashSet<ulong> _gaveUp = new();
    private Task<SolveResult>? _task;
    private CancellationTokenSource? _cancel;
    private GameState? _searched;
    private ulong _searchedKey;
    private LevelData? _level;
    private bool _cancelled;
    private readonly Func<LevelData, GameState, SolverOptions, SolveResult> _solve;

    /// <summary>A search with the game's solver, or with <paramref name="solve"/> (run on the worker, given the worker's own copy).</summary>
    public HintSearch(Func<LevelData, GameState, SolverOptions, SolveResult>? solve = null) =>
        _solve = solve ?? ((level, from, options) => new Solver(level).Solve(from, options));

    /// <summary>Whether a search is running.</summary>
    public bool Busy => _task is not null;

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
    /// Starts a search from a copy of the position (taken now, on the calling thread).
    /// <paramref name="finished"/> is called on the worker once its answer can be collected.
    /// </summary>
    public void Start(LevelData level, GameState position, double seconds, Action? finished = null)
    {
        Cancel();
        _level = level;
        _searched = position.Clone();
        _searchedKey = position.Hash64();
        var copy = position.Clone();
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _cancelled = false;
        var options = SolverOptions.Hint(seconds, cancel.Token);
        // a thread of its own: a search runs for seconds, and waiting for a free pool thread (all busy
        // elsewhere) would spend the time a press waits for its answer before the search even began
        var solve = _solve;
        var task = Task.Factory.StartNew(() => solve(level, copy, options), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // after the task has completed, so the frame it wakes finds the answer there
        if (finished is not null) task.ContinueWith(_ => finished(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        _task = task;
    }

    /// <summary>Takes the worker's answer once it has one and learns from it; false while it is still searching.</summary>
    public bool Collect()
    {
        if (_task is not { IsCompleted: true } task) return false;
        _task = null;
        _cancel?.Dispose();
        _cancel = null;
        if (!task.IsCompletedSuccessfully || _searched is null || _level is null) return true;
        var result = task.Result;
        if (result.Status == SolveStatus.NoLine) _lost.Add(_searchedKey);
        if (result.Status == SolveStatus.GaveUp && !_cancelled) _gaveUp.Add(_searchedKey);
        if (result.Status != SolveStatus.Found) return true;

        // every position along the line, with the tap that follows it
        var state = _searched.Clone();
        var scratch = new FlowScratch(_level.CellCount);
        foreach (var tap in result.Taps)
        {
            _nextTap[state.Hash64()] = tap;
            if (!TurnRules.Tap(_level, state, tap.x, tap.y, scratch)) break;
        }
        return true;
    }

    /// <summary>Stops a running search; its answer is never taken.</summary>
    public void Cancel()
    {
        _cancelled = true;
        _cancel?.Cancel();
        _cancel = null;
        _task = null;
    }
}
