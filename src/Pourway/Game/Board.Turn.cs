using System.Collections;
using Pourway.Platform.Timing;
using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>The board-wide state notice; listeners run at once, in subscription order.</summary>
    public event Action<BoardState>? OnBoardStateChanged;

    /// <summary>Whether a turn is playing out (taps refused) or the board is idle; busy until the board is built.</summary>
    public BoardState boardState
    {
        get => context?.BoardState ?? BoardState.blasting;
        set
        {
            if (context is { } c) c.BoardState = value;
        }
    }

    /// <summary>Moves left as the screen shows them; −1 means unlimited.</summary>
    public int MoveCount => context?.Shown.Moves ?? -1;

    /// <summary>Jars filled in this level so far, as the screen shows them.</summary>
    public int blastedJarCount => context?.Shown.JarsFilled ?? 0;

    public void RaiseBoardStateChanged(BoardState state) => OnBoardStateChanged?.Invoke(state);

    /// <summary>Every cell holds a pipe and no pipe is still falling into place.</summary>
    public bool IsSettled
    {
        get
        {
            foreach (var c in cells)
                if (c.pipeChild is null || c.pipeChild.visualMoveActive) return false;
            return true;
        }
    }

    /// <summary>
    /// A press on a cell of this board: the session takes the tap (the rules resolve the whole turn at
    /// once) and the board starts playing it: the pipe turns, and everything else follows from there.
    /// </summary>
    internal bool Tap(Cell cell)
    {
        if (context is not { } level || cell.pipeChild is null) return false;
        if (!level.Session.Tap(cell.index)) return false;
        var step = _playback.Take(TurnStepKind.Turned);
        cell.pipeChild.ChangePipeRotation(level.Session.Script.After(step).RotationOf(cell.index));
        return true;
    }

    // The jar check runs again after every idle notice; a newer check makes an older one give up.
    private readonly List<JarCheckRun> _jarChecks = new(2);
    private int _jarCheckNumber;

    /// <summary>
    /// The jar check: once the board has settled, the jar sequence that comes next in the turn starts on
    /// its jar cell; when the turn has none left, <paramref name="callback"/> runs (the board becomes
    /// idle). Start the routine it returns at once; it takes the place of any check still waiting.
    /// </summary>
    public IEnumerator CheckBoom(Action callback)
    {
        _jarCheckNumber++;
        var run = RepeatingRoutine.FirstIdle(_jarChecks);
        if (run is null) _jarChecks.Add(run = new JarCheckRun(this));
        return run.Start(_jarCheckNumber, callback);
    }

    // The idle notice's jar check: when no jar sequence follows, the board becomes idle.
    private void StartJarCheck() => Node.RunRoutine(CheckBoom(_becomeIdle ??= () => boardState = BoardState.stable));

    private Action? _becomeIdle;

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
                    if (board._playback.NextIs(TurnStepKind.JarSequence)) board.Node.RunRoutine(board.cells[board._playback.Next.Cell].CheckJar());
                    else _callback!();
                }
                _callback = null;
                yield return Ended();
            }
        }
    }

    /// <summary>
    /// The refill after a blast: the pipes above fall into the emptied cells and new ones enter from the
    /// reserve above the board; then the next flow of the turn shows while they are still falling.
    /// </summary>
    public void FallPipes()
    {
        var ctx = Context;
        var refill = ctx.Session.Script.RefillOf(_playback.Take(TurnStepKind.Refill));
        for (var i = 0; i < refill.Count; i++)
        {
            var move = refill.MoveAt(i);
            if (move.Source != RefillSource.Above)
            {
                var x = ctx.Data.X(move.Cell);
                localUpCount[x] = move.Height + 1;
                if (move.Source == RefillSource.Reserve) MarkReserveUsed(x, move.ReserveRow);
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
