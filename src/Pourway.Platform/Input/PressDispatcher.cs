using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Input;

/// <summary>
/// Delivers pointer events. A press goes to the top-most touch area under it: overlay canvases first
/// (highest sort order, then the last drawn element), then world nodes (last in tree order first). Hidden
/// nodes take no presses. An image that blocks presses, or a touch area, ends the search even when it
/// does nothing. Beneath a <see cref="RectMask"/>, only what lies inside its rectangle takes presses.
/// <para>
/// While a popup is open (<see cref="PopupStack"/>), presses reach only the top-most popup and the
/// canvases sorted above it (the scene cover); a press anywhere else is swallowed.
/// </para>
/// <para>
/// A drag or wheel turn goes to the <see cref="ScrollView"/> the pointer is over. A touch area with
/// <see cref="PressArea.ClickOnRelease"/> reacts when the pointer comes up over it, unless its scroll
/// view was dragged further than <see cref="DragThreshold"/> in between (that was a scroll).
/// </para>
/// </summary>
public sealed class PressDispatcher
{
    /// <summary>Logical units the pointer may wander before a press becomes a drag.</summary>
    public const float DragThreshold = 24f;

    private readonly Engine _engine;
    private readonly List<Node> _canvases = new();
    private static readonly Comparison<Node> BySortOrderDescending = (a, b) =>
        b.GetComponent<Canvas>()!.SortOrder.CompareTo(a.GetComponent<Canvas>()!.SortOrder);

    private PressArea? _pending;
    private ScrollView? _dragScroll;
    private float _dragDistance;
    private float _dragHeld;
    private bool _dragging;

    internal PressDispatcher(Engine engine) => _engine = engine;

    /// <summary>The touch area that took the last press, or null.</summary>
    public PressArea? LastTarget { get; private set; }

    /// <summary>Finds what a press at this logical screen point would reach, without pressing it.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        var modal = _engine.Popups.TopNode;
        var modalOrder = modal?.GetComponent<Canvas>()?.SortOrder ?? int.MinValue;

        _canvases.Clear();
        foreach (var scene in new[] { _engine.Scenes.Persistent, _engine.Scenes.Active })
            foreach (var root in scene.Roots)
                if (root.ActiveSelf && root.GetComponent<Canvas>() is not null) _canvases.Add(root);
        // a stable order: among equal sort orders the later created canvas is on top
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && BySortOrderDescending(_canvases[j], c) >= 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }

        foreach (var canvas in _canvases)
        {
            if (modal is not null && !ReferenceEquals(canvas, modal) && canvas.GetComponent<Canvas>()!.SortOrder <= modalOrder) continue;
            var hit = Visit(canvas, Matrix3x2.Identity, screenPoint);
            if (hit is not null) return hit;
        }
        if (modal is not null)
        {
            // a popup that is not a canvas of its own: only its tree, in world space
            if (modal.GetComponent<Canvas>() is null && _engine.MainCamera is { } cam)
                return Visit(modal, ParentMatrix(modal) * cam.ViewMatrix, screenPoint);
            return null;
        }

        var camera = _engine.MainCamera;
        if (camera is null) return null;
        var view = camera.ViewMatrix;
        foreach (var scene in new[] { _engine.Scenes.Persistent, _engine.Scenes.Active })
        {
            var roots = scene.Roots;
            for (var i = roots.Count - 1; i >= 0; i--)
            {
                var root = roots[i];
                if (!root.ActiveSelf || root.GetComponent<Canvas>() is not null) continue;
                var hit = Visit(root, view, screenPoint);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static Matrix3x2 ParentMatrix(Node node) => node.Parent?.WorldMatrix ?? Matrix3x2.Identity;

    internal void Dispatch(PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Down: Down(e.Point); break;
            case PointerEventKind.Drag: Drag(e.Delta); break;
            case PointerEventKind.Up: Up(e.Point); break;
            case PointerEventKind.Wheel:
                if (ScrollViewOf(HitTest(e.Point)) is { } scroll) { var notches = e.Delta.Y; _engine.Guard(() => scroll.Wheel(notches)); }
                break;
        }
    }

    private void Down(Vector2 point)
    {
        var hit = HitTest(point);
        LastTarget = hit as PressArea;
        _pending = null;
        _dragScroll = ScrollViewOf(hit);
        _dragDistance = 0;
        _dragHeld = 0;
        _dragging = false;
        if (hit is not PressArea area) return;
        if (area.ClickOnRelease) _pending = area;
        else _engine.Guard(area.Raise);
    }

    private void Drag(Vector2 delta)
    {
        if (_dragScroll is not { } scroll || scroll.Destroyed) return;
        _dragDistance += delta.Length();
        if (!_dragging)
        {
            _dragHeld += delta.Y;
            if (_dragDistance <= DragThreshold) return;
            _dragging = true;
            _pending = null;
            delta = delta with { Y = _dragHeld };
        }
        scroll.Drag(delta.Y);
    }

    private void Up(Vector2 point)
    {
        var pending = _pending;
        _pending = null;
        _dragScroll = null;
        _dragging = false;
        if (pending is null || !pending.IsActive) return;
        if (ReferenceEquals(HitTest(point), pending)) _engine.Guard(pending.Raise);
    }

    private static ScrollView? ScrollViewOf(Component? hit)
    {
        for (var n = hit?.Node; n is not null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { } s && s.IsActive) return s;
        return null;
    }

    // Last drawn first: children before their parent, later children before earlier ones.
    private static Component? Visit(Node node, Matrix3x2 parent, Vector2 point)
    {
        if (!node.ActiveSelf) return null;
        if (node.GetComponent<CanvasGroup>() is { BlocksPresses: false }) return null;
        var m = node.LocalMatrix * parent;
        // what a mask clips away is not there to press
        if (!MaskedOut(node, m, point))
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Visit(children[i], m, point);
                if (hit is not null) return hit;
            }
        }
        return HitSelf(node, m, point);
    }

    private static bool MaskedOut(Node node, Matrix3x2 m, Vector2 point)
    {
        if (node.GetComponent<RectMask>() is not { Enabled: true } || node.UiRect is not { } rect) return false;
        var (min, size) = rect.Rect;
        return !ClipRect.Around(min, size, m).Contains(point);
    }

    private static Component? HitSelf(Node node, Matrix3x2 m, Vector2 point)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        var local = Vector2.Transform(point, inv);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++) // by index: a press walks many nodes and must not allocate
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is PressArea area && area.ContainsLocal(local)) return area;
            if (c is Image { BlocksPresses: true } img)
            {
                var (min, size) = img.LocalRect;
                if (local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y)
                    return img;
            }
        }
        return null;
    }
}
