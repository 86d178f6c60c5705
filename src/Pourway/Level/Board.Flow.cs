using Pourway.Pipes;

namespace Pourway.Level;

public sealed partial class Board
{
    /// <summary>
    /// The flow driver and the board's listener of state notices. A busy notice marks the board busy and
    /// takes a move; an idle notice recomputes which pipes carry liquid, from every valve, and restarts
    /// the jar check and the game-over check.
    /// </summary>
    public void ResetBoardFilledStatus(BoardState state)
    {
        // only the board of the running level listens (one left behind by another engine does not)
        if (Destroyed || context is null || !ReferenceEquals(Level.Instance?.board, this)) return;
        if (state == BoardState.blasting)
        {
            boardState = BoardState.blasting;
            DecreaseMoveCount();
            return;
        }

        FlowWalk.Recompute(context.Data, context.State, context.Scratch);
        ShowFlow();

        // a jar check still waiting gives way to this one
        StartJarCheck();
        CheckGameOver();
    }

    /// <summary>Shows what the last recompute found: each cell's flow number and distance, each pipe's liquid.</summary>
    private void ShowFlow()
    {
        var s = context!.State;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.pathIndex = s.PathIndices[i];
            cell.pathPrio = s.PathPrios[i];
            cell.pipeChild?.ShowLiquid(s.Colors[i], s.Ranks[i]);
        }
    }
}
