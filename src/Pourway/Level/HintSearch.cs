namespace Pourway.Level;

/// <summary>
/// A search for the next tap of a winning line, run on a worker thread so the frame loop never waits
/// for it. The worker gets its own copy of the position and its own solver (with its own working
/// memory); the level data it shares is never written after the level is loaded.
/// </summary>
public sealed class HintSearch
{
    private Task<SolveResult>? _task;
    private CancellationTokenSource? _cancel;

    /// <summary>Whether a search has been started and has not yet been taken.</summary>
    public bool Busy => _task is not null;

    /// <summary>Starts a search from a copy of the position (taken now, on the calling thread).</summary>
    public void Start(LevelData level, GameState position, double seconds)
    {
        Cancel();
        var copy = position.Clone();
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var options = new SolverOptions { Seconds = seconds, Shortest = false, Cancel = cancel.Token };
        _task = Task.Run(() => new Solver(level).Solve(copy, options));
    }

    /// <summary>The answer once the worker has one (then the search is over), else null.</summary>
    public SolveResult? TryTake()
    {
        if (_task is not { IsCompleted: true } task) return null;
        _task = null;
        _cancel?.Dispose();
        _cancel = null;
        // a search that failed is no answer: the button is free again
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    /// <summary>Stops a running search; its answer is never taken.</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _task = null;
    }
}
