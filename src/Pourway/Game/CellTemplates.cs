using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Game;

/// <summary>
/// The cell and the board frame, drawn by code. A cell carries a touch area, a valve graphic one cell
/// to its left and a jar slot one cell to its right (both hidden until the cell needs them), a blast
/// particle effect and the holder and emitter groups.
/// </summary>
public static class CellTemplates
{
    public const int FrameOrder = 5;
    public const int FixtureOrder = 15;

    private static readonly Color FrameColor = Color.FromHex("#48506B");
    private static readonly Color FrameLight = Color.FromHex("#6B7594");
    private static readonly Color Shade = Color.Black.WithAlpha(0.25f);
    private static readonly Color Shine = Color.White.WithAlpha(0.18f);
    private static readonly Color Glass = Color.FromHex("#D8E2F2").WithAlpha(0.9f);

    public static Node BuildCell(Node? parent)
    {
        var node = new Node("Cell", parent);
        var cell = node.AddComponent<Cell>();
        var press = node.AddComponent<PressArea>();
        press.Size = Vector2.One;
        press.Pressed += cell.OnPressed;

        cell.valve = BuildValve(node);
        cell.jarRenderer = BuildJarSlot(node);

        var boom = new Node("Boom", node).AddComponent<ParticleBurst>();
        boom.Count = 16;
        boom.Squares = true;
        cell.boomParticle = boom;

        cell.pipeHolderParent = Group(node, "PipeHolders");
        cell.pipeEmitterParent = Group(node, "PipeEmitters");
        cell.pipeEmitterParent.SetActive(true);
        return node;
    }

    private static Node Group(Node parent, string name)
    {
        var group = new Node(name, parent);
        foreach (var side in new[] { HoleDirection.up, HoleDirection.left, HoleDirection.right, HoleDirection.down })
        {
            var child = new Node(side.ToString(), group) { LocalPosition = PipeTemplates.Direction(side) * 0.5f };
            child.SetActive(false);
        }
        return group;
    }

