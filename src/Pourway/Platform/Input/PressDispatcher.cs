using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Input;

/// <summary>
/// Delivers a press to the top-most touch area under it: overlay canvases first (highest sort order,
/// then the last drawn element), then world nodes (last in tree order first). Hidden nodes take no
/// presses. An image that blocks presses, or a touch area, ends the search even when it does nothing.
/// </summary>
public sealed class PressDispatcher
{
    private readonly Engine _engine;
    private readonly List<Node> _canvases = new();

    internal PressDispatcher(Engine engine) => _engine = engine;

    /// <summary>The touch area that took the last press, or null.</summary>
    public PressArea? LastTarget { get; private set; }

    /// <summary>Finds what a press at this logical screen point would reach, without pressing it.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        _canvases.Clear();
        foreach (var scene in new[] { _engine.Scenes.Persistent, _engine.Scenes.Active })
            foreach (var root in scene.Roots)
                if (root.ActiveSelf && root.GetComponent<Canvas>() is not null) _canvases.Add(root);
        _canvases.Sort((a, b) => b.GetComponent<Canvas>()!.SortOrder.CompareTo(a.GetComponent<Canvas>()!.SortOrder));

        foreach (var canvas in _canvases)
        {
            var hit = Visit(canvas, Matrix3x2.Identity, screenPoint);
            if (hit is not null) return hit;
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

    internal void Dispatch(Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        LastTarget = hit as PressArea;
        if (hit is PressArea area) _engine.Guard(area.Raise);
    }

    // Last drawn first: children before their parent, later children before earlier ones.
    private static Component? Visit(Node node, Matrix3x2 parent, Vector2 point)
    {
        if (!node.ActiveSelf) return null;
        if (node.GetComponent<CanvasGroup>() is { BlocksPresses: false }) return null;
        var m = node.LocalMatrix * parent;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Visit(children[i], m, point);
            if (hit is not null) return hit;
        }
        return HitSelf(node, m, point);
    }

    private static Component? HitSelf(Node node, Matrix3x2 m, Vector2 point)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        var local = Vector2.Transform(point, inv);
        foreach (var c in node.Components)
        {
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
