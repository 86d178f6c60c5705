using Pourway.Platform.Data;
using Pourway.Rules;

namespace Pourway.Play;

/// <summary>What the editor asked the solver for.</summary>
public enum DraftSolveKind
{
    /// <summary>A winning line of the level as it stands (random fallback pipes allowed, and said).</summary>
    Line,
    /// <summary>A line without fallback pipes over a deep reserve, to cut the reserve to what it uses plus spare rows.</summary>
    Reserve,
}

/// <summary>
/// The answer of a search the editor ran: the solver's result, and for <see cref="DraftSolveKind.Reserve"/>
/// the reserve rows (file order) that the line uses plus <see cref="DraftSolve.SpareReserveRows"/>.
/// <see cref="Version"/> is the draft's version the search started from: an answer for an older draft is stale.
/// </summary>
public sealed record DraftSolveAnswer(DraftSolveKind Kind, SolveResult Result, IReadOnlyList<int[]>? Reserve, int Version);

/// <summary>
/// Runs the solver on a level being edited on a worker thread, so the frame loop never waits for it
/// (as the hint's search does). The worker gets its own level data, built from the draft's file text on
/// the calling thread, and its own solver; the frame loop reads only the solver's count of positions
/// while it runs, and takes the answer with <see cref="Collect"/>.
/// </summary>
public sealed class DraftSolve
{
    /// <summary>Rows of reserve kept beyond what the line uses, as <c>generate</c> keeps them.</summary>
    public const int SpareReserveRows = 8;

    /// <summary>How deep the reserve is made for the search that cuts it.</summary>
    public const int DeepReserveRows = 60;

    /// <summary>Seconds a search may take before it gives up.</summary>
    public const double Seconds = 20;

    private Task<DraftSolveAnswer>? _task;
    private CancellationTokenSource? _cancel;
    private Solver? _solver;
    private readonly System.Diagnostics.Stopwatch _clock = new();

    public bool Busy => _task is not null;

    public DraftSolveKind Kind { get; private set; }

    /// <summary>Positions searched so far by the running search.</summary>
    public long States => _solver?.StatesSearched ?? 0;

    /// <summary>Seconds the running search has taken.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>The level data of a draft that passes its checks (the caller makes sure it does).</summary>
    public static LevelData Level(LevelDraft draft) => LevelData.FromJson(JsonValue.Parse(draft.ToText()));

    /// <summary>
    /// Starts a search of the draft as it is now (copied at once); a running one is cancelled.
    /// <paramref name="finished"/> is called on the worker once its answer can be collected.
    /// </summary>
    public void Start(LevelDraft draft, DraftSolveKind kind, int version, int seed = 1, Action? finished = null)
    {
        Cancel();
        Kind = kind;
        var work = draft.Clone();
        List<int[]>? deep = null;
        if (kind == DraftSolveKind.Reserve)
        {
            // the rows the level has come in first; random rows go on top of them
            deep = new List<int[]>(work.Reserve);
            var random = new Random(seed);
            while (deep.Count < DeepReserveRows) deep.Insert(0, Enumerable.Range(0, work.Width).Select(_ => RandomCode(random)).ToArray());
            work.Reserve.Clear();
            work.Reserve.AddRange(deep);
        }
        var level = Level(work);
        var solver = new Solver(level);
        _solver = solver;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var options = new SolverOptions
        {
            Seconds = Seconds,
            AllowFallback = kind == DraftSolveKind.Line,
            Cancel = cancel.Token,
        };
        _clock.Restart();
        // a thread of its own, as the hint's search has: the search runs for seconds
        _task = Task.Factory.StartNew(() =>
        {
            var start = TurnRules.Start(level, 0, new FlowScratch(level.CellCount));
            var result = solver.Solve(start, options);
            IReadOnlyList<int[]>? rows = null;
            if (deep is not null && result.Found && !result.Fallback)
            {
                var used = LevelGenerator.ReserveUsed(level, start, result);
                var keep = Math.Min(deep.Count, used + SpareReserveRows);
                rows = deep.Skip(deep.Count - keep).ToList();
            }
            return new DraftSolveAnswer(kind, result, rows, version);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // after the task has completed, so the frame it wakes finds the answer there
        if (finished is not null) _task.ContinueWith(_ => finished(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The answer once the worker has one; null while it searches (or when nothing runs).</summary>
    public DraftSolveAnswer? Collect()
    {
        if (_task is not { IsCompleted: true } task) return null;
        _task = null;
        _clock.Stop();
        _cancel?.Dispose();
        _cancel = null;
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    /// <summary>Stops a running search; its answer is never taken.</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _task = null;
        _clock.Stop();
    }

    /// <summary>Waits for the running search (for tools and tests; the frame loop never calls it).</summary>
    public DraftSolveAnswer? Wait()
    {
        try { _task?.Wait(); } catch (AggregateException) { }
        return Collect();
    }

    // the shapes in the shares the shipped levels use: 1 = S, 2 = L, 3 = T, 4 = P
    private static readonly int[] Weights = [6, 8, 3, 1];

    private static int RandomCode(Random random)
    {
        var pick = random.Next(Weights.Sum());
        var shape = 0;
        while (pick >= Weights[shape]) pick -= Weights[shape++];
        return (shape + 1) * 10 + 1 + random.Next(4);
    }
}
