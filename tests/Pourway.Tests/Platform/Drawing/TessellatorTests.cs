/*
 * Checks that Tessellator.Emit writes the same triangles with and without a clip in force. Each
 * kind of shape is emitted into two lists, one of them with a clip too wide to cut anything, and
 * the vertices are compared byte by byte. The commands must match in kind, range and opacity.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pourway.Platform.Drawing;

namespace Pourway.Tests.Platform.Drawing;

public class TessellatorTests
{
    public static TheoryData<string> Kinds => new(ShapesOf.Keys);

    private static readonly Dictionary<string, Shape> ShapesOf = new()
    {
        ["rectangle"] = Shape.Rect(new Vector2(10, 5), new Vector2(40, 20)),
        ["rounded rectangle"] = Shape.RoundedRect(new Vector2(10, 5), new Vector2(40, 20), 6),
        ["circle"] = Shape.Circle(new Vector2(-5, 3), 30),
        ["sector"] = Shape.Sector(new Vector2(-5, 3), 30, 15, 250),
        ["sector turning back"] = Shape.Sector(Vector2.Zero, 12, 300, -20),
        ["ring"] = Shape.Ring(Vector2.Zero, 20, 28),
        ["arc"] = Shape.Ring(Vector2.Zero, 20, 28, 0, 90, 200),
        ["line"] = Shape.Line(new Vector2(-20, 0), new Vector2(25, 12), 6),
        ["line with round caps"] = Shape.Line(new Vector2(-20, 0), new Vector2(25, 12), 6, 0, roundCaps: true),
        ["triangle"] = Shape.Triangle(new Vector2(0, 0), new Vector2(30, 0), new Vector2(10, 25)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WrittenStraightOrThroughAClipAroundEverythingTheTrianglesAreTheSame(string kind)
    {
        // Scales, then turns, then moves, so the origin lands at (200, 300). The shapes reach
        // about 61 units from there, far inside the clip of 100,000 each way.
        var m = Matrix3x2.CreateScale(1.7f) * Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(200, 300);
        var straight = new DrawList();
        var clipped = new DrawList();
        clipped.PushClip(new ClipRect(-1e5f, -1e5f, 1e5f, 1e5f));
        // An opaque, a half transparent and again an opaque colour, to see how consecutive shapes
        // share a command.
        foreach (var color in new[] { new Color(0.2f, 0.5f, 0.9f), new Color(1, 0, 0, 0.5f), new Color(0.2f, 0.5f, 0.9f) })
        {
            Tessellator.Emit(straight, ShapesOf[kind], m, color, 1.5f);
            Tessellator.Emit(clipped, ShapesOf[kind], m, color, 1.5f);
        }
        Assert.True(straight.VertexCount > 0);
        Assert.True(MemoryMarshal.AsBytes(straight.Vertices).SequenceEqual(MemoryMarshal.AsBytes(clipped.Vertices)));
        // Clipped and Clip are left out, since only one of the lists has a clip pushed.
        Assert.Equal(
            clipped.Commands.Select(c => (c.Kind, c.First, c.Count, c.Opaque)),
            straight.Commands.Select(c => (c.Kind, c.First, c.Count, c.Opaque)));
        // All three shapes end up in one command, and the single see-through one is enough to make
        // it not opaque.
        Assert.False(Assert.Single(straight.Commands).Opaque);
    }
}
