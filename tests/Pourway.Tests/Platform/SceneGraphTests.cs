/*
 * Runs the scene graph without a window: transforms, reparenting, lookup, destruction, scene
 * loads, press routing, camera conversion and label markup. Node constructors are not handed an
 * engine, yet the nodes they make turn up in the engine's active scene, so each test that makes
 * nodes builds a HeadlessHost first. Tests then change nodes directly, or drive the host with
 * Step, Press and PressWorld, and compare positions, flags or a log filled by callbacks.
 * DestroyWatch is the component that writes the log of destruction order.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance, because rotation by degrees goes through sine and cosine and rarely
    /// lands on exact floats.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<string> TransformChanges => ["position", "rotation", "scale", "world position", "world rotation", "new parent"];

    /// <summary>
    /// Guards the kept matrix against going stale: each case changes the transform by one route,
    /// then the matrix is rebuilt from the node's local values and compared exactly. The order is
    /// scale, rotation, translation, then the parent, as row vectors in System.Numerics need.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransformChanges))]
    public void TheLocalMatrixFollowsEveryWayTheTransformChanges(string change)
    {
        _ = new HeadlessHost();
        var parent = new Node("parent") { LocalPosition = new Vector2(2, 1), LocalRotation = 30 };
        var other = new Node("other") { LocalScale = new Vector2(3, 3) };
        var node = new Node("node", parent) { LocalPosition = new Vector2(1, 0), LocalScale = new Vector2(2, 1) };
        // Without this read the matrix might first be made after the change, and a missed
        // invalidation would go unseen.
        _ = node.LocalMatrix; // made and kept
        switch (change)
        {
            case "position": node.LocalPosition = new Vector2(-4, 2); break;
            case "rotation": node.LocalRotation = 45; break;
            case "scale": node.LocalScale = new Vector2(0.5f, 4); break;
            // World setters must work back to local values through the parent, which is moved and
            // turned here so that world and local differ.
            case "world position": node.Position = new Vector2(7, 7); break;
            case "world rotation": node.Rotation = 100; break;
            case "new parent": node.SetParent(other); break;
        }
        var expected = Matrix3x2.CreateScale(node.LocalScale)
            * Matrix3x2.CreateRotation(node.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(node.LocalPosition);
        Assert.Equal(expected, node.LocalMatrix);
        Assert.Equal(expected * node.Parent!.LocalMatrix, node.WorldMatrix);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPosition()
    {
        _ = new HeadlessHost();
        var a = new Node("a") { LocalPosition = new Vector2(3, 1), LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var b = new Node("b") { LocalPosition = new Vector2(-2, 5) };
        var item = new Node("item", a) { LocalPosition = new Vector2(1, 0) };
        // The local (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2), then moved by
        // (3, 1) to (3, 3).
        AssertNear(new Vector2(3, 3), item.Position);

        item.SetParent(b);

        Assert.Same(b, item.Parent);
        AssertNear(new Vector2(3, 3), item.Position);
        // The new parent b is neither turned nor scaled, so the node itself must now carry a's 90
        // degrees and scale of 2.
        Assert.Equal(90, item.Rotation, 3);
        Assert.Equal(new Vector2(2, 2), item.LossyScale);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void FindingDestroyingAndKeepingAcrossLoads()
    {
        var host = new HeadlessHost();
        // The scene's builder makes one node, so finding "fresh" after the load shows that the
        // builder ran.
        host.Engine.Scenes.Register("S", scene => _ = new Node("fresh"));
        host.Engine.Scenes.LoadNow("S");
        var root = new Node("root");
        var first = new Node("first", root);
        var second = new Node("second", root);
        var kept = new Node("kept");
        kept.KeepAcrossSceneLoads();

        Assert.Same(second, root.GetChild(1));
        Assert.Same(first, root.Find("first"));
        Assert.Null(root.Find("missing"));

        first.Destroy();
        Assert.True(first.IsDestroyed);
        Assert.Single(root.Children);

        // Loading the scene that is already active still replaces it. The load is only requested
        // here and finishes in the next Step, which is why IsDone is checked on both sides.
        var load = host.Engine.Scenes.LoadAsync("S");
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        Assert.True(root.IsDestroyed && second.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(host.Engine.Scenes.Active.Find("fresh"));
    }

    /// <summary>
    /// Each area adds its name when pressed, so the final list shows both who got a press and who
    /// was passed over. A press that reaches nobody adds nothing.
    /// </summary>
    [Fact]
    public void PressesReachTheTopMostShownArea()
    {
        var host = new HeadlessHost();
        var cam = new Node("camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var hits = new List<string>();
        PressArea World(string name, Vector2 pos)
        {
            var area = new Node(name) { LocalPosition = pos }.AddComponent<PressArea>();
            area.Pressed += () => hits.Add(name);
            return area;
        }
        World("below", Vector2.Zero);
        var above = World("above", Vector2.Zero);

        var canvas = new Node("ui").AddComponent<Canvas>();
        var button = new Node("button", canvas.Node).AddComponent<UiRect>();
        // With the centre of the screen at (540, 960), the offset (0, 400) and size (200, 100)
        // cover x 440 to 640 and y 1310 to 1410.
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(200, 100));
        button.Node.AddComponent<Button>().Pressed += () => hits.Add("button");
        var blocker = new Node("blocker", canvas.Node).AddComponent<UiRect>();
        blocker.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(100, 100));
        blocker.Node.AddComponent<Image>().BlocksPresses = true;
        // The blocker is centred 300 to the right of the middle, at x = 540 + 300 = 840.
        // Converting that point puts the world area right beneath it, so "covered" would be logged
        // if the image let the press through.
        World("covered", cam.ScreenToWorldPoint(new Vector2(840, 960)));

        host.PressWorld(Vector2.Zero);             // the later world node is on top
        above.Node.SetActive(false);
        host.PressWorld(Vector2.Zero);             // hidden nodes take no presses
        host.Press(new Vector2(540, 960 + 400));   // overlay button
        host.Press(new Vector2(840, 960));         // the blocking image keeps the world node from it
        host.Press(new Vector2(10, 10));           // nothing there

        Assert.Equal(new[] { "above", "below", "button" }, hits);
    }

    [Fact]
    public void CameraConvertsBetweenWorldAndScreen()
    {
        _ = new HeadlessHost();
        var cam = new Node("camera") { LocalPosition = new Vector2(2, 1) }.AddComponent<Camera>();
        cam.OrthographicSize = 8; // 16 world units over 1920 screen units
        AssertNear(Screen.Center, cam.WorldToScreenPoint(new Vector2(2, 1)));
        // 1920 / 16 gives 120 screen units per world unit. The point lies 1 right of and 2 above
        // the camera, hence +120 and +240, with y growing upwards.
        AssertNear(new Vector2(540 + 120, 960 + 240), cam.WorldToScreenPoint(new Vector2(3, 3)));
        AssertNear(new Vector2(-1, 4), cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector2(-1, 4))));
    }

    [Fact]
    public void LabelMarkupSplitsLinesAndColourRuns()
    {
        var lines = TextMarkup.Parse("LEVEL <color=#FF0000>7</color>\nbad <color=nope>tag");
        Assert.Equal(2, lines.Count);
        Assert.Equal(new TextRun("LEVEL ", null), lines[0][0]);
        Assert.Equal(new TextRun("7", Color.FromRgba(255, 0, 0)), lines[0][1]);
        // The runs are joined before comparing, so the test fixes the text of a bad tag but not
        // how it is cut into runs.
        Assert.Equal("bad <color=nope>tag", string.Concat(lines[1].Select(r => r.Text)));
    }

    // A node's own components go first, in the order they were added, then each child's, depth first; an
    // OnDestroy that destroys a node still waiting its turn destroys it there, and it is not destroyed twice.
    [Theory]
    [InlineData("", "root a, root b, first, first's child, second, last")]
    [InlineData("root b", "root a, root b, second, first, first's child, last")]
    [InlineData("first's child", "root a, root b, first, first's child, last, second")]
    public void DestroyingCallsOnDestroyInTreeOrder(string destroysNext, string order)
    {
        _ = new HeadlessHost();
        var log = new List<string>();
        var root = new Node("root");
        var first = new Node("first", root);
        var firstsChild = new Node("first's child", first);
        var second = new Node("second", root);
        var last = new Node("last", root);
        // Asked only when a name equals destroysNext, so the default arm serves "first's child",
        // and the empty case destroys nothing extra.
        Node DestroyedBy(string name) => name switch
        {
            "root b" => second,
            _ => last,
        };
        void Watch(Node node, string name) =>
            node.AddComponent<DestroyWatch>().WhenDestroyed = () =>
            {
                // The name is logged before the nested Destroy, so whatever that call destroys
                // appears right after it. In the "root b" case this gives root b, second, and only
                // then first.
                log.Add(name);
                if (name == destroysNext) DestroyedBy(name).Destroy();
            };
        Watch(root, "root a");
        Watch(root, "root b");
        Watch(first, "first");
        Watch(firstsChild, "first's child");
        Watch(second, "second");
        Watch(last, "last");

        root.Destroy();

        Assert.Equal(order, string.Join(", ", log));
        Assert.True(last.IsDestroyed && second.IsDestroyed && firstsChild.IsDestroyed);
    }

    private sealed class DestroyWatch : Component
    {
        /// <summary>
        /// Set after AddComponent returns, so it is null until then and OnDestroy has to allow for
        /// that.
        /// </summary>
        public Action? WhenDestroyed;
        protected internal override void OnDestroy() => WhenDestroyed?.Invoke();
    }
}
