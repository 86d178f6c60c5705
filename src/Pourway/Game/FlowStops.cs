using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// Marks where two flows meet face to face: wherever two neighbouring pipes open toward each other and
/// hold different colours, a bar across the joint, half in each flow's colour on its own side, shows
/// which flow held which back. The marks are a view of the position the screen shows: they are worked
/// out again from it (the pipes' openings and colours) whenever the screen reaches another step of
/// the turn, in one renderer with room for every joint of the board, so they allocate nothing.
/// </summary>
public sealed class FlowStops : Component
{
    public const int Order = PipeTemplates.SymbolOrder + 1;

    /// <summary>Across the joint: a little wider than a tube (0.34).</summary>
    public const float BarLength = 0.5f;

    /// <summary>Along the pipes: each colour's half of the bar.</summary>
    public const float HalfWidth = 0.075f;

    public static readonly Color Outline = Color.FromHex("#0B0E18");

    private LevelSession? _session;
    private ShapeRenderer? _renderer;
    private int _width, _height;
    private int _seenTaps = -1, _seenStep = -2;
    private int _count;

    /// <summary>Stops shown now.</summary>
    public int Count => _count;

    /// <summary>Makes the marks for a board of <paramref name="width"/> × <paramref name="height"/> cells under <paramref name="grid"/>, in the board's tube colours.</summary>
    public static FlowStops Build(Node grid, LevelSession session, IReadOnlyList<Color> tubeColors)
    {
        var node = new Node("FlowStops", grid);
        var renderer = node.AddComponent<ShapeRenderer>();
        renderer.SortingOrder = Order;
        // slot 0 the outline, then one slot per colour index
        var materials = new Color[tubeColors.Count];
        materials[0] = Outline;
        for (var i = 1; i < materials.Length; i++) materials[i] = tubeColors[i];
        renderer.Materials = materials;
        var stops = node.AddComponent<FlowStops>();
        stops._session = session;
        stops._renderer = renderer;
        stops._width = session.Data.Width;
        stops._height = session.Data.Height;
        var joints = (stops._width - 1) * stops._height + stops._width * (stops._height - 1);
        renderer.Shapes.Capacity = 3 * Math.Max(0, joints);
        return stops;
    }

    protected internal override void LateUpdate()
    {
        var session = _session;
        if (session is null) return;
        if (session.AcceptedTaps == _seenTaps && session.ShownStep == _seenStep) return;
        _seenTaps = session.AcceptedTaps;
        _seenStep = session.ShownStep;
        var step = session.ShownStep;
        if (step < 0) Refresh(session.Shown, -1);
        else
        {
            var kind = session.Script[step];
            switch (kind.Kind)
            {
                case TurnStepKind.Refill:
                    Clear(); // pipes are falling: the next flow shows where they meet
                    break;
                case TurnStepKind.Turned:
                    // the turned pipe still shows the old flow's colours: its joints wait for the new flow
                    Refresh(session.Shown, kind.Cell);
                    break;
                default:
                    Refresh(session.Shown, -1);
                    break;
            }
        }
    }

    private void Clear()
    {
        _renderer?.Shapes.Clear();
        _count = 0;
    }

    /// <summary>Draws a mark at every joint of <paramref name="shown"/> where two flows of different colours face each other, leaving out the joints of <paramref name="skipCell"/>.</summary>
    public void Refresh(GameState shown, int skipCell)
    {
        if (_renderer is null) return;
        Clear();
        var shapes = _renderer.Shapes;
        var colors = shown.Colors;
        var slots = _renderer.Materials.Length;
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                var a = y * _width + x;
                var ca = colors[a];
                if (ca < 1 || ca >= slots || a == skipCell) continue;
                var mask = shown.Mask(a);
                if (x + 1 < _width && PipeShapes.IsOpen(mask, HoleDirection.right))
                    Mark(shapes, shown, a, a + 1, HoleDirection.left, skipCell, slots, new Vector2(x + 0.5f, y), horizontal: true);
                if (y + 1 < _height && PipeShapes.IsOpen(mask, HoleDirection.up))
                    Mark(shapes, shown, a, a + _width, HoleDirection.down, skipCell, slots, new Vector2(x, y + 0.5f), horizontal: false);
            }
        }
    }

    private void Mark(List<Shape> shapes, GameState shown, int a, int b, HoleDirection back, int skipCell, int slots, Vector2 grid, bool horizontal)
    {
        if (b == skipCell) return;
        var cb = shown.Colors[b];
        var ca = shown.Colors[a];
        if (cb < 1 || cb >= slots || cb == ca || !PipeShapes.IsOpen(shown.Mask(b), back)) return;
        // grid units to the board's local space: cells one unit apart, centred
        var at = grid - new Vector2((_width - 1) / 2f, (_height - 1) / 2f);
        var along = horizontal ? Vector2.UnitX : Vector2.UnitY;
        var outline = horizontal ? new Vector2(2 * HalfWidth + 0.06f, BarLength + 0.06f) : new Vector2(BarLength + 0.06f, 2 * HalfWidth + 0.06f);
        var half = horizontal ? new Vector2(HalfWidth, BarLength) : new Vector2(BarLength, HalfWidth);
        shapes.Add(Shape.RoundedRect(at, outline, 0.05f, 0));
        shapes.Add(Shape.RoundedRect(at - along * (HalfWidth / 2f), half, 0.02f, ca));
        shapes.Add(Shape.RoundedRect(at + along * (HalfWidth / 2f), half, 0.02f, cb));
        _count++;
    }
}
