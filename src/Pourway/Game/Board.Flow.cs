namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>Shows a flow of the turn: which pipes carry liquid, from every valve, as the rules found it.</summary>
    public void ResetBoardFilledStatus(GameState flow)
    {
        PositionView.ShowFlow(cells, flow, Context.Config);
    }

    /// <summary>Shows the liquid of the position on the screen again.</summary>
    public void ShowFlow() => ResetBoardFilledStatus(Context.Shown);
}
