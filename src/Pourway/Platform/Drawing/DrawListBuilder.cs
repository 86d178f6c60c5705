/*
 * Turns the scene trees into one frame's draw list. Build clears the buffers, then CollectRoots
 * sorts the active root nodes into canvases and world trees. World components are first gathered
 * by VisitWorld and sorted, because a sorting order may cut across the tree, and only then
 * emitted; canvases need no such step, so VisitUi emits while it walks. The two lists hold data
 * only during a Build call, so one builder must not be entered twice at once.
 */
using System.Numerics;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Collects what the scenes show into a <see cref="DrawList"/>: first the world as seen by the main
/// camera (renderers ordered by sorting order, then tree order), then each overlay canvas by sort order,
/// its elements in tree order with canvas-group alpha applied. Allocates nothing once its buffers have grown.
/// </summary>
public sealed class DrawListBuilder
{
    private struct WorldItem
    {
        public int Order;
        /// <summary>
        /// Position in gathering order, used to break ties because List.Sort is not stable: of two
        /// items with Order 5, Sequence 2 is drawn before, and so beneath, Sequence 7.
        /// </summary>
        public int Sequence;
        public Component Component;
        /// <summary>
        /// Node to world only; EmitWorld applies the camera's view.
        /// </summary>
        public Matrix3x2 Transform;
    }

    // A cached delegate: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<WorldItem> Comparer = static (x, y) =>
        x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Sequence.CompareTo(y.Sequence);
    private readonly List<WorldItem> _world = new();
    private readonly List<Node> _canvases = new();

    public void Build(Engine engine, DrawList list, float hostPixelsPerUnit)
    {
        // Must precede all emitting: the calls to the tessellator below don't pass the scale.
        Tessellator.PixelScale = hostPixelsPerUnit;
        list.Clear();
        _world.Clear();
        _canvases.Clear();
        var camera = engine.MainCamera;
        list.ClearColor = camera?.Background ?? Color.Black;
        var view = camera?.ViewMatrix ?? Matrix3x2.Identity;

        // The active scene goes first, so at equal sorting order the persistent scene's items get
        // higher sequences and draw on top.
        CollectRoots(engine.Scenes.Active, camera, view);
        CollectRoots(engine.Scenes.Persistent, camera, view);

        _world.Sort(Comparer);
        foreach (var item in _world) EmitWorld(list, item, view);
        // Drops the references to components while keeping the capacity, so the builder doesn't
        // keep destroyed nodes alive between frames.
        _world.Clear();

        // A few canvases at most: insertion sort keeps equal sort orders in creation order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var order = c.GetComponent<Canvas>()!.SortOrder;
            var j = i - 1;
            // The strict comparison is what keeps ties in order: sort orders 2, 0, 2, 1 become 0,
            // 1, 2, 2 with the first 2 still ahead. The canvas is never null here, since
            // CollectRoots adds only nodes that have one.
            while (j >= 0 && _canvases[j].GetComponent<Canvas>()!.SortOrder > order)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        // Starts from the identity instead of the view, so camera movement leaves the canvases
        // where they are.
        foreach (var canvas in _canvases) VisitUi(list, canvas, Matrix3x2.Identity, 1f);
        _canvases.Clear();
    }

