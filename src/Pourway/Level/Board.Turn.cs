using System.Collections;
using Pourway.Pipes;
using Pourway.Platform.Timing;

namespace Pourway.Level;

public sealed partial class Board
{
    /// <summary>The board-wide state notice; listeners run at once, in subscription order.</summary>
    public static event Action<BoardState>? OnBoardStateChanged;

    /// <summary>Whether a turn is resolving. Class-wide: it carries over from one level scene to the next.</summary>
    public static BoardState boardState = BoardState.stable;

    /// <summary>Moves left; −1 means unlimited. Class-wide.</summary>
    public static int MoveCount = -1;

    public static void RaiseBoardStateChanged(BoardState state) => OnBoardStateChanged?.Invoke(state);

    /// <summary>Takes one move, unless moves are unlimited (−1) or none are left.</summary>
    public static void DecreaseMoveCount()
    {
        if (MoveCount is -1 or 0) return;
        MoveCount -= 1;
        Level.Instance?.SetMoveCountText(MoveCount);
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

    /// <summary>
    /// The jar check: once the board has settled, the first jar cell that liquid pours out of starts its
    /// jar sequence; when there is none, <paramref name="callback"/> runs (the board becomes idle).
    /// </summary>
    public IEnumerator CheckBoom(Action callback)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.Until(() => IsSettled);

        Cell? jarCell = null;
        foreach (var c in cells)
        {
            if (c.isNextToJar && c.pipeChild is { } p && p.IsOpen(HoleDirection.right) && p.filledColorIndex != -1)
            {
                jarCell = c;
                break;
            }
        }

        if (jarCell is not null) StartRoutine(jarCell.CheckJar());
        else callback();
        checkBoomCR = null;
    }
}
