using System.Numerics;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Drawing;
using Pourway.Play;
using Pourway.Platform;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Game;


public class PipeLookTests
{
    [Theory]
    // an S filled from the left: the core runs to the hub over the first half, then out to the right edge
    [InlineData("d1", 0.4f, -0.5f, -0.1f, false)]
    [InlineData("d1", 1f, -0.5f, 0.5f, true)]
    // filled from the right
    [InlineData("d2", 1f, 0.5f, -0.5f, true)]
    public void TheLiquidCoreRunsFromTheTriggersSide(string trigger, float progress, float entryX, float reachX, bool hubShown)
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [0])).Start();
        var pipe = level.CellAt(0, 0).pipeChild!;
        var water = pipe.waterRenderer!;
        level.Host.Step();
        Assert.All(water.Shapes, s => Assert.True(s.Hidden));

        pipe.animator!.SetFloat("speed", 1f);
        pipe.animator.SetTrigger(trigger);
        level.Host.StepSeconds(0.333 * progress);

        var visible = water.Shapes.Where(s => !s.Hidden && s.Kind == ShapeKind.Line).ToArray();
        Assert.Equal(new Vector2(entryX, 0), visible[0].A);
        var farthest = visible.SelectMany(s => new[] { s.A.X, s.B.X }).OrderBy(x => MathF.Abs(x - reachX)).First();
        Assert.Equal(reachX, farthest, 2);
        Assert.Equal(hubShown, water.Shapes.Any(s => s.Kind == ShapeKind.Circle && !s.Hidden));
    }

    /// <summary>
    /// How far the tube (slot 0) and the dark seam at its end (slot 2) reach from the
    /// centre towards a side, across the middle of that side (the couplings at the ends of the other arms,
    /// out at the corners, are not a bulge); the tile itself (slot 1) and the shine are left out.
    /// </summary>
    private static float Reach(IEnumerable<Shape> shapes, Vector2 towards)
    {
        var sideways = new Vector2(-towards.Y, towards.X);
        var reach = 0f;
        foreach (var s in shapes.Where(s => s.Slot is 0 or 2 && !s.Hidden))
        {
            if (s.Kind == ShapeKind.Circle && MathF.Abs(Vector2.Dot(s.A, sideways)) <= 0.3f)
                reach = MathF.Max(reach, Vector2.Dot(s.A, towards) + s.Radius);
            else if (s.Kind == ShapeKind.Line)
            {
                var along = Vector2.Normalize(s.B - s.A);
                var across = new Vector2(-along.Y, along.X) * s.Radius / 2;
                foreach (var corner in new[] { s.A + across, s.A - across, s.B + across, s.B - across })
                    if (MathF.Abs(Vector2.Dot(corner, sideways)) <= 0.3f) reach = MathF.Max(reach, Vector2.Dot(corner, towards));
            }
        }
        return reach;
    }

    /// <summary>How far from the centre the tube runs unbroken at its full width towards a side.</summary>
    private static float UnbrokenTube(IEnumerable<Shape> shapes, Vector2 towards)
    {
        var sideways = new Vector2(-towards.Y, towards.X);
        var pieces = new List<(float from, float to)>();
        foreach (var s in shapes.Where(s => s.Slot == 0 && !s.Hidden))
        {
            if (s.Kind == ShapeKind.Circle && s.A == Vector2.Zero && s.Radius >= PipeTemplates.TubeWidth / 2 - 1e-4f) pieces.Add((0, s.Radius));
            else if (s.Kind == ShapeKind.Line && s.Radius >= PipeTemplates.TubeWidth - 1e-4f
                     && MathF.Abs(Vector2.Dot(s.A, sideways)) < 1e-4f && MathF.Abs(Vector2.Dot(s.B, sideways)) < 1e-4f)
            {
                var (a, b) = (Vector2.Dot(s.A, towards), Vector2.Dot(s.B, towards));
                pieces.Add((MathF.Min(a, b), MathF.Max(a, b)));
            }
        }
        var reached = 0f;
        foreach (var (from, to) in pieces.OrderBy(p => p.from))
            if (from <= reached + 1e-4f) reached = MathF.Max(reached, to);
        return reached;
    }

    [Theory]
    [InlineData(PipeType.S)]
    [InlineData(PipeType.L)]
    [InlineData(PipeType.T)]
    [InlineData(PipeType.P)]
    public void EveryArmReachesTheCellEdgeAndAClosedSideShowsBareTile(PipeType type)
    {
        _ = new HeadlessHost();
        var pipe = PipeTemplates.Build(type, new Node("Board"));
        var ground = pipe.groundRenderer!.Shapes.Where(s => s.Kind != ShapeKind.RoundedRect).ToArray();
        var open = PipeShapes.Openings(type, 0);
        foreach (var side in new[] { HoleDirection.up, HoleDirection.left, HoleDirection.right, HoleDirection.down })
        {
            var towards = PipeTemplates.Direction(side);
            var reach = Reach(ground, towards);
            if (open.Contains(side))
            {
                // a tube of full width all the way from the hub to the edge, and no further: the neighbour's arm begins there
                Assert.Equal(0.5f, reach, 3);
                Assert.Equal(0.5f, UnbrokenTube(ground, towards), 3);
            }
            else
            {
                // no hub bulging towards a closed side: it stops where the tube's side does, with a wide strip of tile beyond
                Assert.True(reach <= PipeTemplates.TubeWidth / 2 + 0.04f, $"{type} reaches {reach} towards its closed {side}");
                Assert.True(PipeTemplates.TileSize / 2 - reach >= 0.2f, $"{type} leaves too little tile on its closed {side}");
            }
        }
    }

    [Fact]
    public void AValvesInletIsAPipesArmThatStopsAtItsCellsEdge()
    {
        _ = new HeadlessHost();
        var cell = CellTemplates.BuildCell(new Node("Board")).GetComponent<Cell>()!;
        var body = cell.valve!.bodyRenderer!;
        // the valve sits one cell to the left: its cell's edge is at x = 0.5 of the valve
        Assert.Equal(0.5f, Reach(body.Shapes, Vector2.UnitX), 3);
        Assert.Equal(0.5f, UnbrokenTube(body.Shapes, Vector2.UnitX), 3);
    }

    [Fact]
    public void TheLevelScreenDrawsWithoutAWindow()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 21, 31], [41, 12, 22]], [1, 2]));
        level.Host.DrawList = new DrawList();
        level.Start();
        level.Host.StepSeconds(2.5);
        var list = level.Host.DrawList;
        Assert.True(list.VertexCount > 1000);
        var texts = list.Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Label!.PlainText).ToArray();
        Assert.Contains("LEVEL 1", texts);
        Assert.Contains("MOVES", texts);
        Assert.Equal(LevelScene.Background, list.ClearColor);
    }
}

public class LevelFrameAllocationTests
{
    [Fact]
    public void ASteadyLevelFrameAllocatesNothing()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 21, 31, 41], [22, 12, 32, 42], [23, 13, 33, 43]], [1, 0, 2]));
        level.Host.DrawList = new Pourway.Platform.Drawing.DrawList();
        level.Start();
        level.Host.StepSeconds(3); // the goal intro and the first checks are over
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => level.Host.Step(120)));
    }
}
