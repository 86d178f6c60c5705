using System.Numerics;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;


public sealed partial class Cell
{
    /// <summary>
    /// A press on the cell: the board's press rules answer it (<see cref="Board.AnswerTo"/>) and the cell
    /// carries the answer out. A tap turns the pipe a quarter (the rules resolve the whole turn) with a
    /// light pulse; a press while a turn plays out finishes that turn at once; a refused press shakes the
    /// pipe with a soft knock.
    /// </summary>
    public void OnPressed()
    {
        // a cell of no board (the editor's pieces) takes no press
        if (BoardOrNull is not { } board) return;
        switch (board.AnswerTo(this))
        {
            case PressAnswer.Skip:
                board.SkipTurn();
                break;
            case PressAnswer.Tap when board.Tap(this):
                board.Context.Haptics.Light();
                break;
            case PressAnswer.Tap or PressAnswer.Refuse:
                board.Refuse(this);
                break;
        }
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
        pipe.Node.MoveLocal(Vector2.Zero, FallSpeed).SetSpeedBased().SetEase(Ease.Linear).SetRecyclable().OnComplete(pipe.Landed);
    }

    /// <summary>Cells per second a refilled pipe falls.</summary>
    public const float FallSpeed = 10f;
}
