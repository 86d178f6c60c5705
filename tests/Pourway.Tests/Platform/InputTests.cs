/*
 * Checks how queued pointer, back and key input reaches buttons, scroll lists, popups and key
 * listeners. Each test builds its own Screenful, lays out canvases and buttons, queues input on
 * the engine and steps the host, since queued input takes effect only in a step. Button presses
 * land by name in Pressed, so the tests compare the whole order of presses and not just whether
 * one happened.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform;

public class InputTests
{
    /// <summary>
    /// Holds one engine and one press log per test. Nodes are not handed the engine, so the host is
    /// created with the object, before a canvas can be made.
    /// </summary>
    private sealed class Screenful
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Pressed = new();

        public Node Canvas(string name, int order)
        {
            var node = new Node(name);
            node.AddComponent<Canvas>().SortOrder = order;
            return node;
        }

        public PressArea Area(Node parent, string name, Vector2 center, Vector2 size, bool onRelease = false)
        {
            // The half-and-half pivot makes center the middle of the button: center (200, 200)
            // with size (100, 100) covers 150 to 250 both ways.
            var rect = new Node(name, parent).AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), center, size);
            var area = rect.Node.AddComponent<Button>();
            // When false the button counts the press on the way down; when true it waits for the
            // release.
            area.ClickOnRelease = onRelease;
            area.Pressed += () => Pressed.Add(name);
            return area;
        }
    }

    [Fact]
    public void AReleaseClickFiresOnlyWhenThePointerComesUpOverItWithoutADrag()
    {
        var s = new Screenful();
        var canvas = s.Canvas("List", 0);
        s.Area(canvas, "A", new Vector2(200, 200), new Vector2(100, 100), onRelease: true);
        s.Area(canvas, "B", new Vector2(400, 200), new Vector2(100, 100), onRelease: true);
        var e = s.Host.Engine;

        e.QueuePress(new Vector2(200, 200));
        s.Host.Step();
        Assert.Empty(s.Pressed); // not on the way down
        // Ten units off in each direction, yet still inside A's 150 to 250 square, so the click
        // counts.
        e.QueueRelease(new Vector2(210, 190));
        s.Host.Step();
        Assert.Equal(["A"], s.Pressed);

        // released over another button: nothing
        e.QueuePress(new Vector2(200, 200));
        // Press and release are both queued before one step and are handled in that order. B saw
        // no press begin, so it stays silent as well.
        e.QueueRelease(new Vector2(400, 200));
        s.Host.Step();
        Assert.Equal(["A"], s.Pressed);
    }

    [Fact]
    public void ADragPastTheThresholdScrollsTheListAndPressesNothing()
    {
        var s = new Screenful();
        var canvas = s.Canvas("List", 0);
        var view = new Node("View", canvas).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
        var scroll = view.Node.AddComponent<ScrollView>();
        var content = new Node("Content", view.Node).AddComponent<UiRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        var entry = s.Area(content.Node, "Entry", new Vector2(200, -100), new Vector2(200, 100), onRelease: true);
        // Area anchors to the parent's lower left corner. Moving both anchors to the top left
        // makes the y of -100 count down from the top of the content, so the entry spans 50 to 150
        // below it.
        entry.Node.UiRect!.AnchorMin = entry.Node.UiRect.AnchorMax = new Vector2(0, 1);
        s.Host.Step();
        var e = s.Host.Engine;
        // Taken after a step, so the point comes from the laid-out position of the entry.
        var at = entry.Node.TransformPoint(entry.Node.UiRect.LocalCenter);

        // a wobble within the threshold is still a press
        e.QueuePress(at);
        e.QueueDrag(at + new Vector2(0, 10), new Vector2(0, 10));
        e.QueueRelease(at + new Vector2(0, 10));
        s.Host.Step();
        Assert.Equal(["Entry"], s.Pressed);
        Assert.Equal(0f, scroll.Offset);

        // past it the list follows the pointer from where the press began, and the press is off
        e.QueuePress(at);
        e.QueueDrag(at + new Vector2(0, 20), new Vector2(0, 20));
        // The second argument is the movement since the last drag event, the first the position
        // reached: 20 and then 30 more make 50.
        e.QueueDrag(at + new Vector2(0, 50), new Vector2(0, 30));
        e.QueueRelease(at + new Vector2(0, 50));
        s.Host.Step();
        Assert.Equal(["Entry"], s.Pressed);
        // The full 50 counts, including the stretch that was used up in passing the threshold.
        Assert.Equal(50f, scroll.Offset, 1);
    }

    [Fact]
    public void TheTopPopupTakesEveryPressAndTheCoverAboveItStillCatchesThem()
    {
        var s = new Screenful();
        var board = s.Canvas("Board", 0);
        s.Area(board, "Cell", new Vector2(540, 960), new Vector2(300, 300));
        var first = s.Canvas("First", 100);
        s.Area(first, "FirstButton", new Vector2(540, 960), new Vector2(100, 100));
        var second = s.Canvas("Second", 100);
        s.Area(second, "SecondButton", new Vector2(540, 600), new Vector2(100, 100));
        var stack = s.Host.Engine.Popups;
        var closed = new List<string>();
        stack.Push(first, () => closed.Add("first"));
        stack.Push(second, () => { closed.Add("second"); second.Destroy(); });
        // Both popups asked for 100. Push lifts the later one to 110 so that it sorts above the
        // one beneath it.
        Assert.Equal(110, second.GetComponent<Canvas>()!.SortOrder);

        s.Host.Press(new Vector2(540, 960)); // under the second popup: the first's button and the cell get nothing
        s.Host.Press(new Vector2(540, 600));
        Assert.Equal(["SecondButton"], s.Pressed);

        // Back runs the close of the top popup only. That callback destroys the second popup's
        // node, which leaves the first on top and its button within reach, while the cell below
        // stays blocked.
        s.Host.Engine.QueueBack();
        s.Host.Step();
        s.Host.Press(new Vector2(540, 960));
        Assert.Equal(["second"], closed);
        Assert.Equal(["SecondButton", "FirstButton"], s.Pressed);

        // a cover sorted above every popup takes the press before the popup does
        var cover = s.Canvas("Cover", 1000);
        // Spans 0 to 1080 by 0 to 1920. The cover is never pushed on the stack, so its sort order
        // of 1000 alone puts it in front.
        s.Area(cover, "Cover", new Vector2(540, 960), new Vector2(1080, 1920));
        s.Host.Press(new Vector2(540, 960));
        Assert.Equal("Cover", s.Pressed[^1]);

        // a popup without a close ignores Esc, and so do the popups beneath it
        cover.Destroy();
        var result = s.Canvas("Result", 500);
        stack.Push(result, null);
        // 500 is already above the popup beneath, so Push leaves it as it is.
        Assert.Equal(500, result.GetComponent<Canvas>()!.SortOrder);
        s.Host.Engine.QueueBack();
        s.Host.Step();
        Assert.Equal(["second"], closed);
        // Destroying the node without closing the popup is enough for the stack to fall back to
        // the first.
        result.Destroy();
        Assert.Same(first, stack.TopNode);
    }

    [Fact]
    public void KeysArriveInOrderAndClearPointerUse()
    {
        var s = new Screenful();
        var keys = new List<GameKey>();
        s.Host.Engine.KeyPressed += keys.Add;
        s.Host.Engine.NotePointerUsed();
        s.Host.Engine.QueueKey(GameKey.Left);
        s.Host.Engine.QueueKey(GameKey.Confirm);
        // The repeated Left must arrive as a second event; equal keys are not merged.
        s.Host.Engine.QueueKey(GameKey.Left);
        Assert.True(s.Host.Engine.PointerInUse);
        s.Host.Step();
        Assert.Equal([GameKey.Left, GameKey.Confirm, GameKey.Left], keys);
        Assert.False(s.Host.Engine.PointerInUse);
    }
}
