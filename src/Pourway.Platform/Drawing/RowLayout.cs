using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Lays the shown children of a UI element out in one centred row, in child order. With
/// <see cref="MaxParentWidth"/> a row too long for it is scaled down as a whole, so it never runs off.
/// </summary>
public sealed class RowLayout : Component
{
    public float Spacing { get; set; } = 20f;

    /// <summary>When set, the parent element is widened or narrowed to the row plus this padding on each side.</summary>
    public float? FitParentPadding { get; set; }

    /// <summary>The narrowest the parent becomes when fitted.</summary>
    public float FitParentMinWidth { get; set; }

    /// <summary>When set, the fitted parent is never wider than this; a longer row is drawn smaller.</summary>
    public float? MaxParentWidth { get; set; }

    private int _laidOut = -1;

    protected internal override void LateUpdate() => Apply();

    /// <summary>Places the children now (also done every frame when their number changes).</summary>
    public void Apply(bool force = false)
    {
        var children = Node.Children;
        var shown = 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.UiRect is null) continue;
            shown++;
            total += c.UiRect.Size.X;
        }
        if (!force && shown == _laidOut) return;
        _laidOut = shown;
        total += Spacing * Math.Max(0, shown - 1);
        var scale = 1f;
        if (FitParentPadding is { } padding && Node.Parent?.UiRect is { } parent)
        {
            var width = MathF.Max(FitParentMinWidth, total + 2 * padding);
            if (MaxParentWidth is { } most && width > most)
            {
                scale = MathF.Max(0.01f, (most - 2 * padding) / total);
                width = most;
            }
            parent.SizeDelta = parent.SizeDelta with { X = width };
        }
        Node.LocalScale = new Vector2(scale, scale);
        var x = -total / 2f;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.UiRect is not { } rect) continue;
            var w = rect.Size.X;
            rect.Anchor = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(x + w / 2f, 0);
            x += w + Spacing;
        }
    }
}
