using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// The symbol of a liquid's colour drawn on a piece that holds it (a pipe's hub, a valve, a jar), in
/// dark ink, optionally on a disc of the colour. It is drawn anew only when the colour changes, in
/// room made when the piece is built, so showing it allocates nothing.
/// </summary>
public sealed class FlowSymbol : Component
{
    public static readonly Color InkColor = Color.FromHex("#1B2033").WithAlpha(0.85f);

    private ShapeRenderer? _renderer;
    private float _scale = 1f;
    private float _disc;
    private int _shown = int.MinValue;

    internal override bool WantsUpdates => false;

    /// <summary>The colour index shown (−1 or 0: none).</summary>
    public int ShownIndex => _shown;

    /// <summary>Adds a symbol to a piece: a child node at <paramref name="position"/>, drawn at <paramref name="order"/>.</summary>
    public static FlowSymbol Build(Node parent, Vector2 position, float scale, int order, float discRadius = 0)
    {
        var node = new Node("Symbol", parent) { LocalPosition = position };
        var renderer = node.AddComponent<ShapeRenderer>();
        renderer.SortingOrder = order;
        renderer.Materials = [InkColor, Color.White];
        renderer.Shapes.Capacity = ColorSymbols.MaxShapes + 1;
        var symbol = node.AddComponent<FlowSymbol>();
        symbol._renderer = renderer;
        symbol._scale = scale;
        symbol._disc = discRadius;
        node.SetActive(false);
        return symbol;
    }

    /// <summary>Shows the symbol of <paramref name="colorIndex"/>, on a disc of <paramref name="disc"/> where the piece has one; hides it for an empty colour.</summary>
    public void Show(int colorIndex, Color disc)
    {
        if (_renderer is null) return;
        if (colorIndex < 1)
        {
            _shown = colorIndex;
            if (Node.ActiveSelf) Node.SetActive(false);
            return;
        }
        if (_disc > 0) _renderer.SetMaterialColor(1, disc);
        if (_shown != colorIndex)
        {
            _shown = colorIndex;
            var shapes = _renderer.Shapes;
            shapes.Clear();
            if (_disc > 0) shapes.Add(Shape.Circle(Vector2.Zero, _disc, 1));
            ColorSymbols.Add(shapes, colorIndex, Vector2.Zero, _scale, 0);
        }
        if (!Node.ActiveSelf) Node.SetActive(true);
    }
}
