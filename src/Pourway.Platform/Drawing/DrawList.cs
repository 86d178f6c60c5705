using System.Numerics;
using System.Runtime.InteropServices;

namespace Pourway.Platform.Drawing;

/// <summary>
/// A corner of a filled triangle, in logical screen units (origin bottom-left, y up), and its colour as
/// the graphics card takes it (<see cref="Color.ToRgba32"/>): 12 bytes.
/// </summary>
public struct Vertex
{
    public Vector2 Position;
    public uint Rgba;
}

public enum DrawCommandKind
{
    /// <summary>Vertices First .. First + Count − 1, three per triangle.</summary>
    Triangles,
    /// <summary>A label drawn with <see cref="DrawCommand.Transform"/> (label space to logical screen).</summary>
    Text,
}

public struct DrawCommand
{
    public DrawCommandKind Kind;
    public int First;
    public int Count;
    public Label? Label;
    /// <summary>Text: how the label looked when the frame was built.</summary>
    public TextLook Look;
    public Matrix3x2 Transform;
    public float Alpha;
    /// <summary>Triangles: every one is fully opaque, so they can be drawn without blending.</summary>
    public bool Opaque;
    /// <summary>Text: the label is drawn only inside <see cref="ClipRect"/> (a <see cref="RectMask"/> above it).</summary>
    public bool Clipped;
    public ClipRect Clip;
}

/// <summary>
/// The triangles one renderer or image produced this frame (vertices First .. First + Count − 1, inside a
/// single triangle batch). A host may keep a piece that looks the same from frame to frame as a picture
/// and draw that instead of its triangles.
/// </summary>
public struct DrawPiece
{
    public int First;
    public int Count;
    /// <summary>The component that drew it; the same owner from frame to frame is usually the same art.</summary>
    public object Owner;
}

/// <summary>Everything about a label that changes how it is drawn, captured when a frame is built.</summary>
public readonly record struct TextLook(
    int Version, Color Color, Color? Shadow, float FontSize, float LineSpacing,
    TextAlign Align, TextVerticalAlign VerticalAlign, Vector2 RectMin, Vector2 RectSize)
{
    public static TextLook Of(Label label)
    {
        var (min, size) = label.LocalRect;
        return new TextLook(label.Version, label.Color, label.Shadow, label.FontSize, label.LineSpacing,
            label.Align, label.VerticalAlign, min, size);
    }
}

