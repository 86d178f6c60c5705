using System.Numerics;
using Pourway.Desktop;
using Pourway.Platform;
using Pourway.Platform.Demo;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Desktop;

/// <summary>
/// The decisions that let the window skip work: whether a frame shows the same picture, which part of it
/// changed, and whether a piece of art may be drawn from its kept picture. A wrong "same" leaves a stale
/// picture on screen, so these are checked on real frames of the engine.
/// </summary>
public class FastDrawingTests
{
    private static (Engine Engine, Node Square, DrawListBuilder Builder) Demo()
    {
        var engine = new Engine();
        DemoScene.Register(engine);
        engine.Scenes.LoadNow(DemoScene.Name);
        var square = new Node("Square");
        square.AddComponent(new ShapeRenderer()).Add(Shape.RoundedRect(Vector2.Zero, new Vector2(1, 1), 0.2f));
        square.Position = new Vector2(1, 1);
        return (engine, square, new DrawListBuilder());
    }

    private static DrawList Frame(Engine engine, DrawListBuilder builder)
    {
        var list = new DrawList();
        engine.RunFrame(1 / 60.0, () => builder.Build(engine, list, 0.5f));
        return list;
    }

    [Fact]
    public void AFrameIsTheSamePictureOnlyWhileNothingInItChanges()
    {
        var (engine, square, builder) = Demo();
        Frame(engine, builder);
        var before = Frame(engine, builder);
        Assert.True(Frame(engine, builder).SameAs(before));

        square.Position += new Vector2(0.001f, 0);
        Assert.False(Frame(engine, builder).SameAs(before), "a move of a thousandth of a unit");

        square.Position -= new Vector2(0.001f, 0);
        square.GetComponent<ShapeRenderer>()!.SetMaterialColor(0, Color.Black);
        Assert.False(Frame(engine, builder).SameAs(before), "a colour");

        square.GetComponent<ShapeRenderer>()!.SetMaterialColor(0, Color.White);
        Assert.True(Frame(engine, builder).SameAs(before), "back as it was");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(0.5f / 255f, 1)]      // a half step goes up
    [InlineData(0.49f / 255f, 0)]
    [InlineData(128.5f / 255f, 129)]
    [InlineData(0.998f, 254)]
    public void AVertexCarriesItsColourAsTheBytesTheCardGets(float channel, int expected)
    {
        var list = new DrawList();
        Tessellator.RoundedRect(list, Vector2.Zero, new Vector2(1, 1), 0, Matrix3x2.Identity, new Color(channel, 0, 1, channel), 0.5f);
        foreach (var v in list.Vertices)
        {
            Assert.Equal((uint)expected, v.Rgba & 0xFF);
            Assert.Equal(0u, (v.Rgba >> 8) & 0xFF);
            Assert.Equal(255u, (v.Rgba >> 16) & 0xFF);
            Assert.Equal((uint)expected, v.Rgba >> 24);
        }
    }

    // Boards of several sizes: the room doubles while the first frame is built, and for some sizes (as on the
    // 12 x 16 board) it lands just above that frame's headroom; it must still be sized for a busier frame.
    [Theory]
    [InlineData(400)]
    [InlineData(700)]
    [InlineData(1300)]
    [InlineData(2600)]
    [InlineData(3000)]
    public void TheVertexRoomGrowsWithTheBoardAndABusierFrameFitsWithoutGrowing(int circles)
    {
        var (engine, square, builder) = Demo();
        var many = new Node("Many");
        var renderer = many.AddComponent<ShapeRenderer>();
        for (var i = 0; i < circles; i++) renderer.Add(Shape.Circle(new Vector2(i % 20, i / 20f), 0.4f, 0));
        var list = new DrawList();
        void Build() => engine.RunFrame(1 / 60.0, () => builder.Build(engine, list, 0.5f));
        Build();
        Build(); // the room is made at the start of the frame after the busiest one
        var atRest = list.VertexCount;
        var room = list.VertexCapacity;
        // made for the frame at rest, or the doubling's room when that is already enough
        Assert.InRange(room, (int)(atRest * DrawList.Room), 2 * atRest + 1);

        // a blast draws more than the board at rest: it fits in the room made while the board was quiet
        for (var i = 0; i < circles / 2; i++) renderer.Add(Shape.Circle(new Vector2(i % 20, -i / 20f), 0.4f, 0));
        Build();
        Build();
        Assert.True(list.VertexCount > atRest * 1.4, $"{list.VertexCount} vertices against {atRest}");
        Assert.Equal(room, list.VertexCapacity);
    }

