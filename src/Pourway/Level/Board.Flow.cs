using Pourway.Pipes;

namespace Pourway.Level;

public sealed partial class Board
{
    private readonly List<Cell> _valveCells = new();

    // A valve's walk starts from an empty path and swaps in a list of its own, so one empty list serves every start.
    private static readonly List<Cell> EmptyPath = new();

    /// <summary>
    /// The flow driver and the board's listener of state notices. A busy notice marks the board busy and
    /// takes a move; an idle notice recomputes which pipes carry liquid, from every valve, and restarts
    /// the jar check and the game-over check.
    /// </summary>
    public void ResetBoardFilledStatus(BoardState state)
    {
        // only the board of the running level listens (one left behind by another engine does not)
        if (Destroyed || !ReferenceEquals(Level.Instance?.board, this)) return;
        if (state == BoardState.blasting)
        {
            boardState = BoardState.blasting;
            DecreaseMoveCount();
            return;
        }

        foreach (var cell in cells)
        {
            cell.pipeChild?.ChangeColor(-1, -1);
            if (cell.gridPos.x != 0) cell.pathIndex = 0;
        }

        _valveCells.Clear();
        foreach (var cell in cells)
            if (cell.gridPos.x == 0 && cell.valveColorIndex != -1) _valveCells.Add(cell);
        // top row first; a stable insertion sort keeps equal rows in list order
        for (var i = 1; i < _valveCells.Count; i++)
        {
            var c = _valveCells[i];
            var j = i - 1;
            while (j >= 0 && _valveCells[j].gridPos.y < c.gridPos.y)
            {
                _valveCells[j + 1] = _valveCells[j];
                j--;
            }
            _valveCells[j + 1] = c;
        }
        foreach (var valveCell in _valveCells) valveCell.FindPath(EmptyPath);

        if (checkBoomCR is not null)
        {
            checkBoomCR.Stop();
            checkBoomCR = null;
        }
        checkBoomCR = StartRoutine(CheckBoom(() => boardState = state));
        CheckGameOver();
    }
}
