using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Remembers what each renderer's shapes turned into in the frame built last, so a shape drawn again
/// exactly as then (the same shape, colour and transform, bit for bit, at the same pixel scale) copies
/// its triangles from that frame's list instead of being tessellated anew. Most of a board holds still
/// from frame to frame, even in a chain. The triangles are the very ones a fresh tessellation makes: the
/// copy is only taken when every input it depends on is unchanged, and anything drawn under a mask is
/// tessellated as always (it depends on the clip too). What it keeps, per frame, is one record per
/// shape drawn (88 bytes) and one per renderer, in two sets of buffers used in turn; the triangles
/// themselves are read from the list built last, which the host keeps anyway. Allocates nothing once
/// its buffers have grown to the board.
/// </summary>
internal sealed class TessellationCache
{
    private struct ShapeMemo
    {
        public Shape Shape;
        public Color Color;
        /// <summary>Its triangles in the list the frame was built into.</summary>
        public int First, Count;
        public bool Opaque;
    }

    private struct OwnerMemo
    {
        public Matrix3x2 Transform;
        public int FirstShape, ShapeCount;
    }

    /// <summary>Where one owner's shapes are, this frame and the frame before, while they are emitted.</summary>
    public struct Cursor
    {
        // Remembered: drawn outside any mask; Record: and there is still room to remember it
        internal bool Remembered, Record, Reuse;
        internal int Previous, PreviousCount, First, Index;
    }

    private ShapeMemo[] _shapes = new ShapeMemo[256];
    private ShapeMemo[] _previousShapes = new ShapeMemo[256];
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
    private float _pixelScale;

    /// <summary>Shapes of the frame built last whose triangles were copied, and those tessellated.</summary>
    public int Reused { get; private set; }
    public int Tessellated { get; private set; }

    /// <summary>Whether shapes may be copied at all (off: every shape is tessellated, as a check).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Host pixels per logical unit for this frame (it chooses how smooth curves are).</summary>
    public float PixelScale => _pixelScale;

    /// <summary>Starts a frame built into <paramref name="list"/> (already cleared).</summary>
    public void BeginFrame(DrawList list, float pixelScale)
    {
        _pixelScale = pixelScale;
        // the frame before was built into another list that nobody has rebuilt since, at the same scale
        _readable = Enabled && _source is not null && !ReferenceEquals(_source, list) && _source.Builds == _sourceBuild
            && BitConverter.SingleToInt32Bits(_sourcePixelScale) == BitConverter.SingleToInt32Bits(pixelScale);
        (_shapes, _previousShapes) = (_previousShapes, _shapes);
        (_owners, _previousOwners) = (_previousOwners, _owners);
        if (!_readable) _previousOwners.Clear();
        _owners.Clear();
        // room for a frame 1.75 times the last (as the draw list's own), grown while the screen is quiet
        var wanted = _shapesWanted;
        if (wanted * DrawList.GrowAt > _shapes.Length) _shapes = new ShapeMemo[(int)(wanted * DrawList.Room)];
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
        _sourcePixelScale = _pixelScale;
    }

    /// <summary>Starts the shapes of <paramref name="owner"/>, drawn with <paramref name="transform"/>.</summary>
    public Cursor Begin(DrawList list, object owner, in Matrix3x2 transform)
    {
        var cursor = new Cursor { First = _shapeCount };
        // under a mask the triangles depend on the clip as well
        if (list.Clipping || !Enabled) return cursor;
        cursor.Remembered = cursor.Record = true;
        if (_readable && _previousOwners.TryGetValue(owner, out var memo) && BitEqual(memo.Transform, transform))
        {
            cursor.Reuse = true;
            cursor.Previous = memo.FirstShape;
            cursor.PreviousCount = memo.ShapeCount;
        }
        return cursor;
    }

    /// <summary>Emits one shape of the owner begun with <paramref name="cursor"/>, in its order.</summary>
    public void Emit(DrawList list, ref Cursor cursor, in Shape shape, in Matrix3x2 transform, Color color)
    {
        var k = cursor.Index++;
        var first = list.VertexCount;
        if (cursor.Reuse && k < cursor.PreviousCount && Same(_previousShapes[cursor.Previous + k], shape, color))
        {
            ref readonly var old = ref _previousShapes[cursor.Previous + k];
            list.CopyTriangles(_source!, old.First, old.Count, old.Opaque);
            Reused++;
        }
        else
        {
            Tessellator.Emit(list, shape, transform, color, _pixelScale);
            Tessellated++;
        }
        if (!cursor.Remembered) return;
        _shapesWanted++;
        if (!cursor.Record) return;
        if (_shapeCount == _shapes.Length)
        {
            // no room left this frame: the rest is not remembered (the next frame makes room)
            cursor.Record = false;
            return;
        }
        _shapes[_shapeCount++] = new ShapeMemo
        {
            Shape = shape, Color = color, First = first, Count = list.VertexCount - first, Opaque = color.A >= DrawList.OpaqueAlpha,
        };
    }

    /// <summary>Ends the owner's shapes: the next frame may copy them.</summary>
    public void End(object owner, in Cursor cursor, in Matrix3x2 transform)
    {
        if (!cursor.Record) return;
        // an owner drawn twice in a frame (which the scene never does) keeps its first record
        _owners.TryAdd(owner, new OwnerMemo { Transform = transform, FirstShape = cursor.First, ShapeCount = cursor.Index });
    }

    // Bit for bit: 0 and -0 or two different not-a-numbers may tessellate differently.
    private static bool Same(in ShapeMemo memo, in Shape s, Color color)
    {
        ref readonly var a = ref memo.Shape;
        return a.Kind == s.Kind && a.Slot == s.Slot && a.RoundCaps == s.RoundCaps && a.Hidden == s.Hidden
            && BitEqual(a.A, s.A) && BitEqual(a.B, s.B) && BitEqual(a.C, s.C)
            && BitEqual(a.Radius, s.Radius) && BitEqual(a.InnerRadius, s.InnerRadius)
            && BitEqual(a.StartAngle, s.StartAngle) && BitEqual(a.EndAngle, s.EndAngle) && BitEqual(a.Alpha, s.Alpha)
            && BitEqual(memo.Color, color);
    }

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
