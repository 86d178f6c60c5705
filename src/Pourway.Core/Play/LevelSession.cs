using Pourway.Rules;

namespace Pourway.Play;

/// <summary>
/// One running level: the level as its file fixes it, the position the rules have resolved, the
/// position the screen shows, the script of the turn being played out, and the positions before each
/// accepted tap. A tap is resolved whole by the rules the moment it is taken; the board then plays the
/// script back step by step and tells the session which step it has reached, so what listens (the
/// move counter, the result, the tutorial) follows the screen, never the rules ahead of it.
/// </summary>
public sealed class LevelSession
{
    private readonly List<GameState> _history = new();
    private int _historyCount;
    private int _shownStep = -1;

    /// <summary>A session of <paramref name="data"/>: its first position resolved at once (the first flow and any jar sequences it sets off).</summary>
    /// <param name="pathIndexCounter">The first free flow number (flow numbers only grow, from one level to the next).</param>
    public LevelSession(LevelData data, ulong seed, int pathIndexCounter = 1)
    {
        Data = data;
        Scratch = new FlowScratch(data.CellCount);
        State = GameState.Initial(data, seed, pathIndexCounter);
        Shown = State.Clone();
        Script = new TurnScript();
        TurnRules.Start(data, State, Scratch, Script);
    }

    public LevelData Data { get; }

    /// <summary>The position once every step the rules have resolved has played: the end of the current script.</summary>
    public GameState State { get; }

    /// <summary>The working memory of the rules.</summary>
    public FlowScratch Scratch { get; }

    /// <summary>The position the screen shows: the start of the script, then each step as it plays.</summary>
    public GameState Shown { get; }

    /// <summary>The turn being played out, or the level's start before the first tap.</summary>
    public TurnScript Script { get; }

    /// <summary>The step of <see cref="Script"/> the screen has reached (−1 before its first).</summary>
    public int ShownStep => _shownStep;

    /// <summary>Whether every step of the script has been shown.</summary>
    public bool ScriptPlayed => _shownStep >= Script.Count - 1;

    /// <summary>
    /// Whether a turn is playing out on the screen (taps refused) or the board is idle: written by the
    /// screen's player of the turn alone, which sets it busy as it takes a tap and idle once the turn has played.
    /// </summary>
    public BoardState BoardState { get; set; } = BoardState.blasting;

    /// <summary>Taps the level took.</summary>
    public int AcceptedTaps { get; private set; }

    /// <summary>Grows with every tap taken and every turn undone: a hint or a cursor kept for one position knows it has gone.</summary>
    public int PositionVersion { get; private set; }

    /// <summary>The result the screen has shown (true won, false lost), or null while play goes on.</summary>
    public bool? Result { get; private set; }

    /// <summary>Coins the player spent in this level (hints, undo).</summary>
    public int CoinsSpent { get; private set; }

    /// <summary>Coins the level paid (its win).</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>Notes coins spent in this level (the balance itself is the player's, in the store).</summary>
    public void Spent(int coins) => CoinsSpent += coins;

    /// <summary>Notes coins the level paid.</summary>
    public void Earned(int coins) => CoinsEarned += coins;

    /// <summary>The positions before each accepted tap, oldest first.</summary>
    public int HistoryCount => _historyCount;

    public GameState HistoryAt(int i) =>
        i >= 0 && i < _historyCount ? _history[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The shown moves left changed (a tap or a jar sequence took one).</summary>
    public event Action<int>? MovesShown;

    /// <summary>The result showed: true for a win.</summary>
    public event Action<bool>? Ended;

    /// <summary>A turn was undone: the position before it is the one shown now.</summary>
    public event Action? Undone;

    /// <summary>Whether a tap on <paramref name="cell"/> would be taken now: the board idle and the rules allowing it.</summary>
    public bool CanTap(int cell) => BoardState == BoardState.stable && Result is null && TurnRules.CanTap(Data, State, cell);

    /// <summary>
    /// Takes a tap: the rules resolve the whole turn into <see cref="Script"/>, and the board is busy
    /// until it has played. False, changing nothing, when the tap is refused.
    /// </summary>
    public bool Tap(int cell)
    {
        if (!CanTap(cell)) return false;
        if (_historyCount == _history.Count) _history.Add(State.Clone());
        else _history[_historyCount].CopyFrom(State);
        _historyCount++;
        TurnRules.Tap(Data, State, cell, Scratch, Script);
        AcceptedTaps++;
        PositionVersion++;
        _shownStep = -1;
        Shown.CopyFrom(Script.Before);
        return true;
    }

    /// <summary>
    /// Whether the last turn can be undone now: the board idle, a turn taken, and the level still
    /// running or lost with its result shown (a won level is never taken back).
    /// </summary>
    public bool CanUndo => BoardState == BoardState.stable && _historyCount > 0
        && (Result is null ? State.Result == Outcome.None : Result == false);

    /// <summary>
    /// Puts back exactly the position before the last accepted tap (pipes and rotations, moves, targets,
    /// jars filled, reserve cursors and the fallback generator); again and again, back to the level's
    /// start. The screen shows that position at once. Undoing the turn that lost the level takes the
    /// loss back too: play goes on from the position before it. False, changing nothing, when there is
    /// nothing to undo.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        Result = null;
        _historyCount--;
        State.CopyFrom(_history[_historyCount]);
        Script.Begin(State); // nothing left to play
        _shownStep = -1;
        var moves = Shown.Moves;
        Shown.CopyFrom(State);
        PositionVersion++;
        if (Shown.Moves != moves) MovesShown?.Invoke(Shown.Moves);
        Undone?.Invoke();
        return true;
    }

    /// <summary>The screen has reached <paramref name="step"/> of the script: it shows that step's position from now on.</summary>
    public void Show(int step)
    {
        if (step < 0 || step >= Script.Count) throw new ArgumentOutOfRangeException(nameof(step));
        var moves = Shown.Moves;
        Shown.CopyFrom(Script.After(step));
        _shownStep = step;
        if (Shown.Moves != moves) MovesShown?.Invoke(Shown.Moves);
    }

    /// <summary>
    /// The screen skips the rest of the turn: it shows the script's last step at once (the position the
    /// rules resolved). Nothing happens once the whole script has been shown.
    /// </summary>
    public void FinishScript()
    {
        if (!ScriptPlayed) Show(Script.Count - 1);
    }

    /// <summary>
    /// The screen has played the whole turn and shows its result: won or lost as the rules decided it,
    /// once. False while play goes on.
    /// </summary>
    public bool Finish()
    {
        if (Result is not null || !ScriptPlayed) return false;
        if (Script.Outcome == Outcome.None) return false;
        Result = Script.Outcome == Outcome.Won;
        Ended?.Invoke(Result.Value);
        return true;
    }
}
