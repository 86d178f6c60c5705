/*
 * Warms up the demo scene, then requires 120 further frames to allocate nothing while one builder,
 * one draw list and one delegate are reused.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.EndToEnd;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void AFrameOfTheDemoBuildsItsDrawListWithoutAllocating()
    {
        var engine = new Engine();
        DemoScene.Register(engine);
        engine.Scenes.LoadNow(DemoScene.Name);
        // More than one world renderer, so they have to be sorted.
        var extra = new Node("Extra");
        extra.AddComponent(new ShapeRenderer { SortingOrder = -1 }).Add(Shape.Circle(new Vector2(3, 3), 1));
        var builder = new DrawListBuilder();
        var list = new DrawList();
        Action draw = () => builder.Build(engine, list, 0.5f); // the desktop loop keeps its delegate, too

        // Thirty unmeasured frames let one-time costs, such as JIT compilation, fall outside the
        // counted window.
        for (var i = 0; i < 30; i++) engine.RunFrame(1 / 60.0, draw);
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() =>
        {
            for (var i = 0; i < 120; i++) engine.RunFrame(1 / 60.0, draw);
        }));
        // An empty frame would allocate nothing either, so the list must really hold text.
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Text);
    }
}
