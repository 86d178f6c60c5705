using System.Numerics;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Drawing;
using Pourway.Play;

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
