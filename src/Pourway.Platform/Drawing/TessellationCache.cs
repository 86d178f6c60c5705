using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Remembers what each renderer's shapes turned into in the frame built last, so a shape drawn again
/// exactly as then (the same shape, colour and transform, bit for bit, at the same pixel scale) copies
/// its triangles from that frame's list instead of being tessellated anew; a renderer whose shapes all
/// stayed the same is copied in one piece. Most of a board holds still from frame to frame, even in a
/// chain. The triangles are the very ones a fresh tessellation makes: the copy is only taken when every
/// input the tessellation reads is unchanged, and anything drawn under a mask is tessellated as always
/// (its triangles depend on the clip too).
/// What it keeps per frame is each shape drawn, its colour and its number of vertices (76 bytes) and a
/// record per renderer, in two sets of buffers used in turn (on the 12 x 16 board some 4,500 shapes and 630
/// renderers: about 0.6 MB a set with room for a busier frame, 1.2 MB in all); the triangles themselves are
/// read from the list built last, which the host keeps anyway. Allocates nothing once its buffers have grown to the board.
/// </summary>
internal sealed class TessellationCache
{
    private struct OwnerMemo
    {
        public Matrix3x2 Transform;
        public int FirstShape, ShapeCount;
        /// <summary>Its triangles in the list the frame was built into; Opaque: every one of them is.</summary>
        public int FirstVertex, VertexCount;
        public bool Opaque;
    }

    // this frame's shapes (as drawn, their colours and how many vertices each made), and the frame before's
    private Shape[] _shapes = new Shape[256];
    private Color[] _colors = new Color[256];
    private int[] _counts = new int[256];
    private Shape[] _previousShapes = new Shape[256];
    private Color[] _previousColors = new Color[256];
    private int[] _previousCounts = new int[256];
    private int _shapeCount;
    // shapes that would have been remembered this frame had there been room: the room the next frame needs
    private int _shapesWanted;
    private Dictionary<object, OwnerMemo> _owners = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, OwnerMemo> _previousOwners = new(ReferenceEqualityComparer.Instance);

    // the list built last and its build number then: its triangles are read back only while it is untouched
    private DrawList? _source;
    private int _sourceBuild;
    private float _sourcePixelScale = float.NaN;
    private bool _readable;

    /// <summary>Shapes of the last frame whose triangles were copied from the frame before, and those tessellated.</summary>
    public int Reused { get; private set; }
    public int Tessellated { get; private set; }

    /// <summary>Whether shapes may be copied at all (off: every shape is tessellated, as a check).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Host pixels per logical unit for this frame (it chooses how smooth curves are).</summary>
    public float PixelScale { get; private set; }

    /// <summary>Starts a frame built into <paramref name="list"/> (already cleared).</summary>
    public void BeginFrame(DrawList list, float pixelScale)
    {
        PixelScale = pixelScale;
        // the frame before was built into another list that nobody has rebuilt since, at the same scale
        _readable = Enabled && _source is not null && !ReferenceEquals(_source, list) && _source.Builds == _sourceBuild
            && BitEqual(_sourcePixelScale, pixelScale);
        (_shapes, _previousShapes) = (_previousShapes, _shapes);
        (_colors, _previousColors) = (_previousColors, _colors);
        (_counts, _previousCounts) = (_previousCounts, _counts);
        (_owners, _previousOwners) = (_previousOwners, _owners);
        if (!_readable) _previousOwners.Clear();
        _owners.Clear();
        // room for a frame 1.75 times the last (as the draw list's own), grown while the screen is quiet
        var wanted = _shapesWanted;
        if (wanted * DrawList.GrowAt > _shapes.Length)
        {
            var room = (int)(wanted * DrawList.Room);
            _shapes = new Shape[room];
            _colors = new Color[room];
            _counts = new int[room];
        }
        if (_previousOwners.Count * DrawList.GrowAt > _owners.EnsureCapacity(0))
            _owners.EnsureCapacity((int)(_previousOwners.Count * DrawList.Room));
        _shapeCount = _shapesWanted = 0;
        Reused = Tessellated = 0;
    }

    /// <summary>Ends the frame: its list becomes the one the next frame copies from.</summary>
    public void EndFrame(DrawList list)
    {
        _source = list;
        _sourceBuild = list.Builds;
        _sourcePixelScale = PixelScale;
    }

    /// <summary>
    /// Makes room for an owner's <paramref name="count"/> shapes: their colours go into <paramref name="colors"/>,
    /// then <see cref="Emit"/> draws them. False when they are not to be remembered (under a mask, or no room
    /// left this frame): then the caller tessellates them itself.
    /// </summary>
    public bool TryBegin(DrawList list, int count, out Span<Color> colors)
    {
        colors = default;
        if (list.Clipping || !Enabled) return false;
        _shapesWanted += count;
        if (_shapeCount + count > _shapes.Length) return false;
        colors = _colors.AsSpan(_shapeCount, count);
        return true;
    }