    [Theory]
    [InlineData(82_314)] // the 12 x 16 board: the doubling leaves 131,072, 1.59 times the frame
    [InlineData(36_888)] // Level 60: 65,536, 1.78 times
    [InlineData(4_095)]  // fits the first room
    [InlineData(4_101)]  // just outgrows it
    [InlineData(65_535)] // the doubling leaves hardly more than the frame
    public void ABlastBusierThanTheBoardAtRestNeverGrowsTheVertexRoom(int atRest)
    {
        var list = new DrawList();
        var red = new Color(1, 0, 0, 1);
        void Frame(int vertices)
        {
            list.Clear();
            for (var i = 0; i < vertices / 3; i++) list.AddTriangle(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, red);
        }
        Frame(atRest);
        Frame(atRest); // the room is made at the start of the frame after the busiest one
        var room = list.VertexCapacity;
        Assert.True(room >= atRest / 3 * 3 * DrawList.Room - 1, $"room {room} for {atRest}");

        // a blast draws up to a fifth or so more, frame after frame
        for (var more = 0; more <= 30; more++) Frame(atRest + atRest * more / 100);
        Frame(atRest);
        Assert.Equal(room, list.VertexCapacity);
    }

    [Theory]
    [InlineData(480)] // a 12 x 16 board at rest: a blast of it used to pass the first room of 512
    [InlineData(100)]
    [InlineData(2_000)]
    public void ABlastBusierThanTheBoardAtRestNeverGrowsTheDamageTrackersRoom(int atRest)
    {
        var tracker = new DamageTracker();
        void Frame(int items)
        {
            tracker.BeginFrame();
            for (var i = 0; i < items; i++) tracker.Add(new DrawItem { Kind = DrawCommandKind.Triangles, First = i * 3, Count = 3, X1 = 10, Y1 = 10 });
        }
        // the board at rest, frame after frame: the room for busier frames is made now
        for (var i = 0; i < 4; i++) Frame(atRest);
        var room = tracker.Room;
        Assert.True(room >= atRest * 1.3, $"room {room} for {atRest}");
        // a blast draws up to a fifth or so more, frame after frame: the room stays as it is
        for (var more = 0; more <= 30; more++) Frame(atRest + atRest * more / 100);
        Frame(atRest);
        Assert.Equal(room, tracker.Room);
    }

    [Fact]
    public void ALabelThatLooksDifferentIsADifferentPicture()
    {
        var (engine, _, builder) = Demo();
        var node = new Node("Caption");
        var label = node.AddComponent<Label>();
        label.Text = "12";
        Frame(engine, builder);
        var before = Frame(engine, builder);

        label.Color = Color.Black;
        Assert.False(Frame(engine, builder).SameAs(before), "colour");
        label.Color = Color.White;
        label.Text = "11";
        Assert.False(Frame(engine, builder).SameAs(before), "text");
        label.Text = "12";
        var settled = Frame(engine, builder);
        label.Align = TextAlign.Left;
        Assert.False(Frame(engine, builder).SameAs(settled), "alignment");
        label.Align = TextAlign.Center;
        Assert.True(Frame(engine, builder).SameAs(settled));
    }

