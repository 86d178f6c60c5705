using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// A coloured picture: its sprite stretched over its rectangle and tinted by <see cref="Color"/>, or,
/// without a sprite, a plain (optionally rounded) rectangle. A UI image fills its <see cref="UiRect"/>;
/// a world image uses <see cref="Size"/> centred on its node.
/// </summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Keeps the sprite's square shape inside a non-square rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>When set, the image catches presses, so elements below it do not get them.</summary>
    public bool BlocksPresses { get; set; }

    /// <summary>Size of a world image (UI images take the size of their rectangle).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public int SortingOrder { get; set; }

    internal override bool WantsUpdates => false;

    /// <summary>The drawn rectangle in local space.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect =>
        Node.UiRect is { } rect ? rect.Rect : (-Size / 2f, Size);

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
