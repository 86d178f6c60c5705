namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>Shows a flow of the turn: which pipes carry liquid, from every valve, as the rules found it.</summary>
    public void ResetBoardFilledStatus(GameState flow)
    {
        for (var i = 0; i < cells.Count; i++) cells[i].pipeChild?.ShowLiquid(flow.Colors[i]);
    }

    /// <summary>Shows the liquid of the position on the screen again.</summary>
    public void ShowFlow() => ResetBoardFilledStatus(Context.Shown);
}