    [Fact]
    public void EveryRendererAndImageIsOnePieceOfItsOwnTriangles()
    {
        var (engine, square, builder) = Demo();
        var list = Frame(engine, builder);
        var renderer = square.GetComponent<ShapeRenderer>()!;

        var piece = Assert.Single(list.Pieces, p => ReferenceEquals(p.Owner, renderer));
        Assert.True(piece.Count > 0 && piece.Count % 3 == 0);
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Triangles && c.First <= piece.First && piece.First + piece.Count <= c.First + c.Count);
        for (var i = 1; i < list.Pieces.Count; i++)
            Assert.True(list.Pieces[i].First >= list.Pieces[i - 1].First + list.Pieces[i - 1].Count, "pieces overlap");
    }

    // ---- damage: items in drawing order, one owner each ----

    private static DrawList Triangles(params (float X, float Y)[] triangles)
    {
        var list = new DrawList();
        foreach (var (x, y) in triangles) list.AddTriangle(new(x, y), new(x + 10, y), new(x, y + 10), Color.White);
        return list;
    }

    private static void Items(DamageTracker tracker, DrawList list, params object?[] owners)
    {
        tracker.BeginFrame();
        for (var i = 0; i < owners.Length; i++)
        {
            var v = list.Vertices[i * 3].Position;
            tracker.Add(new DrawItem
            {
                Kind = DrawCommandKind.Triangles, First = i * 3, Count = 3, Owner = owners[i],
                X0 = (int)v.X, Y0 = (int)v.Y, X1 = (int)v.X + 10, Y1 = (int)v.Y + 10,
            });
        }
    }

    public static TheoryData<string, (float, float)[], object?[], (int, int, int, int)[]> Changes()
    {
        object a = "a", b = "b", c = "c", d = "d";
        (float, float)[] abc = [(0, 0), (100, 0), (200, 0)];
        return new()
        {
            { "nothing", abc, [a, b, c], [] },
            { "one moved", [(0, 0), (100, 50), (200, 0)], [a, b, c], [(100, 0, 110, 10), (100, 50, 110, 60)] },
            { "one went away", [(0, 0), (200, 0)], [a, c], [(100, 0, 110, 10)] },
            { "one came in", [(0, 0), (50, 50), (100, 0), (200, 0)], [a, d, b, c], [(50, 50, 60, 60)] },
            { "far apart", [(0, 0), (100, 0), (900, 900)], [a, b, c], [(200, 0, 210, 10), (900, 900, 910, 910)] },
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatChangedIsDrawnAgain(string change, (float, float)[] now, object?[] owners, (int, int, int, int)[] expected)
    {
        object a = "a", b = "b", c = "c", d = "d";
        var byName = new Dictionary<string, object> { ["a"] = a, ["b"] = b, ["c"] = c, ["d"] = d };
        var tracker = new DamageTracker();
        var before = Triangles((0, 0), (100, 0), (200, 0));
        Items(tracker, before, a, b, c);
        Assert.False(tracker.TryChangedBoxes(before, null), "the first frame is drawn whole");

        var after = Triangles(now);
        Items(tracker, after, owners.Select(o => byName[(string)o!]).ToArray());
        Assert.True(tracker.TryChangedBoxes(after, before), change);
        var boxes = tracker.Boxes.ToArray().Select(x => (x.X0, x.Y0, x.X1, x.Y1)).OrderBy(x => x).ToArray();
        Assert.Equal(expected.OrderBy(x => x).ToArray(), boxes);
    }

    [Fact]
    public void ANewBackgroundColourRedrawsEverything()
    {
        var tracker = new DamageTracker();
        var before = Triangles((0, 0));
        Items(tracker, before, "a");
        tracker.TryChangedBoxes(before, null);
        var after = Triangles((0, 0));
        after.ClearColor = Color.White;
        Items(tracker, after, "a");
        Assert.False(tracker.TryChangedBoxes(after, before));
    }

    // ---- atlas pictures ----

    private static PackedVertex[] Piece(float dx, float dy, float stretch = 1, uint rgba = 0xFF336699)
    {
        var corners = new (float X, float Y)[] { (10, 10), (40, 10), (40, 40), (10, 10), (40, 40), (10, 40) };
        return corners.Select(c => new PackedVertex { X = 10 + (c.X - 10) * stretch + dx, Y = c.Y + dy, Rgba = rgba }).ToArray();
    }

    [Fact]
    public void APictureIsExactOnlyForBitForBitTheSameTriangles()
    {
        var entry = new AtlasEntry(new VertexStore(64));
        entry.StoreLatest(Piece(0.3f, 0), 9, 9);

        Assert.True(entry.SameAsLatest(Piece(0.3f, 0), 9, 9));
        Assert.False(entry.SameAsLatest(Piece(0.3001f, 0), 9, 9), "a shift far below a pixel");
        Assert.False(entry.SameAsLatest(Piece(0.3f, 0, rgba: 0xFF336698), 9, 9), "one step of blue");
    }

    [Fact]
    public void AStoreMadeLargerKeepsWhatItsPiecesStored()
    {
        // the atlas makes the store larger before a busier screen fills it: its pictures stay valid
        var store = new VertexStore(16);
        var entry = new AtlasEntry(store);
        entry.StoreLatest(Piece(0.3f, 0), 9, 9);
        entry.TakeLatestAsPicture(9, 9, 33, 33);

        store.Reserve(100_000);

        Assert.Equal(131_072, store.Capacity);
        Assert.True(entry.SameAsLatest(Piece(0.3f, 0), 9, 9));
        Assert.True(entry.LatestIsPicture());
    }

    public static TheoryData<string, float, float, float, bool, int, int> Moves() => new()
    {
        // what happened, shift x, shift y, stretch, kept picture, where it goes (box corner)
        { "fell 20.4 px", 0, 20.4f, 1, true, 9, 29 },
        { "slid 0.6 px", 0.6f, 0, 1, true, 10, 9 },
        { "grew by a tenth", 0, 0, 1.1f, false, 0, 0 },
        { "swayed a hair", 0, 0, 1.003f, true, 9, 9 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AWholeMoveKeepsThePictureAndAChangeOfShapeDoesNot(string move, float dx, float dy, float stretch, bool kept, int x, int y)
    {
        var entry = new AtlasEntry(new VertexStore(64));
        entry.StoreLatest(Piece(0, 0), 9, 9);
        entry.TakeLatestAsPicture(9, 9, 33, 33);

        var now = Piece(dx, dy, stretch);
        var corner = (X: (int)MathF.Floor(now.Min(v => v.X)) - 1, Y: (int)MathF.Floor(now.Min(v => v.Y)) - 1);
        Assert.Equal(kept, entry.PlacePictureMoved(now, corner.X, corner.Y));
        if (kept) Assert.True((entry.X, entry.Y) == (x, y), $"{move}: drawn at {entry.X},{entry.Y}");
    }

    public static TheoryData<string, float, float, int, bool> Returns() => new()
    {
        // what happened since the picture was drawn, shift x, shift y, box corner x, the picture is exact again
        { "back where it was", 0, 0, 9, true },
        { "fell by whole pixels", 0, 20, 9, true },
        { "a hair to the side", 0.0001f, 0, 9, false },
        { "to the next pixel", 1, 0, 10, true },
        { "half a pixel on", 0.5f, 0, 9, false },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void APictureIsExactAgainOnlyWhenThePieceIsBitForBitAsItWasDrawn(string move, float dx, float dy, int x, bool exact)
    {
        var entry = new AtlasEntry(new VertexStore(64));
        // quarters and halves of a pixel: a move by whole pixels keeps every coordinate exact
        entry.StoreLatest(Piece(0.25f, 0.5f), 9, 9);
        entry.TakeLatestAsPicture(9, 9, 33, 33);
        entry.StoreLatest(Piece(0.25f, 5.5f), 9, 14); // it moved meanwhile

        var now = Piece(0.25f + dx, 0.5f + dy);
        entry.StoreLatest(now, x, 9 + (int)dy);
        Assert.True(exact == entry.LatestIsPicture(), move);
    }

    [Fact]
    public void APieceWithMoreTrianglesThanItsPictureIsNeverItsPicture()
    {
        var entry = new AtlasEntry(new VertexStore(64));
        entry.StoreLatest(Piece(0, 0), 9, 9);
        entry.TakeLatestAsPicture(9, 9, 33, 33);
        Assert.True(entry.LatestIsPicture());

        entry.StoreLatest([.. Piece(0, 0), .. Piece(0, 0).Take(3)], 9, 9);
        Assert.False(entry.LatestIsPicture());
        entry.Forget();
        Assert.False(entry.LatestIsPicture(), "a forgotten entry has no picture");
    }

    [Fact]
    public void TheIconFileListsEachPictureWhereItIs()
    {
        byte[] small = [1, 2, 3], large = [4, 5, 6, 7];
        var ico = AppIcon.IcoFile([(16, small), (256, large)]);

        Assert.Equal(new byte[] { 0, 0, 1, 0, 2, 0 }, ico[..6]);
        Assert.Equal(16, ico[6]);
        Assert.Equal(0, ico[22]); // 256 is written as 0
        Assert.Equal(small.Length, BitConverter.ToInt32(ico, 6 + 8));
        var first = BitConverter.ToInt32(ico, 6 + 12);
        var second = BitConverter.ToInt32(ico, 22 + 12);
        Assert.Equal(small, ico[first..(first + 3)]);
        Assert.Equal(large, ico[second..]);
    }
}
