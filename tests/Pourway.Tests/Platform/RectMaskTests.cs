/*
 * Checks clipping by building a small masked scene, turning it into a draw list and measuring what
 * is left. Shapes are cut into smaller triangles, so their visible area can be summed from the
 * vertices, while labels stay whole and carry a clip rectangle in their draw command. Scene steps
 * the host once before anything is drawn or hit-tested, and a test that moves elements steps it
 * again.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform;

/// <summary>A mask clips what its element's children draw, and what they take of presses, to its rectangle.</summary>
public class RectMaskTests
{
    /// <summary>
    /// The view covers 100 to 500 by 100 to 400 on screen. The child is 200 square with its lower
    /// corner at childAt, counted from the view's corner, and the label stretches over the child.
    /// </summary>
    private static (HeadlessHost Host, UiRect View, Image Child, Label Text, PressArea Area) Scene(Vector2 childAt)
    {
        var host = new HeadlessHost(60);
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new Node("View", canvas).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        view.Node.AddComponent<RectMask>();
        var childRect = new Node("Child", view.Node).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, childAt, new Vector2(200, 200));
        var child = childRect.Node.AddComponent<Image>();
        child.Color = Color.White;
        var area = childRect.Node.AddComponent<PressArea>();
        var text = new Node("Text", childRect.Node).AddComponent<UiRect>().Stretch().Node.AddComponent<Label>();
        text.Text = "12";
        host.Step();
        return (host, view, child, text, area);
    }

    private static DrawList Draw(HeadlessHost host)
    {
        var list = new DrawList();
        new DrawListBuilder().Build(host.Engine, list, 0.5f);
        return list;
    }

    /// <summary>
    /// Each three vertices form a triangle, whose area is half the cross product of two sides. The
    /// absolute value makes the winding irrelevant. An uncut child gives two triangles of 20000, so
    /// 40000; an empty list gives 0. Overlapping triangles would count twice.
    /// </summary>
    private static float Area(DrawList list)
    {
        var v = list.Vertices;
        var area = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    [Theory]
    // child corner in the view's units: wholly inside, cut by the top edge, cut at a corner, wholly outside
    [InlineData(50, 50, 200 * 200)]
    [InlineData(50, 200, 200 * 100)]
    [InlineData(300, 250, 100 * 50)]
    [InlineData(50, 320, 0)]
    public void ShapesAreCutAtTheMasksEdgesAndLabelsClippedToIt(float x, float y, float visible)
    {
        var (host, _, _, text, area) = Scene(new Vector2(x, y));
        var list = Draw(host);
        Assert.Equal(visible, Area(list), 1);
        foreach (var v in list.Vertices) Assert.True(v.Position.X >= 100 - 0.01f && v.Position.X <= 500.01f && v.Position.Y >= 99.99f && v.Position.Y <= 400.01f);
        var label = list.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.All(label, c => Assert.Equal((true, new ClipRect(100, 100, 500, 400)), (c.Clipped, c.Clip)));
        // The check over all commands would pass on an empty list, so this proves the label is
        // there, even in the row where the child lies wholly outside.
        Assert.Single(label);

        // presses reach the child only where it shows
        var inside = new Vector2(100 + x + 10, 100 + y + 10);
        var shows = inside.X < 500 && inside.Y < 400;
        Assert.Equal(shows, ReferenceEquals(host.Engine.Presses.HitTest(inside), area));
    }

    [Fact]
    public void NestedMasksClipToTheirOverlapAndALabelOutsideAllOfThemIsNotDrawn()
    {
        var (host, view, child, _, _) = Scene(new Vector2(-50, -50));
        child.Node.AddComponent<RectMask>();
        var list = Draw(host);
        // The child covers 50 to 250 on screen and the view starts at 100, so 100 to 250 remains
        // both ways.
        Assert.Equal(150 * 150, Area(list), 1);
        Assert.Equal(new ClipRect(100, 100, 250, 250), list.Commands.Single(c => c.Kind == DrawCommandKind.Text).Clip);

        // the inner mask wholly outside the outer one: nothing under it shows
        child.Node.UiRect!.Place(Vector2.Zero, Vector2.Zero, new Vector2(450, 350), new Vector2(200, 200));
        var clipped = new Node("Cut", view.Node).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(50, 50));
        clipped.Node.AddComponent<Image>().Color = Color.White;
        host.Step();
        list = Draw(host);
        Assert.Equal(0, list.VertexCount);
        Assert.DoesNotContain(list.Commands, c => c.Kind == DrawCommandKind.Text);
    }
}
