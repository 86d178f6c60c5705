using System.Numerics;
using Pourway.Game;
using Xunit;

namespace Pourway.Tests.Game;

/// <summary>Colour symbols on the pieces and the stop where two flows meet, read from the position the screen shows.</summary>
public class FlowMarksTests
{
    // bottom row amber from its valve into an L up; top row sky blue into an L down: the two face each other
    private static readonly string Meeting = LevelFixture.LevelJson([[23, 12, 12], [22, 12, 12]], [1, 2],
        "[{\"color\": 1, \"count\": 3}, {\"color\": 2, \"count\": 2}]", moveCount: 10, hidden: [[12, 12, 12]]);

    private static LevelFixture Ready()
    {
        var f = new LevelFixture(60, Meeting).Start();
        f.Host.StepSeconds(2.2);
        return f;
    }

    [Fact]
    public void Two_flows_that_face_each_other_get_a_stop_in_both_colours_at_their_joint()
    {
        var f = Ready();
        var stops = f.Board.stops!;
        Assert.Equal(1, stops.Count);
        var shapes = f.Board.stops!.Node.GetComponent<Pourway.Platform.Drawing.ShapeRenderer>()!.Shapes;
        Assert.Equal(3, shapes.Count);
        // the joint between (0, 0) and (0, 1), the lower half amber (1) and the upper sky blue (2)
        var joint = (f.Board.CellPosition(0, 0) + f.Board.CellPosition(0, 1)) / 2f;
        Assert.Equal(joint, shapes[0].A);
        Assert.Equal((1, 2), (shapes[1].Slot, shapes[2].Slot));
        Assert.True(shapes[1].A.Y < joint.Y && shapes[2].A.Y > joint.Y);

        // turned away, the two no longer meet: the stop goes with the turn
        f.Host.PressWorld(f.CellAt(0, 1).Node.Position);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0, stops.Count);
    }

    [Fact]
    public void Each_colour_shows_its_symbol_on_its_valve_and_the_hubs_it_fills_and_none_on_an_empty_pipe()
    {
        var f = Ready();
        Assert.Equal(1, f.CellAt(0, 0).valve!.symbol!.ShownIndex);
        Assert.Equal(2, f.CellAt(0, 1).valve!.symbol!.ShownIndex);
        Assert.Equal(1, f.CellAt(0, 0).pipeChild!.symbol!.ShownIndex);
        Assert.Equal(2, f.CellAt(0, 1).pipeChild!.symbol!.ShownIndex);
        var empty = f.CellAt(1, 0).pipeChild!.symbol!;
        Assert.False(empty.Node.ActiveSelf);
        // the symbol stays upright whatever way its pipe is turned
        foreach (var cell in f.Board.cells)
            Assert.Equal(0f, (cell.pipeChild!.Node.LocalRotation + cell.pipeChild.symbol!.Node.LocalRotation) % 360f);
    }

    [Fact]
    public void A_filled_hub_shows_its_symbol_on_a_disc_of_its_liquid_and_an_empty_hub_is_bare_tube()
    {
        var f = Ready();
        var config = f.Board.context!.Config;
        foreach (var (x, y, colour) in new[] { (0, 0, 1), (0, 1, 2) })
        {
            var symbol = f.CellAt(x, y).pipeChild!.symbol!;
            var renderer = symbol.Node.GetComponent<Pourway.Platform.Drawing.ShapeRenderer>()!;
            Assert.Equal(config.CellColors[colour], renderer.Materials[renderer.Shapes[0].Slot]);
            Assert.Equal(Pourway.Platform.Drawing.ShapeKind.Circle, renderer.Shapes[0].Kind);
            Assert.True(renderer.Shapes[0].Radius <= PipeTemplates.TubeWidth / 2);
        }
        // nothing dark is drawn on an empty hub that a dark symbol (a square, a ring) could be taken for:
        // the last thing drawn over the centre is the tube itself
        var ground = f.CellAt(1, 0).pipeChild!.groundRenderer!.Shapes;
        var last = ground.Last(s => s.Kind == Pourway.Platform.Drawing.ShapeKind.Circle && s.A == Vector2.Zero
                                    || s.Kind == Pourway.Platform.Drawing.ShapeKind.Line && (s.A == Vector2.Zero || s.B == Vector2.Zero));
        Assert.Equal(0, last.Slot);
    }

    [Fact]
    public void The_symbols_are_the_goal_icons_symbols()
    {
        var config = ShippedConfig.Create();
        for (var c = 1; c < config.PaletteSize; c++)
        {
            var shapes = new List<Pourway.Platform.Drawing.Shape>();
            Pourway.Art.ColorSymbols.Add(shapes, c, Vector2.Zero, 1f, 1);
            var icon = config._targetImages[c];
            Assert.Equal(shapes, icon.Shapes.Skip(icon.Shapes.Count - shapes.Count));
            Assert.InRange(shapes.Count, 1, Pourway.Art.ColorSymbols.MaxShapes);
        }
    }
}
