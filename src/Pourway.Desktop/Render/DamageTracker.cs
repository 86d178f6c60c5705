using System.Runtime.InteropServices;
using Pourway.Platform.Drawing;

namespace Pourway.Desktop;

/// <summary>One thing a frame draws, in drawing order: a piece of art, a run of other triangles, or a label.</summary>
internal struct DrawItem
{
    public DrawCommandKind Kind;
    public int First;
    public int Count;
    /// <summary>The piece's owner or the label; null for a run of triangles that belong to no piece.</summary>
    public object? Owner;
    public int Command;
    /// <summary>What it covers in window pixels (x1, y1 excluded).</summary>
    public int X0, Y0, X1, Y1;
    /// <summary>Drawn as an atlas picture: then what it shows is the picture's slot, not its triangles.</summary>
    public bool Picture;
    public int SlotX, SlotY, Generation;
}

/// <summary>A rectangle of window pixels, x1 and y1 excluded.</summary>
internal struct PixelBox
{
    public int X0, Y0, X1, Y1;

    public readonly long Area => (long)Math.Max(0, X1 - X0) * Math.Max(0, Y1 - Y0);

    public readonly PixelBox Intersect(in PixelBox b) => new()
    {
        X0 = Math.Max(X0, b.X0), Y0 = Math.Max(Y0, b.Y0), X1 = Math.Min(X1, b.X1), Y1 = Math.Min(Y1, b.Y1),
    };

    public readonly PixelBox Union(in PixelBox b) => new()
    {
        X0 = Math.Min(X0, b.X0), Y0 = Math.Min(Y0, b.Y0), X1 = Math.Max(X1, b.X1), Y1 = Math.Max(Y1, b.Y1),
    };
}

