using Pourway.Platform.Drawing;

namespace Pourway.Pipes;

using Board = Pourway.Level.Board;
using GameConfig = Pourway.Level.GameConfig;
using Level = Pourway.Level.Level;

/// <summary>
/// One square of the board: its grid position, the pipe it holds, its valve (left column) or jar slot
/// (right column), and what the last flow recompute wrote on it (flow number and distance from the valve).
/// </summary>
public sealed partial class Cell : Component
{
    /// <summary>Grid steps indexed by <see cref="HoleDirection"/>.</summary>
    public static readonly GridPos[] vectorAxes = [new(0, 1), new(-1, 0), new(1, 0), new(0, -1)];

    /// <summary>The next free flow number. Only grows, across levels too, so a stale number never matches a newer flow.</summary>
    public static int pathIndexCounter = 1;

    public GridPos gridPos;
    public Pipe? pipeChild;
    public int pathPrio;
    public bool hasChild;
    public int valveColorIndex = -1;
    public Valve? valve;
    public ShapeRenderer? jarRenderer;
    public bool isNextToJar;
    public ParticleBurst? boomParticle;
    public int pathIndex;
    public Node? pipeHolderParent;
    public Node? pipeEmitterParent;
    public Node? clickBlocker;

    internal override bool WantsUpdates => false;

    private Board? _board;

    /// <summary>The board this cell belongs to (the running level's, when the cell was set up).</summary>
    public Board board => _board ?? throw new InvalidOperationException("The cell has not been set up.");

    /// <summary>Sets the cell up from its cell code: valve, pipe and jar slot.</summary>
    public void Init(int number, GridPos gridPosParam, int valveColorIndexParam)
    {
        var board = _board = Level.Instance?.board ?? throw new InvalidOperationException("Cells are set up by a running level.");
        gridPos = gridPosParam;
        if (valveColorIndexParam == 0) valveColorIndex = -1;
        else
        {
            valveColorIndex = valveColorIndexParam;
            if (gridPos.x == 0)
            {
                pathIndex = pathIndexCounter;
                pathIndexCounter += 1;
                valve?.SetColor(GameConfig.CellColors[valveColorIndex], GameConfig.PipeColors[valveColorIndex]);
            }
        }

        if (number < 1) return;

        var prefab = board.pipePrefabs[number / 10 - 1];
        pipeChild = prefab.Instantiate(Node);
        hasChild = true;
        pipeChild.Init(number % 10 - 1, this);

        if (gridPos.x == board.boardSize.x - 1)
        {
            isNextToJar = true;
            jarRenderer?.Node.SetActive(true);
        }
    }

    /// <summary>up ↔ down, left ↔ right; anything else gives left.</summary>
    public static HoleDirection OppositeDirection(HoleDirection direction) => direction switch
    {
        HoleDirection.up => HoleDirection.down,
        HoleDirection.down => HoleDirection.up,
        HoleDirection.left => HoleDirection.right,
        HoleDirection.right => HoleDirection.left,
        _ => HoleDirection.left,
    };

    /// <summary>The neighbour on that side if its pipe is open toward this cell, else null.</summary>
    public Cell? GetCellMatchByDirection(HoleDirection hDirection)
    {
        var target = gridPos + vectorAxes[(int)hDirection];
        var facing = OppositeDirection(hDirection);
        var cells = board.cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var l = cells[i];
            if (l.gridPos != target) continue;
            if (l.pipeChild is { } p && Array.IndexOf(p.holeDirections, facing) >= 0) return l;
        }
        return null;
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
