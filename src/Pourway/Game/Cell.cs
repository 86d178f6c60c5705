using Pourway.Platform.Drawing;

namespace Pourway.Game;


/// <summary>
/// One square of the board: its grid position, the pipe it holds, its valve (left column) or jar slot
/// (right column), and what the last flow recompute wrote on it (flow number and distance from the valve).
/// </summary>
public sealed partial class Cell : Component
{
    /// <summary>Grid steps indexed by <see cref="HoleDirection"/>.</summary>
    public static GridPos[] vectorAxes => PipeShapes.Steps;

    /// <summary>
    /// The next free flow number of this cell's level, as far as the screen has played it. Only grows,
    /// across levels too, so a stale number never matches a newer flow.
    /// </summary>
    public int pathIndexCounter => board.Context.Shown.PathIndexCounter;

    /// <summary>The cell's number on the board: y × width + x.</summary>
    public int index;

    public GridPos gridPos;
    public Pipe? pipeChild;
    public int valveColorIndex = -1;
    public Valve? valve;
    public ShapeRenderer? jarRenderer;
    public bool isNextToJar;
    public ParticleBurst? boomParticle;
    public Node? pipeHolderParent;
    public Node? pipeEmitterParent;
    public Node? clickBlocker;

    internal override bool WantsUpdates => false;

    private Board? _board;

    /// <summary>The board this cell belongs to; set by the board before <see cref="Init"/>.</summary>
    public Board board
    {
        get => _board ?? throw new InvalidOperationException("The cell has not been set up.");
        internal set => _board = value;
    }

    /// <summary>The board, or null while the cell has not been set up.</summary>
    internal Board? BoardOrNull => _board;

    /// <summary>
    /// Sets the cell up: its valve (a row colour, 0 for none, in the left column) and, on a cell of the
    /// right column that starts with a pipe, its jar slot. The board puts the pipe in from the position.
    /// </summary>
    public void Init(GridPos gridPosParam, int valveColorIndexParam, bool hasPipe)
    {
        var board = this.board;
        gridPos = gridPosParam;
        if (valveColorIndexParam == 0) valveColorIndex = -1;
        else
        {
            valveColorIndex = valveColorIndexParam;
            if (gridPos.x == 0) valve?.SetColor(board.Context.Config.CellColors[valveColorIndex], board.Context.Config.PipeColors[valveColorIndex], valveColorIndex);
        }

        if (!hasPipe) return;

        if (gridPos.x == board.boardSize.x - 1)
        {
            isNextToJar = true;
            jarRenderer?.Node.SetActive(true);
        }
    }

    /// <summary>up ↔ down, left ↔ right; anything else gives left.</summary>
    public static HoleDirection OppositeDirection(HoleDirection direction) => PipeShapes.Opposite(direction);

    /// <summary>The neighbour on that side if its pipe is open toward this cell, else null.</summary>
    public Cell? GetCellMatchByDirection(HoleDirection hDirection)
    {
        if ((int)hDirection is < 0 or > 3) return null;
        var target = gridPos + vectorAxes[(int)hDirection];
        var (w, h) = (board.boardSize.x, board.boardSize.y);
        if (target.x < 0 || target.x >= w || target.y < 0 || target.y >= h) return null;
        var l = board.cells[target.y * w + target.x];
        return l.pipeChild is { } p && Array.IndexOf(p.holeDirections, OppositeDirection(hDirection)) >= 0 ? l : null;
    }

    /// <summary>Makes a pipe this cell's own.</summary>
    internal void TakePipe(Pipe pipe)
    {
        pipeChild = pipe;
        pipe.holder = this;
    }

    /// <summary>Gives the pipe up (it blasts or falls to a lower cell).</summary>
    internal Pipe? ReleasePipe()
    {
        var pipe = pipeChild;
        pipeChild = null;
        if (pipe is not null && ReferenceEquals(pipe.holder, this)) pipe.holder = null;
        return pipe;
    }

    /// <summary>Shows the four pipe holder graphics.</summary>
    public void ResetPipeHolder() => SetChildren(pipeHolderParent, true);

    /// <summary>Hides the four pipe emitter graphics.</summary>
    public void ResetPipeEmitter() => SetChildren(pipeEmitterParent, false);

    private static void SetChildren(Node? parent, bool shown)
    {
        if (parent is null) return;
        for (var i = 0; i < 4 && i < parent.ChildCount; i++) parent.GetChild(i).SetActive(shown);
    }

    public override string ToString() => $"Cell{gridPos}";
}