/// <summary>
/// What one frame shows, in drawing order: batches of coloured triangles and text labels. Built by
/// <see cref="DrawListBuilder"/>; the buffers are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    /// <summary>Alpha from which a colour counts as opaque (it rounds to 255 of 255).</summary>
    public const float OpaqueAlpha = 0.998f;

    /// <summary>Room the renderer's own vertex buffers keep beyond what a frame needs: half as much again.</summary>
    public const float Headroom = 1.5f;

    /// <summary>
    /// The vertex room, as a multiple of the frame that made it grow (see <see cref="Clear"/>). It grows
    /// again only when a frame fills more than 1 / <see cref="GrowAt"/> of it: a frame 1.59 times as busy
    /// as the one it was made for still fits without growing.
    /// </summary>
    public const float Room = 1.75f;

    /// <summary>The room grows when a frame needs more than 1 / this of it.</summary>
    public const float GrowAt = 1.1f;

    // outside the managed heap (see NativeBuffer): a board's frames need up to a few hundred thousand
    private readonly NativeBuffer<Vertex> _vertices = new(4096);
    // the room doubled while a frame was being built (it did not fit): the next frame makes it Room times that one
    private bool _outgrown;
    // the triangles of a shape (often of a whole renderer) share a colour: it is converted once
    private Color _lastColor = new(float.NaN, 0, 0, 0);
    private uint _lastRgba;

    public Color ClearColor { get; internal set; } = Color.Black;

    public int VertexCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.Slice(0, VertexCount);

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The pieces of art in drawing order (see <see cref="DrawPiece"/>).</summary>
    public List<DrawPiece> Pieces { get; } = new();

    /// <summary>The vertices there is room for (it grows with the busiest frame).</summary>
    public int VertexCapacity => _vertices.Length;

    /// <summary>How many times the list was cleared to be built again.</summary>
    internal int Builds { get; private set; }

    internal void Clear()
    {
        Builds++;
        // The room follows the board: made while the screen is still quiet, for a frame 1.75 times as busy
        // as the busiest so far, so a blast (which draws a fifth or so more than the board at rest: jars,
        // particles, texts) never grows it mid-chain. Room the doubling left that is already enough is kept.
        var wanted = (int)(VertexCount * Room);
        if ((_outgrown && wanted > _vertices.Length) || VertexCount * GrowAt > _vertices.Length) _vertices.Resize(wanted);
        _outgrown = false;
        VertexCount = 0;
        Clipping = false;
        Commands.Clear();
        Pieces.Clear();
    }

    /// <summary>Marks the triangles added since vertex <paramref name="first"/> as one piece of <paramref name="owner"/>.</summary>
    internal void AddPiece(object owner, int first)
    {
        if (VertexCount > first) Pieces.Add(new DrawPiece { First = first, Count = VertexCount - first, Owner = owner });
    }

    /// <summary>Where what is added now is clipped to, while <see cref="Clipping"/> (set while a masked element is drawn).</summary>
    internal ClipRect Clip { get; private set; }

    internal bool Clipping { get; private set; }

    /// <summary>Clips what follows to <paramref name="clip"/> (within the clip already set); returns the clip to restore.</summary>
    internal (bool Clipping, ClipRect Clip) PushClip(in ClipRect clip)
    {
        var saved = (Clipping, Clip);
        Clip = Clipping ? Clip.Intersect(clip) : clip;
        Clipping = true;
        return saved;
    }

    internal void RestoreClip((bool Clipping, ClipRect Clip) saved) => (Clipping, Clip) = saved;

    internal void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (Clipping)
        {
            AddClippedTriangle(a, b, c, color);
            return;
        }
        AddWholeTriangle(a, b, c, color);
    }

    // A triangle cut by the clip is the convex polygon left inside it, laid down as a fan.
    private void AddClippedTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var clip = Clip;
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (clip.IsEmpty || maxX <= clip.MinX || minX >= clip.MaxX || maxY <= clip.MinY || minY >= clip.MaxY) return;
        if (minX >= clip.MinX && maxX <= clip.MaxX && minY >= clip.MinY && maxY <= clip.MaxY)
        {
            AddWholeTriangle(a, b, c, color);
            return;
        }
        // each of the four edges adds at most one corner: 3 + 4
        Span<Vector2> one = stackalloc Vector2[8];
        Span<Vector2> two = stackalloc Vector2[8];
        one[0] = a; one[1] = b; one[2] = c;
        var n = 3;
        n = ClipEdge(one, n, two, 0, clip.MinX, keepAbove: true);
        n = ClipEdge(two, n, one, 0, clip.MaxX, keepAbove: false);
        n = ClipEdge(one, n, two, 1, clip.MinY, keepAbove: true);
        n = ClipEdge(two, n, one, 1, clip.MaxY, keepAbove: false);
        for (var i = 1; i + 1 < n; i++) AddWholeTriangle(one[0], one[i], one[i + 1], color);
    }

    // One step of polygon clipping: the part of the polygon on the kept side of x (axis 0) or y (axis 1) = edge.
    private static int ClipEdge(ReadOnlySpan<Vector2> from, int n, Span<Vector2> to, int axis, float edge, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % n];
            var pv = axis == 0 ? p.X : p.Y;
            var qv = axis == 0 ? q.X : q.Y;
            var pIn = keepAbove ? pv >= edge : pv <= edge;
            var qIn = keepAbove ? qv >= edge : qv <= edge;
            if (pIn) to[count++] = p;
            if (pIn != qIn)
            {
                var t = (edge - pv) / (qv - pv);
                var cut = p + (q - p) * t;
                if (axis == 0) cut.X = edge; else cut.Y = edge;
                to[count++] = cut;
            }
        }
        return count;
    }

    /// <summary>
    /// Adds <paramref name="count"/> vertices of <paramref name="from"/> (whole triangles, outside any clip)
    /// as they are, as if their triangles were added one by one; <paramref name="opaque"/>: all of them are.
    /// </summary>
    internal void CopyTriangles(DrawList from, int first, int count, bool opaque)
    {
        if (count == 0) return;
        // the room first: growing moves this list's vertices, so what is read is taken after
        var into = ReserveVertices(count);
        from._vertices.Slice(first, count).CopyTo(into);
        CommitVertices(count, opaque);
    }

    /// <summary>
    /// Room for <paramref name="count"/> more vertices (whole triangles, outside any clip) for the caller to
    /// write; <see cref="CommitVertices"/> then adds those written as if added triangle by triangle.
    /// </summary>
    internal Span<Vertex> ReserveVertices(int count)
    {
        while (VertexCount + count > _vertices.Length)
        {
            _vertices.Resize(_vertices.Length * 2);
            _outgrown = true;
        }
        return _vertices.Slice(VertexCount, count);
    }

    /// <summary>The colour as the vertices take it.</summary>
    internal uint RgbaOf(Color color)
    {
        if (!color.Equals(_lastColor))
        {
            _lastColor = color;
            _lastRgba = color.ToRgba32();
        }
        return _lastRgba;
    }

    /// <summary>Adds the <paramref name="count"/> vertices written into <see cref="ReserveVertices"/>' room.</summary>
    internal void CommitVertices(int count, bool opaque)
    {
        if (count == 0) return;
        VertexCount += count;
        var n = Commands.Count;
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(Commands)[n - 1];
            if (last.Kind == DrawCommandKind.Triangles)
            {
                last.Count += count;
                last.Opaque &= opaque;
                return;
            }
        }
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Triangles, First = VertexCount - count, Count = count, Opaque = opaque });
    }

    private void AddWholeTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (VertexCount + 3 > _vertices.Length)
        {
            _vertices.Resize(_vertices.Length * 2);
            _outgrown = true;
        }
        if (!color.Equals(_lastColor))
        {
            _lastColor = color;
            _lastRgba = color.ToRgba32();
        }
        var rgba = _lastRgba;
        var at = _vertices.Slice(VertexCount, 3);
        at[0] = new Vertex { Position = a, Rgba = rgba };
        at[1] = new Vertex { Position = b, Rgba = rgba };
        at[2] = new Vertex { Position = c, Rgba = rgba };
        VertexCount += 3;
        var opaque = color.A >= OpaqueAlpha;
        var n = Commands.Count;
        // in place: a command is large, and this runs for every triangle of the frame
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(Commands)[n - 1];
            if (last.Kind == DrawCommandKind.Triangles)
            {
                last.Count += 3;
                last.Opaque &= opaque;
                return;
            }
        }
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Triangles, First = VertexCount - 3, Count = 3, Opaque = opaque });
    }

    internal void AddText(Label label, Matrix3x2 transform, float alpha)
    {
        if (Clipping && Clip.IsEmpty) return;
        Commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text, Label = label, Look = TextLook.Of(label), Transform = transform, Alpha = alpha,
            Clipped = Clipping, Clip = Clipping ? Clip : default,
        });
    }

    /// <summary>
    /// True when <paramref name="other"/> shows exactly the same picture: same clear colour, the same
    /// triangles bit for bit and the same labels looking the same in the same places. A host can then
    /// keep what it showed last instead of drawing the frame again.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (ClearColor != other.ClearColor || VertexCount != other.VertexCount || Commands.Count != other.Commands.Count)
            return false;
        if (!MemoryMarshal.AsBytes(Vertices).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices))) return false;
        for (var i = 0; i < Commands.Count; i++)
        {
            var a = Commands[i];
            var b = other.Commands[i];
            if (a.Kind != b.Kind || a.First != b.First || a.Count != b.Count || a.Opaque != b.Opaque) return false;
            if (a.Kind != DrawCommandKind.Text) continue;
            if (!ReferenceEquals(a.Label, b.Label) || a.Transform != b.Transform || a.Alpha != b.Alpha || a.Look != b.Look
                || a.Clipped != b.Clipped || a.Clip != b.Clip)
                return false;
        }
        return true;
    }
}
