using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>
    /// The flow driver and the board's listener of state notices. A busy notice marks the board busy; an
    /// idle notice shows the turn's next flow (which pipes carry liquid, from every valve) and restarts
    /// the jar check and the game-over check.
    /// </summary>
    public void ResetBoardFilledStatus(BoardState state)
    {
        if (Destroyed || context is null) return;
        if (state == BoardState.blasting)
        {
            boardState = BoardState.blasting;
            return;
        }

        ShowFlow(context.Session.Script.After(_playback.Take(TurnStepKind.Flow)));

        // a jar check still waiting gives way to this one
        StartJarCheck();
        CheckGameOver();
    }

    /// <summary>Shows the liquid of the position on the screen again.</summary>
    public void ShowFlow() => ShowFlow(Context.Shown);

    /// <summary>Shows a flow of the turn: each pipe's liquid.</summary>
    private void ShowFlow(GameState flow)
    {
        for (var i = 0; i < cells.Count; i++) cells[i].pipeChild?.ShowLiquid(flow.Colors[i]);
    }
}
