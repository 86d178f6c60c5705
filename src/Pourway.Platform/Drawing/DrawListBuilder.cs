/*
 * Walks the node trees of the active and persistent scenes once per Build call and turns their
 * components into vertices and text entries in a DrawList. World nodes are first gathered into a
 * flat array with their matrices, sorted, and only then emitted; canvas roots are set aside and
 * emitted straight from a recursive walk afterwards, because their order is the tree itself. The
 * work arrays, lists and shape cache are fields reused by later builds, so an instance handles one
 * Build at a time. Emission must stay between the cache's BeginFrame and EndFrame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Collects what the scenes show into a <see cref="DrawList"/>: first the world as seen by the main
/// camera (renderers ordered by sorting order, then tree order), then each overlay canvas by sort order,
/// its elements in tree order with canvas-group alpha applied. Shapes drawn exactly as in the frame built
/// before are copied from it (<see cref="TessellationCache"/>). Allocates nothing once its buffers have grown.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>
    /// One drawable found by VisitWorld. Transform takes the node's space to world space; the
    /// camera's view is multiplied in only when EmitWorld draws it.
    /// </summary>
    private struct WorldItem
    {
        public int Order;
        public Component Component;
        public Matrix3x2 Transform;
    }

    private WorldItem[] _world = new WorldItem[256];
    private WorldItem[] _sorted = new WorldItem[256];
    private int _worldCount;
    // the sorting orders met this frame, ascending, and how many items have each
    private readonly List<int> _orders = new();
    private readonly List<int> _orderCounts = new();
    private readonly List<Node> _canvases = new();
    private readonly TessellationCache _cache = new();

    /// <summary>Off: every shape is tessellated anew, never copied from the frame before (a check of the copies).</summary>
    public bool ReusesShapes
    {
        get => _cache.Enabled;
        set => _cache.Enabled = value;
    }

    /// <summary>Shapes of the last frame built that were copied from the frame before, and those tessellated.</summary>
    public (int Reused, int Tessellated) LastShapes => (_cache.Reused, _cache.Tessellated);

    /// <summary>
    /// Fills the list from scratch. Without a main camera the background is black and no world
    /// items are gathered, but canvases are still drawn.
    /// </summary>
    public void Build(Engine engine, DrawList list, float hostPixelsPerUnit)
    {
        list.Clear();
        _cache.BeginFrame(list, hostPixelsPerUnit);
        _worldCount = 0;
        _canvases.Clear();
        var camera = engine.MainCamera;
        list.ClearColor = camera?.Background ?? Color.Black;
        var view = camera?.ViewMatrix ?? Matrix3x2.Identity;

        CollectRoots(engine.Scenes.Active, camera, view);
        CollectRoots(engine.Scenes.Persistent, camera, view);

        var sorted = SortWorld();
        for (var i = 0; i < _worldCount; i++) EmitWorld(list, sorted[i], view);
        // no component is kept alive by the buffers (the sorted one is only written with two orders or more)
        Array.Clear(_world, 0, _worldCount);
        // The clamp matters because _sorted grows only when it is used: with 300 items of a single
        // order, _world has grown to 512 places while _sorted may still have 256, and clearing 300
        // there would throw.
        Array.Clear(_sorted, 0, Math.Min(_worldCount, _sorted.Length));
        _worldCount = 0;

        // A few canvases at most: insertion sort keeps equal sort orders in creation order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // The null-forgiving operator rests on CollectRoots, which adds a root here only after
            // finding a Canvas on it.
            var order = c.GetComponent<Canvas>()!.SortOrder;
            var j = i - 1;
            while (j >= 0 && _canvases[j].GetComponent<Canvas>()!.SortOrder > order)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        // Canvases start from the identity matrix, not the view, so moving the camera does not
        // move them.
        foreach (var canvas in _canvases) VisitUi(list, canvas, Matrix3x2.Identity, 1f);
        _canvases.Clear();
        _cache.EndFrame(list);
    }

    /// <summary>
    /// The world items by sorting order, those of one order in tree order. A board has a handful of
    /// orders: the items of each are counted, then placed (stable, and no comparisons of items).
    /// </summary>
    private WorldItem[] SortWorld()
    {
        _orders.Clear();
        _orderCounts.Clear();
        var lastOrder = 0;
        var lastAt = -1;
        for (var i = 0; i < _worldCount; i++)
        {
            var order = _world[i].Order;
            // Neighbours in the tree often share an order, so the search is skipped while the
            // order repeats. A negative lastAt marks that nothing has been looked up yet.
            if (lastAt < 0 || order != lastOrder)
            {
                lastAt = _orders.BinarySearch(order);
                if (lastAt < 0)
                {
                    // BinarySearch returns the complement of the insertion index when the order is
                    // absent. Inserting at that index in both lists keeps them ascending and
                    // parallel.
                    lastAt = ~lastAt;
                    _orders.Insert(lastAt, order);
                    _orderCounts.Insert(lastAt, 0);
                }
                lastOrder = order;
            }
            _orderCounts[lastAt]++;
        }
        // With no items or a single order, tree order is already the answer, so the gathered array
        // is returned without copying.
        if (_orders.Count <= 1) return _world;
        if (_sorted.Length < _world.Length) _sorted = new WorldItem[_world.Length];
        // each order's first place
        var at = 0;
        // Turns counts into starting places: counts 3, 2, 4 become 0, 3, 5. The tuple reads the
        // old count before overwriting it.
        for (var k = 0; k < _orderCounts.Count; k++) (at, _orderCounts[k]) = (at + _orderCounts[k], at);
        lastAt = -1;
        for (var i = 0; i < _worldCount; i++)
        {
            var order = _world[i].Order;
            if (lastAt < 0 || order != lastOrder)
            {
                lastAt = _orders.BinarySearch(order);
                lastOrder = order;
            }
            // The stored start doubles as a cursor: it moves on after each item, so items of one
            // order land in the sequence they were gathered.
            _sorted[_orderCounts[lastAt]++] = _world[i];
        }
        return _sorted;
    }

    private void CollectRoots(GameScene scene, Camera? camera, Matrix3x2 view)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf) continue;
            // A canvas root leaves the world pass entirely, so its subtree is not visited twice.
            if (root.GetComponent<Canvas>() is not null) { _canvases.Add(root); continue; }
            if (camera is not null) VisitWorld(root, Matrix3x2.Identity);
        }
    }

    /// <summary>
    /// Gathers depth first, parents before children. An inactive node hides its whole subtree,
    /// while a disabled component hides only itself.
    /// </summary>
    private void VisitWorld(Node node, in Matrix3x2 parent)
    {
        if (!node.ActiveSelf) return;
        var m = node.LocalMatrix * parent;
        foreach (var c in node.ComponentSpan)
        {
            if (!c.Enabled) continue;
            // int.MinValue stands for a component that draws nothing, so a renderer given exactly
            // that order is left out as well.
            var order = c switch
            {
                ShapeRenderer r => r.SortingOrder,
                Image img => img.SortingOrder,
                Label l => l.SortingOrder,
                ParticleBurst p => p.SortingOrder,
                _ => int.MinValue,
            };
            if (order == int.MinValue) continue;
            if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
            // The reference is taken after any growth, since Resize replaces the array and an
            // earlier reference would write into the old one.
            ref var item = ref _world[_worldCount++];
            item.Order = order;
            item.Component = c;
            item.Transform = m;
        }
        foreach (var child in node.ChildSpan) VisitWorld(child, m);
    }

    private void EmitWorld(DrawList list, in WorldItem item, Matrix3x2 view)
    {
        var m = item.Transform * view;
        switch (item.Component)
        {
            case ShapeRenderer r: EmitShapes(list, r, m, 1f); break;
            case Image img: EmitImage(list, img, m, 1f); break;
            case Label l: list.AddText(l, m, 1f); break;
            // Particles get the view alone: their positions were set in world space when the burst
            // played, so the node's matrix would be applied twice over.
            case ParticleBurst p: EmitParticles(list, p, view, _cache.PixelScale); break;
        }
    }

    /// <summary>
    /// Draws a node, then its children on top. Alpha is passed by value, so a group dims its own
    /// subtree and not its siblings: a 0.5 group inside a 0.5 group draws at 0.25.
    /// </summary>
    private void VisitUi(DrawList list, Node node, Matrix3x2 parent, float alpha)
    {
        if (!node.ActiveSelf) return;
        var m = node.LocalMatrix * parent;
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
            if (components[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        var masked = false;
        (bool, ClipRect) saved = default;
        // The clip is pushed before the node's own components are drawn, so they are cut too. Only
        // the first enabled mask counts, which keeps one saved clip to restore.
        for (var i = 0; i < components.Length; i++)
            if (components[i] is RectMask { Enabled: true } && node.UiRect is { } maskRect)
            {
                var (min, size) = maskRect.Rect;
                saved = list.PushClip(ClipRect.Around(min, size, m));
                masked = true;
                break;
            }
        // wholly clipped away: nothing under it shows
        if (masked && list.Clip.IsEmpty)
        {
            // This early exit must undo the push itself, or the clip would stay on for the
            // siblings that follow.
            list.RestoreClip(saved);
            return;
        }
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Image img: EmitImage(list, img, m, alpha); break;
                case ShapeRenderer r: EmitShapes(list, r, m, alpha); break;
                case Label l: list.AddText(l, m, alpha); break;
            }
        }
        foreach (var child in node.ChildSpan) VisitUi(list, child, m, alpha);
        if (masked) list.RestoreClip(saved);
    }

    private void EmitShapes(DrawList list, ShapeRenderer r, in Matrix3x2 m, float alpha)
    {
        var first = list.VertexCount;
        var shapes = CollectionsMarshal.AsSpan(r.Shapes);
        // When the cache accepts the shapes it hands out one colour slot for each, and these are
        // filled before Emit is called. Otherwise the shapes are tessellated here and counted for
        // LastShapes.
        if (_cache.TryBegin(list, shapes.Length, out var colors))
        {
            for (var i = 0; i < shapes.Length; i++) colors[i] = ColorOf(r, shapes[i], alpha);
            _cache.Emit(list, r, m, shapes);
        }
        else
        {
            foreach (ref readonly var s in shapes) Tessellator.Emit(list, s, m, ColorOf(r, s, alpha), _cache.PixelScale);
            _cache.CountTessellated(shapes.Length);
        }
        list.AddPiece(r, first);
    }

    private static Color ColorOf(ShapeRenderer r, in Shape s, float alpha)
    {
        var color = r.GetMaterialColor(s.Slot);
        return color with { A = color.A * s.Alpha * alpha };
    }

    /// <summary>
    /// The tint already carries the canvas alpha, multiplied in by EmitImage, so only the shape's
    /// own alpha is added here.
    /// </summary>
    private static Color ColorOf(Sprite sprite, in Shape s, Color tint)
    {
        var color = sprite.PaletteColor(s.Slot) * tint;
        return color with { A = color.A * s.Alpha };
    }

    private void EmitImage(DrawList list, Image img, in Matrix3x2 m, float alpha)
    {
        var (min, size) = img.LocalRect;
        var tint = img.Color;
        tint = tint with { A = tint.A * alpha };
        if (tint.A <= 0.001f) return;
        if (img.Sprite is not { } sprite)
        {
            var plain = Shape.RoundedRect(min + size / 2f, size, img.CornerRadius);
            if (_cache.TryBegin(list, 1, out var color))
            {
                color[0] = tint;
                // The span points at the local shape, which avoids an array but is valid only
                // until this method returns.
                _cache.Emit(list, img, m, new ReadOnlySpan<Shape>(in plain));
            }
            else
            {
                Tessellator.Emit(list, plain, m, tint, _cache.PixelScale);
                _cache.CountTessellated(1);
            }
            return;
        }
        var box = size;
        if (img.PreserveAspect)
        {
            var side = MathF.Min(size.X, size.Y);
            box = new Vector2(side, side);
        }
        var first = list.VertexCount;
        // Scales about the origin, then moves to the rectangle's centre, using the full size so a
        // square box stays centred. For min (0, 0), size (4, 2) and aspect kept, the box is 2 by 2
        // and sprite point (0.5, 0.5) lands at (3, 2).
        var spriteToLocal = Matrix3x2.CreateScale(box) * Matrix3x2.CreateTranslation(min + size / 2f);
        var full = spriteToLocal * m;
        var shapes = CollectionsMarshal.AsSpan(sprite.Shapes);
        if (_cache.TryBegin(list, shapes.Length, out var colors))
        {
            for (var i = 0; i < shapes.Length; i++) colors[i] = ColorOf(sprite, shapes[i], tint);
            _cache.Emit(list, img, full, shapes);
        }
        else
        {
            foreach (ref readonly var s in shapes) Tessellator.Emit(list, s, full, ColorOf(sprite, s, tint), _cache.PixelScale);
            _cache.CountTessellated(shapes.Length);
        }
        list.AddPiece(img, first);
    }

    /// <summary>
    /// Particles bypass the shape cache and are not counted in LastShapes.
    /// </summary>
    private static void EmitParticles(DrawList list, ParticleBurst p, in Matrix3x2 view, float pixelScale)
    {
        var alive = p.Alive;
        for (var i = 0; i < alive.Length; i++)
        {
            ref readonly var q = ref alive[i];
            // The share of life used up. At 0.5 the alpha factor is 1 - 0.25 = 0.75 and the size
            // factor 1 - 0.3 = 0.7, so fading starts slowly while shrinking is even.
            var t = q.Age / q.Life;
            var color = p.StartColor with { A = p.StartColor.A * (1f - t * t) };
            var size = q.Size * (1f - 0.6f * t);
            if (p.Squares)
            {
                // Rotation comes before translation so that a square turns about its own centre;
                // Spin is in degrees.
                var m = Matrix3x2.CreateRotation(q.Spin * MathF.PI / 180f) * Matrix3x2.CreateTranslation(q.Position) * view;
                Tessellator.RoundedRect(list, Vector2.Zero, new Vector2(size, size), size * 0.2f, m, color, pixelScale);
            }
            else
            {
                // Size is a diameter, hence the half for the radius. A circle needs no spin, so
                // the view serves as its matrix directly.
                Tessellator.Sector(list, q.Position, size / 2f, 0, 360, view, color, pixelScale);
            }
        }
    }
}
