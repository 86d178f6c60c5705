/*
 * Compares a DrawListBuilder that copies unchanged shapes with one that tessellates everything,
 * over the same scene. World sets up the scene, and Builds runs both builders frame by frame and
 * passes their lists to AssertSame. The ChangeList entries each alter one thing between frames, so
 * that a change the copying overlooks shows up as a difference. The remaining tests read
 * LastShapes to prove that copying really happens, and measure that steady frames allocate
 * nothing. Copying needs the previous frame's list intact, which is why each builder alternates
 * between two lists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform.Drawing;

/// <summary>
/// The builder copies the triangles of shapes drawn exactly as in the frame before. Whatever changes
/// between two frames, the list it builds must be the very list a builder that tessellates everything
/// anew builds: the same vertices bit for bit, the same commands and the same pieces.
/// </summary>
public class TessellationCacheTests
{
    /// <summary>A world with every kind of shape, a sprite, a plain image and an overlay with a fading group and a mask.</summary>
    private sealed class World
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists before the first
        /// node is made.
        /// </summary>
        public readonly HeadlessHost Host = new(60);
        public readonly Node Camera;
        public readonly ShapeRenderer Pipe, Jar;
        public readonly Image Icon, Plate;
        public readonly CanvasGroup Fade;
        public readonly ShapeRenderer Badge, Masked;
        public readonly Sprite Sprite = new("star");

        public World()
        {
            Camera = new Node("Camera");
            Camera.AddComponent<Camera>();
            var board = new Node("Board");
            Pipe = new Node("Pipe", board).AddComponent<ShapeRenderer>();
            // The second colour is half transparent, which gives the list both opaque and
            // see-through shapes; one of the changes below makes it opaque.
            Pipe.Materials = [new Color(0.2f, 0.4f, 0.9f), new Color(1, 0.5f, 0, 0.5f)];
            Pipe.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.9f, 0.9f), 0.15f))
                .Add(Shape.Rect(new Vector2(0, 0.3f), new Vector2(0.2f, 0.3f), 1))
                .Add(Shape.Circle(new Vector2(0.1f, -0.1f), 0.2f))
                .Add(Shape.Sector(Vector2.Zero, 0.3f, 10, 200, 1))
                .Add(Shape.Ring(Vector2.Zero, 0.25f, 0.35f, 0, 0, 270))
                .Add(Shape.Line(new Vector2(-0.4f, 0), new Vector2(0.4f, 0.1f), 0.12f, 1, roundCaps: true))
                .Add(Shape.Triangle(new Vector2(-0.3f, -0.3f), new Vector2(0.3f, -0.3f), new Vector2(0, 0.2f)));
            Pipe.Node.LocalPosition = new Vector2(-1, 0.5f);
            Jar = new Node("Jar", board).AddComponent<ShapeRenderer>();
            Jar.SortingOrder = 2;
            Jar.Add(Shape.Circle(Vector2.Zero, 0.4f)).Add(Shape.RoundedRect(new Vector2(0, -0.2f), new Vector2(0.5f, 0.3f), 0.1f));
            Jar.Node.LocalPosition = new Vector2(1.2f, -0.4f);
            // The sprite is kept in a field because changes to its palette and shapes must reach
            // the image that draws it, though the image itself is not touched.
            Sprite.Palette = [Color.White, new Color(1, 0.8f, 0.1f)];
            Sprite.Add(Shape.Circle(Vector2.Zero, 0.5f)).Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.6f, 0.3f), 0.1f, 1));
            Icon = new Node("Icon", board).AddComponent<Image>();
            Icon.Sprite = Sprite;
            Icon.Size = new Vector2(0.8f, 0.6f);
            Icon.SortingOrder = 1;
            Plate = new Node("Plate", board).AddComponent<Image>();
            Plate.CornerRadius = 0.1f;
            Plate.Size = new Vector2(1.5f, 0.4f);
            Plate.SortingOrder = -1;

            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            Fade = canvas.AddComponent<CanvasGroup>();
            var badge = new Node("Badge", canvas).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(200, 80));
            Badge = badge.Node.AddComponent<ShapeRenderer>();
            Badge.Add(Shape.RoundedRect(new Vector2(100, 40), new Vector2(200, 80), 20)).Add(Shape.Circle(new Vector2(30, 40), 25));
            var view = new Node("View", canvas).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(100, 100));
            view.Node.AddComponent<RectMask>();
            Masked = new Node("Inside", view.Node).AddComponent<ShapeRenderer>();
            // A radius of 70 around the middle of a 100 by 100 view reaches 20 past each side, so
            // the mask really cuts the circle.
            Masked.Add(Shape.Circle(new Vector2(50, 50), 70));
            Host.Step();
        }
    }

    /// <summary>Builds with copying and without, frame by frame, each into its own pair of lists used in turn.</summary>
    private sealed class Builds(World scene)
    {
        private readonly DrawListBuilder _cached = new();
        /// <summary>
        /// The reference: with ReusesShapes off its output depends on the current scene alone, so
        /// any difference is the fault of copying.
        /// </summary>
        private readonly DrawListBuilder _fresh = new() { ReusesShapes = false };
        /// <summary>
        /// Two lists, because the builder copies from the list of the frame before while it writes
        /// the other one. With a single list the source would be overwritten.
        /// </summary>
        private readonly DrawList[] _cachedLists = [new(), new()];
        private readonly DrawList[] _freshLists = [new(), new()];
        private int _frame;

        /// <summary>
        /// The counts of the cached builder's last build only; the reference builder's are not
        /// shown.
        /// </summary>
        public (int Reused, int Tessellated) Shapes => _cached.LastShapes;

        public float PixelScale { get; set; } = 0.5f;

        /// <summary>Builds the next frame both ways and checks that the lists are the same.</summary>
        public void Next(bool sameList = false)
        {
            // Without the step the low bit of _frame stays the same, so both builders write into
            // the list they have just built.
            if (!sameList) _frame++;
            var cached = _cachedLists[_frame & 1];
            var fresh = _freshLists[_frame & 1];
            _cached.Build(scene.Host.Engine, cached, PixelScale);
            _fresh.Build(scene.Host.Engine, fresh, PixelScale);
            AssertSame(fresh, cached);
        }
    }

    /// <summary>
    /// Compares from the coarse to the fine, counts before contents, so that a failure names the
    /// first thing that differs and the loops never index past the shorter list.
    /// </summary>
    private static void AssertSame(DrawList expected, DrawList actual)
    {
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        // Comparing bytes rather than floats tells 0 from -0, which == would call equal.
        Assert.True(MemoryMarshal.AsBytes(expected.Vertices).SequenceEqual(MemoryMarshal.AsBytes(actual.Vertices)), "the vertices differ");
        Assert.Equal(expected.Commands.Count, actual.Commands.Count);
        for (var i = 0; i < expected.Commands.Count; i++)
        {
            var (a, b) = (expected.Commands[i], actual.Commands[i]);
            Assert.Equal((a.Kind, a.First, a.Count, a.Opaque, a.Clipped, a.Clip), (b.Kind, b.First, b.Count, b.Opaque, b.Clipped, b.Clip));
        }
        Assert.Equal(expected.Pieces.Count, actual.Pieces.Count);
        for (var i = 0; i < expected.Pieces.Count; i++)
        {
            var (a, b) = (expected.Pieces[i], actual.Pieces[i]);
            Assert.Equal((a.First, a.Count), (b.First, b.Count));
            // Both builders read one scene, so the owners must be the same objects and not merely
            // equal ones.
            Assert.Same(a.Owner, b.Owner);
        }
        // DrawList's own comparison has to agree with the checks above.
        Assert.True(expected.SameAs(actual));
    }

    /// <summary>
    /// A with expression yields a changed copy, so it has to be stored back in the list to take
    /// effect.
    /// </summary>
    private static void SetShape(ShapeRenderer r, int index, Func<Shape, Shape> change) => r.Shapes[index] = change(r.Shapes[index]);

    /// <summary>
    /// The test data holds only the names, and the test looks up the action by name. As a property
    /// it is evaluated on access, after the static dictionary below has been filled.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeList.Keys);

    /// <summary>
    /// Each entry changes one input of the drawing, at the level of a shape, a material, a node,
    /// its parent, the camera or the overlay. Several are set in place, such as Materials[1] or
    /// Sprite.Palette[1], where the list object stays the same and only its content differs. The
    /// radius going from 0 to -0 is a change that a comparison with == does not see. A new input
    /// that affects the triangles needs an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<World, Builds>> ChangeList = new()
    {
        ["nothing"] = (_, _) => { },
        ["a rectangle's centre"] = (s, _) => SetShape(s.Pipe, 0, x => x with { A = x.A + new Vector2(0.01f, 0) }),
        ["a corner radius"] = (s, _) => SetShape(s.Pipe, 0, x => x with { Radius = 0.3f }),
        ["a radius from 0 to -0"] = (s, _) => SetShape(s.Pipe, 1, x => x with { Radius = -0f }),
        ["a sector's end angle"] = (s, _) => SetShape(s.Pipe, 3, x => x with { EndAngle = 340 }),
        ["a ring's inner radius"] = (s, _) => SetShape(s.Pipe, 4, x => x with { InnerRadius = 0.1f }),
        ["a line's end and caps"] = (s, _) => SetShape(s.Pipe, 5, x => x with { B = new Vector2(0.2f, 0.4f), RoundCaps = false }),
        ["a triangle's corner"] = (s, _) => SetShape(s.Pipe, 6, x => x with { C = new Vector2(0.1f, 0.3f) }),
        ["a shape hidden"] = (s, _) => SetShape(s.Pipe, 2, x => x with { Hidden = true }),
        ["a shape's own alpha"] = (s, _) => SetShape(s.Pipe, 2, x => x.WithAlpha(0.5f)),
        ["a shape's alpha to nothing"] = (s, _) => SetShape(s.Jar, 0, x => x.WithAlpha(0)),
        ["a shape's slot"] = (s, _) => SetShape(s.Pipe, 0, x => x with { Slot = 1 }),
        ["a shape's kind"] = (s, _) => SetShape(s.Jar, 0, x => x with { Kind = ShapeKind.Ring, InnerRadius = 0.2f }),
        ["a shape added"] = (s, _) => s.Jar.Add(Shape.Circle(new Vector2(0.2f, 0.2f), 0.1f)),
        ["a shape removed"] = (s, _) => s.Pipe.Shapes.RemoveAt(1),
        ["the shapes cleared"] = (s, _) => s.Jar.Shapes.Clear(),
        ["a material colour set in place"] = (s, _) => s.Pipe.Materials[1] = new Color(0, 1, 0, 0.5f),
        ["a material made opaque"] = (s, _) => s.Pipe.SetMaterialColor(1, new Color(1, 0.5f, 0)),
        ["the node moved"] = (s, _) => s.Pipe.Node.LocalPosition += new Vector2(0.25f, 0),
        ["the node turned"] = (s, _) => s.Pipe.Node.LocalRotation = 30,
        ["the node grown (smoother curves)"] = (s, _) => s.Jar.Node.LocalScale = new Vector2(8, 8),
        ["the parent moved"] = (s, _) => s.Pipe.Node.Parent!.LocalPosition = new Vector2(0, 0.1f),
        ["the camera moved"] = (s, _) => s.Camera.LocalPosition = new Vector2(0.5f, 0),
        ["the pixel scale"] = (_, b) => b.PixelScale = 2f,
        ["a sorting order"] = (s, _) => s.Jar.SortingOrder = -5,
        ["a renderer switched off"] = (s, _) => s.Pipe.Enabled = false,
        ["a node hidden"] = (s, _) => s.Jar.Node.SetActive(false),
        ["a sprite's palette"] = (s, _) => s.Sprite.Palette[1] = new Color(0.1f, 0.8f, 1),
        ["a sprite's shape"] = (s, _) => s.Sprite.Shapes[0] = Shape.Circle(Vector2.Zero, 0.45f),
        ["an image's tint"] = (s, _) => s.Icon.Color = new Color(1, 1, 1, 0.7f),
        ["an image's sprite taken away"] = (s, _) => s.Icon.Sprite = null,
        ["a plain image's size"] = (s, _) => s.Plate.Size = new Vector2(1.4f, 0.4f),
        ["a group's alpha"] = (s, _) => s.Fade.Alpha = 0.5f,
        ["a masked shape moved"] = (s, _) => s.Masked.Node.LocalPosition = new Vector2(-30, 10),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChangeTheListIsTheOneTessellatedAnew(string change)
    {
        var scene = new World();
        var builds = new Builds(scene);
        builds.Next();
        // The second build is the first that can copy, so the change below meets a builder that is
        // already reusing shapes.
        builds.Next();
        ChangeList[change](scene, builds);
        scene.Host.Step();
        builds.Next();
        // and the frame after, built from the changed one
        builds.Next();
    }

    [Fact]
    public void AFrameLikeTheOneBeforeCopiesEveryShapeOutsideTheMask()
    {
        var scene = new World();
        var builds = new Builds(scene);
        builds.Next();
        var first = builds.Shapes;
        // The first frame has nothing before it to copy from, so its Tessellated count is the
        // number of shapes in the scene and serves as the base for the sums below.
        Assert.Equal(0, first.Reused);
        builds.Next();
        // only the masked circle is tessellated again
        Assert.Equal((first.Tessellated - 1, 1), builds.Shapes);

        // one shape changed: the renderer's other shapes are still copied
        SetShape(scene.Pipe, 3, x => x with { StartAngle = 0 });
        // Two are tessellated now: the masked circle and the changed sector.
        builds.Next();
        Assert.Equal((first.Tessellated - 2, 2), builds.Shapes);

        // the node moved: all its shapes are tessellated, the rest copied
        scene.Jar.Node.LocalPosition += Vector2.One;
        // The jar has two shapes, so three are tessellated with the masked circle. The sector
        // changed one frame earlier is copied again, because it now equals the frame before. No
        // host step runs in between, so the build itself must notice the move.
        builds.Next();
        Assert.Equal((first.Tessellated - 1 - scene.Jar.Shapes.Count, 1 + scene.Jar.Shapes.Count), builds.Shapes);
    }

    [Fact]
    public void BuildingIntoTheListJustBuiltTessellatesEverythingAgain()
    {
        var scene = new World();
        var builds = new Builds(scene);
        builds.Next();
        // The target is also the list of the frame before, so there is nothing left to copy from.
        builds.Next(sameList: true);
        builds.Next(sameList: true);
        Assert.Equal(0, builds.Shapes.Reused);
        // This build goes to the other list, which leaves the previous one intact, and copying
        // resumes.
        builds.Next();
        Assert.True(builds.Shapes.Reused > 0);
    }

    [Fact]
    public void ABoardLargerThanTheRoomGrowsItAndStillMatches()
    {
        var scene = new World();
        var builds = new Builds(scene);
        builds.Next();
        builds.Next();
        // far more shapes than the first frames made room for
        var many = new Node("Many").AddComponent<ShapeRenderer>();
        // Lays out 40 columns and 50 rows, 0.1 apart: i = 41 lands at (0.1, 0.1).
        for (var i = 0; i < 2000; i++) many.Add(Shape.Circle(new Vector2(i % 40 * 0.1f, i / 40 * 0.1f), 0.04f));
        scene.Host.Step();
        builds.Next();
        builds.Next();
        builds.Next();
        // The first two builds put the larger board into each list for the first time; by the
        // third all is copied except the masked circle.
        Assert.Equal(1, builds.Shapes.Tessellated);
    }

    [Fact]
    public void SteadyFramesWithAMovingPieceAllocateNothing()
    {
        var scene = new World();
        var builds = new Builds(scene);
        for (var i = 0; i < 10; i++) builds.Next();
        // A builder of its own, without the comparisons in Builds, so that only the cost of Build
        // is measured. The ten builds below warm it up and let both lists reach their size.
        var builder = new DrawListBuilder();
        DrawList[] lists = [new(), new()];
        for (var i = 0; i < 10; i++) builder.Build(scene.Host.Engine, lists[i & 1], 0.5f);
        // Declared outside the lambda, so the count runs on if the lambda is run again. The last
        // warm-up build used list 1 and frame 0 uses list 0, so the lists keep alternating.
        var frame = 0;
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() =>
        {
            for (var n = 0; n < 200; n++, frame++)
            {
                scene.Jar.Node.LocalPosition = new Vector2(frame * 0.01f, 0);
                var sector = scene.Pipe.Shapes[3];
                // The angle runs from 100 to 149 and starts over, so it differs from the frame
                // before in every frame. Together with the moving jar this keeps copying and
                // tessellating mixed.
                sector.EndAngle = 100 + frame % 50;
                scene.Pipe.Shapes[3] = sector;
                builder.Build(scene.Host.Engine, lists[frame & 1], 0.5f);
            }
        }));
    }
}
