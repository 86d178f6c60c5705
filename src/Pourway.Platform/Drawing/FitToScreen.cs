using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// Scales a UI element (about its centre) so that an area of <see cref="DesignSize"/> in it fits the
/// logical screen with <see cref="Margin"/> to spare on every side, never above its own size: a panel
/// made for a portrait screen fits a landscape one. It follows the screen when it changes shape.
/// </summary>
public sealed class FitToScreen : Component
{
    public Vector2 DesignSize { get; set; } = Screen.Size;

    public float Margin { get; set; } = 24;

    private Vector2 _fittedTo;

    /// <summary>The scale the element has for the screen it was last fitted to.</summary>
    public float Scale { get; private set; } = 1f;

    protected internal override void Awake() => Fit();

    protected internal override void LateUpdate()
    {
        if (Node.Engine.ScreenSize != _fittedTo) Fit();
    }

    /// <summary>The scale that fits <paramref name="design"/> in <paramref name="screen"/> with <paramref name="margin"/> on every side (at most 1).</summary>
    public static float ScaleFor(Vector2 design, Vector2 screen, float margin) =>
        MathF.Max(0.05f, MathF.Min(1f, MathF.Min((screen.X - 2 * margin) / MathF.Max(1, design.X), (screen.Y - 2 * margin) / MathF.Max(1, design.Y))));

    public void Fit()
    {
        _fittedTo = Node.Engine.ScreenSize;
        Scale = ScaleFor(DesignSize, _fittedTo, Margin);
        Node.LocalScale = new Vector2(Scale, Scale);
    }
}
