using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle: anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own size), an anchored position (offset of the pivot from the
/// anchor point) and a size delta (added to the size the anchors span). The node's local position is the
/// pivot's position; setting the local position moves the anchored position with it. A top-level UI node
/// is laid out in the logical screen.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _applying;

    internal override bool WantsUpdates => false;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Layout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Layout(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Layout(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Layout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Layout(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { _anchorMin = value; _anchorMax = value; Layout(); }
    }

    /// <summary>Stretches over the whole parent rectangle (with optional insets).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Layout();
        return this;
    }

    /// <summary>Places the element at an anchor point of its parent with a pivot, offset and size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        Layout();
        return this;
    }

    /// <summary>Current size in the element's own units.</summary>
    public Vector2 Size => (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;

    /// <summary>The rectangle in the element's local space: (min corner, size).</summary>
    public (Vector2 Min, Vector2 Size) Rect
    {
        get
        {
            var size = Size;
            return (-_pivot * size, size);
        }
    }

    /// <summary>The centre of the rectangle in local space.</summary>
    public Vector2 LocalCenter
    {
        get
        {
            var (min, size) = Rect;
            return min + size / 2f;
        }
    }

    public bool ContainsLocal(Vector2 local)
    {
        var (min, size) = Rect;
        return local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y;
    }

    /// <summary>Converts a point of the logical screen into this rectangle's local coordinates.</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint) => Node.InverseTransformPoint(screenPoint);

    private (Vector2 Min, Vector2 Size) ParentRect
    {
        get
        {
            var parent = Node.Parent;
            if (parent is null) return (Vector2.Zero, Node.Engine.ScreenSize);
            return parent.UiRect?.Rect ?? (Vector2.Zero, Vector2.Zero);
        }
    }

    private Vector2 ParentSize => ParentRect.Size;

    private Vector2 AnchorReference
    {
        get
        {
            var (pMin, pSize) = ParentRect;
            var lo = pMin + _anchorMin * pSize;
            var hi = pMin + _anchorMax * pSize;
            return lo + (hi - lo) * _pivot;
        }
    }

    protected internal override void Awake() => Layout();

    /// <summary>Recomputes the node's position from the anchors, and the layout of its children.</summary>
    public void Layout()
    {
        if (Destroyed || _applying) return;
        var node = Node;
        _applying = true;
        node.LocalPosition = AnchorReference + _anchoredPosition;
        _applying = false;
        // an index loop: a foreach over the read-only list would allocate on every layout
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) children[i].UiRect?.Layout();
    }

    internal void OnLocalPositionSet()
    {
        if (_applying) return;
        _anchoredPosition = Node.LocalPosition - AnchorReference;
    }
}
