using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Game;


/// <summary>
/// The pipe pieces, drawn by code: a rounded tile in the ground colour (material slot 1) with a thick
/// tube (slot 0) from the hub to each open side of the base orientation, and a liquid core above it.
/// </summary>
public static class PipeTemplates
{
    public const int TileOrder = 10;
    public const int WaterOrder = 20;
    public const int SymbolOrder = WaterOrder + 1;

    /// <summary>The colour's symbol on the hub (radius 0.25) of a filled pipe.</summary>
    public const float HubSymbolScale = 0.85f;

    private static readonly Color Shade = Color.Black.WithAlpha(0.22f);
    private static readonly Color Shine = Color.White.WithAlpha(0.16f);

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
        ground.Shapes.Capacity = 4 + 4 * 4 + 2;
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
        pipe.symbol = FlowSymbol.Build(node, Vector2.Zero, HubSymbolScale, SymbolOrder);
        pipe.animator = animator;
        DrawShape(pipe, type);
        return pipe;
    }

    /// <summary>
    /// Gives a pipe the drawing of a shape: the tile, a tube to each open side of the base orientation
    /// with its collar and shine, the hub, and the liquid core. A spare pipe taken for another shape is
    /// drawn anew this way without building anything.
    /// </summary>
    public static void DrawShape(Pipe pipe, PipeType type)
    {
        pipe.pipeType = type;
        pipe.Node.Name = NodeNames[(int)type];
        var ground = pipe.groundRenderer!;
        ground.Shapes.Clear();
        ground.Add(Shape.RoundedRect(new Vector2(0, -0.03f), new Vector2(0.92f, 0.92f), 0.17f, 2));
        ground.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.92f, 0.92f), 0.17f, 1));

        var openings = PipeShapes.Openings(type, 0);
        foreach (var side in openings)
        {
            var dir = Direction(side);
            var across = new Vector2(-dir.Y, dir.X);
            ground.Add(Shape.Line(Vector2.Zero, dir * 0.5f, 0.34f, 0));
            // a collar where the tube meets the cell edge, and a soft shine along the tube
            ground.Add(Shape.Line(dir * 0.41f - across * 0.22f, dir * 0.41f + across * 0.22f, 0.09f, 0));
            ground.Add(Shape.Line(dir * 0.41f - across * 0.22f, dir * 0.41f + across * 0.22f, 0.09f, 2));
            ground.Add(Shape.Line(dir * 0.12f + across * 0.09f, dir * 0.33f + across * 0.09f, 0.05f, 3));
        }
        ground.Add(Shape.Circle(Vector2.Zero, 0.25f, 0));
        ground.Add(Shape.Circle(Vector2.Zero, 0.12f, 2));

        var animator = pipe.animator!;
        animator.Node.GetComponent<PipeWater>()!.Setup(type, pipe.waterRenderer!, animator);
    }

    public static Vector2 Direction(HoleDirection side)
    {
        var step = PipeShapes.Steps[(int)side];
        return new Vector2(step.x, step.y);
    }
}