    private static Valve BuildValve(Node cell)
    {
        var root = new Node("Valve", cell) { LocalPosition = new Vector2(-1, 0) };
        root.SetActive(false);
        var body = root.AddComponent<ShapeRenderer>();
        body.SortingOrder = FixtureOrder;
        body.Materials = [Color.White, Shade, Shine, Pourway.Game.ShippedConfig.NeutralTile];
        // inlet pipe to the cell's edge, ending in a coupling like a pipe's arm, then the valve housing
        // (the cell's edge is at 0.5; the coupling stays on this side of it, as a pipe's does on its own)
        const float tube = PipeTemplates.TubeWidth, lip = PipeTemplates.CouplingLip, from = PipeTemplates.CouplingStart;
        body.Add(Shape.Line(new Vector2(0.0f, 0), new Vector2(0.5f, 0), tube, 0));
        body.Add(Shape.Line(new Vector2(from, 0), new Vector2(0.5f, 0), tube + 2 * lip, 0));
        body.Add(Shape.RoundedRect(new Vector2(-0.04f, -0.04f), new Vector2(0.56f, 0.66f), 0.16f, 1));
        body.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.56f, 0.66f), 0.16f, 0));
        body.Add(Shape.RoundedRect(new Vector2(-0.06f, 0.16f), new Vector2(0.28f, 0.16f), 0.07f, 2));

        var wheelNode = new Node("Wheel", root);
        var wheel = wheelNode.AddComponent<ShapeRenderer>();
        wheel.SortingOrder = FixtureOrder + 1;
        wheel.Materials = [Color.White, Color.FromHex("#1B2033").WithAlpha(0.55f)];
        wheel.Add(Shape.Ring(new Vector2(0, -0.025f), 0.2f, 0.33f, 1));
        wheel.Add(Shape.Ring(Vector2.Zero, 0.22f, 0.31f, 0));
        for (var i = 0; i < 3; i++)
        {
            var a = (90 + i * 120) * MathF.PI / 180f;
            wheel.Add(Shape.Line(Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.25f, 0.075f, 0));
        }
        wheel.Add(Shape.Circle(Vector2.Zero, 0.09f, 0));
        wheel.Add(Shape.Circle(Vector2.Zero, 0.04f, 1));

        var valve = root.AddComponent<Valve>();
        valve.bodyRenderer = body;
        valve.valveRenderer = wheel;
        valve.symbol = FlowSymbol.Build(root, Vector2.Zero, 0.95f, FixtureOrder + 2, discRadius: 0.235f);
        return valve;
    }

    private static ShapeRenderer BuildJarSlot(Node cell)
    {
        var root = new Node("JarSlot", cell) { LocalPosition = new Vector2(1, 0) };
        root.SetActive(false);
        var jar = root.AddComponent<ShapeRenderer>();
        jar.SortingOrder = FixtureOrder;
        jar.Materials = [Glass, ShippedConfig.NeutralTube, Shade, Shine];
        // spout from the board edge, then the jar: glass body, liquid well, neck and a shine
        jar.Add(Shape.Line(new Vector2(-0.56f, 0.1f), new Vector2(-0.2f, 0.1f), 0.16f, 0));
        jar.Add(Shape.RoundedRect(new Vector2(0.06f, -0.07f), new Vector2(0.5f, 0.62f), 0.14f, 2));
        jar.Add(Shape.RoundedRect(new Vector2(0.04f, -0.05f), new Vector2(0.5f, 0.62f), 0.14f, 0));
        jar.Add(Shape.RoundedRect(new Vector2(0.04f, -0.1f), new Vector2(0.38f, 0.44f), 0.1f, 1));
        jar.Add(Shape.RoundedRect(new Vector2(0.04f, 0.3f), new Vector2(0.38f, 0.1f), 0.04f, 0));
        jar.Add(Shape.RoundedRect(new Vector2(-0.1f, -0.02f), new Vector2(0.06f, 0.32f), 0.03f, 3));
        return jar;
    }

    private static (Node node, ShapeRenderer renderer) FramePiece(Node? parent, string name, int order, Color main, Color detail)
    {
        var node = new Node(name, parent);
        var renderer = node.AddComponent<ShapeRenderer>();
        renderer.SortingOrder = order;
        renderer.Materials = [main, detail];
        return (node, renderer);
    }

    /// <summary>The frame line along the top edge of a cell (turned for the other edges).</summary>
    public static Node BuildLine(Node? parent)
    {
        var (node, r) = FramePiece(parent, "FrameLine", FrameOrder, FrameColor, FrameLight);
        r.Add(Shape.Rect(new Vector2(0, 0.56f), new Vector2(1.0f, 0.12f), 0));
        r.Add(Shape.Rect(new Vector2(0, 0.6f), new Vector2(1.0f, 0.03f), 1));
        return node;
    }

    /// <summary>The frame corner at the top-left end of a cell's top edge.</summary>
    public static Node BuildCorner(Node? parent)
    {
        var (node, r) = FramePiece(parent, "FrameCorner", FrameOrder, FrameColor, FrameLight);
        r.Add(Shape.Sector(new Vector2(-0.5f, 0.5f), 0.12f, 90, 180, 0));
        r.Add(Shape.Ring(new Vector2(-0.5f, 0.5f), 0.07f, 0.1f, 1, 90, 180));
        return node;
    }

    /// <summary>The joint at the top-right end of a cell's top edge, between two edge cells.</summary>
    public static Node BuildConnecter(Node? parent)
    {
        var (node, r) = FramePiece(parent, "FrameConnecter", FrameOrder + 1, FrameLight, FrameColor);
        r.Add(Shape.Circle(new Vector2(0.5f, 0.56f), 0.075f, 0));
        r.Add(Shape.Circle(new Vector2(0.5f, 0.56f), 0.035f, 1));
        return node;
    }
}