/// <summary>
/// Finds the part of the window that changed since the last drawn frame: the frames' items are walked side
/// by side in drawing order, and every item that differs, appears or goes away adds its box (where it is
/// now and where it was). Outside that box every pixel is covered by the same items in the same order, so
/// it shows what it showed. Allocates nothing once its buffers have grown.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>How far ahead the walk looks for an item that went away or came in before giving up on the rest.</summary>
    public const int Lookahead = 8;

    /// <summary>Changes far apart (a label at the top, pipes at the bottom) are kept in up to this many boxes.</summary>
    public const int MaxBoxes = 3;

    private DrawItem[] _items = new DrawItem[512];
    private DrawItem[] _previous = new DrawItem[512];
    private int _count;
    private int _previousCount;
    private bool _havePrevious;
    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes];
    private int _boxCount;

    /// <summary>The changed boxes found by the last <see cref="TryChangedBoxes"/>.</summary>
    public ReadOnlySpan<PixelBox> Boxes => _boxes.AsSpan(0, _boxCount);

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>The items a frame has room for in both of the frames' buffers.</summary>
    internal int Room => Math.Min(_items.Length, _previous.Length);

    /// <summary>Starts the items of a new frame; those of the frame before are kept to compare with.</summary>
    public void BeginFrame()
    {
        (_items, _previous) = (_previous, _items);
        _previousCount = _count;
        _count = 0;
        // room for a frame 1.75 times as busy as the last (the draw list's rule), made while the screen is
        // quiet, so that the jars and bursts of a blast never grow it mid-chain
        if (_previousCount * DrawList.GrowAt > _items.Length) _items = new DrawItem[(int)(_previousCount * DrawList.Room)];
    }

    /// <summary>Forgets the frame before: the next comparison reports everything as changed.</summary>
    public void Forget() => _havePrevious = false;

    public void Add(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    /// <summary>
    /// Finds the changed boxes (<see cref="Boxes"/>, possibly none) in window pixels after all items of
    /// <paramref name="list"/> were added, compared with <paramref name="previous"/> (the list drawn last).
    /// False when the whole window has to be drawn.
    /// </summary>
    public bool TryChangedBoxes(DrawList list, DrawList? previous)
    {
        var comparable = _havePrevious && previous is not null && previous.ClearColor == list.ClearColor;
        _havePrevious = true;
        _boxCount = 0;
        if (!comparable) return false;

        int i = 0, j = 0;
        while (i < _count && j < _previousCount)
        {
            if (Same(list, i, previous!, j)) { i++; j++; continue; }
            if (SameOwner(_items[i], _previous[j]))
            {
                Damage(_items[i++]);
                Damage(_previous[j++]);
                continue;
            }
            // an item came in (found further on in the old frame) or went away (found further on in the new one)
            var skip = false;
            for (var k = 1; k <= Lookahead && !skip; k++)
            {
                if (j + k < _previousCount && SameOwner(_items[i], _previous[j + k]))
                {
                    for (var d = 0; d < k; d++) Damage(_previous[j + d]);
                    j += k;
                    skip = true;
                }
                else if (i + k < _count && SameOwner(_items[i + k], _previous[j]))
                {
                    for (var d = 0; d < k; d++) Damage(_items[i + d]);
                    i += k;
                    skip = true;
                }
            }
            if (skip) continue;
            Damage(_items[i++]);
            Damage(_previous[j++]);
        }
        for (; i < _count; i++) Damage(_items[i]);
        for (; j < _previousCount; j++) Damage(_previous[j]);
        return true;
    }

    private static bool SameOwner(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && a.Owner is not null && ReferenceEquals(a.Owner, b.Owner);

    private bool Same(DrawList list, int i, DrawList previous, int j)
    {
        ref readonly var a = ref _items[i];
        ref readonly var b = ref _previous[j];
        if (a.Kind != b.Kind || a.Count != b.Count || !ReferenceEquals(a.Owner, b.Owner)) return false;
        if (a.X0 != b.X0 || a.Y0 != b.Y0 || a.X1 != b.X1 || a.Y1 != b.Y1 || a.Picture != b.Picture) return false;
        // a picture shows its slot: the same slot in the same place is the same pixels, however its triangles moved
        if (a.Picture) return a.SlotX == b.SlotX && a.SlotY == b.SlotY && a.Generation == b.Generation;
        if (a.Kind == DrawCommandKind.Text)
        {
            var ca = list.Commands[a.Command];
            var cb = previous.Commands[b.Command];
            return ca.Transform == cb.Transform && ca.Alpha == cb.Alpha && ca.Look == cb.Look && ca.Clipped == cb.Clipped && ca.Clip == cb.Clip;
        }
        return MemoryMarshal.AsBytes(list.Vertices.Slice(a.First, a.Count))
            .SequenceEqual(MemoryMarshal.AsBytes(previous.Vertices.Slice(b.First, b.Count)));
    }

    private void Damage(in DrawItem item)
    {
        if (item.X0 >= item.X1 || item.Y0 >= item.Y1) return;
        var box = new PixelBox { X0 = item.X0, Y0 = item.Y0, X1 = item.X1, Y1 = item.Y1 };
        // into the box it grows least; a new box while there is room and every union would grow
        var best = -1;
        var growth = long.MaxValue;
        for (var b = 0; b < _boxCount; b++)
        {
            var grown = _boxes[b].Union(box).Area - _boxes[b].Area;
            if (grown < growth) { growth = grown; best = b; }
        }
        if (best >= 0 && (growth <= 0 || _boxCount == MaxBoxes)) _boxes[best] = _boxes[best].Union(box);
        else _boxes[_boxCount++] = box;
        // boxes that came to overlap are one
        for (var a = 0; a < _boxCount; a++)
            for (var b = a + 1; b < _boxCount; b++)
                if (_boxes[a].X0 < _boxes[b].X1 && _boxes[b].X0 < _boxes[a].X1 && _boxes[a].Y0 < _boxes[b].Y1 && _boxes[b].Y0 < _boxes[a].Y1)
                {
                    _boxes[a] = _boxes[a].Union(_boxes[b]);
                    _boxes[b] = _boxes[--_boxCount];
                    b = a;
                }
    }
}
