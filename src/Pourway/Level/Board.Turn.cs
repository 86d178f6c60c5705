using System.Collections;
using Pourway.Pipes;
using Pourway.Platform.Timing;

namespace Pourway.Level;

public sealed partial class Board
{
    // What the class-wide names hold while no level is running, and carry from one level to the next.
    private static BoardState s_boardState = BoardState.stable;
    private static int s_moveCount = -1;

    /// <summary>The board-wide state notice; listeners run at once, in subscription order.</summary>
    public static event Action<BoardState>? OnBoardStateChanged;

    /// <summary>Whether a turn is resolving (taps refused) or the board is idle. Carries over from one level to the next.</summary>
    public static BoardState boardState
    {
        get => Current?.BoardState ?? s_boardState;
        set
        {
            s_boardState = value;
            if (Current is { } c) c.BoardState = value;
        }
    }

    /// <summary>Moves left in the running level; −1 means unlimited.</summary>
    public static int MoveCount
    {
        get => Current?.State.Moves ?? s_moveCount;
        set
        {
            s_moveCount = value;
            if (Current is { } c) c.State.Moves = value;
        }
    }

    private static void CarryOver(LevelContext c)
    {
        s_boardState = c.BoardState;
        s_moveCount = c.State.Moves;
        Cell.CarryOver(c.State.PathIndexCounter);
    }

    public static void RaiseBoardStateChanged(BoardState state) => OnBoardStateChanged?.Invoke(state);

    /// <summary>Takes one move, unless moves are unlimited (−1) or none are left.</summary>
    public static void DecreaseMoveCount()
    {
        // only the running level's board takes notices, so there is always a level here
        if (Current is { } c && TurnRules.TakeMove(c.State)) Level.Instance?.SetMoveCountText(c.State.Moves);
    }

    /// <summary>Every cell holds a pipe and no pipe is still falling into place.</summary>
    public bool IsSettled
    {
        get
        {
            foreach (var c in cells)
                if (!c.hasChild || c.pipeChild is null || c.pipeChild.visualMoveActive) return false;
            return true;
        }
    }

    // The jar check runs again after every idle notice; a newer check makes an older one give up.
    private readonly List<JarCheckRun> _jarChecks = new(2);
    private int _jarCheckNumber;

    /// <summary>
    /// The jar check: once the board has settled, the first jar cell that liquid pours out of starts its
    /// jar sequence; when there is none, <paramref name="callback"/> runs (the board becomes idle).
    /// Start the routine it returns at once; it takes the place of any check still waiting.
    /// </summary>
    public IEnumerator CheckBoom(Action callback)
    {
        _jarCheckNumber++;
        var run = RepeatingRoutine.FirstIdle(_jarChecks);
        if (run is null) _jarChecks.Add(run = new JarCheckRun(this));
        return run.Start(_jarCheckNumber, callback);
    }

    // The idle notice's jar check: when no jar cell pours, the board becomes idle.
    private void StartJarCheck() => Node.RunRoutine(CheckBoom(static () => boardState = BoardState.stable));

    // The checks that wait for the board are made with the board, two of each (one may still be giving way).
    private void PrepareChecks()
    {
        while (_jarChecks.Count < 2) _jarChecks.Add(new JarCheckRun(this));
        while (_gameOverChecks.Count < 2) _gameOverChecks.Add(new GameOverRun(this));
    }

    private sealed class JarCheckRun : RepeatingRoutine
    {
        private readonly Board _board;
        private readonly Wait _settledOrReplaced;
        private int _number;
        private Action? _callback;

        public JarCheckRun(Board board)
        {
            _board = board;
            _settledOrReplaced = Wait.Until(() => Replaced || _board.IsSettled);
            MakeBody();
        }

        private bool Replaced => _number != _board._jarCheckNumber;

        public IEnumerator Start(int number, Action callback)
        {
            _number = number;
            _callback = callback;
            return Begin();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                if (!Replaced) yield return _settledOrReplaced;
                if (!Replaced)
                {
                    var board = _board;
                    var ctx = board.Context;
                    var jar = TurnRules.FindJarCell(ctx.Data, ctx.State);
                    if (jar >= 0) board.Node.RunRoutine(board.cells[jar].CheckJar());
                    else _callback!();
                }
                _callback = null;
                yield return Ended();
            }
        }
    }

    /// <summary>
    /// The refill after a blast: the pipes above fall into the emptied cells and new ones enter from the
    /// reserve above the board; then the flow is recomputed while they are still falling.
    /// </summary>
    public void FallPipes()
    {
        var ctx = Context;
        var refill = _refill!; // made with the board, like the context
        TurnRules.Refill(ctx.Data, ctx.State, refill);
        for (var i = 0; i < refill.Count; i++)
        {
            var move = refill.MoveAt(i);
            if (move.Source != Rules.RefillSource.Above)
            {
                var x = ctx.Data.X(move.Cell);
                localUpCount[x] = move.Height + 1;
                if (move.Source == Rules.RefillSource.Reserve) MarkReserveUsed(x, move.ReserveRow);
            }
            cells[move.Cell].GetNewChildV2(move);
        }
        localUpCount.Clear();
        ResetBoardFilledStatus(BoardState.stable);
    }

    private void MarkReserveUsed(int x, int row)
    {
        foreach (var p in pipeDatas)
        {
            if (p.gridPos.x != x || p.gridPos.y != row) continue;
            p.isUsed = true;
            return;
        }
    }
}
