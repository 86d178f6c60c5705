using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.Game;

/// <summary>The valve graphic beside a valve cell: a wheel on a pipe body, both in the valve's colours.</summary>
public sealed class Valve : Component
{
    public ShapeRenderer? valveRenderer;
    public ShapeRenderer? bodyRenderer;
    /// <summary>The colour's symbol on the wheel's hub.</summary>
    public FlowSymbol? symbol;

    internal override bool WantsUpdates => false;

    /// <summary>Colours the wheel and the body, marks the valve with its colour's symbol and shows it.</summary>
    public void SetColor(Color valvecolor, Color bodyColor, int colorIndex)
    {
        bodyRenderer?.SetMaterialColor(0, bodyColor);
        symbol?.Show(colorIndex, valvecolor);
        if (valveRenderer is null) return;
        valveRenderer.SetMaterialColor(0, valvecolor);
        valveRenderer.Node.Parent?.SetActive(true);
    }

    /// <summary>The valve opening: the wheel throbs and makes one full turn.</summary>
    public void Turn()
    {
        if (valveRenderer is null) return;
        var wheel = valveRenderer.Node;
        wheel.PunchScale(new Vector2(1f / 15f, 1f / 15f), 0.5f, 10, 1f).SetEase(Ease.InBounce).SetRecyclable();
        wheel.RotateBy(360f, 1f).SetRecyclable();
    }
}