    private void CollectRoots(GameScene scene, Camera? camera, Matrix3x2 view)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf) continue;
            if (root.GetComponent<Canvas>() is not null) { _canvases.Add(root); continue; }
            // Without a camera the world is skipped, but canvases are still collected.
            if (camera is not null) VisitWorld(root, Matrix3x2.Identity);
        }
    }

    private void VisitWorld(Node node, Matrix3x2 parent)
    {
        if (!node.ActiveSelf) return;
        // System.Numerics multiplies row vectors, so the left matrix applies first: local, then
        // parent.
        var m = node.LocalMatrix * parent;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            // int.MinValue marks components that draw nothing in the world. Skipping one, or a
            // disabled one, doesn't skip the node's children.
            var order = c switch
            {
                ShapeRenderer r => r.SortingOrder,
                Image img => img.SortingOrder,
                Label l => l.SortingOrder,
                ParticleBurst p => p.SortingOrder,
                _ => int.MinValue,
            };
            if (order == int.MinValue) continue;
            _world.Add(new WorldItem { Order = order, Sequence = _world.Count, Component = c, Transform = m });
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) VisitWorld(children[i], m);
    }

    private static void EmitWorld(DrawList list, in WorldItem item, Matrix3x2 view)
    {
        var m = item.Transform * view;
        switch (item.Component)
        {
            case ShapeRenderer r: EmitShapes(list, r, m, 1f); break;
            case Image img: EmitImage(list, img, m, 1f); break;
            case Label l: list.AddText(l, m, 1f); break;
            // Particles get the bare view because their positions are already in world space.
            case ParticleBurst p: EmitParticles(list, p, view); break;
        }
    }

    private static void VisitUi(DrawList list, Node node, Matrix3x2 parent, float alpha)
    {
        if (!node.ActiveSelf) return;
        var m = node.LocalMatrix * parent;
        var components = node.Components;
        // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25. This runs before anything is
        // emitted, so a group's place among the components doesn't matter.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        var masked = false;
        (bool, ClipRect) saved = default;
        // The first enabled mask clips this node's own graphics and its whole subtree. Each way
        // out after PushClip must restore the saved clip, or later siblings would be clipped too.
        for (var i = 0; i < components.Count; i++)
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
            list.RestoreClip(saved);
            return;
        }
        for (var i = 0; i < components.Count; i++)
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
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) VisitUi(list, children[i], m, alpha);
        if (masked) list.RestoreClip(saved);
    }

    private static void EmitShapes(DrawList list, ShapeRenderer r, in Matrix3x2 m, float alpha)
    {
        var first = list.VertexCount;
        var shapes = r.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var color = r.GetMaterialColor(s.Slot);
            Tessellator.Emit(list, s, m, color with { A = color.A * s.Alpha * alpha });
        }
        list.AddPiece(r, first);
    }

    private static void EmitImage(DrawList list, Image img, in Matrix3x2 m, float alpha)
    {
        var (min, size) = img.LocalRect;
        var tint = img.Color;
        tint = tint with { A = tint.A * alpha };
        if (tint.A <= 0.001f) return;
        if (img.Sprite is not { } sprite)
        {
            Tessellator.RoundedRect(list, min + size / 2f, size, img.CornerRadius, m, tint);
            return;
        }
        var box = size;
        // The largest centred square: a 200 × 100 rectangle gives a 100 × 100 box.
        if (img.PreserveAspect)
        {
            var side = MathF.Min(size.X, size.Y);
            box = new Vector2(side, side);
        }
        var first = list.VertexCount;
        var spriteToLocal = Matrix3x2.CreateScale(box) * Matrix3x2.CreateTranslation(min + size / 2f);
        var full = spriteToLocal * m;
        var shapes = sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // The tint already carries the canvas alpha, so only the shape's own alpha is
            // multiplied in below.
            var color = sprite.PaletteColor(s.Slot) * tint;
            Tessellator.Emit(list, s, full, color with { A = color.A * s.Alpha });
        }
        list.AddPiece(img, first);
    }

    private static void EmitParticles(DrawList list, ParticleBurst p, in Matrix3x2 view)
    {
        var alive = p.Alive;
        for (var i = 0; i < alive.Length; i++)
        {
            ref readonly var q = ref alive[i];
            // Share of life spent. At 0.5 a particle has 75% of its starting alpha and 70% of its
            // size; at 1 it is transparent and at 40%.
            var t = q.Age / q.Life;
            var color = p.StartColor with { A = p.StartColor.A * (1f - t * t) };
            var size = q.Size * (1f - 0.6f * t);
            if (p.Squares)
            {
                // Rotating before translating spins the square about its own centre.
                var m = Matrix3x2.CreateRotation(q.Spin * MathF.PI / 180f) * Matrix3x2.CreateTranslation(q.Position) * view;
                Tessellator.RoundedRect(list, Vector2.Zero, new Vector2(size, size), size * 0.2f, m, color);
            }
            else
            {
                Tessellator.Sector(list, q.Position, size / 2f, 0, 360, view, color);
            }
        }
    }
}
