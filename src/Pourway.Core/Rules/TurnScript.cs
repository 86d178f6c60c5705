namespace Pourway.Rules;

/// <summary>What one step of a resolved turn did.</summary>
public enum TurnStepKind
{
    /// <summary>A tap turned a pipe a quarter turn and took a move.</summary>
    Turned,
    /// <summary>The flow was recomputed from the pipes.</summary>
    Flow,
    /// <summary>Liquid reached a jar: the whole flow filled its jars, took a move and blasted.</summary>
    JarSequence,
    /// <summary>The emptied cells were refilled from above and from the reserve.</summary>
    Refill,
}

/// <summary>One step of a script: its kind and, for a tap, the cell turned; for a jar sequence, its jar cell.</summary>
public readonly record struct TurnStep(TurnStepKind Kind, int Cell);

/// <summary>
/// A whole turn as the rules resolved it, in the order the screen shows it: the tap, then each flow
/// recompute, jar sequence and refill, each with the position it leaves, and the outcome the turn ends
/// in. A level's start is a script too (it begins with the first flow). The buffers are written again
/// by the next turn, so resolving a turn allocates nothing once they have grown to the board's needs.
/// </summary>
public sealed class TurnScript
{
    private readonly List<GameState> _positions = new();
    private readonly List<JarSequenceRecord> _sequences = new();
    private readonly List<RefillRecord> _refills = new();
    private TurnStep[] _steps = new TurnStep[8];
    private int[] _records = new int[8];
    private GameState? _before;
    private int _sequenceCount, _refillCount;

    /// <summary>Steps in the script.</summary>
    public int Count { get; private set; }

    /// <summary>The position before the first step.</summary>
    public GameState Before => _before ?? throw new InvalidOperationException("The script has not begun.");

    /// <summary>The position the last step leaves: the end of the turn.</summary>
    public GameState Final => Count == 0 ? Before : _positions[Count - 1];

    /// <summary>The outcome the turn ends in (<see cref="Outcome.None"/> while play goes on).</summary>
    public Outcome Outcome => Final.Result;

    public TurnStep this[int step] => _steps[step];

    /// <summary>The position once step <paramref name="step"/> has played.</summary>
    public GameState After(int step) => _positions[step];

    /// <summary>What the jar sequence of step <paramref name="step"/> did.</summary>
    public JarSequenceRecord SequenceOf(int step) =>
        _steps[step].Kind == TurnStepKind.JarSequence ? _sequences[_records[step]] : throw new InvalidOperationException($"Step {step} is no jar sequence.");

    /// <summary>The moves of the refill of step <paramref name="step"/>.</summary>
    public RefillRecord RefillOf(int step) =>
        _steps[step].Kind == TurnStepKind.Refill ? _refills[_records[step]] : throw new InvalidOperationException($"Step {step} is no refill.");

    /// <summary>How many jar sequences the script holds.</summary>
    public int JarSequences => _sequenceCount;

    /// <summary>Starts a new script from <paramref name="before"/> (the buffers of the last one are taken again).</summary>
    internal void Begin(GameState before)
    {
        if (_before is null || _before.CellCount != before.CellCount || !SameShape(_before, before))
        {
            _before = before.Clone();
            _positions.Clear();
            _sequences.Clear();
            _refills.Clear();
        }
        else _before.CopyFrom(before);
        Count = 0;
        _sequenceCount = 0;
        _refillCount = 0;
    }

    private static bool SameShape(GameState a, GameState b) =>
        a.TargetsLeft.Length == b.TargetsLeft.Length && a.ReserveCursors.Length == b.ReserveCursors.Length;

    internal void AddTurned(int cell, GameState after) => Add(new TurnStep(TurnStepKind.Turned, cell), after, -1);

    internal void AddFlow(GameState after) => Add(new TurnStep(TurnStepKind.Flow, -1), after, -1);

    /// <summary>The buffer the next jar sequence writes into.</summary>
    internal JarSequenceRecord NextSequence(int cellCount)
    {
        if (_sequenceCount == _sequences.Count) _sequences.Add(new JarSequenceRecord(cellCount));
        return _sequences[_sequenceCount];
    }

    internal void AddSequence(GameState after)
    {
        var record = _sequences[_sequenceCount];
        Add(new TurnStep(TurnStepKind.JarSequence, record.JarCell), after, _sequenceCount++);
    }

    /// <summary>The buffer the next refill writes into.</summary>
    internal RefillRecord NextRefill(int cellCount)
    {
        if (_refillCount == _refills.Count) _refills.Add(new RefillRecord(cellCount));
        return _refills[_refillCount];
    }

    internal void AddRefill(GameState after) => Add(new TurnStep(TurnStepKind.Refill, -1), after, _refillCount++);

    /// <summary>The turn has been decided: the last step's position takes the outcome.</summary>
    internal void End(GameState final)
    {
        if (Count > 0) _positions[Count - 1].CopyFrom(final);
    }

    private void Add(TurnStep step, GameState after, int record)
    {
        if (Count == _steps.Length)
        {
            Array.Resize(ref _steps, 2 * Count);
            Array.Resize(ref _records, 2 * Count);
        }
        if (Count == _positions.Count) _positions.Add(after.Clone());
        else _positions[Count].CopyFrom(after);
        _steps[Count] = step;
        _records[Count] = record;
        Count++;
    }

    /// <summary>
    /// The script as a list of turn events: each tap's turn, every move taken (by the tap or a jar
    /// sequence, not with unlimited moves), each recompute, jar sequence and refill, and the end of the
    /// level when the turn ended it.
    /// </summary>
    public void AppendEvents(List<TurnEvent> events)
    {
        var before = Before;
        var moves = before.Moves;
        for (var i = 0; i < Count; i++)
        {
            var after = _positions[i];
            var step = _steps[i];
            switch (step.Kind)
            {
                case TurnStepKind.Turned:
                    events.Add(new PipeTurned(step.Cell, after.RotationOf(step.Cell)));
                    break;
                case TurnStepKind.Flow:
                    events.Add(FlowRecomputed.Instance);
                    break;
                case TurnStepKind.Refill:
                    events.Add(new Refilled(RefillOf(i).Moves.ToArray()));
                    break;
            }
            if (after.Moves != moves) events.Add(new MoveTaken(after.Moves));
            moves = after.Moves;
            if (step.Kind == TurnStepKind.JarSequence) events.Add(SequenceOf(i).ToEvent());
        }
        if (Final.Result != before.Result) events.Add(new LevelEnded(Final.Result));
    }
}
