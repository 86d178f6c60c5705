using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Game;


/// <summary>
/// The pipe pieces, drawn by code: a rounded tile in the ground colour (material slot 1) with a thick
/// tube (slot 0) from the hub to each open side of the base orientation, and a liquid core above it.
/// The shade (slot 2) and shine (slot 3) are drawn over the tile and tube colours.
/// </summary>
public static class PipeTemplates
{
    public const int TileOrder = 10;
    public const int WaterOrder = 20;
    public const int SymbolOrder = WaterOrder + 1;

    /// <summary>The colour's symbol on the hub of a filled pipe, inside the liquid's disc.</summary>
    public const float HubSymbolScale = 0.72f;

    /// <summary>The disc of liquid under the symbol on the hub of a filled pipe (inside the tube).</summary>
    public const float HubDiscRadius = 0.175f;

    /// <summary>
    /// The tube's width, as a share of the cell. The hub is no wider, so a closed side shows bare tile;
    /// every arm runs to the cell's edge, where it meets the arm of the neighbour it faces.
    /// </summary>
    public const float TubeWidth = 0.4f;

    /// <summary>How far the coupling at the end of an arm stands out from the tube on either side.</summary>
    public const float CouplingLip = 0.04f;

    /// <summary>Where an arm's coupling begins, from the hub (it ends at the cell's edge, 0.5).</summary>
    public const float CouplingStart = 0.435f;

    /// <summary>The size of a cell's tile (the gap round it shows the board behind).</summary>
    public const float TileSize = 0.92f;

    /// <summary>The strength of the white shine along a tube: the lightest an empty pipe is ever drawn.</summary>
    public const float ShineAlpha = 0.16f;

    private static readonly Color Shade = Color.Black.WithAlpha(0.3f);
    private static readonly Color Shine = Color.White.WithAlpha(ShineAlpha);

    /// <summary>The board's template list: 1 = S, 2 = L, 3 = T, 4 = P (the order level files use).</summary>
    public static PipePrefab[] CreatePrefabs() =>
        PipeShapes.TemplateOrder.Select(type => new PipePrefab(type, parent => Build(type, parent))).ToArray();

    private static readonly string[] NodeNames = ["Pipe S", "Pipe L", "Pipe T", "Pipe P"];

    public static Pipe Build(PipeType type, Node parent)
    {
        var node = new Node(NodeNames[(int)type], parent);
        var pipe = node.AddComponent<Pipe>();

        var ground = node.AddComponent<ShapeRenderer>();
        ground.SortingOrder = TileOrder;
        // drawn empty; the board shows its own configuration's colours once the pipe is in a cell
        ground.Materials = [ShippedConfig.NeutralTube, ShippedConfig.NeutralTile, Shade, Shine];
        // room for the shape with the most openings, so a spare drawn anew as another shape needs no more
        ground.Shapes.Capacity = 2 + 4 * 4 + 1;
        pipe.groundRenderer = ground;

        var waterNode = new Node("Water", node);
        var water = waterNode.AddComponent<ShapeRenderer>();
        water.SortingOrder = WaterOrder;
        water.Materials = [Color.White];
        var animator = waterNode.AddComponent<Animator>();
        animator.ClipLength = 0.333f;
        animator.SetFloat("speed", 1f);
        water.Shapes.Capacity = 4 + 1;
        waterNode.AddComponent<PipeWater>();
        pipe.waterRenderer = water;
        pipe.symbol = FlowSymbol.Build(node, Vector2.Zero, HubSymbolScale, SymbolOrder, HubDiscRadius);
        pipe.animator = animator;
        DrawShape(pipe, type);
        return pipe;
    }

    /// <summary>
    /// Gives a pipe the drawing of a shape: the tile, then for each open side of the base orientation a
    /// tube from the hub to the cell's edge with a coupling where it meets the neighbour's, a soft shine
    /// and a seam at the edge, the hub as wide as the tube, and the liquid core. A spare pipe taken for
    /// another shape is drawn anew this way without building anything.
    /// </summary>
    public static void DrawShape(Pipe pipe, PipeType type)
    {
        pipe.pipeType = type;
        pipe.Node.Name = NodeNames[(int)type];
        var ground = pipe.groundRenderer!;
        ground.Shapes.Clear();
        // a faint light rim round the tile marks the cell's edge, which every arm runs to
        ground.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(TileSize, TileSize), 0.15f, 3));
        ground.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(TileSize - 0.04f, TileSize - 0.04f), 0.13f, 1));

        var openings = PipeShapes.Openings(type, 0);
        foreach (var side in openings)
        {
            var dir = Direction(side);
            ground.Add(Shape.Line(Vector2.Zero, dir * CouplingStart, TubeWidth, 0));
            ground.Add(Shape.Line(dir * CouplingStart, dir * 0.5f, TubeWidth + 2 * CouplingLip, 0));
        }
        ground.Add(Shape.Circle(Vector2.Zero, TubeWidth / 2, 0));
        foreach (var side in openings)
        {
            var dir = Direction(side);
            // the shine runs along the upper (or left) side of every arm, so a piece looks lit from one
            // corner; a thin seam at the edge shows where this piece ends and its neighbour's begins
            var across = dir.X != 0 ? new Vector2(0, 1) : new Vector2(-1, 0);
            ground.Add(Shape.Line(dir * 0.19f + across * 0.12f, dir * 0.47f + across * 0.12f, 0.045f, 3));
            ground.Add(Shape.Line(dir * 0.49f - across * (TubeWidth / 2 + CouplingLip), dir * 0.49f + across * (TubeWidth / 2 + CouplingLip), 0.02f, 2));
        }

        var animator = pipe.animator!;
        animator.Node.GetComponent<PipeWater>()!.Setup(type, pipe.waterRenderer!, animator);
    }

    public static Vector2 Direction(HoleDirection side)
    {
        var step = PipeShapes.Steps[(int)side];
        return new Vector2(step.x, step.y);
    }
}
