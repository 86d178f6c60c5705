using System.Numerics;
using Pourway.Platform.Tweening;

namespace Pourway.Game;


public sealed partial class Cell
{
    /// <summary>
    /// A press on the cell: taken while the board is idle, moves are left and a target still needs jars;
    /// the rules resolve the turn and the pipe starts turning a quarter. A press while a turn plays out
    /// finishes that turn at once; a press the rules refuse shakes the pipe.
    /// </summary>
    public void OnPressed()
    {
        if (clickBlocker is not null || board.Destroyed) return;
        if (board.SkipTurn()) return;
        if (pipeChild is null) return;
        if (!board.Tap(this))
        {
            board.Refuse(this);
            return;
        }
        board.Context.Haptics.Light();
    }

    /// <summary>
    /// Takes this cell's new pipe in a refill: the nearest pipe above falls in, or a reserve (or random)
    /// pipe enters <see cref="RefillMove.Height"/> rows above the top row. It falls at ten cells a
    /// second and lands with a little hop; until then the board has not settled.
    /// </summary>
    public void GetNewChildV2(RefillMove move)
    {
        Pipe pipe;
        if (move.Source == RefillSource.Above)
        {
            var source = board.cells[move.FromCell];
            pipe = source.ReleasePipe() ?? throw new InvalidOperationException($"{source} has no pipe to give.");
            TakePipe(pipe);
            pipe.Node.SetParent(Node, keepWorld: true);
        }
        else
        {
            pipe = board.Pools.TakePipe(move.Type, Node);
            TakePipe(pipe);
            pipe.Node.LocalPosition = new Vector2(0, move.Height + board.boardSize.y - gridPos.y);
            pipe.Init(move.Rotation, this);
            pipe.ShowLiquid(-1);
        }

        pipe.visualMoveActive = true;
        board.Player.PieceFalling();
        pipe.Node.MoveLocal(Vector2.Zero, FallSpeed).SetSpeedBased().SetEase(Ease.Linear).SetRecyclable().OnComplete(pipe.Landed);
    }

    /// <summary>Cells per second a refilled pipe falls.</summary>
    public const float FallSpeed = 10f;
}
