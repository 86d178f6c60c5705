using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>
/// A ring that pulses over the cell a hint points at, above the pipes, until it is hidden. It animates
/// itself each frame (no tween), so a board with a hint showing still counts as idle.
/// </summary>
public sealed class HintMarker : Component
{
    public static readonly Color RingColor = Color.FromHex("#FFE08A");

    private ShapeRenderer? _ring;
    private double _shownAt;

    /// <summary>The grid position pointed at while shown.</summary>
    public GridPos? Cell { get; private set; }

    public static HintMarker Create(Node parent)
    {
        var node = new Node("HintMarker", parent);
        var marker = node.AddComponent<HintMarker>();
        marker._ring = node.AddComponent<ShapeRenderer>();
        marker._ring.Materials = [RingColor];
        marker._ring.SortingOrder = 50;
        marker._ring.Add(Shape.Ring(Vector2.Zero, 0.42f, 0.52f, 0));
        marker._ring.Add(Shape.Circle(Vector2.Zero, 0.42f, 0).WithAlpha(0.18f));
        node.SetActive(false);
        return marker;
    }

    public void Show(GridPos cell, Vector2 localPosition)
    {
        Cell = cell;
        Node.LocalPosition = localPosition;
        Node.SetActive(true);
        _shownAt = Node.Engine.Time.UnscaledTime;
    }

    public void Hide()
    {
        Cell = null;
        Node.SetActive(false);
    }

    // it beats for as long as it shows
    protected internal override double SecondsUntilDue => 0;

    protected internal override void Update()
    {
        // a gentle beat: grows by a fifth and back about twice a second
        var t = Node.Engine.Time.UnscaledTime - _shownAt;
        var beat = 1f + 0.2f * (float)(0.5 - 0.5 * Math.Cos(t * Math.PI * 2 * 1.6));
        Node.LocalScale = new Vector2(beat, beat);
        if (_ring is not null) _ring.Materials[0] = RingColor.WithAlpha(0.75f + 0.25f * (beat - 1f) * 5f);
    }
}
