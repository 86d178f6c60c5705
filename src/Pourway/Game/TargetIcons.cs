using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// Goal icons drawn by code: a jar-drop badge per colour, each colour with its own symbol, so colours
/// can be told apart by shape as well.
/// </summary>
public static class TargetIcons
{
    public static Sprite Create(int colorIndex, Color color)
    {
        var sprite = new Sprite($"target-{colorIndex}")
        {
            Palette = [color, Color.FromHex("#1B2033"), Color.White.WithAlpha(0.35f), Color.FromHex("#1B2033").WithAlpha(0.85f)],
        };
        // badge: a round disc with a darker rim and a soft highlight
        sprite.Add(Shape.Circle(Vector2.Zero, 0.5f, 3));
        if (colorIndex == 0)
        {
            // any colour: a ring of all the level colours
            var hues = ShippedConfig.Hues[1..];
            var step = 360f / hues.Length;
            for (var i = 0; i < hues.Length; i++)
            {
                var s = Shape.Ring(Vector2.Zero, 0.22f, 0.44f, 4 + i, 90 + i * step, 90 + (i + 1) * step);
                sprite.Add(s);
            }
            sprite.Palette = [.. sprite.Palette, .. hues.Select(Color.FromHex)];
            sprite.Add(Shape.Circle(Vector2.Zero, 0.14f, 2));
            return sprite;
        }
        sprite.Add(Shape.Circle(Vector2.Zero, 0.44f, 0));
        sprite.Add(Shape.Ring(Vector2.Zero, 0.33f, 0.38f, 2, 105, 165));
        ColorSymbols.Add(sprite.Shapes, colorIndex, Vector2.Zero, 1f, 1);
        return sprite;
    }
}