    /// <summary>Draws the shapes of <paramref name="owner"/> begun with <see cref="TryBegin"/>, in the colours given there.</summary>
    public void Emit(DrawList list, object owner, in Matrix3x2 transform, ReadOnlySpan<Shape> shapes)
    {
        var at = _shapeCount;
        var n = shapes.Length;
        _shapeCount += n;
        shapes.CopyTo(_shapes.AsSpan(at, n));
        var colors = _colors.AsSpan(at, n);
        var counts = _counts.AsSpan(at, n);
        var firstVertex = list.VertexCount;
        var opaque = true;
        if (_readable && _previousOwners.TryGetValue(owner, out var memo) && BitEqual(memo.Transform, transform))
        {
            var oldShapes = _previousShapes.AsSpan(memo.FirstShape, memo.ShapeCount);
            var oldColors = _previousColors.AsSpan(memo.FirstShape, memo.ShapeCount);
            var oldCounts = _previousCounts.AsSpan(memo.FirstShape, memo.ShapeCount);
            if (memo.ShapeCount == n && BytesEqual(shapes, oldShapes) && BytesEqual<Color>(colors, oldColors))
            {
                // all as before: the owner's triangles in one copy
                list.CopyTriangles(_source!, memo.FirstVertex, memo.VertexCount, memo.Opaque);
                oldCounts.CopyTo(counts);
                Reused += n;
                Remember(owner, transform, at, n, firstVertex, list.VertexCount - firstVertex, memo.Opaque);
                return;
            }
            var from = memo.FirstVertex;
            for (var k = 0; k < n; k++)
            {
                var before = list.VertexCount;
                if (k < oldShapes.Length && Same(oldShapes[k], shapes[k]) && BitEqual(oldColors[k], colors[k]))
                {
                    list.CopyTriangles(_source!, from, oldCounts[k], colors[k].A >= DrawList.OpaqueAlpha);
                    Reused++;
                }
                else
                {
                    Tessellator.Emit(list, shapes[k], transform, colors[k], PixelScale);
                    Tessellated++;
                }
                if (k < oldCounts.Length) from += oldCounts[k];
                counts[k] = list.VertexCount - before;
                if (counts[k] > 0) opaque &= colors[k].A >= DrawList.OpaqueAlpha;
            }
        }
        else
        {
            for (var k = 0; k < n; k++)
            {
                var before = list.VertexCount;
                Tessellator.Emit(list, shapes[k], transform, colors[k], PixelScale);
                counts[k] = list.VertexCount - before;
                if (counts[k] > 0) opaque &= colors[k].A >= DrawList.OpaqueAlpha;
            }
            Tessellated += n;
        }
        Remember(owner, transform, at, n, firstVertex, list.VertexCount - firstVertex, opaque);
    }

    /// <summary>Counts shapes the caller tessellated itself (see <see cref="TryBegin"/>).</summary>
    public void CountTessellated(int shapes) => Tessellated += shapes;

    private void Remember(object owner, in Matrix3x2 transform, int firstShape, int shapeCount, int firstVertex, int vertexCount, bool opaque) =>
        // an owner drawn twice in a frame (which the scene never does) keeps its first record
        _owners.TryAdd(owner, new OwnerMemo
        {
            Transform = transform, FirstShape = firstShape, ShapeCount = shapeCount,
            FirstVertex = firstVertex, VertexCount = vertexCount, Opaque = opaque,
        });

    // Bit for bit: 0 and -0 or two different not-a-numbers may tessellate differently.
    private static bool Same(in Shape a, in Shape s) =>
        a.Kind == s.Kind && a.Slot == s.Slot && a.RoundCaps == s.RoundCaps && a.Hidden == s.Hidden
        && BitEqual(a.A, s.A) && BitEqual(a.B, s.B) && BitEqual(a.C, s.C)
        && BitEqual(a.Radius, s.Radius) && BitEqual(a.InnerRadius, s.InnerRadius)
        && BitEqual(a.StartAngle, s.StartAngle) && BitEqual(a.EndAngle, s.EndAngle) && BitEqual(a.Alpha, s.Alpha);

    // Whole spans at once. Bytes that are equal are equal fields; the padding at the end of a shape could
    // in principle differ while the fields do not, which only sends the owner down the shape-by-shape path.
    private static bool BytesEqual<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    private static bool BitEqual(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool BitEqual(Vector2 a, Vector2 b) => Unsafe.As<Vector2, long>(ref a) == Unsafe.As<Vector2, long>(ref b);

    // colours and matrices are floats only, with no padding between them
    private static bool BitEqual(Color a, Color b) => Unsafe.As<Color, Int128>(ref a) == Unsafe.As<Color, Int128>(ref b);

    private static bool BitEqual(Matrix3x2 a, Matrix3x2 b)
    {
        ref var x = ref Unsafe.As<Matrix3x2, long>(ref a);
        ref var y = ref Unsafe.As<Matrix3x2, long>(ref b);
        return x == y && Unsafe.Add(ref x, 1) == Unsafe.Add(ref y, 1) && Unsafe.Add(ref x, 2) == Unsafe.Add(ref y, 2);
    }
}
