/*
 * Checks the order in which DrawListBuilder emits world renderers: by SortingOrder first, then by
 * place in the node tree. The test builds a small scene in a headless host, steps it once, builds
 * a list and compares the owners of its pieces with an order sorted by LINQ.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform.Drawing;

public class DrawListBuilderTests
{
    [Theory]
    // sorting orders of the renderers in tree order (the second one a child of the first)
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 2, 2, 2 })]
    [InlineData(new[] { 3, -1, 3, 0, -1 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0, -1, int.MaxValue, int.MinValue + 1 })]
    // more renderers than the buffers first hold, of one order and of two
    [InlineData(null, 600, 1)]
    [InlineData(null, 600, 2)]
    public void WorldRenderersDrawByOrderThenInTreeOrder(int[]? orders, int many = 0, int kinds = 1)
    {
        // With two kinds i * 7 % 2 alternates 0, 1, 0, 1; with one kind every order is 0 and only
        // the tree decides.
        orders ??= Enumerable.Range(0, many).Select(i => i * 7 % kinds).ToArray();
        var host = new HeadlessHost(60);
        new Node("Camera").AddComponent<Camera>();
        var root = new Node("Root");
        var renderers = new List<ShapeRenderer>();
        for (var i = 0; i < orders.Length; i++)
        {
            // The child comes right after its parent in a depth-first walk, so index order stays
            // equal to tree order.
            var parent = i == 1 ? renderers[0].Node : root;
            var r = new Node($"r{i}", parent).AddComponent<ShapeRenderer>();
            r.SortingOrder = orders[i];
            r.Add(Shape.Rect(new Vector2(i * 0.1f, 0), new Vector2(0.05f, 0.05f)));
            renderers.Add(r);
        }
        host.Step();
        var list = new DrawList();
        new DrawListBuilder().Build(host.Engine, list, 0.5f);
        var expected = renderers.Select((r, i) => (r, i)).OrderBy(x => orders[x.i]).ThenBy(x => x.i).Select(x => (object)x.r);
        Assert.Equal(expected, list.Pieces.Select(p => p.Owner));
    }
}
