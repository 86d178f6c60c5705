using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// Draws the liquid core of a pipe from its animator: a fill trigger names the side the liquid enters
/// by, and over one clip the core runs from that side to the hub and then out to every other opening.
/// Before the first trigger the core is hidden; after a clip it stays full.
/// </summary>
public sealed class PipeWater : Component
{
    public const float CoreWidth = 0.2f;

    private ShapeRenderer? _renderer;
    private Animator? _animator;
    private HoleDirection[] _baseOpenings = [];
    private PipeType _type;
    private string? _drawnState;
    private float _drawnProgress = -1;
    private int _hub = -1;

    /// <summary>Sets the pipe shape whose openings the liquid runs through (in the base orientation).</summary>
    public void Setup(PipeType type, ShapeRenderer renderer, Animator animator)
    {
        _type = type;
        _baseOpenings = PipeShapes.Openings(type, 0); // shared, never written
        _renderer = renderer;
        _animator = animator;
        _drawnState = null;
        _drawnProgress = -1;
        renderer.Shapes.Clear();
        // one segment per opening (entry side first once a clip runs), then the hub
        for (var i = 0; i < _baseOpenings.Length; i++) renderer.Shapes.Add(Hidden(Shape.Line(Vector2.Zero, Vector2.Zero, CoreWidth, 0, roundCaps: true)));
        _hub = renderer.Shapes.Count;
        renderer.Shapes.Add(Hidden(Shape.Circle(Vector2.Zero, CoreWidth * 0.9f, 0)));
    }

    /// <summary>The side of the base orientation that a fill trigger stands for, or null.</summary>
    public static HoleDirection? EntryForTrigger(PipeType type, string trigger) => (type, trigger) switch
    {
        (PipeType.T, "d1") => HoleDirection.up,
        (PipeType.T, "d2") => HoleDirection.left,
        (PipeType.T, "d3") => HoleDirection.down,
        (PipeType.L, "d1") => HoleDirection.up,
        (PipeType.L, "d2") => HoleDirection.right,
        (PipeType.S, "d1") => HoleDirection.left,
        (PipeType.S, "d2") => HoleDirection.right,
        (PipeType.P, "d1") => HoleDirection.up,
        _ => null,
    };

    private static Shape Hidden(Shape s) { s.Hidden = true; return s; }

    private static Vector2 Edge(HoleDirection side) => PipeTemplates.Direction(side) * 0.5f;

    protected internal override void LateUpdate()
    {
        if (_renderer is null || _animator is null) return;
        var state = _animator.State;
        var progress = _animator.Progress;
        if (state == _drawnState && progress == _drawnProgress) return;
        _drawnState = state;
        _drawnProgress = progress;

        var shapes = _renderer.Shapes;
        var entry = state is null ? null : EntryForTrigger(_type, state);
        if (entry is not { } from)
        {
            for (var i = 0; i < shapes.Count; i++) SetHidden(shapes, i, true);
            return;
        }

        var first = Math.Min(1f, progress * 2f);
        var rest = Math.Clamp(progress * 2f - 1f, 0f, 1f);
        var slot = 0;
        SetLine(shapes, slot++, Edge(from), Vector2.Lerp(Edge(from), Vector2.Zero, first), false);
        foreach (var side in _baseOpenings)
        {
            if (side == from) continue;
            SetLine(shapes, slot++, Vector2.Zero, Vector2.Lerp(Vector2.Zero, Edge(side), rest), rest <= 0);
        }
        while (slot < _hub) SetHidden(shapes, slot++, true);
        SetHidden(shapes, _hub, first < 1f);
    }

    private static void SetLine(List<Shape> shapes, int index, Vector2 a, Vector2 b, bool hidden)
    {
        var s = shapes[index];
        s.A = a;
        s.B = b;
        s.Hidden = hidden || Vector2.DistanceSquared(a, b) < 1e-6f;
        shapes[index] = s;
    }

    private static void SetHidden(List<Shape> shapes, int index, bool hidden)
    {
        var s = shapes[index];
        s.Hidden = hidden;
        shapes[index] = s;
    }
}
