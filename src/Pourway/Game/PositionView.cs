namespace Pourway.Game;

/// <summary>
/// How a position shows on a row of cells, for every board that draws one: the level screen's board and
/// the editor's. Cell <c>i</c> of the list is cell <c>i</c> of the position (y × width + x); a missing cell
/// or a cell without a pipe is passed over.
/// </summary>
public static class PositionView
{
    /// <summary>
    /// Shows a flow: each pipe in the colour of the liquid the flow found in it, from every valve; with no
    /// flow (null) every pipe shows empty.
    /// </summary>
    public static void ShowFlow(IReadOnlyList<Cell?> cells, GameState? flow, GameConfig? config)
    {
        for (var i = 0; i < cells.Count; i++)
            cells[i]?.pipeChild?.ShowLiquid(flow is null || i >= flow.CellCount ? -1 : flow.Colors[i], config);
    }

    /// <summary>Puts <paramref name="pipe"/> in as the cell's own: at the cell's centre, upright at its rotation, full size, still, with its liquid.</summary>
    public static void PlacePipe(Cell cell, Pipe pipe, int rotation, int color, GameConfig? config)
    {
        if (!ReferenceEquals(cell.pipeChild, pipe)) cell.TakePipe(pipe);
        pipe.Node.Engine.Tweens.Kill(pipe.Node);
        pipe.Node.SetParent(cell.Node, keepWorld: false);
        pipe.Node.LocalPosition = System.Numerics.Vector2.Zero;
        pipe.Node.LocalScale = System.Numerics.Vector2.One;
        pipe.visualMoveActive = false;
        pipe.Init(rotation, cell);
        pipe.ShowLiquid(color, config);
    }
}
